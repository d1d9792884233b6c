namespace Halyard.Engine;

/// <summary>
/// The sky of the scene: its material's "_SkyTop" and "_SkyHorizon" colours replace the scene's sky
/// colours while the skybox is active (the window host draws the sky as a vertical gradient).
/// </summary>
public sealed class Skybox : Component
{
    public const string TopColorName = "_SkyTop";
    public const string HorizonColorName = "_SkyHorizon";

    public Material? Material { get; set; }

    protected internal override void LateUpdate()
    {
        var m = Material;
        if (m == null)
            return;
        var settings = Scene.RenderSettings;
        if (m.HasColor(TopColorName))
            settings.SkyTop = m.GetColor(TopColorName);
        if (m.HasColor(HorizonColorName))
            settings.SkyHorizon = m.GetColor(HorizonColorName);
    }
}
