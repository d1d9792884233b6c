using System.Numerics;
using Halyard.Engine;
using Halyard.Engine.RaylibHost;
using Raylib_cs;
using EColor = Halyard.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Halyard.Bench;

/// <summary>
/// The baseline of the drawing benchmark: a bare Raylib-cs program that draws what the scene shows
/// right now, taken from the scene once, the plain way. Every mesh renderer is one DrawMesh through
/// the same lit shader (the same source, its uniforms set for each draw), every world label is its
/// text drawn five times for the outline in a camera-facing matrix, every particle a DrawCube, the
/// sky a gradient, and the HUD is drawn by the game's own UI pass (shared by both sides).
/// </summary>
internal sealed class BareDrawing : IDisposable
{
    private readonly struct MeshDraw
    {
        public MeshDraw(Raylib_cs.Mesh part, Matrix4x4 model, RColor color, Vector4 emission, float unlit, Matrix4x4 world = default, Bounds local = default)
        {
            Part = part;
            Model = model;
            Color = color;
            Emission = emission;
            Unlit = unlit;
            World = world;
            Local = local;
        }

        /// <summary>The object's matrix in the game's space, and the mesh's bounds in its own (for the bare culling).</summary>
        public Matrix4x4 World { get; }

        public Bounds Local { get; }

        public Raylib_cs.Mesh Part { get; }

        public Matrix4x4 Model { get; }

        public RColor Color { get; }

        public Vector4 Emission { get; }

        /// <summary>
        /// 1 skips lighting and 0 applies it; a float because the uniform is set as one.
        /// </summary>
        public float Unlit { get; }
    }

    private readonly record struct LabelDraw(string Text, Matrix4x4 Matrix, RColor Color, RColor Outline, float OutlineFraction, TextAlignment Alignment, Vector3 At = default, float Reach = 0f);

    private readonly SceneRenderer renderer;
    private readonly Scene scene;
    private readonly Shader shader;
    private Raylib_cs.Material material;
    private readonly int locEmission, locUnlit, locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogRange;
    private readonly List<MeshDraw> opaque = new();
    private readonly List<MeshDraw> transparent = new();
    private readonly List<LabelDraw> labels = new();
    private readonly List<(Vector3 Position, float Size, RColor Color)> particles = new();
    private readonly Font font;
    private Camera3D camera;
    private RColor skyTop, skyHorizon;
    private Vector3 lightDir, lightColor, ambient, viewPos;
    private Vector4 fogColor;
    private Vector2 fogRange;
    private readonly bool culls;
    private float near, far;
    private readonly Vector4[] planes = new Vector4[6];

    /// <summary>How the bare program chooses what to draw.</summary>
    public enum Choice
    {
        /// <summary>The draws our renderer noted in its last frame, replayed (its culling and detail come free).</summary>
        OurDrawList,

        /// <summary>Every mesh renderer and label in the scene, each frame tested against the camera's view by the bare program itself.</summary>
        OwnCulling,

        /// <summary>Every mesh renderer and label in front of the camera, none left out.</summary>
        WholeScene,
    }

    /// <summary>
    /// The scene drawn plainly, what to draw chosen as <paramref name="choice"/> says (the recording is
    /// our renderer's last frame, for <see cref="Choice.OurDrawList"/>): one DrawMesh per mesh, the
    /// outline as four more texts.
    /// </summary>
    public BareDrawing(SceneRenderer renderer, Scene scene, Choice choice, DrawRecording? recording = null)
    {
        culls = choice == Choice.OwnCulling;
        if (choice == Choice.OurDrawList && recording == null)
            throw new ArgumentException("replaying our draw list needs the recording", nameof(recording));
        this.renderer = renderer;
        this.scene = scene;
        shader = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        unsafe
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        }
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        font = renderer.Fonts.Bold;
        Capture(choice == Choice.OurDrawList ? recording : null);
    }

    /// <summary>
    /// Counts GPU parts rather than renderers, which makes it the number of DrawMesh calls per
    /// frame: a mesh of three parts adds three.
    /// </summary>
    public int MeshCount => opaque.Count + transparent.Count;

    public int LabelCount => labels.Count;

    public int ParticleCount => particles.Count;

    /// <summary>Reads what to draw from the scene (not timed).</summary>
    private void Capture(DrawRecording? recording)
    {
        var settings = scene.RenderSettings;
        skyTop = ToRaylib(settings.SkyTop);
        skyHorizon = ToRaylib(settings.SkyHorizon);
        var cam = Halyard.Engine.Camera.Main(scene) ?? throw new InvalidOperationException("The scene has no camera.");
        var eye = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        camera = new Camera3D
        {
            Position = Flip(eye),
            Target = Flip(eye + forward),
            Up = Flip(cam.Transform.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        near = cam.NearClip;
        far = cam.FarClip;
        var light = scene.FindFirst<Light>();
        lightDir = Flip(light != null ? light.Transform.Forward : Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f)));
        var lc = light != null ? light.Color * light.Intensity : new EColor(0.78f, 0.76f, 0.72f, 1);
        lightColor = new Vector3(lc.R, lc.G, lc.B);
        ambient = new Vector3(settings.Ambient.R, settings.Ambient.G, settings.Ambient.B);
        viewPos = Flip(eye);
        fogColor = new Vector4(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B, settings.Fog ? 1f : 0f);
        fogRange = new Vector2(settings.FogStart, settings.FogEnd);

        var system = scene.GetSystem<ParticleSystem>();
        if (system != null)
            foreach (ref readonly var p in system.Particles)
                particles.Add((Flip(p.Position), p.Size, ToRaylib(p.Color)));
        if (recording != null)
        {
            foreach (var d in recording.Meshes)
                (d.Transparent ? transparent : opaque).Add(new MeshDraw(d.Part, d.Model, d.Color, d.Emission, d.Unlit));
            foreach (var l in recording.Labels)
                labels.Add(new LabelDraw(l.Text, l.Matrix, l.Color, l.Outline, l.OutlineFraction, l.Alignment));
            return;
        }

        var sorted = new List<(float Depth, MeshDraw Draw)>();
        float pixelsPerUnit = Raylib.GetScreenHeight() / (2f * MathF.Tan(cam.FieldOfView * MathF.PI / 180f * 0.5f));
        foreach (var r in scene.FindAll<MeshRenderer>())
        {
            if (!r.IsVisible || r.Mesh == null || r.SharedMaterials.Length == 0)
                continue;
            var mat = r.SharedMaterials[0];
            var e = mat.GetColor(Halyard.Engine.Material.EmissionColorName);
            float unlit = mat.Shader == Shaders.Unlit || !r.ReceiveLight ? 1f : 0f;
            var world = r.Transform.LocalToWorld;
            var model = ModelMatrix(world);
            bool clear = mat.Transparent || mat.Color.A < 0.999f;
            var mesh = r.Mesh;
            var local = mesh.Bounds;
            if (renderer.LevelOfDetail)
            {
                // Round primitives far away at the detail our renderer draws them (the scene stands still: chosen once).
                var box = local.Transformed(world);
                float depth = Vector3.Dot(box.Center - eye, forward);
                if (depth > cam.NearClip)
                    mesh = PrimitiveMeshes.Simplified(mesh, MathF.Max(box.Size.X, MathF.Max(box.Size.Y, box.Size.Z)) * pixelsPerUnit / depth);
            }
            foreach (var part in renderer.GpuParts(mesh))
            {
                var draw = new MeshDraw(part, model, ToRaylib(mat.Color), new Vector4(e.R, e.G, e.B, 0), unlit, world, local);
                if (clear)
                    sorted.Add((Vector3.Dot(r.Transform.Position - eye, forward), draw));
                else
                    opaque.Add(draw);
            }
        }
        sorted.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        foreach (var (_, d) in sorted)
            transparent.Add(d);

        var right = Flip(cam.Transform.Right);
        var up = Flip(cam.Transform.Up);
        var back = -Flip(forward);
        float baseSize = font.BaseSize;
        var labelList = new List<(float Depth, TextLabel Label)>();
        foreach (var l in scene.FindAll<TextLabel>())
        {
            if (!l.IsActiveAndEnabled || string.IsNullOrEmpty(l.Text))
                continue;
            float depth = Vector3.Dot(l.Transform.Position - eye, forward);
            if (culls || depth > cam.NearClip)
                labelList.Add((depth, l));
        }
        labelList.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        foreach (var (depth, l) in labelList)
        {
            float height = l.Size * l.Transform.LossyScale.Y;
            // Under 3 pixels tall nothing can be read: left out, as ours does.
            if (depth > cam.NearClip && height * pixelsPerUnit / depth < 3f)
                continue;
            float s = height / baseSize;
            var p = Flip(l.Transform.Position) + back * MathF.Min(0.25f, MathF.Max(0f, depth) * 0.015f);
            // rlgl draws 2D text at depth -1 in its own space: the z axis is scaled with the text, so that stays a hair's breadth.
            var m = new Matrix4x4(
                right.X * s, right.Y * s, right.Z * s, 0,
                -up.X * s, -up.Y * s, -up.Z * s, 0,
                back.X * s, back.Y * s, back.Z * s, 0,
                p.X, p.Y, p.Z, 1);
            labels.Add(new LabelDraw(l.Text, Matrix4x4.Transpose(m), ToRaylib(l.Color), ToRaylib(l.OutlineColor), l.Outline, l.Alignment, l.Transform.Position, height * (l.Text.Length + 1)));
        }
    }


    /// <summary>One frame of the bare program.</summary>
    public void Draw()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(skyHorizon);
        Raylib.DrawRectangleGradientV(0, 0, w, h, skyTop, skyHorizon);
        Raylib.SetShaderValue(shader, locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogColor, fogColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locFogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.BeginMode3D(camera);
        if (culls)
            ViewPlanes(w / (float)h);
        Drawn = 0;
        foreach (var d in opaque)
            if (!culls || InView(d))
                DrawOne(d);
        if (transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var d in transparent)
                if (!culls || InView(d))
                    DrawOne(d);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        foreach (var (position, size, color) in particles)
            Raylib.DrawCube(position, size, size, size, color);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        float baseSize = font.BaseSize;
        DrawnLabels = 0;
        foreach (var l in labels)
        {
            if (culls && !InView(Flip(l.At), l.Reach))
                continue;
            DrawnLabels++;
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(l.Matrix);
            DrawOutlinedText(l, baseSize);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        renderer.DrawOverlays(scene);
        Raylib.EndDrawing();
    }

    /// <summary>Meshes and labels drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    public int DrawnLabels { get; private set; }

    /// <summary>The six planes of the camera's view (in Raylib's space), from its view and projection matrices.</summary>
    private void ViewPlanes(float aspect)
    {
        var view = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FovY * MathF.PI / 180f, aspect, near, far);
        var m = view * projection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c3; // depth runs 0 to 1 in this projection
        planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
            planes[i] /= new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
    }

    /// <summary>The mesh's bounding sphere, placed by its object's matrix this frame, against the view.</summary>
    private bool InView(in MeshDraw d)
    {
        var w = d.World;
        var center = Vector3.Transform(d.Local.Center, w);
        float scale = MathF.Max(new Vector3(w.M11, w.M12, w.M13).Length(), MathF.Max(new Vector3(w.M21, w.M22, w.M23).Length(), new Vector3(w.M31, w.M32, w.M33).Length()));
        return InView(Flip(center), d.Local.Extents.Length() * scale);
    }

    private bool InView(Vector3 center, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius)
                return false;
        }
        return true;
    }

    private void DrawOne(in MeshDraw d)
    {
        Drawn++;
        Raylib.SetShaderValue(shader, locEmission, d.Emission, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locUnlit, d.Unlit, ShaderUniformDataType.Float);
        unsafe
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
        }
        Raylib.DrawMesh(d.Part, material, d.Model);
    }

    private void DrawOutlinedText(in LabelDraw l, float size)
    {
        float spacing = size * 0.02f;
        var m = Raylib.MeasureTextEx(font, l.Text, size, spacing);
        // The origin is the label's anchor: a text 100 wide starts at 0 for left, -100 for right
        // and -50 otherwise. Vertically it is centred in each case.
        float x = l.Alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Right => -m.X,
            _ => -m.X * 0.5f,
        };
        var pos = new Vector2(x, -m.Y * 0.5f);
        if (l.OutlineFraction > 0 && l.Outline.A > 0)
        {
            // The offset is at least one font pixel: at size 64 a fraction of 0.05 gives 3.2,
            // while 0.01 gives 0.64 and is raised to 1.
            float o = MathF.Max(1f, size * l.OutlineFraction);
            Raylib.DrawTextEx(font, l.Text, pos + new Vector2(-o, -o), size, spacing, l.Outline);
            Raylib.DrawTextEx(font, l.Text, pos + new Vector2(o, -o), size, spacing, l.Outline);
            Raylib.DrawTextEx(font, l.Text, pos + new Vector2(-o, o), size, spacing, l.Outline);
            Raylib.DrawTextEx(font, l.Text, pos + new Vector2(o, o), size, spacing, l.Outline);
        }
        // Comes last to cover the middle of the outline copies, since all five texts lie in one
        // plane and only their order decides.
        Raylib.DrawTextEx(font, l.Text, pos, size, spacing, l.Color);
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static RColor ToRaylib(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Matrix4x4 ModelMatrix(Matrix4x4 world)
    {
        // Mirrors on both sides: the first undoes the flip of the mesh's vertices, the second
        // flips the result. A translation of (1, 2, 3) becomes (1, 2, -3), and two mirrors leave
        // the triangle winding as it was. The transpose puts the translation in the last column,
        // where Raylib expects it.
        var mirror = Matrix4x4.CreateScale(1, 1, -1);
        return Matrix4x4.Transpose(mirror * world * mirror);
    }

    /// <summary>
    /// Frees only the shader loaded here; the font and mesh parts remain the renderer's.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(shader);
}
