/*
 * Pins down lazily made textures, audio clips and rendered scores by handing them factory lambdas
 * and watching when those run. The lambdas that bump a captured counter tell how often the bytes
 * were made, so a test reads the counter before and after the first use of the data. Size, length
 * and playback state come from the constructor arguments, while reading pixels or data, or mixing
 * the clip, runs the factory. A factory whose result does not fit the promised size raises an
 * exception that names the asset.
 */
namespace Brinemaw.Engine.Tests;

/// <summary>
/// Pictures and sounds made only when something needs their bytes: a world that draws and plays nothing
/// never pays for them, while sizes, lengths and the timing of playback stay as they are.
/// </summary>
public sealed class OnDemandContentTests
{
    [Fact]
    public void A_painted_texture_paints_once_on_first_use_of_its_pixels()
    {
        int painted = 0;
        var t = new Texture(2, 1, () => { painted++; return [1, 2, 3, 4, 5, 6, 7, 8]; }) { name = "two" };
        var sprite = new Sprite(t, pixelsPerUnit: 2);
        // These reads come before the first use of pixels, because that use ends the unpainted
        // state. At 2 pixels per unit the 2×1 texture measures 1 by 0.5.
        Assert.Equal((2, 1), (t.width, t.height));
        Assert.Equal(new System.Numerics.Vector2(1, 0.5f), sprite.worldSize);
        Assert.False(t.isPainted);
        Assert.Equal(0, painted);

        Assert.Equal(5, t.pixels[4]);
        Assert.Same(t.pixels, t.pixels);
        Assert.True(t.isPainted);
        Assert.Equal(1, painted);
    }

    [Fact]
    public void Threads_asking_for_the_pixels_together_get_one_painting()
    {
        int painted = 0;
        // The 20 ms sleep keeps the first painting running while other threads arrive, so a
        // missing lock would show as a second count.
        var t = new Texture(64, 64, () => { Interlocked.Increment(ref painted); Thread.Sleep(20); return new byte[64 * 64 * 4]; });
        var seen = new byte[8][];
        Parallel.For(0, seen.Length, i => seen[i] = t.pixels);
        Assert.Equal(1, painted);
        Assert.All(seen, p => Assert.Same(seen[0], p));
    }

    [Fact]
    public void Edits_paint_first_and_then_change_the_painted_pixels()
    {
        var t = new Texture(1, 1, () => [10, 20, 30, 255]);
        // Were the edit made before painting, the painter's 10, 20, 30 would later overwrite the
        // white.
        t.SetPixel(0, 0, Color.white);
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, t.pixels);
    }

    [Theory]
    [InlineData(3)]     // too few bytes for the size
    [InlineData(12)]    // too many
    public void A_painter_that_makes_the_wrong_size_is_refused_with_the_texture_named(int bytes)
    {
        // A 1×2 texture at four bytes a pixel needs 8 bytes.
        var t = new Texture(1, 2, () => new byte[bytes]) { name = "Odd" };
        var e = Assert.Throws<InvalidOperationException>(() => t.pixels);
        Assert.Contains("Odd", e.Message);
        Assert.False(t.isPainted);
    }

    [Fact]
    public void A_synthesised_clip_plays_in_time_in_a_silent_world_without_making_its_samples()
    {
        using var tw = new TestWorld(frameTime: 0.1f);
        int made = 0;
        var clip = new AudioClip("half", AudioSettings.OutputRate / 2, () => { made++; return new float[AudioSettings.OutputRate / 2]; });
        Assert.Equal(0.5f, clip.length, 4);

        var src = new GameObject("speaker").AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = clip;
        src.Play();
        Assert.True(src.isPlaying);
        // Three frames of 0.1 s reach 0.3 s of the 0.5 s clip; three more reach 0.6 s, past its
        // end.
        tw.Step(3);
        Assert.True(src.isPlaying);
        tw.Step(3);
        Assert.False(src.isPlaying);
        Assert.Equal(0, made);
        Assert.False(clip.isMade);
        Assert.False(AudioSystem.Of(tw.World).audible);
    }

    [Fact]
    public void A_synthesised_clip_is_mixed_from_samples_made_once()
    {
        int made = 0;
        var clip = new AudioClip("dc", 4096, () => { made++; return Enumerable.Repeat(0.5f, 4096).ToArray(); });
        var mixer = new SoftwareMixer();
        mixer.Play(clip, 1, 1, loop: true, null);
        var buf = new float[2048 * 2];
        mixer.Mix(buf);
        // The second mix would raise the count to 2 if the samples were not kept.
        mixer.Mix(buf);
        Assert.Equal(1, made);
        Assert.True(clip.isMade);
        Assert.True(buf.Max() > 0.1f);
    }

    [Fact]
    public void A_synthesiser_that_makes_another_length_than_promised_is_refused()
    {
        var clip = new AudioClip("short", 100, () => new float[99]);
        var e = Assert.Throws<InvalidOperationException>(() => clip.data);
        Assert.Contains("short", e.Message);
    }

    [Fact]
    public void A_score_clip_is_promised_exactly_the_length_the_score_renders()
    {
        var notes = new[] { new Synth.Note(0, 1, 69, Waveform.Sine, Envelope.Pluck), new Synth.Note(30, 4, 72, Waveform.Sine, Envelope.Pad) };
        // 32 beats at 80 a minute last 24 s, but 13.5 beats at 97 last about 8.35 s, so rounding
        // to frames must agree too.
        foreach (var (bpm, beats) in new[] { (80f, 32f), (118f, 32f), (97f, 13.5f) })
            Assert.Equal(Synth.Render(notes, bpm, beats).Length, Synth.ScoreFrames(bpm, beats));
    }
}
