/*
 * Prints a snapshot of the running level at most once per second of game time. AfterFrame returns
 * early until the clock reaches the due time, then searches the active scene afresh, so no object
 * is held across a scene change. Missing objects give defaults or blanks.
 */
using System.Globalization;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Runner;
using Halyard.Runner.Player;

namespace Halyard.Tools.Autoplay;

/// <summary>A developer aid (--trace): one line per second of game time with the level's state, to follow a headless run.</summary>
public sealed class StatusTrace
{
    private readonly Runtime runtime;
    private readonly TextWriter output;
    private double next;

    public StatusTrace(Runtime runtime, TextWriter output)
    {
        this.runtime = runtime;
        this.output = output;
    }

    public void AfterFrame()
    {
        var t = runtime.Time.Now;
        if (t < next)
            return;
        // Counted from this frame, so a line at 1.02 makes the next due at 2.02, and a long frame
        // causes no catch-up lines.
        next = t + 1.0;
        var s = runtime.ActiveScene;
        var p = s.FindFirst<PlayerSM>();
        var e = s.FindFirst<Evolver>();
        var f = s.FindFirst<Finish>();
        // Level 0 means no level manager. For buy, "-" means missing or inactive. Each wheel's z
        // is relative to the finish: 105 against 100 prints 5.0, and "k" marks a kinematic body.
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "t={0:F0} level={1} state={2} player={3} z={4:F1} speed={5:F1} guns={6} gun={7} cur={8:F1} money={9} wheels={10} objects={11}",
            t, (CORE.LEVELMANAGEROrNull?.currentLevel ?? -1) + 1, CORE.DATAOrNull?.GameState, p?.StateName, p?.Transform.Position.Z ?? 0, p?.speed ?? 0,
            p?.Guns.Count ?? 0, e?.CurrentGun?.AssetPath, e?.EvolveCurrency ?? 0, CORE.DATAOrNull?.Money ?? 0, f?.wheels.Count ?? 0, s.ObjectCount)
            + string.Format(CultureInfo.InvariantCulture, " last={0} tut={1} merged={2} buy={3} apply={4} mults={5}",
                CORE.DATAOrNull?.LastLevel, CORE.DATAOrNull?.TutorialFinished, CORE.DATAOrNull?.merged, CORE.UIOrNull?.buyButton is { ActiveInHierarchy: true } buy ? (buy.GetComponent<UIButton>()?.Interactable == true ? "on" : "off") : "-",
                CORE.UIOrNull?.applyButton?.ActiveInHierarchy, f == null ? 0 : f.multiplierSlots.Count(t => t.ChildCount > 0))
            + (f != null && f.wheels.Count > 0 ? " wheelsAt=" + string.Join(";", f.wheels.Select(w => string.Format(CultureInfo.InvariantCulture, "{0:F1},{1:F1},{2:F1}{3}", w.Position.X, w.Position.Y, w.Position.Z - f.Transform.Position.Z, w.SceneObject.GetComponent<Rigidbody>()?.IsKinematic == true ? "k" : ""))) : ""));
    }
}
