namespace Halyard.Engine;

/// <summary>
/// Runs the effects that feedback players have started in this scene: waits out their delays and
/// advances the effects that take time, once per frame after the routines. The runs belong to the
/// scene, not to the player's object, so an effect that hides its own object ("hide the broken
/// capsule") does not cut short the rest of its feedback. Destroying a player ends its runs.
/// </summary>
public sealed class FeedbackSystem : SceneSystem
{
    private sealed class EffectRun
    {
        public FeedbackPlayer? Player; // null once finished
        public FeedbackEffect Effect = null!;
        public FeedbackPlay Play;
        public float Time;      // seconds since the play call
        public float StartAt;   // the delay as it was when played
        public float Length;    // the duration as it was when started
        public bool Started;
        public int Generation;
        public int Frame;       // a run is not advanced in the frame it was made
    }

    private readonly List<EffectRun> runs = new();
    private readonly Stack<EffectRun> spare = new();

    /// <summary>Random numbers for the look of effects (pitch variation ...); separate from the game's so effects never change gameplay.</summary>
    internal Random Random { get; } = new(7331);

    /// <summary>Runs waiting for their delay or still going.</summary>
    public int RunCount
    {
        get
        {
            int n = 0;
            foreach (var r in runs)
                if (r.Player != null) n++;
            return n;
        }
    }

    /// <summary>The scene's feedback system (every scene gets one from the runtime).</summary>
    public static FeedbackSystem Of(Scene scene) => scene.GetSystem<FeedbackSystem>() ?? scene.AddSystem(new FeedbackSystem());

    /// <summary>Makes effect runs ahead (when a level loads), so that this many can wait or run at once with none made while frames run.</summary>
    public void Reserve(int count)
    {
        runs.EnsureCapacity(count);
        spare.EnsureCapacity(count);
        for (int i = runs.Count + spare.Count; i < count; i++)
            spare.Push(new EffectRun());
    }

    internal void Play(FeedbackPlayer player, FeedbackPlay play)
    {
        int frame = Scene.Runtime.Time.FrameCount;
        var effects = player.Effects;
        for (int i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            if (effect == null || !effect.Active)
                continue;
            var run = spare.Count > 0 ? spare.Pop() : new EffectRun();
            run.Player = player;
            run.Effect = effect;
            run.Play = play;
            run.Time = 0f;
            run.StartAt = float.IsFinite(effect.Delay) ? MathF.Max(0f, effect.Delay) : 0f;
            run.Started = false;
            run.Frame = frame;
            runs.Add(run);
            player.RunCount++;
            if (run.StartAt <= 0f)
                Start(run);
        }
    }

    internal void Stop(FeedbackPlayer player)
    {
        foreach (var r in runs)
            if (r.Player == player)
                Finish(r, stopped: true);
    }

    protected internal override void OnUpdate()
    {
        var time = Scene.Runtime.Time;
        int frame = time.FrameCount;
        int count = runs.Count; // runs added while this loop runs wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var r = runs[i];
            var player = r.Player;
            if (player == null)
                continue;
            if (player.IsDestroyed)
            {
                Finish(r, stopped: true);
                continue;
            }
            if (r.Frame == frame)
                continue;
            r.Time += player.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime;
            if (!r.Started)
            {
                if (r.Time + 1e-5f < r.StartAt)
                    continue;
                Start(r);
                if (r.Player == null)
                    continue;
            }
            Advance(r);
        }
        Compact();
    }

    protected internal override void OnUnload()
    {
        foreach (var r in runs)
            if (r.Player != null)
                r.Player.RunCount = 0;
        runs.Clear();
    }

    private void Start(EffectRun r)
    {
        var effect = r.Effect;
        float length = effect.Length;
        bool lasting = length > 0f && float.IsFinite(length);
        bool takingOver = effect.IsRunning;
        r.Started = true;
        r.Length = lasting ? length : 0f;
        if (lasting)
        {
            effect.Generation++;
            r.Generation = effect.Generation;
            effect.IsRunning = true;
        }
        try
        {
            effect.Begin(r.Player!, r.Play, takingOver);
        }
        catch (Exception e)
        {
            if (lasting)
                effect.IsRunning = false;
            Release(r);
            Scene.Runtime.ReportException(e, $"{effect} of the feedback player on '{SafeName(r.Player)}'");
            return;
        }
        if (!lasting)
            Release(r);
    }

    private void Advance(EffectRun r)
    {
        var effect = r.Effect;
        if (r.Generation != effect.Generation)
        {
            Release(r); // a newer start took this effect over
            return;
        }
        float elapsed = r.Time - r.StartAt;
        if (elapsed >= r.Length - 1e-5f)
        {
            Finish(r, stopped: false);
            return;
        }
        try
        {
            effect.Run(r.Player!, r.Play, elapsed);
        }
        catch (Exception e)
        {
            effect.IsRunning = false;
            var player = r.Player;
            Release(r);
            Scene.Runtime.ReportException(e, $"{effect} of the feedback player on '{SafeName(player)}'");
        }
    }

    private void Finish(EffectRun r, bool stopped)
    {
        var player = r.Player;
        if (player == null)
            return;
        var effect = r.Effect;
        bool current = r.Started && r.Length > 0f && r.Generation == effect.Generation && effect.IsRunning;
        Release(r);
        if (!current)
            return;
        effect.IsRunning = false;
        try
        {
            effect.End(player, r.Play, stopped);
        }
        catch (Exception e)
        {
            Scene.Runtime.ReportException(e, $"{effect} of the feedback player on '{SafeName(player)}'");
        }
    }

    private static void Release(EffectRun r)
    {
        if (r.Player == null)
            return;
        r.Player.RunCount--;
        r.Player = null;
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            if (r.Player != null)
                runs[w++] = r;
            else
            {
                r.Effect = null!;
                spare.Push(r);
            }
        }
        runs.RemoveRange(w, runs.Count - w);
    }

    private static string SafeName(FeedbackPlayer? p) => p?.SceneObject?.Name ?? "?";
}
