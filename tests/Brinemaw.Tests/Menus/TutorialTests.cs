/*
 * Drives the first-start question, the guided tour with its message box, and the help screen
 * through headless menus. Buttons are pressed by invoking their click events, and frames are
 * stepped afterwards so that routines and removals can take effect before the checks. A fresh data
 * directory means a new profile, for which the question is already open once the menus are built.
 * Confirming it starts the tour, which TutorialSystem runs step by step.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Menus;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Menus;

public class TutorialTests
{
    /// <summary>
    /// Searches the current world anew at each call, so a closed question gives null and a reopened
    /// one is found. Without a GameManager it gives null before touching the world.
    /// </summary>
    private static QueryMsg? Question() => GameManager.instance is null ? null :
        Engine.World.Require().AllObjects().Select(o => o.GetComponent<QueryMsg>()).FirstOrDefault(q => q != null);

    [Fact]
    public void A_new_profile_is_asked_once_and_either_answer_stops_the_question()
    {
        // The directory is passed in, so disposing the first world keeps it and the second finds
        // the same save. The test therefore deletes it itself, after both worlds are closed.
        string dir = Directory.CreateTempSubdirectory("brinemaw-menus-").FullName + "/";
        try
        {
            using (var w = new MenuWorld(dir: dir))
            {
                Assert.NotNull(Question());
                Question()!.cancel!.onClick.Invoke();
                w.Frames(1);
                Assert.Null(Question());
                Assert.False(w.Gm.Pdata.StartGame);
                // Answering changes the profile in memory; this save puts it on disk for the
                // second start to read.
                w.Gm.PlayerDataSaveMethod();
            }
            using var again = new MenuWorld(dir: dir);
            Assert.False(again.Gm.Pdata.StartGame);
            Assert.Null(Question());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Confirming_starts_the_tour_with_the_box_the_background_and_the_skip_button()
    {
        using var w = new MenuWorld();
        Question()!.conform!.onClick.Invoke();
        w.Frames(2);
        var sys = TutorialSystem.instance!;
        Assert.True(sys.Running);
        Assert.True(sys.background!.enabled);
        Assert.True(sys.msgBox!.gameObject.activeSelf);
        Assert.True(sys.skipBtn!.activeSelf);
        Assert.False(w.Gm.Pdata.StartGame);
        Assert.Equal("Starball Clownfish", sys.msgBox.Lname!.text);
    }

    [Fact]
    public void A_message_types_at_its_pace_a_tap_shows_it_whole_and_the_next_tap_goes_on()
    {
        using var w = new MenuWorld();
        var box = TutorialSystem.instance!.msgBox!;
        box.gameObject.SetActive(true);
        box.SetMsg(new string('a', 25), "Guide", NameDisp.left, Vector2.Zero, null, null);
        var typing = box.StartRoutine(box.SendMsg());
        w.Seconds(0.5);
        // 25 letters finish within 1.05 seconds, about 0.04 seconds a letter, so half a second
        // shows about 12; the range leaves room for frame rounding.
        Assert.InRange(box.msg!.text.Length, 11, 14);
        w.Seconds(0.55);
        Assert.Equal(25, box.msg.text.Length);
        Assert.True(typing.IsDone);

        box.SetMsg(new string('b', 25), "Guide", NameDisp.left, Vector2.Zero, null, null);
        typing = box.StartRoutine(box.SendMsg());
        w.Seconds(0.2);
        w.Tap();
        Assert.Equal(25, box.msg.text.Length);
        // Completing the text by a tap does not end the routine, which now waits for another
        // press. Left to type out undisturbed, as above, it ended without one.
        Assert.False(typing.IsDone);
        w.Key(KeyCode.Space);
        Assert.True(typing.IsDone);
        Assert.False(box.isPlaying);
    }

    /// <summary>
    /// A box above the middle has its portraits at -80, one at or below it at 225; a height of
    /// exactly 0 counts as low.
    /// </summary>
    [Theory]
    [InlineData(100f, -80f)]
    [InlineData(0f, 225f)]
    [InlineData(-200f, 225f)]
    public void Portraits_stand_above_a_low_box_and_hang_below_a_high_one(float y, float portraitY)
    {
        using var w = new MenuWorld();
        var box = TutorialSystem.instance!.msgBox!;
        box.SetMsg("hi", "Newcomer", NameDisp.right, new Vector2(0, y), null, null);
        Assert.Equal(portraitY, box.leftEmote!.rectTransform.anchoredPosition.Y);
        Assert.Equal(portraitY, box.rightEmote!.rectTransform.anchoredPosition.Y);
        // The speaker's side, here the right, is drawn in full colour with its name shown, while
        // the other side is dimmed and its name hidden.
        Assert.Equal(new Color(1, 1, 1, 1), box.rightEmote.color);
        Assert.Equal(new Color(0.6f, 0.6f, 0.6f, 0.8f), box.leftEmote.color);
        Assert.True(box.Rname!.enabled);
        Assert.False(box.Lname!.enabled);
    }

    private static void Read(MenuWorld w)
    {
        w.Until(() => TutorialSystem.instance!.msgBox is { isPlaying: false }, 5);
        w.Seconds(3);
        w.Key(KeyCode.Space);
    }

    [Fact]
    public void A_message_with_a_tap_target_waits_for_the_tap_not_a_key()
    {
        using var w = new MenuWorld();
        Question()!.conform!.onClick.Invoke();
        var sys = TutorialSystem.instance!;
        // step one has two messages; step two opens the profile and asks for a tap on the avatar at its second
        for (int i = 0; i < 3; i++) { w.Seconds(5); w.Key(KeyCode.Space); }
        // The wait lets the message type out first, since a press during typing may merely
        // complete the text. This fourth round ends at the second message of step two.
        w.Seconds(5);
        w.Key(KeyCode.Space);
        var step = sys.currentStep!;
        // The index counts from zero, so 1 is the message whose tap target is read from Steps[1].
        Assert.Equal(1, step.current);
        var tip = step.Steps[1].ClickTip!;
        Assert.True(tip.activeSelf);
        w.Seconds(2);
        w.Key(KeyCode.Space);
        Assert.Equal(1, step.current);
        Assert.True(tip.activeSelf);
        // Calls the target's own click handler, as this message goes on by that click and not by
        // general input.
        tip.GetComponent<TutorialBtn>()!.OnPointerClick(new Engine.UI.PointerEventData());
        w.Frames(2);
        Assert.False(tip.activeSelf);
        Assert.Equal(2, step.current);
        Assert.True(w.Menu.panels["Profile"].activeSelf);
    }

    [Fact]
    public void Skipping_mid_step_hides_everything_and_runs_no_further_step()
    {
        using var w = new MenuWorld();
        Question()!.conform!.onClick.Invoke();
        w.Seconds(1);
        var sys = TutorialSystem.instance!;
        // Kept now because stopping clears currentStep, and the old step must still be checked for
        // removal.
        var step = sys.currentStep!;
        sys.StopTutorial();
        Assert.False(sys.Running);
        Assert.False(sys.msgBox!.gameObject.activeSelf);
        Assert.False(sys.background!.enabled);
        Assert.False(sys.skipBtn!.activeSelf);
        w.Frames(2);
        Assert.True(step == null || step.gameObject == null || !w.World.AllObjects().Contains(step.gameObject));
        // Enough waits and presses to carry a tour forward if its routine were still alive.
        for (int i = 0; i < 5; i++) { w.Seconds(3); w.Key(KeyCode.Space); }
        Assert.Null(sys.currentStep);
    }

    [Fact]
    public void A_second_controller_removes_itself()
    {
        using var w = new MenuWorld();
        var first = TutorialSystem.instance;
        // Builds a second scene into the same world, so its controller meets the first one's
        // instance; the frames let the removal happen.
        w.Build("Tutorial");
        w.Frames(2);
        Assert.Same(first, TutorialSystem.instance);
        Assert.Single(w.World.AllObjects(), o => o.GetComponent<TutorialSystem>() != null);
    }

    [Fact]
    public void The_help_screen_switches_tabs_and_offers_the_tour_again()
    {
        using var w = new MenuWorld(scene: "Help");
        var help = w.Find<HelpTab>();
        Assert.True(help.Conts[0]!.activeSelf);
        Assert.False(help.buttons[0]!.interactable);
        help.TabChange(2);
        Assert.Equal([false, false, true], help.Conts.Select(c => c!.activeSelf));
        Assert.True(help.buttons[0]!.interactable);
        Assert.Same(help.Conts[2]!.GetComponent<Engine.UI.RectTransform>(), help.main!.content);
        // A new profile may already have its question open; closing it ensures that the one found
        // below was opened by the help button.
        Question()?.cancel!.onClick.Invoke();
        w.Frames(1);
        w.Find<helpTutorialBtn>().openBtn!.onClick.Invoke();
        w.Frames(1);
        Assert.Equal("OpenQueryMsg", Question()!.gameObject.name);
    }
}
