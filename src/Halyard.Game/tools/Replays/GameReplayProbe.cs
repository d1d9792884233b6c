/*
 * LevelStarting empties what was gathered, AfterFrame samples the path and tracks wheels,
 * AddToFrameDigest hashes live state, and AddOutcome sums up the gathered lists. Wheels are
 * tracked by difference: one seen in the finish's list enters a dictionary, and once it is missing
 * from that list its last known position moves to wheelEnds. The player and finish are looked up
 * when needed and kept until they are destroyed or the scene changes.
 */
using System.Globalization;
using System.Numerics;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Runner;
using Halyard.Runner.Player;

namespace Halyard.Tools.Replays;

/// <summary>
/// The game's part of a replay's digests: money, game state and the vehicle's pose every frame; the
/// vehicle's path (sampled every <see cref="PathEvery"/> frames) and where every wheel ended; and at the
/// end the money, the level and those two as named values.
/// </summary>
public sealed class GameReplayProbe : IReplayProbe
{
    public const int PathEvery = 30;

    private readonly List<Vector3> path = new();
    private readonly List<(int Ordinal, int Frame, Vector3 Position, bool Paid)> wheelEnds = new();
    /// <summary>
    /// Wheels still in the finish's list, each with its number and the position to report should it
    /// disappear.
    /// </summary>
    private readonly Dictionary<Transform, (int Ordinal, Vector3 Last)> wheels = new();
    private readonly List<Transform> gone = new();
    private Scene? scene;
    private PlayerSM? player;
    private Finish? finish;
    private int frames;
    private int lastMoney;
    private readonly Comparison<Transform> byOrdinal;

    public GameReplayProbe()
    {
        // Reads the dictionary, so sorting has to happen before the ended wheels are removed from
        // it.
        byOrdinal = (a, b) => wheels[a].Ordinal.CompareTo(wheels[b].Ordinal);
    }

    public void LevelStarting()
    {
        path.Clear();
        wheelEnds.Clear();
        wheels.Clear();
        scene = null;
        player = null;
        finish = null;
        frames = 0;
    }

    private void Find(Scene s)
    {
        // A new scene drops both cached components, so nothing from the previous scene is sampled.
        if (!ReferenceEquals(scene, s))
        {
            scene = s;
            player = null;
            finish = null;
        }
        if (player == null || player.IsDestroyed)
            player = s.FindFirst<PlayerSM>(includeInactive: true);
        if (finish == null || finish.IsDestroyed)
            finish = s.FindFirst<Finish>(includeInactive: true);
    }

    public void AfterFrame(Scene s)
    {
        Find(s);
        // The counter is tested before it advances, so samples fall on frames 0, 30, 60 and so on.
        if (frames++ % PathEvery == 0 && player != null)
            path.Add(player.Transform.Position);
        int money = CORE.DATA != null && !CORE.DATA.IsDestroyed ? CORE.DATA.Money : 0;
        if (finish != null)
        {
            foreach (var w in finish.wheels)
            {
                if (w == null)
                    continue;
                // A destroyed wheel keeps its last recorded position, since its transform is no
                // longer read.
                if (wheels.TryGetValue(w, out var known))
                    wheels[w] = (known.Ordinal, w.SceneObject.IsDestroyed ? known.Last : w.Position);
                else
                    wheels[w] = (wheels.Count + wheelEnds.Count, w.Position);
            }
            gone.Clear();
            foreach (var (w, _) in wheels)
                if (!finish.wheels.Contains(w))
                    gone.Add(w);
            // Ended in the order they were first seen, so the list does not depend on the dictionary's.
            if (gone.Count > 1)
                gone.Sort(byOrdinal);
            foreach (var w in gone)
            {
                var (ordinal, last) = wheels[w];
                // The counter has already advanced, hence frames - 1 for this frame. A wheel
                // counts as paid if money rose since the previous call, so wheels leaving in the
                // same frame share one answer.
                wheelEnds.Add((ordinal, frames - 1, last, money > lastMoney));
                wheels.Remove(w);
            }
        }
        lastMoney = money;
    }

    public void AddToFrameDigest(ref StateDigest digest, Scene s)
    {
        Find(s);
        var data = CORE.DATA;
        bool alive = data != null && !data.IsDestroyed;
        digest.Add(alive ? data!.Money : 0);
        // -1 marks missing game data here, and a missing finish below.
        digest.Add(alive ? (int)data!.GameState : -1);
        if (player != null && !player.IsDestroyed)
        {
            digest.Add(player.Transform.Position);
            digest.Add(player.Transform.Rotation);
        }
        digest.Add(finish?.wheels.Count ?? -1);
    }

    public void AddOutcome(ReplayOutcome outcome, Scene s)
    {
        Find(s);
        var data = CORE.DATA;
        bool alive = data != null && !data.IsDestroyed;
        var prefs = s.Runtime.GetService<PreferenceStore>();
        outcome.Add("money", alive ? Text(data!.Money) : "none");
        // The saved figures come from the preference store, not the live data, and read 0 without
        // a store.
        outcome.Add("saved money", Text(prefs?.GetInt("Money", 0) ?? 0));
        outcome.Add("level", Text(prefs?.GetInt("LastLevel", 0) ?? 0));
        outcome.Add("game state", alive ? data!.GameState.ToString() : "none");

        var w = new StateDigest();
        int paid = 0;
        foreach (var (ordinal, frame, position, wasPaid) in wheelEnds)
        {
            w.Add(ordinal);
            w.Add(frame);
            w.Add(position);
            w.Add(wasPaid);
            if (wasPaid)
                paid++;
        }
        // The counts are for reading; the hash also covers each wheel's number, end frame and
        // position.
        outcome.Add("wheels", string.Format(CultureInfo.InvariantCulture, "{0} ended ({1} paid, {2} not), {3} still on the board; {4}",
            wheelEnds.Count, paid, wheelEnds.Count - paid, wheels.Count, w.Hex));

        var p = new StateDigest();
        foreach (var v in path)
            p.Add(v);
        string last = path.Count > 0 ? FormattableString.Invariant($"last at ({path[^1].X:0.00}, {path[^1].Z:0.00})") : "none";
        outcome.Add("vehicle path", string.Format(CultureInfo.InvariantCulture, "{0} samples, {1}; {2}", path.Count, last, p.Hex));
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
