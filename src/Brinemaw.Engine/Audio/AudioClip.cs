namespace Brinemaw.Engine;

/// <summary>
/// PCM sound held in memory as interleaved floats in -1..1. A clip made with a synthesiser knows its length
/// at once but makes its samples only when they are first mixed for a device: a world that plays nothing
/// (headless, or with no sound device) never pays for them, while its voices still run in time.
/// </summary>
public sealed class AudioClip
{
    public string name { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Frames (samples per channel).</summary>
    public int samples { get; }
    public float length => (float)samples / frequency;

    float[]? _data;
    Func<float[]>? _synthesise;
    readonly object? _gate;

    public AudioClip(string name, float[] data, int channels = 1, int frequency = AudioSettings.OutputRate)
    {
        Check(channels, frequency);
        if (data.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(data));
        this.name = name; _data = data; this.channels = channels; this.frequency = frequency;
        samples = data.Length / channels;
    }

    /// <summary>A clip of <paramref name="frames"/> frames whose samples <paramref name="synthesise"/> makes on first use, once.</summary>
    public AudioClip(string name, int frames, Func<float[]> synthesise, int channels = 1, int frequency = AudioSettings.OutputRate)
    {
        Check(channels, frequency);
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        this.name = name; this.channels = channels; this.frequency = frequency; samples = frames;
        _synthesise = synthesise ?? throw new ArgumentNullException(nameof(synthesise));
        _gate = new object();
    }

    static void Check(int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "clips are mono or stereo");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
    }

    /// <summary>Interleaved samples, <see cref="channels"/> per frame; synthesised here on first use if the clip has a synthesiser.</summary>
    public float[] data => Volatile.Read(ref _data) ?? Synthesise();

    /// <summary>Whether the samples exist yet (false only for a synthesised clip nobody has mixed).</summary>
    public bool isMade => Volatile.Read(ref _data) is not null;

    float[] Synthesise()
    {
        lock (_gate!)
        {
            if (_data is { } done) return done;
            var made = _synthesise!();
            if (made is null || made.Length != samples * channels)
                throw new InvalidOperationException($"the synthesiser of clip \"{name}\" made {made?.Length ?? 0} samples for {samples} frames of {channels} channels");
            Volatile.Write(ref _data, made);
            _synthesise = null;
            return made;
        }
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
