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
    private readonly LitShader lit;
    private readonly LitShader instanced;
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<(float Depth, MeshRenderer R)> transparent = new();
    private readonly MeshBatches batches = new();
    private readonly HashSet<Mesh> liveMeshes = new(ReferenceEqualityComparer.Instance);
    private bool drawingTransparent;
    private readonly HashSet<Mesh> simplifiedInUse = new(ReferenceEqualityComparer.Instance);
    private Frustum frustum;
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
        lit = new LitShader(ShaderSources.LitVertex, instanced: false, log);
        instanced = new LitShader(ShaderSources.LitInstancedVertex, instanced: true, log);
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

    /// <summary>World labels drawn in the last frame.</summary>
    public int LastLabels { get; private set; }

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
        LastLabels = 0;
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
            DrawMeshes(scene, cam, pos, cam.Transform.Forward, (float)ww / Math.Max(1, wh));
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
        lit.SetScene(dir, lc, s, viewPos);
        instanced.SetScene(dir, lc, s, viewPos);
    }

    /// <summary>
    /// The mesh renderers inside the camera's view: the opaque ones gathered by mesh and material values
    /// and drawn one group at a time (a group of several as one instanced draw), then the transparent
    /// ones one by one, farthest first.
    /// </summary>
    private void DrawMeshes(Scene scene, Camera cam, Vector3 viewPos, Vector3 viewDir, float aspect)
    {
        renderers.Clear();
        scene.FindAll(renderers);
        transparent.Clear();
        batches.Clear();
        frustum = Frustum.Of(cam, aspect);
        Culled = 0;
        Recording?.Clear();
        float pixelsPerUnit = Raylib.GetScreenHeight() / (2f * MathF.Tan(cam.FieldOfView * MathX.Deg2Rad * 0.5f));
        foreach (var r in renderers)
        {
            if (!r.IsVisible || r.Mesh == null)
                continue;
            var mats = r.SharedMaterials;
            if (mats.Length == 0)
                continue;
            var mesh = r.Mesh;
            if (r is SkinnedMeshRenderer skinned)
                mesh = meshes.MorphedFor(skinned, mesh);
            var entry = meshes.GetEntry(mesh);
            var world = r.Transform.LocalToWorld;
            var bounds = entry.Bounds.Transformed(world);
            if (!frustum.Intersects(bounds))
            {
                Culled++;
                continue;
            }
            if (LevelOfDetail)
            {
                float depth = Vector3.Dot(bounds.Center - viewPos, viewDir);
                if (depth > cam.NearClip)
                {
                    var size = bounds.Size;
                    float pixels = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * pixelsPerUnit / depth;
                    var simple = PrimitiveMeshes.Simplified(mesh, pixels);
                    if (!ReferenceEquals(simple, mesh))
                    {
                        simplifiedInUse.Add(simple);
                        entry = meshes.GetEntry(simple);
                    }
                }
            }
            var mat = mats[0];
            if (mat.Transparent || mat.Color.A < 0.999f)
            {
                transparent.Add((Vector3.Dot(r.Transform.Position - viewPos, viewDir), r));
                continue;
            }
            var key = new MeshBatches.Key(entry, mat.Color, mat.GetColor(Material.EmissionColorName), mat.Shader == Shaders.Unlit || !r.ReceiveLight);
            batches.Add(key, Convert.ModelMatrix(world));
        }
        foreach (var batch in batches.Batches)
            DrawBatch(batch);
        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            drawingTransparent = true;
            foreach (var (_, r) in transparent)
                DrawRenderer(r, r.SharedMaterials[0]);
            drawingTransparent = false;
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>Mesh renderers left out of the last frame because they lay outside the camera's view.</summary>
    public int Culled { get; private set; }

    /// <summary>Round primitives that cover few pixels are drawn with fewer triangles (see <see cref="PrimitiveMeshes.Simplified"/>).</summary>
    public bool LevelOfDetail { get; set; } = true;

    /// <summary>When set, every draw of the frames is noted in it (benchmarks).</summary>
    internal DrawRecording? Recording { get; set; }

    private void DrawBatch(MeshBatches.Batch batch)
    {
        var key = batch.Key;
        if (Recording != null)
        {
            float unlit = key.Unlit ? 1f : 0f;
            var emission = new Vector4(key.Emission.R, key.Emission.G, key.Emission.B, 0);
            for (int i = 0; i < batch.Count; i++)
                foreach (var p in key.Mesh.Parts)
                    Recording.Meshes.Add(new DrawRecording.MeshDraw(p, batch.Models[i], Convert.ToRaylib(key.Color), emission, unlit, Transparent: false));
        }
        if (batch.Count == 1)
        {
            lit.SetMaterial(key.Color, key.Emission, key.Unlit);
            foreach (var p in key.Mesh.Parts)
            {
                Raylib.DrawMesh(p, lit.Material, batch.Models[0]);
                LastDrawCalls++;
            }
            return;
        }
        instanced.SetMaterial(key.Color, key.Emission, key.Unlit);
        unsafe
        {
            fixed (Matrix4x4* models = batch.Models)
            {
                foreach (var p in key.Mesh.Parts)
                {
                    Raylib.DrawMeshInstanced(p, instanced.Material, models, batch.Count);
                    LastDrawCalls++;
                }
            }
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
        var emission = mat.GetColor(Material.EmissionColorName);
        bool unlit = mat.Shader == Shaders.Unlit || !receiveLight;
        lit.SetMaterial(mat.Color, emission, unlit);
        var model = Convert.ModelMatrix(world);
        foreach (var p in parts)
        {
            Raylib.DrawMesh(p, lit.Material, model);
            LastDrawCalls++;
            Recording?.Meshes.Add(new DrawRecording.MeshDraw(p, model, Convert.ToRaylib(mat.Color), new Vector4(emission.R, emission.G, emission.B, 0), unlit ? 1f : 0f, drawingTransparent));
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
            if (!l.IsActiveAndEnabled || l.Length == 0)
                continue;
            var at = l.Transform.Position;
            float depth = Vector3.Dot(at - camPos, fwd);
            if (depth <= cam.NearClip)
                continue;
            float height = l.Size * l.Transform.LossyScale.Y;
            float size = height * k / depth;
            if (size < 3f)
                continue;
            // Wider than a letter per character, with the outline: whatever of it could be in view keeps it.
            if (!frustum.Intersects(at, height * (l.Length + 1)))
                continue;
            labelDraws.Add((depth, l, Vector2.Zero, size));
        }
        LastLabels = labelDraws.Count;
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
            Recording?.Labels.Add(new DrawRecording.LabelDraw(l.Text, Matrix4x4.Transpose(m), Convert.ToRaylib(l.Color), Convert.ToRaylib(l.OutlineColor), l.Outline, l.Alignment));
            TextDrawing.DrawOutlined(font, l.Chars, Vector2.Zero, baseSize, l.Color, l.OutlineColor, l.Outline, l.Alignment);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The GPU parts of a mesh (uploaded on first use); benchmarks draw them directly.</summary>
    internal IReadOnlyList<Raylib_cs.Mesh> GpuParts(Mesh mesh) => meshes.Get(mesh);

    /// <summary>Runs the passes' screen drawing (the UI over everything) for the scene, as the last frame's did.</summary>
    internal void DrawOverlays(Scene scene)
    {
        context.Scene = scene;
        context.ScreenWidth = Raylib.GetScreenWidth();
        context.ScreenHeight = Raylib.GetScreenHeight();
        foreach (var p in Passes)
            p.Draw2D(context);
    }

    private void ReleaseUnused(Scene scene)
    {
        var live = liveMeshes;
        live.Clear();
        renderers.Clear();
        scene.FindAll(renderers, includeInactive: true);
        foreach (var r in renderers)
            if (r.Mesh != null) live.Add(r.Mesh);
        live.Add(PrimitiveMeshes.Cube);
        live.Add(PrimitiveMeshes.Sphere);
        live.Add(PrimitiveMeshes.Cylinder);
        live.UnionWith(simplifiedInUse);
        meshes.Retain(live);
    }

    public void Dispose()
    {
        supersample.Dispose();
        meshes.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
        lit.Dispose();
        instanced.Dispose();
    }
}
