/*
 * Builds short sound clips in code instead of loading them. Each Make method layers tones and
 * filtered noise into a sample array and normalises the sum, Synth.ToClip wraps that array, and a
 * lazy field keeps the clip. Control enters through a property or through Get, and the first read
 * runs the synthesis on the calling thread. Nothing needs calling beforehand, and the clips do not
 * depend on each other's order, though MakeShatter calls MakeSplash for its water layer.
 */
using Brinemaw.Engine;

namespace Brinemaw.Content;

/// <summary>
/// The fish's sound effects, synthesised once per process: the boost's rushing water, the soft bump, the
/// bite's snap, the bright gulp of eating, the smack of a bite landing, the deep swallow, the splash, and the
/// bowl shattering. Every clip is deterministic.
/// </summary>
public static class FishSounds
{
    /// <summary>
    /// A Lazy built from a factory alone locks by default, so threads that race for the first read
    /// still run it once and share one clip. If the factory throws, that exception is kept and
    /// thrown again on later reads.
    /// </summary>
    static readonly Lazy<AudioClip> _boost = new(() => Synth.ToClip("boost", MakeBoost()));
    static readonly Lazy<AudioClip> _bump = new(() => Synth.ToClip("bump", MakeBump()));
    static readonly Lazy<AudioClip> _bite = new(() => Synth.ToClip("bite", MakeBite()));
    static readonly Lazy<AudioClip> _eat = new(() => Synth.ToClip("eat", MakeEat()));
    static readonly Lazy<AudioClip> _hit = new(() => Synth.ToClip("hit", MakeHit()));
    static readonly Lazy<AudioClip> _swallow = new(() => Synth.ToClip("swallow", MakeSwallow()));
    static readonly Lazy<AudioClip> _splash = new(() => Synth.ToClip("splash", MakeSplash()));
    static readonly Lazy<AudioClip> _shatter = new(() => Synth.ToClip("shatter", MakeShatter()));

    public static AudioClip Boost => _boost.Value;
    public static AudioClip Bump => _bump.Value;
    public static AudioClip Bite => _bite.Value;
    public static AudioClip Eat => _eat.Value;
    public static AudioClip Hit => _hit.Value;
    public static AudioClip Swallow => _swallow.Value;
    public static AudioClip Splash => _splash.Value;
    public static AudioClip Shatter => _shatter.Value;

    /// <summary>The clips by name: "boost", "bump", "bite", "eat", "hit", "swallow", "splash", "shatter".</summary>
    public static AudioClip? Get(string name) => name switch
    {
        "boost" => Boost, "bump" => Bump, "bite" => Bite, "eat" => Eat, "hit" => Hit,
        "swallow" => Swallow, "splash" => Splash, "shatter" => Shatter, _ => null,
    };

    /// <summary>
    /// These strings must match the cases in Get exactly, capitals included, since an unmatched
    /// name gives null. A new clip needs a field, a property, a case and an entry here.
    /// </summary>
    public static readonly string[] Names = { "boost", "bump", "bite", "eat", "hit", "swallow", "splash", "shatter" };

    static float[] MakeBoost()
    {
        // rushing water that swells and settles, with a low surge under it; it loops while the fish boosts
        var noise = Synth.Noise(0.85f, new Envelope(0.08f, 0.2f, 0.75f, 0.12f), 0.8f, seed: 11);
        // The results are dropped, so this relies on the filters changing the array in place.
        // Together they keep a band of roughly 180 to 1400 Hz.
        Synth.LowPass(noise, 1400); Synth.HighPass(noise, 180);
        var surge = Synth.Tone(Waveform.Sine, 70, 110, 0.85f, new Envelope(0.1f, 0.2f, 0.7f, 0.12f), 0.45f);
        var bubbles = new float[noise.Length];
        // Six rising blips, each higher than the last, start 0.12 s apart from 0.08 s to 0.68 s,
        // inside the 0.85 s of noise.
        for (int i = 0; i < 6; i++)
            Synth.MixInto(bubbles, Synth.Tone(Waveform.Sine, 500 + i * 130, 900 + i * 160, 0.05f, new Envelope(0.002f, 0.03f, 0.2f, 0.03f), 0.2f), 0.08f + i * 0.12f);
        return Synth.Normalize(Synth.Mix(noise, surge, bubbles), 0.7f);
    }

    static float[] MakeBump()
    {
        var thud = Synth.Tone(Waveform.Sine, 150, 55, 0.12f, new Envelope(0.002f, 0.1f, 0.1f, 0.08f), 0.9f);
        var body = Synth.LowPass(Synth.Noise(0.06f, Envelope.Hit, 0.5f, seed: 3), 600);
        return Synth.Normalize(Synth.Mix(thud, body), 0.75f);
    }

    static float[] MakeBite()
    {
        // two quick clacks of the jaws
        var o = new float[(int)(0.22f * AudioSettings.OutputRate)];
        // The second clack starts at 0.075 s, louder (1 against 0.7) and with a lower knock (from
        // 700 Hz, not 900). Its own noise seed keeps it from being a plain repeat.
        for (int k = 0; k < 2; k++)
        {
            var clack = Synth.HighPass(Synth.Noise(0.02f, new Envelope(0.001f, 0.02f, 0, 0.02f), 0.9f, seed: 5 + k), 1800);
            var knock = Synth.Tone(Waveform.Triangle, 900 - k * 200, 300, 0.03f, new Envelope(0.001f, 0.03f, 0, 0.02f), 0.6f);
            Synth.MixInto(o, Synth.Mix(clack, knock), k * 0.075f, k == 0 ? 0.7f : 1f);
        }
        return Synth.Normalize(o, 0.8f);
    }

    static float[] MakeEat()
    {
        var gulp = Synth.Tone(Waveform.Sine, 380, 820, 0.08f, new Envelope(0.003f, 0.06f, 0.3f, 0.06f), 0.7f);
        var chime = Synth.Tone(Waveform.Triangle, 1320, 1320, 0.06f, Envelope.Pluck, 0.25f);
        var o = new float[(int)(0.3f * AudioSettings.OutputRate)];
        Synth.MixInto(o, gulp, 0);
        // The chime enters at 0.05 s, while the 0.08 s gulp is still rising, so the two overlap.
        Synth.MixInto(o, chime, 0.05f);
        return Synth.Normalize(o, 0.7f);
    }

    static float[] MakeHit()
    {
        var smack = Synth.LowPass(Synth.Noise(0.05f, new Envelope(0.001f, 0.05f, 0, 0.05f), 1f, seed: 9), 2500);
        var punch = Synth.Tone(Waveform.Square, 220, 70, 0.09f, new Envelope(0.001f, 0.08f, 0.1f, 0.05f), 0.45f);
        Synth.LowPass(punch, 1200);
        return Synth.Normalize(Synth.Mix(smack, punch), 0.85f);
    }

    static float[] MakeSwallow()
    {
        // The loop below scales the gulp between 0.5 and 1, 18 times a second. It must run before
        // the mixing, or the bubbles would wobble too.
        var gulp = Synth.Tone(Waveform.Sine, 320, 95, 0.28f, new Envelope(0.01f, 0.2f, 0.4f, 0.15f), 0.8f);
        // a wobble on the gulp: the throat working
        for (int i = 0; i < gulp.Length; i++) gulp[i] *= 0.75f + 0.25f * MathF.Sin(i / (float)AudioSettings.OutputRate * MathF.Tau * 18);
        var o = new float[(int)(0.6f * AudioSettings.OutputRate)];
        Synth.MixInto(o, gulp, 0);
        for (int i = 0; i < 4; i++)
            Synth.MixInto(o, Synth.Tone(Waveform.Sine, 420 + i * 90, 950 + i * 120, 0.04f, new Envelope(0.002f, 0.03f, 0.2f, 0.03f), 0.25f), 0.25f + i * 0.07f);
        return Synth.Normalize(o, 0.8f);
    }

    static float[] MakeSplash()
    {
        var wash = Synth.Noise(0.35f, new Envelope(0.005f, 0.25f, 0.25f, 0.3f), 0.9f, seed: 21);
        Synth.LowPass(wash, 3200); Synth.HighPass(wash, 250);
        var plop = Synth.Tone(Waveform.Sine, 260, 120, 0.08f, new Envelope(0.002f, 0.07f, 0.1f, 0.05f), 0.6f);
        var o = Synth.Mix(wash, plop);
        for (int i = 0; i < 5; i++)
            Synth.MixInto(o, Synth.Tone(Waveform.Sine, 700 + i * 170, 1300 + i * 150, 0.03f, new Envelope(0.002f, 0.03f, 0.1f, 0.02f), 0.18f), 0.12f + i * 0.06f);
        return Synth.Normalize(o, 0.75f);
    }

    static float[] MakeShatter()
    {
        var crash = Synth.HighPass(Synth.Noise(0.5f, new Envelope(0.001f, 0.3f, 0.15f, 0.4f), 1f, seed: 31), 2200);
        var o = new float[(int)(1.2f * AudioSettings.OutputRate)];
        Synth.MixInto(o, crash, 0);
        var rng = new Random(7);
        for (int i = 0; i < 14; i++)
        {
            // Each shard draws its pitch first (2500 to 6000 Hz) and its start second, so an added
            // or reordered draw changes the shards after it.
            float f = 2500 + (float)rng.NextDouble() * 3500;
            Synth.MixInto(o, Synth.Tone(Waveform.Sine, f, f * 0.97f, 0.05f, new Envelope(0.001f, 0.12f, 0, 0.1f), 0.2f), 0.02f + (float)rng.NextDouble() * 0.6f);
        }
        // This synthesises a fresh splash array, so edits to MakeSplash change this sound too.
        Synth.MixInto(o, MakeSplash(), 0.05f, 0.6f);
        return Synth.Normalize(o, 0.85f);
    }
}
