/*
 * Checks what a match announces, how the announcement texts move and fit their band, and which
 * fish the radar pointers aim at in the final battle. The match and pointer tests step w.Clock by
 * hand between calls to w.Frame(), while the text tests pass a frame length and count their own
 * seconds. Announcements are recorded as the NotificationDriver queues them. The text tests build
 * a band with a Text child, queue messages through the static Notify, and read position, font or
 * the isActive flag after the frames.
 */
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Match;

namespace Brinemaw.Tests.Match;

public sealed class AnnouncementTests
{
    /// <summary>
    /// Records through the TextQueued event, so a message is heard when it is queued and not when
    /// it slides in. Subscribe before any frame runs, or earlier messages are missed.
    /// </summary>
    private static List<string> Listen(NotificationDriver line)
    {
        var heard = new List<string>();
        line.TextQueued += heard.Add;
        return heard;
    }

    /// <summary>
    /// Both modes run over the same stretch of clock. Comparing the whole list catches a repeated
    /// line, a missing one and a wrong order alike.
    /// </summary>
    [Theory]
    [InlineData(OnlineMatchMode.Arena, new[] { "THE MATCH HAS BEGUN!", "1 minute until the final battle!", "10 seconds until the final battle!",
        "THE FINAL BATTLE HAS BEGUN!", "1 minute remaining!", "10 seconds remaining!" })]
    [InlineData(OnlineMatchMode.Survival, new[] { "THE MATCH HAS BEGUN!" })]
    public void Each_phase_of_the_match_is_announced_once_in_order(OnlineMatchMode mode, string[] expected)
    {
        using var w = new MatchWorld();
        var heard = Listen(w.Line());
        var m = w.Manager(x => x.matchMode = mode);
        m.matchMode = mode;
        m.FishBowlHealth = 0;
        // One frame runs at 10 before the start is set to 12, so the manager watches the start go
        // by instead of finding it already past.
        w.Clock = 10;
        w.Frame();
        m.startTime = 12;
        // Runs up to 1122, which leaves 30 seconds for anything announced late or twice. Steps of
        // 0.25 are exact in binary, so the clock gathers no rounding error.
        for (w.Clock = 10; w.Clock < 12 + 900 + 180 + 30; w.Clock += 0.25) w.Frame();
        Assert.Equal(expected, heard);
    }

    [Fact]
    public void A_client_that_learns_the_start_time_after_it_passed_announces_nothing_for_it()
    {
        using var w = new MatchWorld();
        var heard = Listen(w.Line());
        w.Clock = 500;
        // The start is set in the setup callback, 400 seconds behind the clock, so no frame here
        // runs before it. The frames up to 520 must stay silent.
        var m = w.Manager(x => x.startTime = 100);
        m.FishBowlHealth = 0;
        for (; w.Clock < 520; w.Clock += 0.25) w.Frame();
        Assert.Empty(heard);
    }

    [Fact]
    public void Texts_slide_in_hold_and_slide_out_one_after_another_under_one_opening_of_the_line()
    {
        using var w = new MatchWorld();
        var go = w.World.CreateObject("Line");
        Text text;
        NotificationDriver line;
        Animator anim;
        using (w.World.Building())
        {
            var textGo = w.World.CreateObject("Text");
            textGo.transform.SetParent(go.transform, false);
            // The text sits 30 off its anchor so that the loop can show that sliding changes X and
            // leaves Y alone.
            textGo.AddComponent<RectTransform>().anchoredPosition = new System.Numerics.Vector2(0, 30);
            text = textGo.AddComponent<Text>();
            anim = go.AddComponent<Animator>();
            // One idle state and the isActive flag are enough, because the test reads the flag and
            // not an animation.
            var c = new AnimatorController();
            c.AddParameter("isActive", AnimatorControllerParameterType.Bool);
            c.defaultState = c.AddState("Idle");
            anim.runtimeAnimatorController = c;
            line = go.AddComponent<NotificationDriver>();
        }
        // Both texts are queued before a frame runs, so the second has to wait its turn.
        NotificationDriver.Notify("first");
        NotificationDriver.Notify("second");
        var rect = text.GetComponent<RectTransform>()!;

        var shown = new List<(float t, string text, float x)>();
        float t = 0;
        bool closedEarly = false;
        // Two texts of about six seconds each end near 12, so 16 leaves time for the line to close
        // and the queue to empty.
        while (t < 16)
        {
            w.Frame(0.02f);
            t += 0.02f;
            shown.Add((t, text.text, rect.anchoredPosition.X));
            // open from the first text until the second is on its way out
            if (t < 10.5f && !anim.GetBool("isActive")) closedEarly = true;
            Assert.Equal(30, rect.anchoredPosition.Y, 3);
        }
        Assert.False(closedEarly);
        Assert.False(anim.GetBool("isActive"));
        Assert.False(line.textIsAlreadyScrolling);
        Assert.Empty(line.notificationQueue);

        // each text rests at the centre for about two seconds after a two-second slide, and lasts about six in all
        var first = shown.Where(s => s.text == "first").ToList();
        // Only an exact zero counts as centred, so the hold must park the text at 0 and not just
        // near it. Two seconds at rest are about 100 samples of 0.02.
        var centredFirst = first.Where(s => s.x == 0).ToList();
        Assert.InRange(first.Count * 0.02f, 5.8f, 6.3f);
        Assert.InRange(centredFirst.First().t, 1.9f, 2.2f);
        Assert.InRange(centredFirst.Count * 0.02f, 1.9f, 2.2f);
        // The text comes in from the right and goes out to the left.
        Assert.True(first.First().x > 0);
        Assert.True(first.Last().x < 0);
        Assert.Contains(shown, s => s.text == "second" && s.x == 0);
    }

    [Fact]
    public void The_band_has_faded_away_by_the_time_its_last_text_has_left_it()
    {
        using var w = new MatchWorld();
        Screen.Of(w.World).width = 1280;
        var band = w.World.CreateObject("Band");
        Text text;
        Animator anim;
        using (w.World.Building())
        {
            var brt = band.AddComponent<RectTransform>();
            brt.sizeDelta = new System.Numerics.Vector2(1280, 56);
            var textGo = w.World.CreateObject("Text");
            textGo.transform.SetParent(band.transform, false);
            textGo.AddComponent<RectTransform>();
            text = textGo.AddComponent<Text>();
            anim = band.AddComponent<Animator>();
            var c = new AnimatorController();
            c.AddParameter("isActive", AnimatorControllerParameterType.Bool);
            c.defaultState = c.AddState("Idle");
            anim.runtimeAnimatorController = c;
            band.AddComponent<NotificationDriver>();
        }
        NotificationDriver.Notify("THE MATCH HAS BEGUN!");
        var rect = text.GetComponent<RectTransform>()!;
        bool seenOpen = false;
        float? closedAt = null, leftAt = null;
        for (float t = 0; t < 8; t += 0.02f)
        {
            w.Frame(0.02f);
            // the text has left the band once its right end is past the band's left end
            float edge = 640 + text.preferredWidth / 2;
            // The flag is also false before the band opens, so closing and leaving count only once
            // it has been seen open. The null checks keep the first moment of each.
            seenOpen |= anim.GetBool("isActive");
            if (seenOpen && closedAt is null && !anim.GetBool("isActive")) closedAt = t;
            // Band and text are both centred, so their half widths add up: a text 300 wide has
            // left once X is below -(640 + 150) = -790.
            if (seenOpen && leftAt is null && rect.anchoredPosition.X < -edge) leftAt = t;
        }
        Assert.NotNull(leftAt);
        Assert.NotNull(closedAt);
        // the whole fade fits in the time the text still takes to leave
        Assert.True(leftAt - closedAt >= NotificationDriver.BandFadeSeconds, $"the band closed at {closedAt:0.00} s, the text left at {leftAt:0.00} s");
    }

    /// <summary>
    /// The rows cover three outcomes: full size on one line, a smaller font on one line, and a
    /// smaller font that also wraps.
    /// </summary>
    [Theory]
    [InlineData("10 seconds remaining!", false, false)]
    [InlineData("Bouldercracker-the-Magnificent has left the room.", true, false)]
    [InlineData("Your progress could not be saved to /home/player/.local/share/Brinemaw; the game keeps trying.", true, true)]
    public void A_text_longer_than_the_band_is_set_smaller_or_wrapped_so_it_reads_whole_at_rest(string message, bool shrinks, bool wraps)
    {
        using var w = new MatchWorld();
        var band = w.World.CreateObject("Band");
        Text text;
        using (w.World.Building())
        {
            band.AddComponent<RectTransform>().sizeDelta = new System.Numerics.Vector2(660, 56);
            var textGo = w.World.CreateObject("Text");
            textGo.transform.SetParent(band.transform, false);
            textGo.AddComponent<RectTransform>();
            text = textGo.AddComponent<Text>();
            text.fontSize = 32;
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
            band.AddComponent<NotificationDriver>();
        }
        NotificationDriver.Notify(message);
        var rect = text.GetComponent<RectTransform>()!;
        w.Frame(0.02f);
        // After one frame the text is still right of the centre. The loop then waits up to 3
        // seconds for it to rest, where the fit is judged.
        Assert.True(rect.anchoredPosition.X > 0);
        for (float t = 0; t < 3 && rect.anchoredPosition.X != 0; t += 0.02f) w.Frame(0.02f);
        Assert.Equal(0, rect.anchoredPosition.X);
        Assert.Equal(shrinks, text.fontSize < 32);
        Assert.Equal(wraps, text.horizontalOverflow == HorizontalWrapMode.Wrap);
        float room = 660 - 2 * NotificationDriver.BandMargin;
        var r = text.GetComponent<RectTransform>()!;
        // A wrapped text gets the usable width as its box, while a text on one line must itself
        // measure no more than that.
        if (wraps) Assert.Equal(room, r.sizeDelta.X);
        else Assert.True(text.preferredWidth <= room);
        Assert.True(text.fontSize >= NotificationDriver.MinFontSize);
        // the next short text gets the full size back, on one line
        NotificationDriver.Notify("GO!");
        // The short text shows only after the long one has had its turn, so the wait allows up to
        // 12 seconds.
        for (float t = 0; t < 12 && text.text != "GO!"; t += 0.02f) w.Frame(0.02f);
        Assert.Equal(32, text.fontSize);
        Assert.Equal(HorizontalWrapMode.Overflow, text.horizontalOverflow);
    }
}

public sealed class RadarPointerTests
{
    [Fact]
    public void The_final_battle_points_the_local_fish_at_every_other_fish_also_at_ones_that_come_later()
    {
        using var w = new MatchWorld();
        // A bare object with the component is enough, since only the pointers' target and origin
        // are read.
        w.World.Templates.Register("DistantPointer", () =>
        {
            var go = w.World.CreateObject("DistantPointer");
            go.AddComponent<Brinemaw.Hud.DistantPointer>();
            return go;
        });
        var local = w.World.CreateObject("Mine").AddComponent<Brinemaw.Fish.PlayerControl>();
        var rival = w.World.CreateObject("Rival").AddComponent<Brinemaw.Fish.CharacterBase>();
        // The final battle is due at 10 + 100 = 110 and lasts until 210, so the late fish below
        // still arrives during it.
        var m = w.Manager(x => { x.startTime = 10; x.timeLimit = 100; x.finalBattleLength = 100; });
        m.FishBowlHealth = 0;
        w.Clock = 5;
        w.Frame();
        // The last frame here runs at 108.5 and the clock is left at 109, just short of the final
        // battle, so no pointer may exist yet.
        for (w.Clock = 5; w.Clock < 109; w.Clock += 0.5) w.Frame();
        Assert.Empty(Brinemaw.Hud.DistantPointer.PointerList);

        // Frames at 109.5, 110, 110.5 and 111 carry the clock over the start of the final battle.
        for (int i = 0; i < 4; i++) { w.Clock += 0.5; w.Frame(); }
        var pointer = Assert.Single(Brinemaw.Hud.DistantPointer.PointerList);
        Assert.Equal(rival.transform, pointer.target);
        Assert.Equal(local.transform, pointer.origin);

        // This fish appears after the battle began, so pointers made once at its start would miss
        // it.
        var late = w.World.CreateObject("Late").AddComponent<Brinemaw.Fish.CharacterBase>();
        for (int i = 0; i < 20; i++) { w.Clock += 0.05; w.Frame(); }
        Assert.Equal(2, Brinemaw.Hud.DistantPointer.PointerList.Count);
        Assert.Contains(Brinemaw.Hud.DistantPointer.PointerList, p => p.target == late.transform);
        Assert.DoesNotContain(Brinemaw.Hud.DistantPointer.PointerList, p => p.target == local.transform);
    }

}
