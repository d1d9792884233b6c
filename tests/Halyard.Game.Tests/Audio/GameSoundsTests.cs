/*
 * Measures the samples of each clip in the game's sound bank, then compares the shot's loudness
 * with the rest, and checks lookup and installation. SoundNames.All drives the tests, so a name
 * added there is covered without a change here.
 */
using Halyard.Content;
using Halyard.Engine;

namespace Halyard.Game.Tests.Audio;

public class GameSoundsTests
{
    public static TheoryData<string> SoundNamesData()
    {
        var data = new TheoryData<string>();
        foreach (var n in SoundNames.All)
            data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(SoundNamesData))]
    public void Every_game_sound_is_short_audible_and_clean(string name)
    {
        var clip = GameSounds.Bank.Get(name);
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
        // Root mean square reflects the whole clip, while the peak needs one loud sample: a single
        // spike in silence can pass the peak check and still fail this one.
        double rms = Math.Sqrt(sum / clip.Samples.Length);
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.000})");
        Assert.InRange(peak, 0.1f, Synth.Headroom + 1e-4f);
        // No click: both ends fade to (almost) nothing.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f && MathF.Abs(clip.Samples[^1]) < 0.01f);
    }

    [Fact]
    public void The_shot_is_the_quietest_sound_because_it_repeats()
    {
        float Rms(string n) => (float)Math.Sqrt(GameSounds.Bank.Get(n)!.Samples.Average(s => (double)s * s));
        float shot = Rms(SoundNames.Shot);
        // The factor leaves 5% of tolerance: a shot at 0.100 passes beside a sound at 0.096 (limit
        // 0.1008) but fails beside one at 0.095 (limit 0.09975).
        foreach (var n in SoundNames.All)
            if (n != SoundNames.Shot)
                Assert.True(shot <= Rms(n) * 1.05f, $"the shot is louder than {n}");
    }

    [Fact]
    public void The_game_bank_has_every_named_sound_and_nothing_for_unknown_names()
    {
        Assert.Equal(SoundNames.All.Count, GameSounds.Bank.Count);
        Assert.Null(GameSounds.Bank.Get("Nope"));
        Assert.Null(GameSounds.Bank.Get(null));
    }

    [Fact]
    public void Installed_on_a_runtime_the_sounds_are_its_bank_and_named_assets()
    {
        var rt = new Runtime();
        var named = new NamedAssets<AudioClip>(c => c.Name);
        // Set before Install, since the last assertion expects Install to have put the bank's own
        // clip instances into it.
        rt.SetService(named);
        GameSounds.Install(rt);
        Assert.Same(GameSounds.Bank, rt.GetService<SoundBank>());
        Assert.All(SoundNames.All, n => Assert.Same(GameSounds.Bank.Get(n), named.Get(n)));
    }
}
