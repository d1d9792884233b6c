/*
 * Turns a list of tones into one buffer of samples. Render first finds the latest tone end to size
 * the buffer, then Mix adds the tones into it one after another, and Finish fades the ends and
 * lowers the peak in place. Usable gates both loops, so a tone that did not count towards the
 * length is not mixed either. Phase, filter and noise state live in locals, so calls do not affect
 * one another.
 */
namespace Halyard.Engine;

/// <summary>
/// A small synthesizer that renders <see cref="Tone"/>s into an <see cref="AudioClip"/>: square, saw,
/// triangle, sine and noise oscillators with pitch sweeps, envelopes, vibrato and a low-pass filter.
/// The same tones always give the same samples (the noise is seeded from the clip's name).
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>Peak level of a rendered clip; louder mixes are scaled down to it.</summary>
    public const float Headroom = 0.95f;

    private const float EdgeFade = 0.003f;

    /// <summary>
    /// The cast selects the list overload; without it this method would call itself.
    /// </summary>
    public static AudioClip Render(string name, params Tone[] tones) => Render(name, (IReadOnlyList<Tone>)tones);

    public static AudioClip Render(string name, IReadOnlyList<Tone> tones)
    {
        float length = 0f;
        foreach (var t in tones)
            if (Usable(t))
                length = MathF.Max(length, MathF.Max(0f, t.Start) + t.Duration);
        var samples = new float[(int)MathF.Ceiling(length * SampleRate)];
        uint seed = StableHash(name);
        // The index shifts the seed, so two noise tones in one clip do not repeat the same
        // sequence.
        for (int i = 0; i < tones.Count; i++)
            if (Usable(tones[i]))
                Mix(tones[i], samples, seed + (uint)i * 0x9E3779B9u);
        Finish(samples);
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>
    /// Refuses only what Mix has no substitute for; a bad attack, decay, duty, filter or vibrato
    /// value is clamped or defaulted there.
    /// </summary>
    private static bool Usable(Tone? t) =>
        t != null && t.Duration > 0f && float.IsFinite(t.Duration) && float.IsFinite(t.Start) && float.IsFinite(t.Frequency) && t.Frequency > 0f
        && float.IsFinite(t.Volume);

    private static void Mix(Tone t, float[] into, uint seed)
    {
        int first = (int)(MathF.Max(0f, t.Start) * SampleRate);
        int count = Math.Min((int)(t.Duration * SampleRate), into.Length - first);
        float f0 = t.Frequency;
        float f1 = t.EndFrequency is float e && e > 0f && float.IsFinite(e) ? e : f0;
        float ratio = f1 / f0;
        float attack = Math.Clamp(float.IsFinite(t.Attack) ? t.Attack : 0f, 0f, t.Duration);
        float decay = Math.Clamp(float.IsFinite(t.Decay) ? t.Decay : 1f, 0.1f, 12f);
        float duty = Math.Clamp(float.IsFinite(t.Duty) ? t.Duty : 0.5f, 0.02f, 0.98f);
        // Share of the distance to the input that the filter moves per sample: 5000 Hz gives about
        // 0.51, and 1 passes the input unchanged.
        float lpAlpha = t.LowPass > 0f && float.IsFinite(t.LowPass) ? 1f - MathF.Exp(-MathF.Tau * t.LowPass / SampleRate) : 1f;
        float vibRate = float.IsFinite(t.VibratoRate) ? MathF.Max(0f, t.VibratoRate) : 0f;
        float vibDepth = float.IsFinite(t.VibratoDepth) ? Math.Clamp(t.VibratoDepth, 0f, 0.5f) : 0f;
        float volume = Math.Clamp(t.Volume, 0f, 1f);
        // The xor-shift in NextNoise would never leave zero, so the state is made odd.
        uint rng = seed | 1u;
        double phase = 0;
        float held = 0f, filtered = 0f;
        for (int i = 0; i < count; i++)
        {
            float time = (float)i / SampleRate;
            float u = time / t.Duration;
            // Equal times give equal pitch ratios: a sweep from 1250 to 480 Hz passes about 775 Hz
            // halfway, not 865.
            float freq = f0 * MathF.Pow(ratio, u);
            if (vibRate > 0f)
                freq *= 1f + vibDepth * MathF.Sin(MathF.Tau * vibRate * time);
            // Summing the steps keeps the wave continuous while the pitch changes; phase computed
            // from time and the current pitch would jump.
            phase += freq / SampleRate;
            bool wrapped = phase >= 1.0;
            if (wrapped)
                phase -= Math.Floor(phase);
            float p = (float)phase;
            // Noise draws a new value only on the first sample and when the phase wraps, at 7000
            // Hz about every 6.3 samples, and holds it in between.
            float x = t.Wave switch
            {
                Waveform.Sine => MathF.Sin(MathF.Tau * p),
                Waveform.Square => p < duty ? 1f : -1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Saw => 2f * p - 1f,
                _ => wrapped || i == 0 ? held = NextNoise(ref rng) : held,
            };
            filtered += lpAlpha * (x - filtered);
            into[first + i] += filtered * volume * Envelope(time, t.Duration, attack, decay);
        }
    }

    private static float Envelope(float time, float duration, float attack, float decay)
    {
        if (time < attack)
            return time / attack;
        // With decay 2, the level halfway through the fade is 0.5 squared, or 0.25.
        float u = (time - attack) / MathF.Max(duration - attack, 1e-6f);
        return MathF.Pow(MathF.Max(0f, 1f - u), decay);
    }

    /// <summary>Short fades at both ends (no clicks) and a peak no higher than the headroom.</summary>
    private static void Finish(float[] s)
    {
        // 0.003 s is 132 samples; the cap at half the length keeps the two fades from overlapping
        // in short clips, and an empty clip skips the loop.
        int fade = Math.Min((int)(EdgeFade * SampleRate), s.Length / 2);
        for (int i = 0; i < fade; i++)
        {
            float k = (float)i / fade;
            s[i] *= k;
            s[s.Length - 1 - i] *= k;
        }
        float peak = 0f;
        foreach (var v in s)
            peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > Headroom)
        {
            float k = Headroom / peak;
            for (int i = 0; i < s.Length; i++)
                s[i] *= k;
        }
    }

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        // The low 24 bits divided by 2^23 give 0 to just under 2, so the result is at least -1 and
        // below 1.
        return (state & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    // string.GetHashCode differs between runs; FNV-1a does not.
    private static uint StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s)
            h = (h ^ c) * 16777619;
        return h;
    }
}
