/*
 * Renders tones to sample arrays and checks them by pitch, length, peak level and repeatability.
 * Pitch is measured by counting sign changes, so no reference recordings are needed.
 */
namespace Halyard.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Counts sign changes between neighbouring samples in the half-open range; a sample of exactly
    /// 0 counts as positive. The loop starts at from + 1 because each sample is compared with the
    /// one before.
    /// </summary>
    private static int ZeroCrossings(float[] s, int from, int to)
    {
        int n = 0;
        for (int i = from + 1; i < to; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void An_oscillator_sounds_at_its_frequency(Waveform wave)
    {
        var clip = Synth.Render("tone", new Tone(wave, 441f, 1f, 0.5f) { Decay = 0.1f });
        int crossings = ZeroCrossings(clip.Samples, 0, clip.Samples.Length);
        // 441 Hz for one second gives 2 * 441 = 882 crossings, and the range allows 7 either way.
        Assert.InRange(crossings, 875, 889); // two per cycle
    }

    [Fact]
    public void A_sweep_falls_from_its_start_pitch_to_its_end_pitch()
    {
        var clip = Synth.Render("sweep", new Tone(Waveform.Square, 2000f, 0.4f, 0.5f, endFrequency: 500f) { Decay = 0.1f });
        int quarter = clip.Samples.Length / 4;
        int first = ZeroCrossings(clip.Samples, 0, quarter);
        int last = ZeroCrossings(clip.Samples, 3 * quarter, clip.Samples.Length);
        // The mean pitch of the first quarter (about 1700 Hz) against the last (about 590 Hz).
        Assert.InRange((double)first / last, 2.5, 3.3);
    }

    [Fact]
    public void Tones_start_at_their_offsets_and_loud_mixes_are_kept_below_the_headroom()
    {
        var tones = Enumerable.Range(0, 5).Select(i => new Tone(Waveform.Square, 200f + 50f * i, 0.1f, 1f, start: 0.1f)).ToArray();
        var clip = Synth.Render("chord", tones);
        // The clip ends with its last tone: 0.1 of offset plus 0.1 of sound.
        Assert.Equal(0.2f, clip.Length, 3);
        Assert.All(clip.Samples.Take(4000), s => Assert.Equal(0f, s));
        Assert.Equal(Synth.Headroom, clip.Samples.Max(MathF.Abs), 4);
    }

    [Fact]
    public void The_same_tones_render_the_same_samples_and_bad_tones_are_left_out()
    {
        var noise = new Tone(Waveform.Noise, 4000f, 0.1f, 0.5f);
        Assert.Equal(Synth.Render("n", noise).Samples, Synth.Render("n", noise).Samples);
        // The NaN frequency and the negative duration are dropped, so the valid tone alone sets
        // the length of 0.05.
        var odd = Synth.Render("odd", new Tone(Waveform.Sine, float.NaN, 0.1f), new Tone(Waveform.Sine, 440f, -1f), new Tone(Waveform.Sine, 440f, 0.05f));
        Assert.Equal(0.05f, odd.Length, 3);
        Assert.All(odd.Samples, s => Assert.True(float.IsFinite(s)));
    }
}
