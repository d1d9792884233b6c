using System.Numerics;
using Halyard.Engine;

namespace Halyard.Runner;

/// <summary>One gun model: its model, icon, muzzle, projectile, fire rate, range, damage and speed, with a link to the next gun.</summary>
public sealed class GunData : DataAsset
{
    public GunData? NextGun;
    public ObjectTemplate? GunModel;
    public Sprite? GunImage;
    public Vector3 GunPosition;

    /// <summary>Local position of one or more bullet spawner (firing uses the first).</summary>
    public List<Vector3> muzzlePoints = new(1);
    public ObjectTemplate? MuzzleParticle;
    public float BaseFireRate = 1f;
    public float BaseFireRange = 1f;
    public ObjectTemplate? Projectile;
    public ObjectTemplate? HitParticle;
    public float Damage = 1f;
    public float ProjectileSpeed = 1f;

    /// <summary>A fire rate, range, damage or speed that is not a usable number falls back to the default one gun has.</summary>
    protected override void CheckValues(ValueCheck check)
    {
        var d = new GunData();
        GunPosition = check.Vector(GunPosition, nameof(GunPosition), Vector3.Zero, 100f);
        for (int i = 0; i < muzzlePoints.Count; i++)
            muzzlePoints[i] = check.Vector(muzzlePoints[i], $"{nameof(muzzlePoints)}[{i}]", Vector3.Zero, 100f);
        BaseFireRate = check.Number(BaseFireRate, nameof(BaseFireRate), d.BaseFireRate, 0f, 1000f);
        BaseFireRange = check.Number(BaseFireRange, nameof(BaseFireRange), d.BaseFireRange, 0f, 100f);
        Damage = check.Number(Damage, nameof(Damage), d.Damage, -1e6f, 1e6f);
        ProjectileSpeed = check.Number(ProjectileSpeed, nameof(ProjectileSpeed), d.ProjectileSpeed, 0f, 1000f);
    }

    /// <summary>Authoring tool: fills the muzzle points from the model's direct children whose name contains "Muzzle".</summary>
    public void GetMuzzlePosition(Runtime runtime)
    {
        muzzlePoints.Clear();
        if (GunModel == null)
            return;
        var model = GunModel.Build(runtime);
        foreach (var child in model.Transform.Children)
            if (child.Name.Contains("Muzzle", StringComparison.Ordinal))
                muzzlePoints.Add(child.LocalPosition);
    }
}
