using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>Takes the scene's fog from a fog renderer's material: its colour, and its "_FogStart"/"_FogEnd" distances.</summary>
public sealed class FogFromMaterial : Component
{
    public MeshRenderer? Source;

    protected override void LateUpdate()
    {
        var m = Source?.SharedMaterial;
        if (m == null)
            return;
        var s = Scene.RenderSettings;
        s.Fog = true;
        s.FogColor = m.Color.WithAlpha(1f);
        if (m.HasFloat("_FogStart")) s.FogStart = m.GetFloat("_FogStart");
        if (m.HasFloat("_FogEnd")) s.FogEnd = m.GetFloat("_FogEnd");
    }
}
