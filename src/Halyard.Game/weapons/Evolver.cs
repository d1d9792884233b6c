using System.Collections;
using System.Numerics;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Runner.Player;

namespace Halyard.Runner;

/// <summary>
/// Holds the evolve currency, eases it towards its target, picks the current gun from the evolve
/// table and hands it to every gun slot; adds gun slots to the vehicle and removes them.
/// </summary>
public sealed class Evolver : Component
{
    private PlayerSM? _player;
    public float EvolveCurrency;
    public EvolveTable? EvolveTable;
    public GunData? CurrentGun;
    private ObjectTemplate? GunSlot;
    private AnimationCurve GunPositions = new();
    private float targetCurrency;
    private readonly CurrencyEase ease = new();
    private readonly List<GunCarrier> evolving = new();

    public PlayerSM? Player
    {
        get => Partner.Live(ref _player, this, static c => c.GetComponentInParent<PlayerSM>());
        set => _player = value;
    }

    /// <summary>Template configuration: the slot template and the lateral slot positions by index / 10.</summary>
    public void Configure(ObjectTemplate? gunSlot, AnimationCurve gunPositions)
    {
        GunSlot = gunSlot;
        GunPositions = gunPositions;
    }

    public float TargetCurrency => targetCurrency;

    /// <summary>The most gun slots the vehicle can have at once: those it has, or as many as <see cref="AddGun"/> places.</summary>
    public int MostSlots => Math.Max(Player?.Guns.Count ?? 0, (int)MathF.Floor(GunPositions.Length * 10f + 1e-3f) + 1);

    protected override void Start()
    {
        targetCurrency = CORE.DATA.MPH;
        EvolveCurrency = CORE.DATA.MPH;
        CheckEvolve(true);
        ShotPoolWarmer.Warm(Scene, CurrentGun, MostSlots);
    }

    public void UpdateCurrency(float increaseAmount)
    {
        targetCurrency += increaseAmount;
        RestartEasing();
    }

    /// <summary>Sets the target to the stored MPH value (dropping what this run gathered) and eases to it.</summary>
    public void MPHUpgradeButton()
    {
        targetCurrency = CORE.DATA.MPH;
        RestartEasing();
    }

    private void RestartEasing() => RunRoutine(ease.From(this)); // a run still easing ends first

    /// <summary>
    /// Eases the currency from where it is to the target in 0.2 s, then keeps holding it and checking,
    /// until the next restart. Kept with the evolver, so a piece reaching the bar makes nothing.
    /// </summary>
    private sealed class CurrencyEase : RoutineBody
    {
        private Evolver evolver = null!;
        private bool begun;
        private float initial;
        private float t;

        public CurrencyEase From(Evolver from)
        {
            evolver = from;
            begun = false;
            return this;
        }

        public override bool MoveNext()
        {
            var e = evolver;
            if (!begun)
            {
                begun = true;
                initial = e.EvolveCurrency;
                t = 0f;
            }
            e.EvolveCurrency = initial + (e.targetCurrency - initial) * Math.Clamp(t, 0f, 1f);
            t += e.Time.DeltaTime * 5f;
            e.CheckEvolve(false);
            Current = null;
            return true;
        }
    }

    private void CheckEvolve(bool immediately)
    {
        if (EvolveTable == null)
            return;
        var gun = EvolveTable.GetCurrentGun(EvolveCurrency, Log);
        if (!immediately && CurrentGun == gun)
            return;
        CurrentGun = gun;
        var player = Player;
        if (player == null)
            return;
        if (gun != null)
        {
            // The slots as they are now, into a list kept for it: an evolution makes no array.
            evolving.Clear();
            evolving.AddRange(player.Guns);
            foreach (var slot in evolving)
                slot.Evolve(gun, immediately);
            evolving.Clear();
        }
        player.ResetShooting();
    }

    public void AddGun()
    {
        var player = Player;
        if (player == null)
            return;
        int n = player.Guns.Count;
        if (n / 10f > GunPositions.Length)
            return;
        var obj = Instantiate(GunSlot, Transform);
        var slot = obj?.GetComponent<GunCarrier>();
        if (slot == null)
            return;
        if (CurrentGun != null)
            slot.Evolve(CurrentGun, true);
        int i = player.Guns.IndexOf(slot);
        float x = GunPositions.Evaluate(i / 10f);
        slot.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        player.ResetShooting();
        player.SetCollider();
    }

    public void RemoveGun(GunCarrier DestroyedGun)
    {
        var player = Player;
        if (player == null)
            return;
        player.Guns.Remove(DestroyedGun);
        DestroyedGun.DropTheGun();
        DestroyedGun.Transform.SetParent(null, true);
        if (player.CheckGunCarriers())
            CORE.LEVELMANAGER.FinishGame();
    }
}
