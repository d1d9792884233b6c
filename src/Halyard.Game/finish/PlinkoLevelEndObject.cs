using System.Collections;
using System.Numerics;
using Halyard.Engine;
using Halyard.Platform;

namespace Halyard;

/// <summary>The level-end progress: the accumulated value of tubed wheels against a target, persisted between runs.</summary>
public sealed class PlinkoLevelEndObject : Component
{
    public ProgressBar? progressBar;
    public float levelUpValue = 100f;
    public float totalWheelValue;

    /// <summary>Played when a tubed wheel starts filling the bar (not at the scene start's restore).</summary>
    public FeedbackPlayer? fillFeedback;

    protected override void Start()
    {
        if (!(levelUpValue > 0f))
            Log.Error($"The level-end bar on '{Name}' needs a level-up value above 0 (it has {levelUpValue}); it stays empty.");
        totalWheelValue = this.Prefs().GetFloat("LevelEndWheel", 0f);
        if (!(totalWheelValue >= 0f && totalWheelValue <= 1e12f))
        {
            Log.Warning($"Stored \"LevelEndWheel\" is {totalWheelValue.ToString(System.Globalization.CultureInfo.InvariantCulture)}; the level-end bar starts empty.");
            totalWheelValue = 0f;
        }
        StartRoutine(SetFillBar(true));
    }

    public IEnumerator SetFillBar(bool isStart)
    {
        if (isStart)
            yield return new WaitForSeconds(3f);
        else
            fillFeedback?.Play();
        float t = 0f;
        float start = progressBar?.Value ?? 0f;
        float target = levelUpValue > 0 ? totalWheelValue / levelUpValue : 0f;
        do
        {
            if (progressBar != null)
            {
                progressBar.Value = start + Math.Clamp(t, 0f, 1f) * (target - start);
                progressBar.SetVector("_ValueMaskOffset", Vector4.Zero);
            }
            t += 2f * Time.DeltaTime;
            yield return null;
        }
        while (t < 1f);
        this.Prefs().SetFloat("LevelEndWheel", totalWheelValue);
    }
}
