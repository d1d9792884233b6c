namespace Halyard.Engine.Tests.Feedback;

public class SoundEffectTests
{
    private static (TestScene T, FeedbackPlayer Player, SilentAudio Audio) Setup(SoundEffect effect)
    {
        var t = new TestScene();
        var audio = new SilentAudio();
        t.Runtime.SetService<IAudioOutput>(audio);
        var player = new FeedbackPlayer().Add(effect);
        t.Add("Fx", player);
        t.Host.Frame();
        return (t, player, audio);
    }

    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.5f, 1.5f, 0.75f)]
    [InlineData(0.8f, 3f, 1f)] // capped
    public void A_sound_reaches_the_audio_output_with_volume_times_intensity(float volume, float intensity, float expected)
    {
        var clip = SoundBank.Game.Get(SoundNames.Coin)!;
        var (_, player, audio) = Setup(new SoundEffect { Clip = clip, Volume = volume });
        player.Play(default, intensity);
        Assert.Equal(1, audio.PlayCount);
        Assert.Same(clip, audio.LastClip);
        Assert.Equal(expected, audio.LastVolume, 4);
    }

    [Fact]
    public void Each_play_varies_the_pitch_within_its_range()
    {
        var (_, player, audio) = Setup(new SoundEffect { Sound = SoundNames.Shot, Pitch = 1.2f, PitchVariation = 0.1f });
        var pitches = new HashSet<float>();
        for (int i = 0; i < 40; i++)
        {
            player.Play();
            Assert.InRange(audio.LastPitch, 1.2f * 0.9f - 1e-4f, 1.2f * 1.1f + 1e-4f);
            pitches.Add(audio.LastPitch);
        }
        Assert.True(pitches.Count > 30, "repeats should not all sound the same");
        Assert.Same(SoundBank.Game.Get(SoundNames.Shot), audio.LastClip);
    }

    [Fact]
    public void With_the_master_volume_at_zero_nothing_is_sent_to_the_output()
    {
        var (_, player, audio) = Setup(new SoundEffect { Sound = SoundNames.Coin });
        audio.MasterVolume = 0f;
        player.Play();
        Assert.Equal(0, audio.PlayCount);
        audio.MasterVolume = 1f;
        player.Play();
        Assert.Equal(1, audio.PlayCount);
    }

    [Fact]
    public void An_unknown_sound_name_is_reported_once_and_plays_nothing()
    {
        var (t, player, audio) = Setup(new SoundEffect { Sound = "Kaboom" });
        player.Play();
        player.Play();
        Assert.Equal(0, audio.PlayCount);
        Assert.Single(t.Runtime.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("'Kaboom'"));
    }

    [Fact]
    public void A_sound_bank_registered_on_the_runtime_is_preferred_to_the_games()
    {
        var own = Synth.Render(SoundNames.Coin, new Tone(Waveform.Sine, 300f, 0.1f));
        var (t, player, audio) = Setup(new SoundEffect { Sound = SoundNames.Coin });
        t.Runtime.SetService(new SoundBank().Register(own));
        player.Initialize();
        player.Play();
        Assert.Same(own, audio.LastClip);
    }

    [Fact]
    public void Without_an_audio_output_a_sound_is_silently_skipped()
    {
        var t = new TestScene();
        var player = new FeedbackPlayer().Add(new SoundEffect { Sound = SoundNames.Coin });
        t.Add("Fx", player);
        player.Play();
        Assert.DoesNotContain(t.Runtime.Log.Captured, e => e.Level != LogLevel.Info);
    }
}
