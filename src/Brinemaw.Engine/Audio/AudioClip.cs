namespace Brinemaw.Engine;

/// <summary>PCM sound held in memory as interleaved floats in -1..1.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Interleaved samples, <see cref="channels"/> per frame.</summary>
    public float[] data { get; }
    public int samples => data.Length / channels;
    public float length => (float)samples / frequency;

    public AudioClip(string name, float[] data, int channels = 1, int frequency = AudioSettings.OutputRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "clips are mono or stereo");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (data.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(data));
        this.name = name; this.data = data; this.channels = channels; this.frequency = frequency;
    }

    public static AudioClip Create(string name, float[] data, int channels = 1, int frequency = AudioSettings.OutputRate) =>
        new(name, data, channels, frequency);

    public override string ToString() => $"AudioClip({name}, {length:F2}s)";
}

public static class AudioSettings
{
    /// <summary>The software mixer's output rate in frames a second.</summary>
    public const int OutputRate = 44100;
}
