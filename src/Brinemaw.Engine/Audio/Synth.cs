namespace Brinemaw.Engine;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>Attack, decay, sustain level and release in seconds (sustain is a level 0..1).</summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    public static readonly Envelope Pluck = new(0.005f, 0.15f, 0.3f, 0.2f);
    public static readonly Envelope Pad = new(0.4f, 0.3f, 0.8f, 0.8f);
    public static readonly Envelope Hit = new(0.002f, 0.05f, 0.0f, 0.05f);

    /// <summary>Gain at time t of a note held for <paramref name="held"/> seconds.</summary>
    public float Gain(float t, float held)
    {
        if (t < 0) return 0;
        float level;
        if (t < attack) level = attack > 0 ? t / attack : 1;
        else if (t < attack + decay) level = 1 - (1 - sustain) * (decay > 0 ? (t - attack) / decay : 1);
        else level = sustain;
        if (t <= held) return level;
        float heldLevel = Gain(held, held);
        float r = t - held;
        return r >= release || release <= 0 ? 0 : heldLevel * (1 - r / release);
    }
}

/// <summary>
/// A small synthesiser for effects and music: tones with pitch sweeps, noise, envelopes, filters.
/// Output is mono float PCM at <see cref="AudioSettings.OutputRate"/>, deterministic for a given seed.
/// </summary>
public static class Synth
{
    const int Rate = AudioSettings.OutputRate;

    public static float Sample(Waveform w, double phase, Random? rng = null)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Waveform.Sine => (float)Math.Sin(2 * Math.PI * p),
            Waveform.Square => p < 0.5 ? 1f : -1f,
            Waveform.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            Waveform.Saw => (float)(2 * p - 1),
            _ => (float)((rng ?? Random.Shared).NextDouble() * 2 - 1),
        };
    }

    /// <summary>A tone that glides exponentially from f0 to f1 Hz, held for <paramref name="duration"/> then released.</summary>
    public static float[] Tone(Waveform wave, float f0, float f1, float duration, Envelope env, float volume = 0.5f, int seed = 1)
    {
        var rng = new Random(seed);
        int n = (int)((duration + env.release) * Rate);
        var o = new float[Math.Max(n, 1)];
        double phase = 0;
        float total = duration + env.release;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float k = total > 0 ? Math.Min(t / total, 1) : 0;
            double f = f0 * Math.Pow(f1 / Math.Max(f0, 1e-3), k);
            phase += f / Rate;
            o[i] = Sample(wave, phase, rng) * env.Gain(t, duration) * volume;
        }
        return o;
    }

    public static float[] Tone(Waveform wave, float freq, float duration, Envelope env, float volume = 0.5f) =>
        Tone(wave, freq, freq, duration, env, volume);

    /// <summary>White noise shaped by an envelope.</summary>
    public static float[] Noise(float duration, Envelope env, float volume = 0.5f, int seed = 1)
    {
        var rng = new Random(seed);
        int n = (int)((duration + env.release) * Rate);
        var o = new float[Math.Max(n, 1)];
        for (int i = 0; i < n; i++) o[i] = (float)(rng.NextDouble() * 2 - 1) * env.Gain((float)i / Rate, duration) * volume;
        return o;
    }

    /// <summary>One-pole low-pass filter in place; cut-off in Hz.</summary>
    public static float[] LowPass(float[] s, float cutoff)
    {
        float a = OnePole(cutoff);
        float y = 0;
        for (int i = 0; i < s.Length; i++) { y += a * (s[i] - y); s[i] = y; }
        return s;
    }

    /// <summary>One-pole high-pass filter in place; cut-off in Hz.</summary>
    public static float[] HighPass(float[] s, float cutoff)
    {
        float a = OnePole(cutoff);
        float low = 0;
        for (int i = 0; i < s.Length; i++) { low += a * (s[i] - low); s[i] -= low; }
        return s;
    }

    static float OnePole(float cutoff) => 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoff, 1f, Rate / 2f) / Rate);

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> starting at a time in seconds, growing nothing.</summary>
    public static void MixInto(float[] dst, float[] src, float at, float gain = 1f)
    {
        int off = (int)(at * Rate);
        for (int i = 0; i < src.Length && off + i < dst.Length; i++)
            if (off + i >= 0) dst[off + i] += src[i] * gain;
    }

    /// <summary>Sums buffers into one as long as the longest.</summary>
    public static float[] Mix(params float[][] parts)
    {
        var o = new float[parts.Length == 0 ? 0 : parts.Max(p => p.Length)];
        foreach (var p in parts) for (int i = 0; i < p.Length; i++) o[i] += p[i];
        return o;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] s, float peak = 0.9f)
    {
        float m = 0;
        foreach (var v in s) m = Math.Max(m, Math.Abs(v));
        if (m > 0) for (int i = 0; i < s.Length; i++) s[i] *= peak / m;
        return s;
    }

    /// <summary>Feedback echo in place: a delay in seconds and a feedback gain below 1.</summary>
    public static float[] Echo(float[] s, float delay, float feedback)
    {
        int d = Math.Max(1, (int)(delay * Rate));
        feedback = Math.Clamp(feedback, 0, 0.95f);
        for (int i = d; i < s.Length; i++) s[i] += s[i - d] * feedback;
        return s;
    }

    public static float MidiToHz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>One note of a score: start and length in beats, MIDI pitch, instrument wave and gain.</summary>
    public readonly record struct Note(float beat, float beats, int pitch, Waveform wave, Envelope env, float gain = 0.3f);

    /// <summary>Renders a score at a tempo; the buffer is <paramref name="lengthBeats"/> long so a loop stays seamless.</summary>
    public static float[] Render(IEnumerable<Note> notes, float bpm, float lengthBeats)
    {
        float spb = 60f / bpm;
        var o = new float[ScoreFrames(bpm, lengthBeats)];
        foreach (var n in notes)
        {
            var tone = Tone(n.wave, MidiToHz(n.pitch), n.beats * spb, n.env, n.gain);
            int off = (int)(n.beat * spb * Rate);
            // notes that ring past the end wrap to the start, so the loop point is inaudible
            for (int i = 0; i < tone.Length; i++) o[(off + i) % o.Length] += tone[i];
        }
        return o;
    }

    /// <summary>How many frames <see cref="Render"/> makes for a score of this tempo and length.</summary>
    public static int ScoreFrames(float bpm, float lengthBeats)
    {
        float spb = 60f / bpm;
        return (int)(lengthBeats * spb * Rate);
    }

    public static AudioClip ToClip(string name, float[] mono) => new(name, mono);

    /// <summary>A mono clip of <paramref name="frames"/> frames synthesised when it is first mixed.</summary>
    public static AudioClip ToClip(string name, int frames, Func<float[]> mono) => new(name, frames, mono);
}
