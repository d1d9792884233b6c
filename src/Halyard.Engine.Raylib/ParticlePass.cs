using System.Numerics;
using Raylib_cs;

namespace Halyard.Engine.RaylibHost;

/// <summary>
/// Draws the scene's particles as coloured quads gathered into one dynamic mesh: a cube shows only the
/// (at most three) faces turned to the camera, each shaded on the CPU by the scene's light the way the
/// lit shader shades meshes, so two thousand cubes cost a few milliseconds even on a software
/// renderer. Flat particles are camera-facing squares drawn afterwards without writing depth, so
/// their fading edges blend.
/// </summary>
public sealed class ParticlePass : IDrawPass, IDisposable
{
    private readonly QuadBatch batch = new();

    /// <summary>GPU draw calls the last frame's particles took.</summary>
    public int LastDrawCalls { get; private set; }

    public void Draw3D(DrawContext context)
    {
        LastDrawCalls = 0;
        var system = context.Scene.GetSystem<ParticleSystem>();
        var cam = context.Camera;
        if (system == null || cam == null || system.LiveCount == 0)
            return;
        var particles = system.Particles;
        var eye = Convert.ToRaylib(cam.Transform.Position);
        var light = new Lighting(context);
        bool anyFlat = false;
        batch.ResetStats();
        Rlgl.DrawRenderBatchActive();
        foreach (ref readonly var p in particles)
        {
            if (p.Shape == ParticleShape.Flat)
                anyFlat = true;
            else
                AddCube(p, eye, light);
        }
        batch.Flush();
        if (anyFlat)
        {
            var right = Convert.ToRaylib(cam.Transform.Right);
            var up = Convert.ToRaylib(cam.Transform.Up);
            Rlgl.DisableDepthMask();
            foreach (ref readonly var p in particles)
                if (p.Shape == ParticleShape.Flat)
                    AddFlat(p, right, up);
            batch.Flush();
            Rlgl.EnableDepthMask();
        }
        LastDrawCalls = batch.DrawCalls;
    }

    public void Draw2D(DrawContext context) { }

    private void AddCube(in Particle p, Vector3 eye, in Lighting light)
    {
        float h = p.Size * 0.5f;
        if (h <= 1e-4f)
            return;
        var q = p.Rotation;
        var c = Convert.ToRaylib(p.Position);
        var color = p.Color;
        // The cube's axes in Raylib space; each pair of opposite faces shares one axis.
        var x = Convert.ToRaylib(Vector3.Transform(Vector3.UnitX, q));
        var y = Convert.ToRaylib(Vector3.Transform(Vector3.UnitY, q));
        var z = Convert.ToRaylib(Vector3.Transform(Vector3.UnitZ, q));
        AddFace(x, y, c, h, eye, color, light);
        AddFace(y, z, c, h, eye, color, light);
        AddFace(z, x, c, h, eye, color, light);
    }

    // Of the two faces across an axis, at most the one turned to the eye is drawn.
    private void AddFace(Vector3 axis, Vector3 tangent, Vector3 c, float h, Vector3 eye, Color color, in Lighting light)
    {
        var n = Vector3.Dot(axis, eye - c) >= 0f ? axis : -axis;
        var center = c + n * h;
        if (Vector3.Dot(n, eye - center) <= 0f)
            return;
        var a = tangent * h;
        var b = Vector3.Cross(n, a); // a × b points along n: the corners below run counter-clockwise seen from outside
        batch.Add(center - a - b, center + a - b, center + a + b, center - a + b, light.Shade(color, n));
    }

    private void AddFlat(in Particle p, Vector3 right, Vector3 up)
    {
        float h = p.Size * 0.5f;
        if (h <= 1e-4f)
            return;
        var c = Convert.ToRaylib(p.Position);
        var a = right * h;
        var b = up * h;
        batch.Add(c - a - b, c + a - b, c + a + b, c - a + b, p.Color);
    }

    public void Dispose() => batch.Dispose();

    /// <summary>The scene's light as the lit shader uses it, for shading faces on the CPU (in Raylib space).</summary>
    private readonly struct Lighting
    {
        private readonly Vector3 toLight;
        private readonly Color light;
        private readonly Color ambient;

        public Lighting(DrawContext context)
        {
            toLight = -Convert.ToRaylib(context.LightDirection);
            light = context.LightColor;
            ambient = context.Ambient;
        }

        public Color Shade(Color c, Vector3 normal)
        {
            float diffuse = MathF.Max(Vector3.Dot(normal, toLight), 0f);
            float wrap = 0.25f + 0.75f * diffuse;
            return new Color(c.R * (ambient.R + light.R * wrap), c.G * (ambient.G + light.G * wrap), c.B * (ambient.B + light.B * wrap), c.A);
        }
    }
}
