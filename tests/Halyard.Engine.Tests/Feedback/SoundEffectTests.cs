/*
 * Checks how a SoundEffect turns a play into a call on the audio output: which clip it picks,
 * directly or by name from the sound bank, how volume and pitch are worked out, and what is logged
 * when a service or name is missing. Setup registers the services, adds the player to a scene and
 * runs one frame before the test plays anything. The tests then read the last call and the play
 * count from SilentAudio. The static clips are compared by reference, so an equal copy would fail.
 */
namespace Halyard.Engine.Tests.Feedback;

public class SoundEffectTests
{
    private static readonly AudioClip Coin = Synth.Render("Coin", new Tone(Waveform.Square, 990f, 0.1f, 0.3f));
    private static readonly AudioClip Shot = Synth.Render("Shot", new Tone(Waveform.Square, 1250f, 0.07f, 0.2f, endFrequency: 480f));

    private static (TestScene T, FeedbackPlayer Player, SilentAudio Audio) Setup(SoundEffect effect, bool withBank = true)
    {
        var t = new TestScene();
        var audio = new SilentAudio();
        // The services go in before the player joins the scene, so they are there when it is first
        // set up.
        t.Runtime.SetService<IAudioOutput>(audio);
        if (withBank)
            t.Runtime.SetService(new SoundBank().Register(Coin).Register(Shot));
        var player = new FeedbackPlayer().Add(effect);
        t.Add("Fx", player);
        t.Host.Frame();
        return (t, player, audio);
    }

    /// <summary>
    /// 0.5 × 1.5 gives 0.75, while 0.8 × 3 = 2.4 is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.5f, 1.5f, 0.75f)]
    [InlineData(0.8f, 3f, 1f)] // capped
    public void A_sound_reaches_the_audio_output_with_volume_times_intensity(float volume, float intensity, float expected)
    {
        var clip = Coin;
        var (_, player, audio) = Setup(new SoundEffect { Clip = clip, Volume = volume }, withBank: false);
        player.Play(default, intensity);
        Assert.Equal(1, audio.PlayCount);
        Assert.Same(clip, audio.LastClip);
        Assert.Equal(expected, audio.LastVolume, 4);
    }

    [Fact]
    public void Each_play_varies_the_pitch_within_its_range()
    {
        var (_, player, audio) = Setup(new SoundEffect { Sound = "Shot", Pitch = 1.2f, PitchVariation = 0.1f });
        var pitches = new HashSet<float>();
        for (int i = 0; i < 40; i++)
        {
            player.Play();
            // A variation of 0.1 around 1.2 allows 1.08 to 1.32; the 1e-4 absorbs float rounding.
            Assert.InRange(audio.LastPitch, 1.2f * 0.9f - 1e-4f, 1.2f * 1.1f + 1e-4f);
            pitches.Add(audio.LastPitch);
        }
        Assert.True(pitches.Count > 30, "repeats should not all sound the same");
        Assert.Same(Shot, audio.LastClip);
    }

    [Fact]
    public void With_the_master_volume_at_zero_nothing_is_sent_to_the_output()
    {
        var (_, player, audio) = Setup(new SoundEffect { Sound = "Coin" });
        audio.MasterVolume = 0f;
        player.Play();
        Assert.Equal(0, audio.PlayCount);
        // The count then goes to 1, not 2, so the muted play was dropped and not saved up.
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
        // Single fails on two matches as well as on none, so the second play must stay quiet.
        Assert.Single(t.Runtime.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("'Kaboom'"));
    }

    [Fact]
    public void A_named_sound_on_a_runtime_without_a_sound_bank_is_reported_and_plays_nothing()
    {
        var (t, player, audio) = Setup(new SoundEffect { Sound = "Coin" }, withBank: false);
        player.Play();
        Assert.Equal(0, audio.PlayCount);
        Assert.Single(t.Runtime.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("'Coin'") && e.Message.Contains("no sound bank"));
    }

    [Fact]
    public void A_sound_bank_registered_later_is_used_once_the_player_is_initialised_again()
    {
        // It shares the name "Coin" with the clip in the first bank, so the reference check tells
        // which bank the name was looked up in.
        var own = Synth.Render("Coin", new Tone(Waveform.Sine, 300f, 0.1f));
        var (t, player, audio) = Setup(new SoundEffect { Sound = "Coin" });
        t.Runtime.SetService(new SoundBank().Register(own));
        player.Initialize();
        player.Play();
        Assert.Same(own, audio.LastClip);
    }

    [Fact]
    public void Without_an_audio_output_a_sound_is_silently_skipped()
    {
        // Built by hand because Setup would register an audio output.
        var t = new TestScene();
        t.Runtime.SetService(new SoundBank().Register(Coin));
        var player = new FeedbackPlayer().Add(new SoundEffect { Sound = "Coin" });
        t.Add("Fx", player);
        player.Play();
        Assert.DoesNotContain(t.Runtime.Log.Captured, e => e.Level != LogLevel.Info);
    }
}
