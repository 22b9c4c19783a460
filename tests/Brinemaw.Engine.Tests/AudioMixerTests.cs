/*
 * Checks the mixer partly by asking its conversion and parameter methods directly, partly by
 * mixing a block and measuring the samples. Constant makes a clip of one unvarying level, so a
 * sample of the mixed block is simply that level times the gain. Passed mixes the same sine
 * through a low-pass and dry, and Rms turns both blocks into levels to divide. The voice test
 * works through AudioSource components, so it needs a world, and it moves the mixer on by a number
 * of frames without reading any samples.
 */
namespace Brinemaw.Engine.Tests;

/// <summary>The software mixer's arithmetic: decibel gains through group chains, exposed parameters, low-pass cut-offs.</summary>
public sealed class AudioMixerTests
{
    /// <summary>
    /// The gain is 10^(dB/20): 20 dB gives 10, and -6.0206 dB gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(20f, 10f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]      // the floor is silence, not a tiny gain
    [InlineData(-200f, 0f)]
    public void Decibels_turn_into_gains(float db, float gain) =>
        Assert.Equal(gain, AudioMixerGroup.DecibelsToGain(db), 3);

    /// <summary>
    /// The way back is 20·log10(gain). A gain of 0 has no logarithm and must come out as the -80
    /// floor; 1000 would be 60 dB and is held at 20.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0f, -80f)]
    [InlineData(1000f, 20f)]    // clamped to the loudest setting
    public void Gains_turn_into_decibels(float gain, float db) =>
        Assert.Equal(db, AudioMixerGroup.GainToDecibels(gain), 2);

    static AudioClip Constant(float level, float seconds = 1f) =>
        AudioClip.Create("dc", Enumerable.Repeat(level, (int)(seconds * AudioSettings.OutputRate)).ToArray());

    /// <summary>
    /// Samples are interleaved in stereo, so the buffer holds two floats a frame.
    /// </summary>
    static float[] MixBlock(SoftwareMixer m, int frames = 4096)
    {
        var buf = new float[frames * 2];
        m.Mix(buf);
        return buf;
    }

    [Fact]
    public void Group_volumes_multiply_down_the_chain_to_master()
    {
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music", mixer.master);
        var menu = mixer.AddGroup("Menu", music);
        mixer.ExposeParameter("MusicVolume", music, AudioMixerParameter.Volume);
        mixer.ExposeParameter("MasterVolume", mixer.master, AudioMixerParameter.Volume);
        Assert.True(mixer.SetFloat("MusicVolume", -6.0206f));
        Assert.True(mixer.SetFloat("MasterVolume", -6.0206f));

        var sm = new SoftwareMixer();
        sm.Play(Constant(0.8f), group: menu);
        var out1 = MixBlock(sm);
        // Two groups on the path halve the level and Menu leaves it alone: 0.8 × 0.5 × 0.5 = 0.2.
        // The last frame is read, once per channel.
        Assert.Equal(0.2f, out1[^2], 3);
        Assert.Equal(0.2f, out1[^1], 3);
    }

    [Fact]
    public void Exposed_parameters_read_back_clamp_and_reset()
    {
        var mixer = new AudioMixer("Main");
        var sfx = mixer.AddGroup("SFX", mixer.master);
        mixer.ExposeParameter("SfxVolume", sfx, AudioMixerParameter.Volume);
        mixer.ExposeParameter("SfxCutoff", sfx, AudioMixerParameter.LowPassCutoff);

        Assert.False(mixer.SetFloat("NoSuchParameter", 1));
        Assert.False(mixer.GetFloat("NoSuchParameter", out _));
        // A value below the range is stored as the floor, which the read back shows.
        mixer.SetFloat("SfxVolume", -500);
        Assert.True(mixer.GetFloat("SfxVolume", out var v));
        Assert.Equal(AudioMixerGroup.MinDecibels, v);
        // NaN falls in no range, so it must end as the open setting and not reach the filter.
        mixer.SetFloat("SfxCutoff", float.NaN);
        mixer.GetFloat("SfxCutoff", out var c);
        Assert.Equal(AudioMixerGroup.MaxCutoff, c);
        mixer.SetFloat("SfxCutoff", 800);
        // Clearing drops the 800 just set, and the parameter reads as its default again.
        mixer.ClearFloat("SfxCutoff");
        mixer.GetFloat("SfxCutoff", out c);
        Assert.Equal(AudioMixerGroup.MaxCutoff, c);
    }

    /// <summary>
    /// Reads one channel by stepping two samples at a time. The buffer must be longer than
    /// skipFrames, or the division is 0 / 0 and gives NaN.
    /// </summary>
    static float Rms(float[] interleaved, int skipFrames)
    {
        double s = 0; int n = 0;
        for (int i = skipFrames * 2; i < interleaved.Length; i += 2) { s += interleaved[i] * interleaved[i]; n++; }
        return (float)Math.Sqrt(s / n);
    }

    /// <summary>Level of a sine after a group low-passed at the cut-off, relative to the dry sine.</summary>
    static float Passed(float toneHz, float cutoffHz)
    {
        var mixer = new AudioMixer("Main");
        var g = mixer.AddGroup("Muffled", mixer.master);
        g.lowPassCutoff = cutoffHz;
        var tone = Synth.ToClip("tone", Synth.Tone(Waveform.Sine, toneHz, 1f, new Envelope(0, 0, 1, 0), 0.5f));
        var wet = new SoftwareMixer(); wet.Play(tone, group: g);
        var dry = new SoftwareMixer(); dry.Play(tone);
        // past the filter's settling, compare the levels
        return Rms(MixBlock(wet, 8192), 2048) / Rms(MixBlock(dry, 8192), 2048);
    }

    [Theory]
    [InlineData(100f, 1000f, 0.95f, 1.05f)]     // well below the cut-off: untouched
    [InlineData(1000f, 1000f, 0.65f, 0.76f)]    // at the cut-off: -3 dB
    [InlineData(8000f, 1000f, 0f, 0.05f)]       // three octaves above: about -36 dB
    [InlineData(8000f, 22000f, 0.95f, 1.05f)]   // the open setting is no filter at all
    public void Low_pass_cutoffs_are_in_hertz(float tone, float cutoff, float min, float max)
    {
        float ratio = Passed(tone, cutoff);
        // -3 dB is a factor of about 0.71, inside 0.65 to 0.76; -36 dB is about 0.016, under 0.05.
        Assert.InRange(ratio, min, max);
    }

    [Fact]
    public void A_one_shot_voice_is_reused_once_it_ends_and_its_first_player_cannot_stop_the_next_sound()
    {
        using var t = new TestWorld();
        var mixer = AudioSystem.Of(t.World).mixer;
        var a = new GameObject("a").AddComponent<AudioSource>();
        var b = new GameObject("b").AddComponent<AudioSource>();
        a.PlayOneShot(Constant(0.5f, 0.01f));
        var first = Assert.Single(mixer.voices);
        mixer.Advance(AudioSettings.OutputRate / 10); // well past its end
        Assert.Empty(mixer.voices);

        b.PlayOneShot(Constant(0.5f, 1f));
        var second = Assert.Single(mixer.voices);
        // The same object comes back from the pool, which is what makes the old player's memory of
        // it matter.
        Assert.Same(first, second);
        Assert.Equal(0, second.position);
        // a still remembers its old shot: switching it off must leave b's sound playing
        a.gameObject.SetActive(false);
        Assert.False(second.finished);
        // Switching off the present owner does stop the voice, so the check above did not pass
        // merely because deactivating has no effect.
        b.gameObject.SetActive(false);
        Assert.True(second.finished);
    }
}
