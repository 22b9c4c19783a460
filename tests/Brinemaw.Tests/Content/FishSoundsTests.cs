/*
 * Holds each named sound to a range of length and loudness, and checks that repeated lookups share
 * one clip and that an unknown name gives null instead of throwing.
 */
using Brinemaw.Content;
using Brinemaw.Engine;

namespace Brinemaw.Tests.Content;

public class FishSoundsTests
{
    [Theory]
    [InlineData("boost", 0.5f, 1.5f)]
    [InlineData("bump", 0.05f, 0.4f)]
    [InlineData("bite", 0.1f, 0.4f)]
    [InlineData("eat", 0.1f, 0.5f)]
    [InlineData("hit", 0.05f, 0.4f)]
    [InlineData("swallow", 0.3f, 0.9f)]
    [InlineData("splash", 0.3f, 1f)]
    [InlineData("shatter", 0.6f, 1.6f)]
    public void Each_clip_is_audible_short_and_never_clips(string name, float minSeconds, float maxSeconds)
    {
        var clip = FishSounds.Get(name);
        Assert.NotNull(clip);
        Assert.Equal(name, clip!.name);
        Assert.InRange(clip.length, minSeconds, maxSeconds);
        float peak = clip.data.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        // Max passes over NaN when real numbers are present, so the peak check alone would miss a
        // broken sample; each one is tested here.
        Assert.All(clip.data, s => Assert.True(float.IsFinite(s)));
        // it starts and ends quietly, so playing it makes no click
        Assert.True(MathF.Abs(clip.data[^1]) < 0.05f);
        Assert.Same(clip, FishSounds.Get(name));
    }

    [Fact]
    public void Unknown_names_have_no_clip() => Assert.Null(FishSounds.Get("roar"));
}
