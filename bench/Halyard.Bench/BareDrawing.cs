/*
 * Freezes a scene into flat lists and replays them through plain Raylib calls, giving a drawing
 * cost to compare the game's renderer with. The constructor loads the shader, looks up its
 * uniforms and runs Capture, which converts camera, light, fog, particles, meshes and labels to
 * Raylib's mirrored z axis. Draw then replays those lists each frame without changing them, so
 * later scene changes reach only the overlays, which are read live. A window must be open before
 * construction, and the renderer must outlive the object, since its font and mesh parts are
 * borrowed.
 */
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
        public MeshDraw(Raylib_cs.Mesh part, Matrix4x4 model, RColor color, Vector4 emission, float unlit)
        {
            Part = part;
            Model = model;
            Color = color;
            Emission = emission;
            Unlit = unlit;
        }

        public Raylib_cs.Mesh Part { get; }

        public Matrix4x4 Model { get; }

        public RColor Color { get; }

        public Vector4 Emission { get; }

        /// <summary>
        /// 1 skips lighting and 0 applies it; a float because the uniform is set as one.
        /// </summary>
        public float Unlit { get; }
    }

    /// <summary>
    /// Matrix is already transposed to Raylib's layout and maps font pixels, with y pointing down,
    /// to world units.
    /// </summary>
    private readonly record struct LabelDraw(string Text, Matrix4x4 Matrix, RColor Color, RColor Outline, float OutlineFraction, TextAlignment Alignment);

    private readonly SceneRenderer renderer;
    private readonly Scene scene;
    private readonly Shader shader;
    /// <summary>
    /// One material serves all mesh draws; DrawOne overwrites its albedo colour just before each of
    /// them.
    /// </summary>
    private Raylib_cs.Material material;
    private readonly int locEmission, locUnlit, locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogRange;
    private readonly List<MeshDraw> opaque = new();
    /// <summary>
    /// Kept in drawing order, because nothing sorts it again after Capture.
    /// </summary>
    private readonly List<MeshDraw> transparent = new();
    private readonly List<LabelDraw> labels = new();
    private readonly List<(Vector3 Position, float Size, RColor Color)> particles = new();
    private readonly Font font;
    private Camera3D camera;
    private RColor skyTop, skyHorizon;
    private Vector3 lightDir, lightColor, ambient, viewPos;
    private Vector4 fogColor;
    private Vector2 fogRange;

    /// <summary>The whole scene drawn plainly (every mesh renderer and every label in front of the camera).</summary>
    public BareDrawing(SceneRenderer renderer, Scene scene)
        : this(renderer, scene, null)
    {
    }

    /// <summary>
    /// The draws the renderer noted in its last frame (the same meshes at the same detail, the same labels),
    /// each drawn plainly: one DrawMesh per mesh, the outline as four more texts.
    /// </summary>
    public BareDrawing(SceneRenderer renderer, Scene scene, DrawRecording? recording)
    {
        this.renderer = renderer;
        this.scene = scene;
        shader = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        unsafe
        {
            // DrawMesh uploads its model and normal matrices to the locations held in these slots,
            // so they must name this shader's uniforms.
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
        // DrawMesh draws with the material's shader, so the uniforms set on this shader take
        // effect only through this link.
        material.Shader = shader;
        font = renderer.Fonts.Bold;
        Capture(recording);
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
        // Without a light a fixed one stands in: (0.35, -1, 0.55) normalizes to about (0.29,
        // -0.84, 0.46), and the flip turns z into -0.46.
        var light = scene.FindFirst<Light>();
        lightDir = Flip(light != null ? light.Transform.Forward : Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f)));
        var lc = light != null ? light.Color * light.Intensity : new EColor(0.78f, 0.76f, 0.72f, 1);
        lightColor = new Vector3(lc.R, lc.G, lc.B);
        ambient = new Vector3(settings.Ambient.R, settings.Ambient.G, settings.Ambient.B);
        viewPos = Flip(eye);
        // The fourth component is the fog switch, 1 for on and 0 for off, not an opacity.
        fogColor = new Vector4(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B, settings.Fog ? 1f : 0f);
        fogRange = new Vector2(settings.FogStart, settings.FogEnd);

        var system = scene.GetSystem<ParticleSystem>();
        if (system != null)
            foreach (ref readonly var p in system.Particles)
                particles.Add((Flip(p.Position), p.Size, ToRaylib(p.Color)));
        // Recorded draws keep their order and matrices as noted, with no conversion or sorting
        // here. The early return keeps the scene walk below from adding the same meshes and labels
        // a second time; sky, camera, light and particles were read above for both cases.
        if (recording != null)
        {
            foreach (var d in recording.Meshes)
                (d.Transparent ? transparent : opaque).Add(new MeshDraw(d.Part, d.Model, d.Color, d.Emission, d.Unlit));
            foreach (var l in recording.Labels)
                labels.Add(new LabelDraw(l.Text, l.Matrix, l.Color, l.Outline, l.OutlineFraction, l.Alignment));
            return;
        }

        var sorted = new List<(float Depth, MeshDraw Draw)>();
        foreach (var r in scene.FindAll<MeshRenderer>())
        {
            if (!r.IsVisible || r.Mesh == null || r.SharedMaterials.Length == 0)
                continue;
            // Only the first material is used, for all parts of the mesh.
            var mat = r.SharedMaterials[0];
            var e = mat.GetColor(Halyard.Engine.Material.EmissionColorName);
            float unlit = mat.Shader == Shaders.Unlit || !r.ReceiveLight ? 1f : 0f;
            var model = ModelMatrix(r.Transform.LocalToWorld);
            // Alpha decides as well as the flag: 0.99 goes to the sorted transparent pass, 1 stays
            // opaque.
            bool clear = mat.Transparent || mat.Color.A < 0.999f;
            foreach (var part in renderer.GpuParts(r.Mesh))
            {
                var draw = new MeshDraw(part, model, ToRaylib(mat.Color), new Vector4(e.R, e.G, e.B, 0), unlit);
                if (clear)
                    sorted.Add((Vector3.Dot(r.Transform.Position - eye, forward), draw));
                else
                    opaque.Add(draw);
            }
        }
        // Farthest first, so depth 20 is drawn before depth 5 and nearer surfaces blend over
        // farther ones. The sort is not stable: parts of one mesh share a depth and may change
        // places.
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
            // Depth is measured along the view direction, so labels behind the eye come out
            // negative and are dropped together with those before the near plane.
            if (depth > cam.NearClip)
                labelList.Add((depth, l));
        }
        labelList.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        foreach (var (depth, l) in labelList)
        {
            // World units per font pixel: size 0.5, scale 2 and a base size of 64 give 0.015625,
            // so text drawn 64 pixels high stands 1 unit high.
            float s = l.Size * l.Transform.LossyScale.Y / baseSize;
            // Moves the label towards the camera by 2% of its depth, at most 0.35: depth 10 gives
            // 0.2, and the cap holds from 17.5 on. Being a share of the depth, the shift cannot
            // carry a near label past the eye.
            var p = Flip(l.Transform.Position) + back * MathF.Min(0.35f, depth * 0.02f);
            // The rows are the text's x axis, y axis, normal and origin. Up is negated because
            // text runs down the y axis; without that the labels would stand on their heads.
            var m = new Matrix4x4(
                right.X * s, right.Y * s, right.Z * s, 0,
                -up.X * s, -up.Y * s, -up.Z * s, 0,
                back.X, back.Y, back.Z, 0,
                p.X, p.Y, p.Z, 1);
            labels.Add(new LabelDraw(l.Text, Matrix4x4.Transpose(m), ToRaylib(l.Color), ToRaylib(l.OutlineColor), l.Outline, l.Alignment));
        }
    }


    /// <summary>One frame of the bare program.</summary>
    public void Draw()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(skyHorizon);
        Raylib.DrawRectangleGradientV(0, 0, w, h, skyTop, skyHorizon);
        // These uniforms hold for the whole frame and are set once; emission and unlit differ by
        // mesh and are set in DrawOne.
        Raylib.SetShaderValue(shader, locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogColor, fogColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locFogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.BeginMode3D(camera);
        foreach (var d in opaque)
            DrawOne(d);
        if (transparent.Count > 0)
        {
            // Batched geometry is drawn with the state in force at the flush, so the batch is
            // emptied before depth writes go off and again before they return. Depth testing stays
            // on: opaque meshes still hide transparent ones, which do not block each other.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var d in transparent)
                DrawOne(d);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        foreach (var (position, size, color) in particles)
            Raylib.DrawCube(position, size, size, size, color);
        // DrawCube only queues its vertices, so the particles must be flushed here to be drawn
        // with culling and depth writes still on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        float baseSize = font.BaseSize;
        foreach (var l in labels)
        {
            // Vertices are transformed as they are queued, so each label can have its own matrix
            // while sharing one batch, and popping before the flush is harmless.
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(l.Matrix);
            DrawOutlinedText(l, baseSize);
            Rlgl.PopMatrix();
        }
        // Draws the queued texts before the state is restored; otherwise EndMode3D would flush
        // them with depth writes and culling back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        // Drawn after the 3D mode ends, so the overlays lie over the world in screen coordinates.
        renderer.DrawOverlays(scene);
        Raylib.EndDrawing();
    }

    private void DrawOne(in MeshDraw d)
    {
        Raylib.SetShaderValue(shader, locEmission, d.Emission, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locUnlit, d.Unlit, ShaderUniformDataType.Float);
        unsafe
        {
            // Maps is a pointer into memory shared by all draws, so the colour holds only until
            // the next call; DrawMesh uses it at once.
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
