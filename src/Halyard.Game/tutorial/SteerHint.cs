using System.Numerics;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Platform;

namespace Halyard.Tutorial;

/// <summary>
/// The first play's "drag to steer" hint: from the start of the run until the player has steered (a
/// sideways drag off the HUD, or the steering keys) a hand glides from side to side over the words. Once
/// the player has steered it never shows again (kept in the saved progress).
/// </summary>
public sealed class SteerHint : Component
{
    public const string DoneKey = "SteerHintDone";

    /// <summary>Sideways travel of a drag, in resolution-independent units, that counts as steering.</summary>
    public const float SteerDistance = 60f;

    public LevelFlow? Flow;
    public SceneObject? Hint;
    public UIRect? Hand;
    public float Swing = 110f;

    private float travelled;
    private Vector2 handRest;
    private bool hasRest;

    public bool Done
    {
        get => this.Prefs().GetInt(DoneKey, 0) == 1;
        private set => this.Prefs().SetInt(DoneKey, value ? 1 : 0);
    }

    protected override void Start() => Hint?.SetActive(false);

    protected override void Update()
    {
        if (Hint == null || Flow == null)
            return;
        bool show = Flow.Started && !Flow.Paused && !Done && CORE.DATA.GameState.IsPlaying();
        if (show)
        {
            var fingers = FingerInput.For(Scene).Fingers; // by index: a foreach over the interface boxes its enumerator every frame
            for (int i = 0; i < fingers.Count; i++)
            {
                var f = fingers[i];
                if (f.IsDown && !f.StartedOverUI)
                    travelled += MathF.Abs(f.ScaledDelta.X);
            }
            if (travelled >= SteerDistance)
            {
                Done = true;
                show = false;
            }
        }
        if (Hint.ActiveSelf != show)
            Hint.SetActive(show);
        if (show && Hand != null)
        {
            if (!hasRest)
            {
                handRest = Hand.AnchoredPosition;
                hasRest = true;
            }
            Hand.AnchoredPosition = handRest + new Vector2(MathF.Sin((float)Time.UnscaledNow * 3f) * Swing, 0f);
        }
    }
}
