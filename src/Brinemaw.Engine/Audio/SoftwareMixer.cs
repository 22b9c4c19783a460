namespace Brinemaw.Engine;

/// <summary>One playing clip: where it is, how fast and how loud, and the group it feeds.</summary>
public sealed class AudioVoice
{
    public AudioClip clip { get; private set; }
    public float volume;
    public float pitch;
    public bool loop;
    public bool paused;
    public AudioMixerGroup? group;
    /// <summary>Read position in clip frames.</summary>
    public double position;
    public bool finished { get; internal set; }
    /// <summary>A one-shot's voice goes back to the mixer when it ends; each reuse is a new generation.</summary>
    internal bool pooled;
    internal int generation;

    internal AudioVoice(AudioClip clip, float volume, float pitch, bool loop, AudioMixerGroup? group) => Set(clip, volume, pitch, loop, group);

    internal void Set(AudioClip clip, float volume, float pitch, bool loop, AudioMixerGroup? group)
    {
        this.clip = clip; this.volume = volume; this.pitch = pitch; this.loop = loop; this.group = group;
        paused = false; position = 0; finished = false;
    }

    public float time => (float)(position / clip.frequency);
    public void Stop() => finished = true;
}

/// <summary>
/// Mixes every playing voice to interleaved stereo at <see cref="AudioSettings.OutputRate"/>: voices are
/// resampled by pitch, summed into their group, groups are low-passed and scaled and summed into their
/// parent, masters into the output. It runs on the main loop; the backend asks for blocks as it needs them.
/// </summary>
public sealed class SoftwareMixer
{
    readonly List<AudioVoice> _voices = new();
    readonly Dictionary<AudioMixerGroup, float[]> _bus = new();
    readonly List<AudioMixerGroup> _order = new();
    float[] _direct = Array.Empty<float>();

    /// <summary>The listener's overall gain, 0..1.</summary>
    public float masterVolume = 1f;
    public bool paused;

    public IReadOnlyList<AudioVoice> voices => _voices;

    public AudioVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false, AudioMixerGroup? group = null)
    {
        var v = new AudioVoice(clip, volume, pitch, loop, group);
        _voices.Add(v);
        return v;
    }

    // one-shots (a bump, a bite, a coin) come many a second in a match: their voices are reused
    readonly Stack<AudioVoice> _spare = new();

    /// <summary>
    /// Plays a clip once on a voice the mixer takes back when it ends; the caller may stop it only while its
    /// <see cref="AudioVoice.generation"/> is the one it was handed.
    /// </summary>
    internal AudioVoice PlayShot(AudioClip clip, float volume, float pitch, AudioMixerGroup? group)
    {
        var v = _spare.Count > 0 ? _spare.Pop() : new AudioVoice(clip, volume, pitch, false, group) { pooled = true };
        v.Set(clip, volume, pitch, false, group);
        _voices.Add(v);
        return v;
    }

    void RemoveFinished()
    {
        int write = 0;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.finished) { _voices[write++] = v; continue; }
            if (!v.pooled) continue;
            v.generation++;
            v.group = null;
            _spare.Push(v);
        }
        _voices.RemoveRange(write, _voices.Count - write);
    }

    /// <summary>Advances every voice by a number of output frames without producing sound (the null output).</summary>
    public void Advance(int frames)
    {
        if (paused) return;
        foreach (var v in _voices)
        {
            if (v.finished || v.paused) continue;
            v.position += frames * Step(v);
            Wrap(v);
        }
        RemoveFinished();
    }

    static double Step(AudioVoice v) => Math.Max(0, v.pitch) * v.clip.frequency / (double)AudioSettings.OutputRate;

    static void Wrap(AudioVoice v)
    {
        int n = v.clip.samples;
        if (v.position < n) return;
        if (v.loop && n > 0) v.position %= n;
        else v.finished = true;
    }

    /// <summary>Fills <paramref name="output"/> (interleaved stereo) with the next block.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        if (paused || frames == 0) return;
        int len = frames * 2;
        if (_direct.Length < len) _direct = new float[len];
        Array.Clear(_direct, 0, len);
        foreach (var b in _bus.Values) Array.Clear(b, 0, Math.Min(b.Length, len));

        foreach (var v in _voices)
        {
            if (v.finished || v.paused) continue;
            var dst = v.group == null ? _direct : Bus(v.group, len);
            MixVoice(v, dst, frames);
        }
        RemoveFinished();

        // deepest groups first so every child has been summed before its parent is processed
        _order.Clear();
        _order.AddRange(_bus.Keys);
        _order.Sort((x, y) => AudioMixer.Depth(y).CompareTo(AudioMixer.Depth(x)));
        foreach (var g in _order)
        {
            var buf = _bus[g];
            g.filterL.SetCutoff(g.lowPassCutoff, AudioSettings.OutputRate);
            g.filterR.SetCutoff(g.lowPassCutoff, AudioSettings.OutputRate);
            float gain = g.gain;
            for (int i = 0; i < len; i += 2)
            {
                buf[i] = g.filterL.Process(buf[i]) * gain;
                buf[i + 1] = g.filterR.Process(buf[i + 1]) * gain;
            }
            var dst = g.parent == null ? _direct : Bus(g.parent, len);
            for (int i = 0; i < len; i++) dst[i] += buf[i];
        }
        for (int i = 0; i < len; i++) output[i] = Math.Clamp(_direct[i] * masterVolume, -1f, 1f);
    }

    float[] Bus(AudioMixerGroup g, int len)
    {
        if (!_bus.TryGetValue(g, out var b) || b.Length < len)
        {
            b = new float[len];
            _bus[g] = b;
            // a group's parents need buses too, even when no voice feeds them directly
            if (g.parent != null) Bus(g.parent, len);
        }
        return b;
    }

    static void MixVoice(AudioVoice v, float[] dst, int frames)
    {
        var c = v.clip;
        int n = c.samples;
        if (n == 0) { v.finished = true; return; }
        double step = Step(v);
        float gain = v.volume;
        var d = c.data;
        for (int f = 0; f < frames; f++)
        {
            if (v.position >= n)
            {
                if (!v.loop) { v.finished = true; return; }
                v.position %= n;
            }
            int i0 = (int)v.position;
            float t = (float)(v.position - i0);
            int i1 = i0 + 1 < n ? i0 + 1 : (v.loop ? 0 : i0);
            float l, r;
            if (c.channels == 1)
            {
                l = r = d[i0] + (d[i1] - d[i0]) * t;
            }
            else
            {
                l = d[2 * i0] + (d[2 * i1] - d[2 * i0]) * t;
                r = d[2 * i0 + 1] + (d[2 * i1 + 1] - d[2 * i0 + 1]) * t;
            }
            dst[2 * f] += l * gain;
            dst[2 * f + 1] += r * gain;
            v.position += step;
        }
        Wrap(v);
    }

    public void StopAll()
    {
        foreach (var v in _voices) v.finished = true;
        _voices.Clear();
    }
}

/// <summary>Where mixed sound goes. The window host streams it to the device; headless it is dropped.</summary>
public interface IAudioOutput
{
    /// <summary>Called once a frame on the main loop with the frame's unscaled time.</summary>
    void Pump(SoftwareMixer mixer, float unscaledDeltaTime);
}

/// <summary>No device: voices still advance in time so playback ends as it would, nothing is heard.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    double _carry;
    public void Pump(SoftwareMixer mixer, float unscaledDeltaTime)
    {
        _carry += Math.Max(0, unscaledDeltaTime) * AudioSettings.OutputRate;
        int frames = (int)_carry;
        _carry -= frames;
        if (frames > 0) mixer.Advance(frames);
    }
}
