/*
 * Checks the value of UIProgressBar and the fill it leads to: clamping, refusal of NaN, and the
 * named inputs that shift the end of the fill.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.UI;

public class ProgressBarTests
{
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void The_value_stays_between_zero_and_one(float set, float expected)
    {
        var t = new UiTest();
        var bar = new UIProgressBar();
        t.Element("bar", UIRect.At(UIAnchor.Center, Vector2.Zero, new Vector2(300, 30)), null, bar);
        bar.Value = set;
        Assert.Equal(expected, bar.Value);
    }

    /// <summary>
    /// NaN would slip through a clamp made of comparisons, so it is refused and the last good value
    /// stays.
    /// </summary>
    [Fact]
    public void A_value_that_is_not_a_number_is_refused_with_a_log_line()
    {
        var t = new UiTest();
        var bar = new UIProgressBar();
        t.Element("bar", UIRect.At(UIAnchor.Center, Vector2.Zero, new Vector2(300, 30)), null, bar);
        bar.Value = 0.5f;
        bar.Value = float.NaN;
        Assert.Equal(0.5f, bar.Value);
        Assert.True(t.Runtime.Log.Contains(LogLevel.Warning, "NaN"));
    }

    /// <summary>
    /// This bar is not part of a scene, so the inputs and FillFraction work without a canvas or a
    /// frame.
    /// </summary>
    [Fact]
    public void Named_inputs_are_kept_and_the_mask_offset_moves_the_fill_end()
    {
        var bar = new UIProgressBar { Value = 0.5f };
        bar.SetVector(UIProgressBar.ValueMaskOffsetName, new Vector4(0.2f, 0, 0, 0));
        bar.SetFloat("_Glow", 2f);
        Assert.Equal(new Vector4(0.2f, 0, 0, 0), bar.GetVector("_ValueMaskOffset"));
        Assert.Equal(2f, bar.GetFloat("_Glow"));
        // The fill end is the value plus the offset's x, 0.5 + 0.2 = 0.7. Clearing the offset
        // gives 0.5 again, so the offset does not change the value itself.
        Assert.Equal(0.7f, bar.FillFraction, 5);
        bar.SetVector(UIProgressBar.ValueMaskOffsetName, Vector4.Zero);
        Assert.Equal(0.5f, bar.FillFraction, 5);
    }
}
