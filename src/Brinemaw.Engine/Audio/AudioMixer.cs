namespace Brinemaw.Engine;

public enum AudioMixerParameter { Volume, LowPassCutoff }

/// <summary>A bus of the mixer: a volume in decibels and a low-pass cut-off in hertz, feeding its parent.</summary>
public sealed class AudioMixerGroup
{
    public const float MinDecibels = -80f, MaxDecibels = 20f;
    public const float MinCutoff = 10f, MaxCutoff = 22000f;

    public string name { get; }
    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }
    float _volume;
    float _cutoff = MaxCutoff;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer; this.name = name; this.parent = parent;
    }

    /// <summary>Volume in dB, clamped to -80..20; -80 dB is silence.</summary>
    public float volumeDecibels { get => _volume; set => _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, MinDecibels, MaxDecibels); }
    /// <summary>Low-pass cut-off in Hz, clamped to 10..22000; 22000 lets everything through.</summary>
    public float lowPassCutoff { get => _cutoff; set => _cutoff = Math.Clamp(float.IsNaN(value) ? MaxCutoff : value, MinCutoff, MaxCutoff); }

    /// <summary>The linear gain of this group alone.</summary>
    public float gain => DecibelsToGain(_volume);

    public static float DecibelsToGain(float db) => db <= MinDecibels ? 0f : MathF.Pow(10f, db / 20f);
    public static float GainToDecibels(float gain) => gain <= 0.0001f ? MinDecibels : Math.Clamp(20f * MathF.Log10(gain), MinDecibels, MaxDecibels);

    // filter state per channel, kept here so the cut-off glides without clicks
    internal BiquadLowPass filterL, filterR;

    public override string ToString() => name;
}

/// <summary>
/// A tree of groups under "Master" with named exposed parameters; set-up is content, the sources pick a group.
/// </summary>
public sealed class AudioMixer
{
    public string name { get; }
    public AudioMixerGroup master { get; }
    readonly List<AudioMixerGroup> _groups = new();
    readonly Dictionary<string, (AudioMixerGroup group, AudioMixerParameter kind)> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        this.name = name;
        master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(master);
    }

    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        if (parent != null && parent.audioMixer != this) throw new ArgumentException("parent belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(this, groupName, parent ?? master);
        _groups.Add(g);
        return g;
    }

    /// <summary>Groups whose name matches, like a path search: "SFX" or "Master/SFX".</summary>
    public AudioMixerGroup[] FindMatchingGroups(string path)
    {
        string last = path.Split('/').Last();
        return _groups.Where(g => g.name == last).ToArray();
    }

    public void ExposeParameter(string parameter, AudioMixerGroup group, AudioMixerParameter kind)
    {
        if (group.audioMixer != this) throw new ArgumentException("group belongs to another mixer", nameof(group));
        _exposed[parameter] = (group, kind);
    }

    public IEnumerable<string> exposedParameters => _exposed.Keys;

    /// <summary>Sets an exposed parameter; false (and nothing changes) when no parameter has that name.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!_exposed.TryGetValue(parameter, out var p)) return false;
        if (p.kind == AudioMixerParameter.Volume) p.group.volumeDecibels = value;
        else p.group.lowPassCutoff = value;
        return true;
    }

    public bool GetFloat(string parameter, out float value)
    {
        value = 0;
        if (!_exposed.TryGetValue(parameter, out var p)) return false;
        value = p.kind == AudioMixerParameter.Volume ? p.group.volumeDecibels : p.group.lowPassCutoff;
        return true;
    }

    /// <summary>Resets an exposed parameter to its neutral value (0 dB, filter open).</summary>
    public bool ClearFloat(string parameter)
    {
        if (!_exposed.TryGetValue(parameter, out var p)) return false;
        if (p.kind == AudioMixerParameter.Volume) p.group.volumeDecibels = 0; else p.group.lowPassCutoff = AudioMixerGroup.MaxCutoff;
        return true;
    }

    /// <summary>Depth of a group below master; the software mixer sums the deepest first.</summary>
    internal static int Depth(AudioMixerGroup g) { int d = 0; for (var p = g.parent; p != null; p = p.parent) d++; return d; }
}

/// <summary>RBJ biquad low-pass at Q = 1/sqrt 2; bypassed near Nyquist.</summary>
internal struct BiquadLowPass
{
    float b0, b1, b2, a1, a2, z1, z2, cutoff;
    bool bypass;

    public void SetCutoff(float hz, int rate)
    {
        if (hz == cutoff && (b0 != 0 || bypass)) return;
        cutoff = hz;
        bypass = hz >= rate * 0.45f;
        if (bypass) return;
        double w = 2 * Math.PI * hz / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * 0.7071067811865476);
        double a0 = 1 + alpha;
        b0 = (float)((1 - cos) / 2 / a0); b1 = (float)((1 - cos) / a0); b2 = b0;
        a1 = (float)(-2 * cos / a0); a2 = (float)((1 - alpha) / a0);
    }

    public float Process(float x)
    {
        if (bypass) return x;
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}
