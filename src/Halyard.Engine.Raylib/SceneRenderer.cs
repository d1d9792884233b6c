using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Halyard.Engine.RaylibHost;

/// <summary>
/// Draws the active scene through its main camera: a sky gradient, every visible mesh renderer
/// through one lit shader (opaque first, then transparent back to front), world text labels, and
/// the added passes (particles, UI ...).
/// </summary>
public sealed class SceneRenderer : IRenderHost, IDisposable
{
    private readonly Log log;
    private readonly GpuMeshCache meshes = new();
    private readonly Shader shader;
    private RMaterial material;
    private readonly int locEmission, locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogRange, locUnlit;
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<(float Depth, MeshRenderer R)> transparent = new();
    private readonly List<TextLabel> labels = new();
    private readonly List<(float Depth, TextLabel L, Vector2 P, float Size)> labelDraws = new();
    private readonly DrawContext context;
    private readonly SupersampleTarget supersample = new();
    private int frames;

    public SceneRenderer(Log log)
    {
        this.log = log;
        Fonts = new Fonts(log);
        Textures = new TextureCache();
        shader = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        if (!Raylib.IsShaderValid(shader))
            log.Error("The lit shader did not compile; meshes will be drawn flat.");
        unsafe
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        }
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        context = new DrawContext(this);
    }

    internal Fonts Fonts { get; private set; }

    /// <summary>Reloads the world label fonts at another atlas size (larger for the "HD" quality).</summary>
    public void SetLabelFontSize(int size)
    {
        if (size == labelFontSize)
            return;
        labelFontSize = size;
        Fonts.Dispose();
        Fonts = new Fonts(log, size);
    }

    private int labelFontSize = 64;

    internal TextureCache Textures { get; }

    /// <summary>Extra drawing stages, run in the order added.</summary>
    public List<IDrawPass> Passes { get; } = new();

    /// <summary>Mesh draw calls in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>
    /// Resolution of the world's drawing against the window: above 1 the sky and the 3D scene are drawn
    /// into a larger offscreen picture and scaled down (smoother edges, the "HD" quality); the labels and
    /// the UI are drawn afterwards at the window's own resolution, so they stay sharp either way.
    /// </summary>
    public float Supersample { get; set; } = 1f;

    public void Render(Scene scene)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var settings = scene.RenderSettings;
        bool offscreen = supersample.Begin(w, h, Supersample);
        if (!offscreen)
            Raylib.BeginDrawing();
        int ww = offscreen ? supersample.Width : w, wh = offscreen ? supersample.Height : h;
        Raylib.ClearBackground(Convert.ToRaylib(settings.SkyHorizon));
        Raylib.DrawRectangleGradientV(0, 0, ww, wh, Convert.ToRaylib(settings.SkyTop), Convert.ToRaylib(settings.SkyHorizon));

        var cam = Camera.Main(scene);
        context.Scene = scene;
        context.Camera = cam;
        context.ScreenWidth = w;
        context.ScreenHeight = h;
        LastDrawCalls = 0;
        if (cam != null)
        {
            var pos = cam.Transform.Position;
            var rcam = new Camera3D
            {
                Position = Convert.ToRaylib(pos),
                Target = Convert.ToRaylib(pos + cam.Transform.Forward),
                Up = Convert.ToRaylib(cam.Transform.Up),
                FovY = cam.FieldOfView,
                Projection = CameraProjection.Perspective,
            };
            context.RaylibCamera = rcam;
            SetSceneUniforms(scene, pos);
            Raylib.BeginMode3D(rcam);
            DrawMeshes(scene, pos, cam.Transform.Forward);
            foreach (var p in Passes)
                p.Draw3D(context);
            DrawLabels3D(scene, cam, h);
            Raylib.EndMode3D();
        }
        if (offscreen)
            supersample.EndAndPresent(w, h);
        foreach (var p in Passes)
            p.Draw2D(context);
        Raylib.EndDrawing();

        if (++frames % 600 == 0)
            ReleaseUnused(scene);
    }

    private void SetSceneUniforms(Scene scene, Vector3 viewPos)
    {
        var s = scene.RenderSettings;
        var light = scene.FindFirst<Light>();
        var dir = light != null ? light.Transform.Forward : Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
        var lc = light != null ? light.Color * light.Intensity : new Color(0.78f, 0.76f, 0.72f, 1);
        context.LightDirection = dir;
        context.LightColor = lc;
        context.Ambient = s.Ambient;
        Raylib.SetShaderValue(shader, locLightDir, Convert.ToRaylib(dir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, new Vector3(lc.R, lc.G, lc.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, new Vector3(s.Ambient.R, s.Ambient.G, s.Ambient.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locViewPos, Convert.ToRaylib(viewPos), ShaderUniformDataType.Vec3);
        var fog = s.FogColor;
        Raylib.SetShaderValue(shader, locFogColor, new Vector4(fog.R, fog.G, fog.B, s.Fog ? 1f : 0f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locFogRange, new Vector2(s.FogStart, s.FogEnd), ShaderUniformDataType.Vec2);
    }

    private void DrawMeshes(Scene scene, Vector3 viewPos, Vector3 viewDir)
    {
        renderers.Clear();
        scene.FindAll(renderers);
        transparent.Clear();
        foreach (var r in renderers)
        {
            if (!r.IsVisible || r.Mesh == null)
                continue;
            var mats = r.SharedMaterials;
            if (mats.Length == 0)
                continue;
            if (mats[0].Transparent || mats[0].Color.A < 0.999f)
            {
                transparent.Add((Vector3.Dot(r.Transform.Position - viewPos, viewDir), r));
                continue;
            }
            DrawRenderer(r, mats[0]);
        }
        if (transparent.Count > 0)
        {
            transparent.Sort((a, b) => b.Depth.CompareTo(a.Depth));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (_, r) in transparent)
                DrawRenderer(r, r.SharedMaterials[0]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    private void DrawRenderer(MeshRenderer r, Material mat)
    {
        var mesh = r.Mesh!;
        if (r is SkinnedMeshRenderer skinned)
            mesh = meshes.MorphedFor(skinned, mesh);
        DrawMesh(mesh, mat, r.Transform.LocalToWorld, r.ReceiveLight);
    }

    internal void DrawMesh(Mesh mesh, Material mat, Matrix4x4 world, bool receiveLight = true)
    {
        var parts = meshes.Get(mesh);
        var c = mat.Color;
        var e = mat.GetColor(Material.EmissionColorName);
        Raylib.SetShaderValue(shader, locEmission, new Vector4(e.R, e.G, e.B, 0), ShaderUniformDataType.Vec4);
        float unlit = mat.Shader == Shaders.Unlit || !receiveLight ? 1f : 0f;
        Raylib.SetShaderValue(shader, locUnlit, unlit, ShaderUniformDataType.Float);
        unsafe
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Convert.ToRaylib(c);
        }
        var model = Convert.ModelMatrix(world);
        foreach (var p in parts)
        {
            Raylib.DrawMesh(p, material, model);
            LastDrawCalls++;
        }
    }

    // World labels are drawn in the 3D pass as camera-facing quads, so the scene's depth hides the ones behind
    // something (capsule numbers behind the plinko board); they write no depth, so outlines never cut letters.
    private void DrawLabels3D(Scene scene, Camera cam, int screenHeight)
    {
        labels.Clear();
        scene.FindAll(labels);
        labelDraws.Clear();
        float k = screenHeight / (2f * MathF.Tan(cam.FieldOfView * MathX.Deg2Rad * 0.5f));
        var camPos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        foreach (var l in labels)
        {
            if (!l.IsActiveAndEnabled || string.IsNullOrEmpty(l.Text))
                continue;
            float depth = Vector3.Dot(l.Transform.Position - camPos, fwd);
            if (depth <= cam.NearClip)
                continue;
            float size = l.Size * l.Transform.LossyScale.Y * k / depth;
            if (size < 3f)
                continue;
            labelDraws.Add((depth, l, Vector2.Zero, size));
        }
        if (labelDraws.Count == 0)
            return;
        labelDraws.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        var right = Convert.ToRaylib(cam.Transform.Right);
        var up = Convert.ToRaylib(cam.Transform.Up);
        var back = -Convert.ToRaylib(fwd);
        var font = Fonts.Bold;
        float baseSize = font.BaseSize;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var (depth, l, _, _) in labelDraws)
        {
            float height = l.Size * l.Transform.LossyScale.Y;
            float s = height / baseSize;
            // Pulled a little towards the camera, so a label on a surface is not hidden by it.
            var p = Convert.ToRaylib(l.Transform.Position) + back * MathF.Min(0.25f, depth * 0.015f);
            var m = new Matrix4x4(
                right.X * s, right.Y * s, right.Z * s, 0,
                -up.X * s, -up.Y * s, -up.Z * s, 0,
                // rlgl draws 2D text at its batch depth (−1): the z axis is scaled too, so that stays a hair's breadth.
                back.X * s, back.Y * s, back.Z * s, 0,
                p.X, p.Y, p.Z, 1);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
            TextDrawing.DrawOutlined(font, l.Text, Vector2.Zero, baseSize, l.Color, l.OutlineColor, l.Outline, l.Alignment);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void ReleaseUnused(Scene scene)
    {
        var live = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        renderers.Clear();
        scene.FindAll(renderers, includeInactive: true);
        foreach (var r in renderers)
            if (r.Mesh != null) live.Add(r.Mesh);
        foreach (var m in PrimitiveMeshesInUse()) live.Add(m);
        meshes.Retain(live);
    }

    private static IEnumerable<Mesh> PrimitiveMeshesInUse()
    {
        yield return PrimitiveMeshes.Cube;
        yield return PrimitiveMeshes.Sphere;
        yield return PrimitiveMeshes.Cylinder;
    }

    public void Dispose()
    {
        supersample.Dispose();
        meshes.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
        Raylib.UnloadShader(shader);
    }
}
