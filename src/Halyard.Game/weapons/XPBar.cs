/*
 * Polls the evolver on every physics step and copies its state into the HUD, so a gun or currency
 * change shows at the next step without an event.
 */
using Halyard.Engine;

namespace Halyard.Runner;

/// <summary>The HUD bar: spans the current gun's currency range, shows the currency, and the current and next gun icons.</summary>
public sealed class XPBar : Component
{
    private Evolver? _evolver;
    public UISlider? Slider;
    public UIImage? CurrentGunImage;
    public UIImage? NextGunImage;

    public Evolver? Evolver
    {
        get => Partner.Live(ref _evolver, this, static c => c.FindFirst<Evolver>());
        set => _evolver = value;
    }

    protected override void PhysicsUpdate()
    {
        SetValues();
        SetImages();
    }

    private void SetValues()
    {
        var evolver = Evolver;
        // With no evolver, table, slider or matching entry, the bar keeps its last range and
        // value.
        if (evolver?.EvolveTable == null || Slider == null)
            return;
        var entry = evolver.EvolveTable.GetCurrentParameter(evolver.CurrentGun, Log);
        if (entry == null)
            return;
        Slider.MinValue = entry.EvolveCurrencyRange.X;
        Slider.MaxValue = entry.EvolveCurrencyRange.Y;
        // Raw currency, not a fraction: in a range of 10 to 30, a currency of 20 is halfway.
        Slider.Value = evolver.EvolveCurrency;
    }

    private void SetImages()
    {
        var current = Evolver?.CurrentGun;
        var next = current?.NextGun;
        if (CurrentGunImage != null)
        {
            // Hidden without a gun, so the old sprite, which stays assigned, does not show.
            CurrentGunImage.Enabled = current != null;
            if (current != null)
                CurrentGunImage.Sprite = current.GunImage;
        }
        if (NextGunImage != null)
        {
            NextGunImage.Enabled = next != null;
            if (next != null)
                NextGunImage.Sprite = next.GunImage;
        }
    }
}
