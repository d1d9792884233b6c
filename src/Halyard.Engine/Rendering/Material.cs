using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Surface description for drawing: a shader kind and named inputs (colours, floats, vectors,
/// a texture name). Renderers share materials; asking a renderer for its own materials makes
/// copies that only it uses.
/// </summary>
public sealed class Material
{
    public const string BaseColorName = "_BaseColor";
    public const string EmissionColorName = "_EmissionColor";

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);

    public Material(string name, string shader = Shaders.Lit)
    {
        Name = name;
        Shader = shader;
        colors[BaseColorName] = Color.White;
    }

    public Material(string name, Color color, string shader = Shaders.Lit)
        : this(name, shader)
    {
        colors[BaseColorName] = color;
    }

    public string Name { get; set; }

    /// <summary>Which shader draws it (see <see cref="Shaders"/>).</summary>
    public string Shader { get; set; }

    /// <summary>Name of a texture (sprite) the shader samples, if any.</summary>
    public string? Texture { get; set; }

    /// <summary>Drawn after the opaque objects, blended by alpha.</summary>
    public bool Transparent { get; set; }

    /// <summary>Bumped by every change; hosts use it to refresh cached state.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(BaseColorName);
        set => SetColor(BaseColorName, value);
    }

    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : name == BaseColorName ? Color.White : Color.Black;

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    public bool HasColor(string name) => colors.ContainsKey(name);

    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    public bool HasFloat(string name) => floats.ContainsKey(name);

    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetVector(string name, Vector4 value)
    {
        vectors[name] = value;
        Version++;
    }

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name, Shader) { Texture = Texture, Transparent = Transparent };
        foreach (var kv in colors) m.colors[kv.Key] = kv.Value;
        foreach (var kv in floats) m.floats[kv.Key] = kv.Value;
        foreach (var kv in vectors) m.vectors[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => $"Material({Name}, {Shader})";
}

/// <summary>The shader kinds the window host knows.</summary>
public static class Shaders
{
    /// <summary>Lit by the scene's light and ambient; "_BaseColor", "_EmissionColor".</summary>
    public const string Lit = "Lit";

    /// <summary>Flat colour, no lighting.</summary>
    public const string Unlit = "Unlit";
}
