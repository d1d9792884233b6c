using System.Globalization;
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Tools.Autoplay;
using Halyard.Tools.Runner;

namespace Halyard.Tools.LevelEditor;

/// <summary>
/// Judges a generated level before it is played: it ends with the finish; no set piece follows
/// itself; the lane has a way through every obstacle without a knock (with half the vehicle's
/// sideways speed to spare); every gate can be reached and no two gates can be driven through at
/// once, so a pair is a choice; speed zones neither stop nor fling the vehicle; and the bot's own lane
/// choice, driven over the level's data with the vehicle's speeds, knocks and gate bonuses, reaches
/// the finish in time with guns that still fire and reach.
/// </summary>
public sealed class LevelCheck
{
    /// <summary>Slowest and fastest speed zone a generated level may hold.</summary>
    public const float MinZoneMultiplier = 0.5f;

    public const float MaxZoneMultiplier = 2f;

    /// <summary>Room the passability sweep leaves on either side of the vehicle.</summary>
    public const float SideMargin = 0.1f;

    /// <summary>Lowest fire rate and fire range multipliers from the gates that still let the guns shoot.</summary>
    public const float MinGunMultiplier = 0.3f;

    private const float Step = 1f / 60f;

    private readonly TrackMeasures m;
    private readonly RecordJson json;

    public LevelCheck(TrackMeasures measures, RecordJson json)
    {
        m = measures;
        this.json = json;
    }

    public TrackMeasures Measures => m;

    /// <summary>What the check found: passed when there are no problems.</summary>
    public sealed class Verdict
    {
        public List<string> Problems { get; } = new();

        public bool Passed => Problems.Count == 0;

        /// <summary>Game seconds the bot's drive took to the finish line (0 when it did not get there).</summary>
        public float BotSeconds { get; internal set; }

        /// <summary>The gate bonuses the bot's drive picked up (fire rate, fire range, damage).</summary>
        public (float FireRate, float FireRange, float Damage) BotBonuses { get; internal set; }

        public override string ToString() => Passed
            ? string.Format(CultureInfo.InvariantCulture, "passed (the bot reaches the finish in {0:F1} s)", BotSeconds)
            : "failed: " + string.Join("; ", Problems);
    }

    private sealed class Item
    {
        public TrackMeasures.Kind Kind;
        public float MinX, MaxX, MinZ, MaxZ;
        public float X;
        public MultiplierGate.Params? Gate;
        public float Multiplier = 1f;
        public float HP;
        public int Index;
    }

    public Verdict Check(GeneratedLevel level)
    {
        var v = new Verdict();
        if (level.Data.levelObjects.Count > LevelData.MaxObjects)
            v.Problems.Add($"the level holds {level.Data.levelObjects.Count} objects, more than the {LevelData.MaxObjects} a level may");
        var items = Read(level.Data, v);
        CheckFinish(items, v);
        for (int i = 1; i < level.Pieces.Count; i++)
            if (ReferenceEquals(level.Pieces[i].Piece, level.Pieces[i - 1].Piece) || level.Pieces[i].Piece.Name == level.Pieces[i - 1].Piece.Name)
                v.Problems.Add($"the set piece \"{level.Pieces[i].Piece.Name}\" follows itself at z {Z(level.Pieces[i].Z)}");
        float finishZ = items.Where(i => i.Kind == TrackMeasures.Kind.Finish).Select(i => i.MinZ).DefaultIfEmpty(level.Length).First();
        CheckZones(items, v);
        CheckGates(items, v);
        CheckPassable(items, finishZ, v);
        Drive(items, finishZ, v);
        return v;
    }

    private List<Item> Read(LevelData data, Verdict v)
    {
        var items = new List<Item>();
        int index = 0;
        foreach (var o in data.levelObjects)
        {
            index++;
            if (o?.Object == null)
            {
                v.Problems.Add($"object {index} names no template");
                continue;
            }
            var f = m.Of(o.Object);
            if (f.Kind == TrackMeasures.Kind.Other)
                continue;
            var pos = o.RootTransfrom.LocalPosition;
            var rot = o.RootTransfrom.UsableRotation ?? Quaternion.Identity;
            var (min, max) = Box(pos, rot, f.Center, f.Size);
            var item = new Item { Kind = f.Kind, MinX = min.X, MaxX = max.X, MinZ = min.Z, MaxZ = max.Z, X = pos.X, Index = index };
            try
            {
                switch (f.Kind)
                {
                    case TrackMeasures.Kind.Gate:
                        item.Gate = new MultiplierGate.Params();
                        json.Overwrite(o.ParametersJSON, item.Gate);
                        // The gate runs along its path (moving, escaping, pushed by its spring): it can be anywhere on it.
                        if (item.Gate.SplinePoints is { Length: > 0 } path)
                        {
                            float lo = path.Min(p => p.position.X), hi = path.Max(p => p.position.X);
                            float near = path.Min(p => p.position.Z), far = path.Max(p => p.position.Z);
                            item.MinX += lo;
                            item.MaxX += hi;
                            item.MinZ += near;
                            item.MaxZ += far;
                            item.X = pos.X + (lo + hi) * 0.5f;
                        }
                        break;
                    case TrackMeasures.Kind.Obstacle:
                        var ob = new Obstacle.Params();
                        json.Overwrite(o.ParametersJSON, ob);
                        item.HP = ob.HP;
                        break;
                    case TrackMeasures.Kind.SpeedZone:
                        var zone = new SpeedModifier.Params();
                        json.Overwrite(o.ParametersJSON, zone);
                        item.Multiplier = zone.Multiplier;
                        break;
                }
            }
            catch (RecordJsonException e)
            {
                v.Problems.Add($"object {index} ({o.Object.Name}) has parameters that cannot be read ({e.Message})");
                continue;
            }
            items.Add(item);
        }
        return items;
    }

    // The box of a footprint placed at a pose, as a box along the track's axes.
    private static (Vector3 Min, Vector3 Max) Box(Vector3 pos, Quaternion rot, Vector3 center, Vector3 size)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int k = 0; k < 8; k++)
        {
            var corner = center + new Vector3((k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -0.5f : 0.5f, (k & 4) == 0 ? -0.5f : 0.5f) * size;
            var p = pos + Vector3.Transform(corner, rot);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    private static void CheckFinish(List<Item> items, Verdict v)
    {
        var finishes = items.Where(i => i.Kind == TrackMeasures.Kind.Finish).ToList();
        if (finishes.Count != 1)
        {
            v.Problems.Add(finishes.Count == 0 ? "the level has no finish" : $"the level has {finishes.Count} finishes");
            return;
        }
        var finish = finishes[0];
        if (!ReferenceEquals(items[^1], finish))
            v.Problems.Add("the finish is not the level's last object");
        foreach (var i in items)
            if (!ReferenceEquals(i, finish) && i.MaxZ > finish.MinZ)
                v.Problems.Add($"object {i.Index} reaches past the finish (z {Z(i.MaxZ)})");
    }

    private static void CheckZones(List<Item> items, Verdict v)
    {
        foreach (var i in items)
            if (i.Kind == TrackMeasures.Kind.SpeedZone && !(i.Multiplier >= MinZoneMultiplier && i.Multiplier <= MaxZoneMultiplier))
                v.Problems.Add($"the speed zone at z {Z(i.MinZ)} multiplies the speed by {i.Multiplier.ToString(CultureInfo.InvariantCulture)}");
    }

    private void CheckGates(List<Item> items, Verdict v)
    {
        var gates = items.Where(i => i.Kind == TrackMeasures.Kind.Gate).ToList();
        float reachMin = m.LaneMin - m.VehicleWidth * 0.5f, reachMax = m.LaneMax + m.VehicleWidth * 0.5f;
        foreach (var g in gates)
            if (g.MaxX <= reachMin + 0.3f || g.MinX >= reachMax - 0.3f)
                v.Problems.Add($"the gate at z {Z(g.MinZ)} (x {Z(g.X)}) is out of the vehicle's reach");
        for (int a = 0; a < gates.Count; a++)
        {
            for (int b = a + 1; b < gates.Count; b++)
            {
                var (ga, gb) = (gates[a], gates[b]);
                float gapX = MathF.Max(ga.MinX, gb.MinX) - MathF.Min(ga.MaxX, gb.MaxX);
                float gapZ = MathF.Max(ga.MinZ, gb.MinZ) - MathF.Min(ga.MaxZ, gb.MaxZ);
                if (gapX < m.VehicleWidth + SideMargin && gapZ < m.VehicleLength)
                    v.Problems.Add($"the gates at z {Z(ga.MinZ)} (x {Z(ga.X)}) and z {Z(gb.MinZ)} (x {Z(gb.X)}) can be driven through at once ({Z(gapX)} apart, the vehicle is {Z(m.VehicleWidth)} wide)");
            }
        }
    }

    // Sweeps the track from the start to the finish with the set of lane positions the vehicle can be at
    // without touching an obstacle, each step widened by how far it can steer meanwhile.
    private void CheckPassable(List<Item> items, float finishZ, Verdict v)
    {
        const float dx = 0.05f, dz = 0.1f;
        int n = Math.Max(1, (int)MathF.Floor((m.LaneMax - m.LaneMin) / dx) + 1);
        float fastest = m.ForwardSpeed * MathF.Max(1f, items.Where(i => i.Kind == TrackMeasures.Kind.SpeedZone).Select(i => i.Multiplier).DefaultIfEmpty(1f).Max());
        float slope = 0.5f * m.LateralSpeed / MathF.Max(0.01f, fastest);
        // Cells the vehicle can steer across per step, carried over so a fraction of a cell is not lost.
        float cellsPerStep = slope * dz / dx, carry = 0f;
        var obstacles = items.Where(i => i.Kind == TrackMeasures.Kind.Obstacle).OrderBy(i => i.MinZ).ToList();
        var reach = new bool[n];
        var next = new bool[n];
        int start = Math.Clamp((int)MathF.Round((0f - m.LaneMin) / dx), 0, n - 1);
        reach[start] = true;
        float halfW = m.VehicleWidth * 0.5f + SideMargin, halfL = m.VehicleLength * 0.5f;
        int first = 0;
        for (float z = 0f; z <= finishZ; z += dz)
        {
            Array.Clear(next);
            carry += cellsPerStep;
            int spread = (int)MathF.Floor(carry);
            carry -= spread;
            for (int k = 0; k < n; k++)
            {
                if (!reach[k])
                    continue;
                for (int j = Math.Max(0, k - spread); j <= Math.Min(n - 1, k + spread); j++)
                    next[j] = true;
            }
            while (first < obstacles.Count && obstacles[first].MaxZ < z - halfL)
                first++;
            bool any = false;
            for (int k = 0; k < n; k++)
            {
                if (!next[k])
                    continue;
                float x = m.LaneMin + k * dx;
                for (int o = first; o < obstacles.Count && obstacles[o].MinZ <= z + halfL; o++)
                {
                    var ob = obstacles[o];
                    if (ob.MaxZ >= z - halfL && x + halfW > ob.MinX && x - halfW < ob.MaxX)
                    {
                        next[k] = false;
                        break;
                    }
                }
                any |= next[k];
            }
            (reach, next) = (next, reach);
            if (!any)
            {
                v.Problems.Add($"the lane is blocked at z {Z(z)}: no way past the obstacles there");
                return;
            }
        }
    }

    // The bot's drive over the level's data: its lane choice every frame, its sideways and forward
    // speeds, knocks from obstacles (and obstacles hidden when their hit points run out), speed zones
    // and the bonuses of the gates it passes (a passed gate and its neighbours go away).
    private void Drive(List<Item> items, float finishZ, Verdict v)
    {
        // The good bot's choice, without its steering noise: the check is the same for every run.
        var bot = BotProfile.Good;
        var gates = items.Where(i => i.Kind == TrackMeasures.Kind.Gate).ToList();
        var obstacles = items.Where(i => i.Kind == TrackMeasures.Kind.Obstacle).ToList();
        var zones = items.Where(i => i.Kind == TrackMeasures.Kind.SpeedZone).ToList();
        var bills = items.Where(i => i.Kind == TrackMeasures.Kind.Money).ToList();
        var passed = new HashSet<Item>();
        var touching = new HashSet<Item>();
        var hp = obstacles.ToDictionary(o => o, o => o.HP);
        var gatesAhead = new List<(float X, float Worth)>();
        var obstaclesAhead = new List<float>();
        var billsAhead = new List<float>();
        float x = 0f, z = 0f, t = 0f, topple = -1f;
        float fireRate = 0f, fireRange = 0f, damage = 0f;
        float limit = 3f * finishZ / MathF.Max(0.01f, m.ForwardSpeed) + 20f;
        float halfW = m.VehicleWidth * 0.5f, halfL = m.VehicleLength * 0.5f;
        while (z < finishZ && t < limit)
        {
            gatesAhead.Clear();
            foreach (var g in gates)
            {
                float dz = g.MinZ - z;
                if (passed.Contains(g) || dz < 0f || dz > LaneChoice.GateLookAhead(bot))
                    continue;
                gatesAhead.Add((g.X, LaneChoice.GateWorth(g.Gate!, dz, bot)));
            }
            obstaclesAhead.Clear();
            foreach (var o in obstacles)
            {
                float dz = (o.MinZ + o.MaxZ) * 0.5f - z;
                if (hp[o] > 0f && dz >= LaneChoice.ObstacleLookBehind && dz <= LaneChoice.ObstacleLookAhead(bot))
                    obstaclesAhead.Add(o.X);
            }
            billsAhead.Clear();
            foreach (var b in bills)
            {
                float dz = (b.MinZ + b.MaxZ) * 0.5f - z;
                if (dz >= 0f && dz <= LaneChoice.BillLookAhead(bot))
                    billsAhead.Add(b.X);
            }
            float target = LaneChoice.Best(x, gatesAhead, obstaclesAhead, billsAhead, bot);
            if (MathF.Abs(target - x) > bot.DeadZone)
                x = Math.Clamp(x + MathF.Sign(target - x) * m.LateralSpeed * Step, m.LaneMin, m.LaneMax);

            float speed = m.ForwardSpeed;
            if (topple >= 0f)
            {
                speed = -m.ForwardSpeed + 2f * m.ForwardSpeed * Math.Clamp(topple, 0f, 1f);
                topple += Step;
                if (topple > 1f)
                    topple = -1f;
            }
            else
            {
                foreach (var zone in zones)
                    if (Overlaps(zone, x, z, halfW, halfL))
                        speed = m.ForwardSpeed * zone.Multiplier;
            }
            z += speed * Step;
            t += Step;

            foreach (var o in obstacles)
            {
                bool inside = hp[o] > 0f && Overlaps(o, x, z, halfW, halfL);
                if (inside && touching.Add(o))
                {
                    hp[o] -= 1f;
                    topple = 0f;
                }
                else if (!inside)
                {
                    touching.Remove(o);
                }
            }
            foreach (var g in gates)
            {
                if (passed.Contains(g) || !Overlaps(g, x, z, halfW, halfL))
                    continue;
                var p = g.Gate!;
                switch (p.Type)
                {
                    case MultiplierGate.PowerType.FIRERATE: fireRate += p.value / 50f; break;
                    case MultiplierGate.PowerType.RANGE: fireRange += p.value / 50f; break;
                    case MultiplierGate.PowerType.MPH when p.SpringValue <= 0f: damage += p.value; break;
                }
                // Passing a gate hides it and the gates beside it.
                foreach (var other in gates)
                    if (MathF.Max(other.MinZ, g.MinZ) - MathF.Min(other.MaxZ, g.MaxZ) < 1f && MathF.Abs(other.X - g.X) < (g.MaxX - g.MinX) + 1f + (other.MaxX - other.MinX) * 0.5f)
                        passed.Add(other);
                passed.Add(g);
            }
        }
        v.BotBonuses = (fireRate, fireRange, damage);
        if (z < finishZ)
        {
            v.Problems.Add($"the bot does not reach the finish in {Z(limit)} s (it got to z {Z(z)})");
            return;
        }
        v.BotSeconds = t;
        if (1f + fireRate < MinGunMultiplier || 1f + fireRange < MinGunMultiplier)
            v.Problems.Add($"the bot's gates leave its guns at fire rate {Z(1f + fireRate)} and range {Z(1f + fireRange)}");
    }

    private static bool Overlaps(Item i, float x, float z, float halfW, float halfL) =>
        x + halfW > i.MinX && x - halfW < i.MaxX && z + halfL > i.MinZ && z - halfL < i.MaxZ;

    private static string Z(float f) => f.ToString("0.#", CultureInfo.InvariantCulture);
}
