namespace Halyard.Engine.Tests.Audio;

public class SynthTests
{
    public static TheoryData<string> GameSounds()
    {
        var data = new TheoryData<string>();
        foreach (var n in SoundNames.All)
            data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(GameSounds))]
    public void Every_game_sound_is_short_audible_and_clean(string name)
    {
        var clip = SoundBank.Game.Get(name);
        Assert.NotNull(clip);
        Assert.InRange(clip!.Length, 0.02f, 0.4999f);
        double sum = 0;
        float peak = 0;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s));
            sum += s * s;
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        double rms = Math.Sqrt(sum / clip.Samples.Length);
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.000})");
        Assert.InRange(peak, 0.1f, Synth.Headroom + 1e-4f);
        // No click: both ends fade to (almost) nothing.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f && MathF.Abs(clip.Samples[^1]) < 0.01f);
    }

    [Fact]
    public void The_shot_is_the_quietest_sound_because_it_repeats()
    {
        float Rms(string n) => (float)Math.Sqrt(SoundBank.Game.Get(n)!.Samples.Average(s => (double)s * s));
        float shot = Rms(SoundNames.Shot);
        foreach (var n in SoundNames.All)
            if (n != SoundNames.Shot)
                Assert.True(shot <= Rms(n) * 1.05f, $"the shot is louder than {n}");
    }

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
        Assert.Equal(0.2f, clip.Length, 3);
        Assert.All(clip.Samples.Take(4000), s => Assert.Equal(0f, s));
        Assert.Equal(Synth.Headroom, clip.Samples.Max(MathF.Abs), 4);
    }

    [Fact]
    public void The_same_tones_render_the_same_samples_and_bad_tones_are_left_out()
    {
        var noise = new Tone(Waveform.Noise, 4000f, 0.1f, 0.5f);
        Assert.Equal(Synth.Render("n", noise).Samples, Synth.Render("n", noise).Samples);
        var odd = Synth.Render("odd", new Tone(Waveform.Sine, float.NaN, 0.1f), new Tone(Waveform.Sine, 440f, -1f), new Tone(Waveform.Sine, 440f, 0.05f));
        Assert.Equal(0.05f, odd.Length, 3);
        Assert.All(odd.Samples, s => Assert.True(float.IsFinite(s)));
    }

    [Fact]
    public void The_game_bank_has_every_named_sound_and_nothing_for_unknown_names()
    {
        Assert.Equal(SoundNames.All.Count, SoundBank.Game.Count);
        Assert.Null(SoundBank.Game.Get("Nope"));
        Assert.Null(SoundBank.Game.Get(null));
    }
}
