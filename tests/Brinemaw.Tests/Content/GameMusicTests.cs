using Brinemaw.Content;
using Brinemaw.Engine;

namespace Brinemaw.Tests.Content;

public sealed class GameMusicTests
{
    public static TheoryData<string> Themes => new() { "title", "match" };

    private static AudioClip Theme(string name) => name == "title" ? GameMusic.Title : GameMusic.Match;

    [Theory]
    [MemberData(nameof(Themes))]
    public void A_theme_loops_without_a_click_at_its_seam(string name)
    {
        var d = Theme(name).data;
        Assert.True(Theme(name).length > 10, "a theme of some length");
        // the step from the last sample to the first is no bigger than the steps inside the music
        float seam = Math.Abs(d[0] - d[^1]);
        var steps = new float[d.Length - 1];
        for (int i = 1; i < d.Length; i++) steps[i - 1] = Math.Abs(d[i] - d[i - 1]);
        Array.Sort(steps);
        float p999 = steps[(int)(steps.Length * 0.999)];
        Assert.True(seam <= p999, $"seam step {seam} above the 99.9th percentile step {p999}");
        // and the music is there across the whole loop, with headroom
        Assert.InRange(d.Max(Math.Abs), 0.3f, 0.95f);
        float quietEnd = d.Skip(d.Length - 4410).Max(Math.Abs);
        Assert.True(quietEnd > 0.01f, "the last tenth of a second still sounds (the loop runs on)");
    }

    [Fact]
    public void The_button_sounds_are_short_and_distinct()
    {
        var clips = GameMusic.ButtonSounds;
        Assert.Equal(4, clips.Length);
        Assert.All(clips, c => Assert.InRange(c.length, 0.03f, 1f));
        Assert.Equal(clips.Length, clips.Select(c => c.name).Distinct().Count());
    }
}
