using System.Numerics;
using Halyard.Engine;

namespace Halyard.Runner;

/// <summary>The guns in evolution order, each with the currency range in which it is the current gun.</summary>
public sealed class EvolveTable : DataAsset
{
    public sealed class EvolveParameter
    {
        /// <summary>x: lowest currency (inclusive); y: highest (exclusive).</summary>
        public Vector2 EvolveCurrencyRange;
        public GunData? GunData;
    }

    [SkipUnreadableItems]
    public List<EvolveParameter> evolveParameters = new();

    /// <summary>A currency range that is not made of numbers becomes an empty one (0 to 0), which holds no currency.</summary>
    protected override void CheckValues(ValueCheck check)
    {
        for (int i = 0; i < evolveParameters.Count; i++)
        {
            var p = evolveParameters[i];
            p.EvolveCurrencyRange = check.Vector(p.EvolveCurrencyRange, $"evolveParameters[{i}].EvolveCurrencyRange", Vector2.Zero, float.MaxValue);
        }
    }

    /// <summary>The gun of the first entry whose range holds the currency; the last gun when none does. An empty table is reported to <paramref name="log"/>.</summary>
    public GunData? GetCurrentGun(float currency, Log? log)
    {
        if (evolveParameters.Count == 0)
        {
            log?.Error("Evolve Table is empty");
            return null;
        }
        foreach (var p in evolveParameters)
            if (p.EvolveCurrencyRange.X <= currency && currency < p.EvolveCurrencyRange.Y)
                return p.GunData;
        return evolveParameters[^1].GunData;
    }

    public EvolveParameter? GetCurrentParameter(GunData? currentGun, Log? log)
    {
        if (evolveParameters.Count == 0)
        {
            log?.Error("Evolve Table is empty");
            return null;
        }
        foreach (var p in evolveParameters)
            if (p.GunData == currentGun)
                return p;
        return null;
    }

    /// <summary>The gun after the given one; a gun that is not in the table gives the first gun.</summary>
    public GunData? GetNextGun(GunData? currentGun, Log? log)
    {
        if (evolveParameters.Count == 0)
        {
            log?.Error("Evolve Table is empty");
            return null;
        }
        int index = evolveParameters.FindIndex(p => p.GunData == currentGun);
        return index + 1 < evolveParameters.Count ? evolveParameters[index + 1].GunData : null;
    }

    /// <summary>Authoring step: links every gun to the one after it (the last to none); stops silently at an entry without a gun.</summary>
    public void SetNextGuns()
    {
        for (int i = 0; i < evolveParameters.Count; i++)
        {
            var gun = evolveParameters[i].GunData;
            if (gun == null)
                return;
            gun.NextGun = null;
            if (i + 1 < evolveParameters.Count)
                gun.NextGun = evolveParameters[i + 1].GunData;
        }
    }
}
