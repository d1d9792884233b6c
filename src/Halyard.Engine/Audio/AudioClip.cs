namespace Halyard.Engine;

/// <summary>A short sound as mono float samples (−1 to 1) at a sample rate; made in code (see <see cref="Synth"/>).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Length => SampleRate > 0 ? (float)Samples.Length / SampleRate : 0f;

    public override string ToString() => $"AudioClip({Name}, {Length:0.000} s)";
}
