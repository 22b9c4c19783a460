using Brinemaw.Engine;
using static Brinemaw.Engine.Synth;

namespace Brinemaw.Content;

/// <summary>
/// The game's music and menu sounds, synthesised once per process. Each theme is a whole number of bars and
/// notes that ring past the end wrap to the start, so a looping source plays it without a seam or a click.
/// </summary>
public static class GameMusic
{
    public const string TitleName = "Title", MatchName = "MultiPlay";

    const float TitleBpm = 80, MatchBpm = 118;
    const int TitleBars = 8, MatchBars = 8;

    // the themes are long: their samples are made when first mixed for a device (or warmed), never in a world that plays nothing
    static readonly Lazy<AudioClip> _title = new(() => ToClip("TitleTheme", ScoreFrames(TitleBpm, TitleBars * 4), () => Normalize(TitleTheme(), 0.62f)), LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<AudioClip> _match = new(() => ToClip("MatchTheme", ScoreFrames(MatchBpm, MatchBars * 4), () => Normalize(MatchTheme(), 0.55f)), LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<AudioClip> _hover = new(() => ToClip("UiHover", Normalize(Tone(Waveform.Sine, 1320, 1560, 0.03f, new Envelope(0.002f, 0.03f, 0.1f, 0.04f), 0.5f), 0.35f)));
    static readonly Lazy<AudioClip> _click = new(() => ToClip("UiClick", Click()));
    static readonly Lazy<AudioClip> _close = new(() => ToClip("UiClose", Close()));
    static readonly Lazy<AudioClip> _reward = new(() => ToClip("UiReward", Reward()));

    /// <summary>The calm title theme: a slow tide of pads under a plucked arpeggio and a bell melody (80 bpm, 8 bars).</summary>
    public static AudioClip Title => _title.Value;
    /// <summary>The match theme: a driving bass, off-beat chords, a lead and a beat of filtered noise (118 bpm, 8 bars).</summary>
    public static AudioClip Match => _match.Value;
    /// <summary>Button sounds by index: 0 the pointer entering, 1 a press, 2 closing a window, 3 a reward.</summary>
    public static AudioClip[] ButtonSounds => [_hover.Value, _click.Value, _close.Value, _reward.Value];

    /// <summary>Synthesises the themes now (the window's start-up does it on a worker so the title does not wait).</summary>
    public static void Warm() { _ = Title.data; _ = Match.data; _ = ButtonSounds; }

    // chord roots (MIDI) of a gentle i-VI-III-VII turn in A minor, two bars each... written per bar
    static readonly int[][] TitleChords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62], [57, 60, 64], [53, 57, 60], [50, 53, 57], [52, 56, 59]];

    static float[] TitleTheme()
    {
        const float bpm = TitleBpm; const int bars = TitleBars;
        var notes = new List<Note>();
        var pad = new Envelope(0.6f, 0.4f, 0.7f, 1.2f);
        var pluck = new Envelope(0.004f, 0.25f, 0.15f, 0.35f);
        var bell = new Envelope(0.003f, 0.5f, 0.2f, 0.9f);
        for (int bar = 0; bar < bars; bar++)
        {
            var c = TitleChords[bar];
            float b0 = bar * 4;
            foreach (int p in c) notes.Add(new Note(b0, 4, p, Waveform.Triangle, pad, 0.07f));
            notes.Add(new Note(b0, 4, c[0] - 12, Waveform.Sine, pad, 0.16f));
            int[] arp = [c[0] + 12, c[1] + 12, c[2] + 12, c[1] + 12];
            for (int k = 0; k < 8; k++) notes.Add(new Note(b0 + k * 0.5f, 0.45f, arp[k % 4], Waveform.Triangle, pluck, 0.07f));
        }
        // a bell melody over bars 1-8 (beat, length, pitch)
        (float, float, int)[] melody =
        [
            (0, 1.5f, 76), (1.5f, 0.5f, 74), (2, 2, 72), (4, 1.5f, 72), (5.5f, 0.5f, 74), (6, 2, 69),
            (8, 1, 67), (9, 1, 69), (10, 2, 71), (12, 3, 74), (15, 1, 71),
            (16, 1.5f, 76), (17.5f, 0.5f, 79), (18, 2, 81), (20, 1.5f, 77), (21.5f, 0.5f, 76), (22, 2, 74),
            (24, 1, 72), (25, 1, 71), (26, 2, 69), (28, 4, 68),
        ];
        foreach (var (beat, len, pitch) in melody) notes.Add(new Note(beat, len, pitch, Waveform.Sine, bell, 0.11f));
        var mix = Render(notes, bpm, bars * 4);
        LoopLowPass(mix, 5200);
        return WrapEcho(mix, 60f / bpm * 0.75f, 0.32f);
    }

    static readonly int[] MatchRoots = [45, 45, 41, 43, 45, 45, 48, 43];

    static float[] MatchTheme()
    {
        const float bpm = MatchBpm; const int bars = MatchBars;
        var notes = new List<Note>();
        var bass = new Envelope(0.004f, 0.12f, 0.55f, 0.08f);
        var stab = new Envelope(0.003f, 0.09f, 0.2f, 0.1f);
        var lead = new Envelope(0.01f, 0.2f, 0.5f, 0.25f);
        for (int bar = 0; bar < bars; bar++)
        {
            int r = MatchRoots[bar];
            float b0 = bar * 4;
            // eighth-note bass with an octave jump
            for (int k = 0; k < 8; k++) notes.Add(new Note(b0 + k * 0.5f, 0.4f, r - 12 + (k % 4 == 3 ? 12 : 0), Waveform.Saw, bass, 0.09f));
            // off-beat minor chord stabs
            bool major = r == 41 || r == 48 || r == 43;
            int[] chord = [r + 12, r + (major ? 16 : 15), r + 19];
            for (int k = 0; k < 4; k++) foreach (int p in chord) notes.Add(new Note(b0 + k + 0.5f, 0.25f, p, Waveform.Square, stab, 0.022f));
        }
        (float, float, int)[] hook =
        [
            (0, 0.5f, 69), (0.5f, 0.5f, 72), (1, 1, 76), (2.5f, 0.5f, 74), (3, 1, 72),
            (4, 0.5f, 69), (4.5f, 0.5f, 72), (5, 1, 76), (6, 0.5f, 79), (6.5f, 1.5f, 77),
            (8, 1, 77), (9, 0.5f, 76), (9.5f, 0.5f, 74), (10, 2, 72), (12, 1, 74), (13, 1, 71), (14, 2, 67),
        ];
        foreach (var (beat, len, pitch) in hook)
        {
            notes.Add(new Note(beat + 16, len, pitch, Waveform.Triangle, lead, 0.1f));
            if (beat < 8) notes.Add(new Note(beat + 0, len, pitch - 12, Waveform.Triangle, lead, 0.05f));
        }
        var music = Render(notes, bpm, bars * 4);
        LoopLowPass(music, 4200);
        // the beat: a thump on every beat, a hat on the off-beats, a snare on 2 and 4 — laid with wrap-round
        float spb = 60f / bpm;
        var kick = Tone(Waveform.Sine, 120, 45, 0.12f, new Envelope(0.001f, 0.1f, 0.1f, 0.06f), 0.5f);
        var hat = HighPass(Noise(0.03f, Envelope.Hit, 0.12f, seed: 5), 6000);
        var snare = Mix(HighPass(Noise(0.09f, new Envelope(0.001f, 0.08f, 0.1f, 0.06f), 0.22f, seed: 9), 1200),
            Tone(Waveform.Triangle, 220, 160, 0.05f, Envelope.Hit, 0.18f));
        for (int beat = 0; beat < bars * 4; beat++)
        {
            AddWrapped(music, kick, beat * spb);
            AddWrapped(music, hat, (beat + 0.5f) * spb);
            if (beat % 2 == 1) AddWrapped(music, snare, beat * spb);
        }
        return music;
    }

    /// <summary>A one-pole low-pass run round the loop: it starts from where its end leaves off, so the seam does not jump.</summary>
    static void LoopLowPass(float[] s, float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / AudioSettings.OutputRate);
        float y = 0;
        foreach (var v in s) y += a * (v - y);
        for (int i = 0; i < s.Length; i++) { y += a * (s[i] - y); s[i] = y; }
    }

    static void AddWrapped(float[] dst, float[] src, float at)
    {
        int off = (int)(at * AudioSettings.OutputRate);
        for (int i = 0; i < src.Length; i++) dst[(off + i) % dst.Length] += src[i];
    }

    /// <summary>An echo whose tail runs round from the end to the start, so the loop stays seamless.</summary>
    static float[] WrapEcho(float[] s, float delay, float feedback)
    {
        int d = Math.Max(1, (int)(delay * AudioSettings.OutputRate));
        var o = (float[])s.Clone();
        // two passes round the ring settle the echo of the end into the start
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < o.Length; i++)
                o[i] = s[i] + o[((i - d) % o.Length + o.Length) % o.Length] * feedback;
        return o;
    }

    static float[] Click()
    {
        var tick = Tone(Waveform.Triangle, 880, 660, 0.04f, new Envelope(0.001f, 0.04f, 0.1f, 0.04f), 0.6f);
        var bubble = Tone(Waveform.Sine, 500, 1100, 0.06f, new Envelope(0.002f, 0.05f, 0.2f, 0.05f), 0.45f);
        return Normalize(Mix(tick, bubble), 0.5f);
    }

    static float[] Close()
    {
        var down = Tone(Waveform.Sine, 900, 380, 0.09f, new Envelope(0.002f, 0.08f, 0.2f, 0.06f), 0.6f);
        return Normalize(down, 0.45f);
    }

    static float[] Reward()
    {
        var o = new float[(int)(0.9f * AudioSettings.OutputRate)];
        int[] arp = [72, 76, 79, 84];
        for (int i = 0; i < arp.Length; i++)
            MixInto(o, Tone(Waveform.Triangle, MidiToHz(arp[i]), 0.12f, new Envelope(0.003f, 0.15f, 0.3f, 0.3f), 0.4f), i * 0.08f);
        MixInto(o, Tone(Waveform.Sine, MidiToHz(96), 0.2f, new Envelope(0.002f, 0.3f, 0.2f, 0.3f), 0.25f), 0.32f);
        return Normalize(o, 0.55f);
    }
}
