using Brinemaw.Engine;

namespace Brinemaw.Content;

/// <summary>
/// Sounds of the things in the sea, synthesised once per process: a corpse bursting into light, a coin's
/// chime, a powerup's rising sparkle, a bounty flying home, and the shimmer of a fish coming back to life.
/// </summary>
public static class PickupSounds
{
    static readonly Lazy<AudioClip> _burst = new(() => Synth.ToClip("burst", MakeBurst()));
    static readonly Lazy<AudioClip> _coin = new(() => Synth.ToClip("coin", MakeCoin()));
    static readonly Lazy<AudioClip> _powerup = new(() => Synth.ToClip("powerup", MakePowerup()));
    static readonly Lazy<AudioClip> _bounty = new(() => Synth.ToClip("bounty", MakeBounty()));
    static readonly Lazy<AudioClip> _respawn = new(() => Synth.ToClip("respawn", MakeRespawn()));

    public static AudioClip Burst => _burst.Value;
    public static AudioClip Coin => _coin.Value;
    public static AudioClip Powerup => _powerup.Value;
    public static AudioClip Bounty => _bounty.Value;
    public static AudioClip Respawn => _respawn.Value;

    /// <summary>Synthesises every clip now (on a loading worker), so the first pickup of a match does not.</summary>
    public static void Warm() { _ = Burst; _ = Coin; _ = Powerup; _ = Bounty; _ = Respawn; }

    static int Len(float seconds) => (int)(seconds * AudioSettings.OutputRate);

    static float[] MakeBurst()
    {
        // a soft pop, a whoosh of water and bright notes scattering upwards
        var o = new float[Len(0.9f)];
        var pop = Synth.Tone(Waveform.Sine, 240, 90, 0.14f, new Envelope(0.002f, 0.1f, 0.2f, 0.08f), 0.8f);
        var whoosh = Synth.HighPass(Synth.LowPass(Synth.Noise(0.4f, new Envelope(0.01f, 0.2f, 0.3f, 0.2f), 0.5f, seed: 41), 2600), 300);
        Synth.MixInto(o, pop, 0);
        Synth.MixInto(o, whoosh, 0.01f);
        int[] notes = [76, 79, 83, 86, 88];
        for (int i = 0; i < notes.Length; i++)
            Synth.MixInto(o, Synth.Tone(Waveform.Triangle, Synth.MidiToHz(notes[i]), 0.12f, Envelope.Pluck, 0.3f), 0.06f + i * 0.06f);
        return Synth.Normalize(o, 0.75f);
    }

    static float[] MakeCoin()
    {
        // the classic two-note chime: a short B then a held E above it
        var o = new float[Len(0.45f)];
        Synth.MixInto(o, Synth.Tone(Waveform.Square, Synth.MidiToHz(83), 0.07f, new Envelope(0.001f, 0.05f, 0.5f, 0.02f), 0.25f), 0);
        Synth.MixInto(o, Synth.Tone(Waveform.Square, Synth.MidiToHz(88), 0.3f, new Envelope(0.001f, 0.1f, 0.4f, 0.18f), 0.25f), 0.07f);
        Synth.MixInto(o, Synth.Tone(Waveform.Sine, Synth.MidiToHz(100), 0.2f, Envelope.Pluck, 0.12f), 0.08f);
        Synth.LowPass(o, 6000);
        return Synth.Normalize(o, 0.7f);
    }

    static float[] MakePowerup()
    {
        var o = new float[Len(0.7f)];
        var sweep = Synth.Tone(Waveform.Triangle, 300, 1200, 0.45f, new Envelope(0.01f, 0.2f, 0.6f, 0.2f), 0.45f);
        Synth.MixInto(o, sweep, 0);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
            Synth.MixInto(o, Synth.Tone(Waveform.Sine, Synth.MidiToHz(notes[i]), 0.16f, Envelope.Pluck, 0.3f), 0.05f + i * 0.08f);
        return Synth.Normalize(o, 0.7f);
    }

    static float[] MakeBounty()
    {
        var o = new float[Len(0.4f)];
        Synth.MixInto(o, Synth.Tone(Waveform.Sine, 600, 1600, 0.2f, new Envelope(0.005f, 0.1f, 0.4f, 0.1f), 0.5f), 0);
        Synth.MixInto(o, Synth.Tone(Waveform.Triangle, Synth.MidiToHz(91), 0.15f, Envelope.Pluck, 0.25f), 0.15f);
        return Synth.Normalize(o, 0.65f);
    }

    static float[] MakeRespawn()
    {
        // a rising shimmer with a chord settling under it
        var o = new float[Len(1.4f)];
        var shimmer = Synth.HighPass(Synth.Noise(1.0f, new Envelope(0.3f, 0.3f, 0.4f, 0.4f), 0.25f, seed: 51), 3000);
        Synth.MixInto(o, shimmer, 0);
        int[] chord = [60, 64, 67, 72];
        for (int i = 0; i < chord.Length; i++)
            Synth.MixInto(o, Synth.Tone(Waveform.Sine, Synth.MidiToHz(chord[i]), 0.9f, Envelope.Pad, 0.25f), i * 0.08f);
        Synth.MixInto(o, Synth.Tone(Waveform.Sine, 200, 900, 0.5f, new Envelope(0.05f, 0.2f, 0.5f, 0.2f), 0.3f), 0);
        return Synth.Normalize(o, 0.7f);
    }
}
