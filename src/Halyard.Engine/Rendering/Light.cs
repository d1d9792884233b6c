namespace Halyard.Engine;

/// <summary>A directional light shining along its object's +z axis. The first active one lights the scene.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;
}

/// <summary>Scene-wide look: ambient light, sky colours and fog.</summary>
public sealed class RenderSettings
{
    public Color Ambient { get; set; } = new(0.36f, 0.38f, 0.44f, 1f);

    /// <summary>Colour of the sky at the top of the view.</summary>
    public Color SkyTop { get; set; } = new(0.45f, 0.72f, 0.98f, 1f);

    /// <summary>Colour of the sky at the horizon.</summary>
    public Color SkyHorizon { get; set; } = new(0.95f, 0.97f, 1f, 1f);

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.85f, 0.9f, 1f, 1f);

    public float FogStart { get; set; } = 60f;

    public float FogEnd { get; set; } = 220f;
}
