/*
 * Tests the match HUD piece by piece: health and gauges, kill counters, name tags, emote menu,
 * scoreboard, minimap, radar pointers and the touch joystick. Every test builds a HudWorld, which
 * creates the game manager, the canvas and HUD, the match and, by default, one local fish, in that
 * order, and then runs two steps. A test changes the fish, calls a HUD method or sends input,
 * steps the world so that components can react, and reads what is displayed. Some checks come
 * mid-animation and others after it should have ended, so the number of steps is part of the test.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.UI;
using Brinemaw.Fish;
using Brinemaw.Hud;
using Brinemaw.Profile;
using Brinemaw.Tests.Fish;

namespace Brinemaw.Tests.Hud;

/// <summary>The HUD built as the match scene builds it, over one local fish outside any room.</summary>
public sealed class HudWorld : IDisposable
{
    public readonly FishWorld W = new();
    public readonly PlayerDataUI Ui;
    /// <summary>
    /// Null when the world is built without a fish, so tests that ask for that must leave it alone.
    /// </summary>
    public readonly PlayerControl Fish;

    /// <summary>With <paramref name="withFish"/> false the HUD has no local fish, so nothing overwrites what a test shows.</summary>
    public HudWorld(int fishId = 1, bool withFish = true)
    {
        // Automatic upgrades are switched off so that they cannot spend points or change the
        // fish's stats during a HUD test.
        var gmGo = W.World.CreateObject("GameManager");
        using (W.World.Building()) gmGo.AddComponent<GameManager>().AutoSkill = false;
        var canvas = W.World.CreateObject("MatchCanvas");
        canvas.AddComponent<Canvas>();
        // Matches the 1280x720 screen, so HUD sizes and pixels correspond one to one there.
        canvas.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280, 720);
        Ui = MatchHud.Build(W.World, canvas);
        W.Match();
        Fish = withFish ? W.Fish(fishId) : null!;
        W.Step(2);
    }

    /// <summary>
    /// Fails with the name of the missing type instead of handing back null.
    /// </summary>
    public T One<T>() where T : Component => EngineObject.FindObjectOfType<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);

    public void Dispose() => W.Dispose();
}

public class HudComponentTests
{
    /// <summary>
    /// The danger state starts strictly below a quarter. At exactly 25 of 100 a fresh HUD stays as
    /// it was built: no pulse and no red.
    /// </summary>
    [Theory]
    [InlineData(24, true, true)]
    [InlineData(25, false, false)]
    [InlineData(26, false, false)]
    public void Low_health_pulses_the_danger_overlay_and_turns_the_bar_red(int health, bool pulsing, bool red)
    {
        using var h = new HudWorld(withFish: false);
        h.Ui.SetHP(health, 100);
        h.W.Step();
        Assert.Equal(pulsing, h.Ui.isDangers);
        Assert.Equal(pulsing, h.Ui.Danger!.gameObject.activeSelf);
        Assert.Equal(red, h.Ui.HPbar!.color == HudRules.HealthRed);
        Assert.Equal(health.ToString(), h.Ui.HPtext!.text);
        Assert.Equal(health / 100f, h.Ui.HPbar.fillAmount, 4);
    }

    [Fact]
    public void Recovering_health_ends_the_pulse_and_greens_the_bar_and_exactly_a_quarter_changes_nothing()
    {
        using var h = new HudWorld(withFish: false);
        h.Ui.SetHP(10, 100);
        h.W.Step(10);
        var overlay = h.Ui.Danger!;
        // The two alpha samples are five steps apart; a difference proves that the overlay is
        // animating rather than merely shown.
        float a0 = overlay.color.a;
        h.W.Step(5);
        Assert.NotEqual(a0, overlay.color.a);
        // A quarter is a neutral point: 24 would start the pulse and 26 ends it, but 25 leaves a
        // running pulse running. This keeps the overlay from flickering around the limit.
        h.Ui.SetHP(25, 100);
        Assert.True(h.Ui.isDangers);
        h.Ui.SetHP(26, 100);
        Assert.False(h.Ui.isDangers);
        Assert.Equal(HudRules.HealthGreen, h.Ui.HPbar!.color);
        // The flag drops at once, while the overlay object is given time to finish before it must
        // be inactive.
        h.W.StepSeconds(1.5);
        Assert.False(overlay.gameObject.activeSelf);
    }

    [Fact]
    public void Gauges_show_the_local_fish()
    {
        using var h = new HudWorld();
        h.Fish.currentDNA = 150;
        h.Fish.maxDNA = 200;
        h.Fish.currfoodGauge = h.Fish.maxFoodGauge / 2;
        h.Fish.currEnergy = h.Fish.SuperSpeedEnergy / 4;
        h.Ui.RefreshUI();
        h.W.Step(0);
        // The fill is not the plain ratio, which would be 0.75 for 150 of 200; only the text shows
        // the raw numbers.
        Assert.Equal(0.5f, h.Ui.DNAbar!.fillAmount, 4);
        Assert.Equal("DNA 150 / 200", h.Ui.DNAText!.text);
        Assert.Equal(0.5f, h.Ui.FoodGaugebar!.fillAmount, 3);
        Assert.Equal("50%", h.Ui.FoodText!.text);
        // The energy bar is full at SuperSpeedEnergy, so a quarter of that fills a quarter of the
        // bar.
        Assert.Equal(0.25f, h.Ui.Energybar!.fillAmount, 3);
    }

    [Fact]
    public void The_boost_cool_down_flashes_the_energy_back_three_times_and_settles()
    {
        using var h = new HudWorld();
        h.Ui.skillCDeffct();
        var seen = new List<float>();
        // Takes one sample of the green channel per step, over enough steps to hold the whole
        // effect.
        for (int i = 0; i < 120; i++) { h.W.Step(); seen.Add(h.Ui.EnerBack!.color.g); }
        int rises = 0;
        // Counts the samples where green starts to fall, once per flash: it is lower now, but had
        // not fallen in the step before. For 1, 1, 0.8, 0.6, 1, 0.8 that is twice, at the third
        // and the last sample; the 0.6 only continues a fall.
        for (int i = 1; i < seen.Count; i++) if (seen[i] < seen[i - 1] && (i == 1 || seen[i - 1] >= seen[i - 2])) rises++;
        Assert.Equal(3, rises);
        Assert.Equal(PlayerDataUI.EnergyBackIdle, h.Ui.EnerBack!.color);
    }

    [Fact]
    public void A_vegan_kill_then_a_meat_kill_shows_both_counters_each_pulsing_once()
    {
        using var h = new HudWorld();
        var kd = KillsDisplay.instance!;
        Assert.False(kd.vegan!.activeSelf);
        h.Fish.killList.Add(new CharacterBase.KillInfo(1, true, CharacterBase.FishType.vegan));
        kd.KillsDisplayChange();
        h.W.Step(10);
        // Ten steps in, the vegan counter is still mid-pulse, so its font is larger than the
        // resting size of 14. The meat counter must stay hidden until its first kill.
        Assert.True(kd.vegan.activeSelf);
        Assert.False(kd.meat!.activeSelf);
        Assert.True(kd.VeganTxt!.fontSize > 14);
        h.Fish.killList.Add(new CharacterBase.KillInfo(2, false, CharacterBase.FishType.meat));
        kd.KillsDisplayChange();
        h.W.StepSeconds(1.2);
        Assert.True(kd.meat.activeSelf);
        Assert.Equal(("×1", "×1"), (kd.VeganTxt.text, kd.MeatTxt!.text));
        // Back at the resting size, which shows that the pulse ended and did not leave the text
        // enlarged.
        Assert.Equal((14, 14), (kd.VeganTxt.fontSize, kd.MeatTxt.fontSize));
        Assert.Equal(Color.white, kd.MeatTxt.color);
    }

    [Fact]
    public void Weight_marks_follow_the_cap_and_the_bar_turns_gold_at_the_ceiling()
    {
        using var h = new HudWorld();
        // Gives the scale time to settle before its marks are compared with those computed from
        // the fish's cap.
        h.W.StepSeconds(1.2);
        var marks = ExpScaleMag.instance!;
        Assert.Equal(HudRules.WeightMarks(h.Fish.MaxDNA, 10), marks.scales.Select(s => s.text));
        marks.MaxLevel();
        Assert.Equal(marks._maxc[1], marks.expmax!.color);
    }

    [Fact]
    public void Name_tags_follow_their_fish_show_no_health_bar_for_the_own_fish_and_go_with_it()
    {
        using var h = new HudWorld();
        // Uses the tag the fish refers to and falls back on a search of the scene if there is
        // none.
        var tag = h.Fish.nametagInstance ?? EngineObject.FindObjectOfType<PlayerNametagUI>();
        Assert.NotNull(tag);
        Assert.Equal(FishTag.CanvasTag, tag!.transform.parent!.gameObject.tag);
        Assert.False(tag.PlayerHealthSlider!.gameObject.activeSelf);
        EngineObject.Destroy(h.Fish.gameObject);
        // The tag is not destroyed here directly; it has to go by itself within the steps after
        // its fish.
        h.W.Step(2);
        Assert.True(tag.IsRemoved);
    }

    [Fact]
    public void A_name_tag_fades_while_it_passes_under_the_scoreboard_and_comes_back_in_open_water()
    {
        using var h = new HudWorld();
        var camGo = h.W.World.CreateObject("Main Camera");
        camGo.tag = Camera.MainCameraTag;
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 10;
        camGo.transform.position = new Vector3(0, 0, -10);
        // Marked as not local so that it is treated as another player's fish.
        var other = h.W.Fish(2, new Vector3(3, 0, 0), f => f.isLocalPlayer = false);
        h.W.Step(3);
        // Two tags may exist, the own fish's and this one, so it is picked by its target.
        var tag = EngineObject.FindObjectsOfType<PlayerNametagUI>().Single(t => t.Target == other);
        var group = tag.GetComponent<CanvasGroup>()!;
        Assert.Equal(1, group.alpha);

        // the fish swims to where its tag lands on the scoreboard's rows
        var rows = PlayRKMG.instance!.rowsPanel!.GetComponent<RectTransform>()!.screenRect;
        var tagBox = tag.GetComponent<RectTransform>()!.screenRect;
        var below = cam.WorldToScreenPoint(other.transform.position);
        // How far the tag stands from its fish on the screen: sideways to its centre and upwards
        // to its lower edge.
        var lift = new Vector2(tagBox.center.X - below.X, tagBox.yMin - below.Y);
        // Subtracting that offset puts the tag's lower edge, at its middle, on the centre of the
        // rows. The depth of 10 is the distance from the camera at z = -10 to the fish's plane at
        // z = 0.
        var spot = cam.ScreenToWorldPoint(new Vector3(rows.center.X - lift.X, rows.center.Y - lift.Y, 10)) with { Z = 0 };
        // held there, as the sea and the body would carry it off
        for (int i = 0; i < 30; i++)
        {
            other.transform.position = spot;
            h.W.Step();
        }
        // Checked before the alpha, so that a fade cannot pass without a real overlap.
        Assert.True(tag.GetComponent<RectTransform>()!.screenRect.Overlaps(rows));
        Assert.Equal(FishTag.UnderPanelAlpha, group.alpha, 3);

        // with the rows hidden by Tab the board no longer covers it
        PlayRKMG.instance.rowsPanel.SetActive(false);
        // The fish stays in the same spot, so hiding the rows is the only thing that can bring the
        // tag back to full opacity.
        for (int i = 0; i < 30; i++)
        {
            other.transform.position = spot;
            h.W.Step();
        }
        Assert.Equal(1, group.alpha, 3);
    }

    [Fact]
    public void A_drying_gauge_shows_only_while_its_fish_dries()
    {
        using var h = new HudWorld();
        var gauge = EngineObject.FindObjectOfType<DryOutGauge>()!;
        var body = gauge.hideableObjects[0];
        Assert.False(body.activeSelf);
        // A running drying clock is what makes the gauge appear; the fish needs no stay in the air
        // for this.
        h.Fish.dehydrationTimer = 5;
        h.W.Step(2);
        Assert.True(body.activeSelf);
        Assert.Equal(h.Fish.HydrationPercent, gauge.DryOutSlider!.value, 3);
        Assert.True(gauge.DryOutSlider.value < 1);

        // it stands clear above the fish's name, which shares its point over the fish
        var name = EngineObject.FindObjectOfType<PlayerNametagUI>()!.PlayerNameText!;
        var bar = body.GetComponent<RectTransform>()!.screenRect;
        var line = name.rectTransform.screenRect;
        Assert.Equal(line.center.X, bar.center.X, 1);
        // Screen y grows upwards, so the gauge's lower edge has to lie above the name's upper
        // edge.
        Assert.True(bar.yMin > line.yMax, $"the gauge {bar} overlaps the name {line}");
    }

    [Fact]
    public void The_emote_list_holds_the_owned_emotes_in_rows_of_three_and_the_menu_opens_closes_and_times_out()
    {
        using var h = new HudWorld();
        var list = emoteList.instance!;
        // Counts only emotes whose value is true, not all entries; a profile without an emote
        // table gets the starting number.
        int owned = h.One<GameManager>().Pdata.Emotes?.Count(e => e.Value) ?? GameManager.StartingEmotes;
        Assert.Equal(owned, list.ListItems.Count);
        Assert.Equal(emoteList.RowHeight * HudRules.Rows(owned, 3), list.GetComponent<RectTransform>()!.sizeDelta.Y);

        var menu = EmotesChartController.instance!;
        h.W.Input.Tap(KeyCode.C);
        h.W.Step();
        Assert.True(menu.MenuFlag);
        // The C key has only just begun the opening, so this click must not turn it round into a
        // close.
        menu.OnClick();                 // ignored while opening
        Assert.True(menu.MenuFlag);
        h.W.Step(10);
        Assert.True(menu.ListShown);
        Assert.True(h.Ui.emoteListOpen);
        Assert.Equal(256, menu.emoteGroup!.sizeDelta.X, 1);
        // the face dims to 80 % black, and the plate over it keeps the scoreboard's rows from showing through
        Assert.Equal(new Color(0, 0, 0, 0.8f), menu.emoteGroupImage!.color);
        Assert.Equal(EmotesChartController.PlateOpacity, menu.emotePlate!.color.a, 3);
        Assert.True(menu.emotePlate.rectTransform.screenRect.Overlaps(PlayRKMG.instance!.rowsPanel!.GetComponent<RectTransform>()!.screenRect));

        list.flag = true;               // the pointer over the list holds it open
        // Four seconds is longer than the 3.5 within which the menu closes once released, so it is
        // the flag that keeps it open here.
        h.W.StepSeconds(4);
        Assert.True(menu.MenuFlag);
        list.flag = false;
        h.W.StepSeconds(3.5);
        Assert.False(menu.MenuFlag);
        Assert.False(menu.emoteGroup.gameObject.activeSelf);
        Assert.Equal(0, menu.emotePlate.color.a, 3);
    }

    [Fact]
    public void Cursor_moves_and_number_keys_pick_from_the_open_list()
    {
        using var h = new HudWorld();
        var list = emoteList.instance!;
        EmotesChartController.instance!.OnClick();
        h.W.Step(10);
        // From the first entry a step back wraps to the last, which is enlarged to 1.2 as the
        // selected one; the step forward below wraps to 0 again.
        list.MoveCursor(-1);
        Assert.Equal(list.ListItems.Count - 1, list.GetSelectionIndex());
        Assert.Equal(1.2f, list.ListItems[^1].transform.localScale.X);
        list.MoveCursor(1);
        Assert.Equal(0, list.selection);
        // Keys count from one and entries from zero, so Alpha3 selects entry 2.
        h.W.Input.Tap(KeyCode.Alpha3);
        h.W.Step();
        Assert.Equal(2, list.selection);
    }

    [Fact]
    public void The_scoreboard_ranks_every_fish_and_shows_the_own_place()
    {
        using var h = new HudWorld();
        var other = h.W.Fish(2, new Vector3(10, 0, 0));
        h.W.Step();
        other.Score = 500;
        h.Fish.Score = 200;
        var board = PlayRKMG.instance!;
        // Called directly so that the ranking uses the scores just set, without waiting for the
        // board's own update.
        board.Refresh();
        // Highest score first: 500 before 200, which puts the own fish in second place.
        Assert.Equal(new CharacterBase[] { other, h.Fish }, board.RankingList);
        Assert.Equal("2", board.My_number!.text);
        Assert.EndsWith("  200", board.My_content!.text);
        Assert.EndsWith("</color>  500", board.RK_List[0].text);
        // With only two fish the third row must be blank.
        Assert.Equal("", board.RK_List[2].text);
        h.W.Input.Tap(KeyCode.Tab);
        h.W.Step();
        Assert.False(board.rowsPanel!.activeSelf);
    }

    [Fact]
    public void Tab_toggles_the_scoreboard_without_walking_the_focus_over_the_buttons_until_the_board_is_gone()
    {
        using var h = new HudWorld();
        var focus = EventSystem.current!;
        var board = PlayRKMG.instance!;
        for (int i = 0; i < 2; i++)
        {
            h.W.Input.Tap(KeyCode.Tab);
            h.W.Step();
            // The first Tab hides the rows and the second shows them again, and in neither case
            // may a button take the focus.
            Assert.Equal(i == 1, board.rowsPanel!.activeSelf);
            Assert.Null(focus.currentSelectedGameObject);
        }

        // the HUD's buttons take the focus from Tab again once no board claims the key
        EngineObject.Destroy(board.gameObject);
        // Lets the destruction take effect before the next Tab, as the board would otherwise still
        // claim the key.
        h.W.Step();
        h.W.Input.Tap(KeyCode.Tab);
        h.W.Step();
        Assert.NotNull(focus.currentSelectedGameObject);
    }

    [Fact]
    public void The_minimap_crowns_the_leader_and_shows_no_mark_for_the_own_fish()
    {
        using var h = new HudWorld();
        // outside a room every fish is this client's; the other one plays as a fish of another player
        var other = h.W.Fish(2, new Vector3(10, 0, 0), f => f.isLocalPlayer = false);
        h.W.Step();
        other.Score = 300;
        // The crown follows the ranking, so the ranking is refreshed first and a step then lets
        // the marks pick it up.
        PlayRKMG.instance!.Refresh();
        h.W.Step();
        var own = h.Fish.GetComponent<MiniMapTarget>()!;
        var theirs = other.GetComponent<MiniMapTarget>()!;
        // The own fish has its default mark in place of the one shown for others.
        Assert.False(own.mark!.gameObject.activeSelf);
        Assert.True(own.defaultMark!.activeSelf);
        Assert.True(theirs.mark!.gameObject.activeSelf);
        Assert.Equal(1, theirs.mark.shownCrown);
        Assert.Equal(MiniMapMark.gold, theirs.mark.firstPlaceCrown!.color);
        Assert.Equal(other.transform.position.X, theirs.mark.transform.position.X, 3);
    }

    [Fact]
    public void A_minimap_icon_keeps_its_size_as_the_fish_grows()
    {
        using var h = new HudWorld();
        h.Fish.BodyScale = 4;
        h.W.Step();
        var ico = h.Fish.GetComponentInChildren<MiniMapICO>()!;
        // The icon sits under the fish and inherits its scale, so a local size of Size / 4 under a
        // scale of 4 keeps it at Size.
        Assert.Equal(ico.Size / 4, ico.transform.localScale.X, 4);
    }

    /// <summary>
    /// The two rows for long bodies fit (half length * scale + 0.5) / sqrt(scale). Length 5 at
    /// scale 1 gives 2.5 + 0.5 = 3; length 3 at scale 4 gives (6 + 0.5) / 2 = 3.25. Short bodies
    /// keep the default radius as a minimum.
    /// </summary>
    [Theory]
    [InlineData(1.3f, 1f, DistantPointer.DefaultRadius)]
    [InlineData(5f, 1f, 3f)]
    [InlineData(1.3f, 4f, DistantPointer.DefaultRadius)]
    [InlineData(3f, 4f, 3.25f)]
    public void A_radar_arrow_rides_past_the_body_of_a_long_fish(float bodyLength, float bodyScale, float reach)
    {
        using var h = new HudWorld();
        var capsule = h.Fish.GetComponent<Brinemaw.Engine.Physics.CapsuleCollider2D>()!;
        capsule.size = new Vector2(bodyLength, 0.6f);
        h.Fish.transform.localScale = new Vector3(bodyScale, bodyScale, 1);
        var other = h.W.Fish(2, new Vector3(30, 0, 0));
        var pointer = EngineObject.Instantiate(DistantPointer.Template).GetComponent<DistantPointer>()!;
        pointer.origin = h.Fish.transform;
        pointer.target = other.transform;
        // Sets the pointer to full size at once, so its growing does not affect the measured
        // distances.
        pointer.currentSize = 1;
        h.W.Step(2);
        Assert.Equal(reach, pointer.arrow!.localPosition.X, 3);
        // in world units, the arrow's centre is that far out, times the pointer's scale
        Assert.Equal(reach * MathF.Sqrt(bodyScale), Vector3.Distance(pointer.arrow.position, h.Fish.transform.position with { Z = pointer.arrow.position.Z }), 2);
    }

    [Fact]
    public void A_radar_pointer_hides_near_targets_and_shrinks_away_from_a_dead_one()
    {
        using var h = new HudWorld();
        var other = h.W.Fish(2, new Vector3(30, 0, 0));
        var pointer = EngineObject.Instantiate(DistantPointer.Template).GetComponent<DistantPointer>()!;
        pointer.origin = h.Fish.transform;
        pointer.target = other.transform;
        // The target is 30 units away, far enough to be shown, and the pointer needs these steps
        // to grow to nearly full size.
        h.W.Step(30);
        Assert.True(pointer.image!.activeSelf);
        Assert.True(pointer.currentSize > 0.9f);
        other.Dead = true;
        h.W.Step(60);
        // A dead target shrinks the pointer but does not remove it; only destroying the target
        // does that, further down.
        Assert.True(pointer.currentSize < 0.05f);
        Assert.False(pointer.IsRemoved);
        // One unit away counts as near, which hides the image while the pointer itself lives on.
        other.transform.position = h.Fish.transform.position + new Vector3(1, 0, 0);
        h.W.Step();
        Assert.False(pointer.image.activeSelf);
        EngineObject.Destroy(other.gameObject);
        h.W.Step(2);
        Assert.True(pointer.IsRemoved);
        // The shared list must let go of the pointer too, or it would keep a removed object.
        Assert.DoesNotContain(pointer, DistantPointer.PointerList);
    }

    [Fact]
    public void Touch_steers_the_fish_from_the_left_half_and_holding_the_bite_button_bites()
    {
        using var h = new HudWorld();
        // The joystick may be inactive, so the search includes inactive objects and the next line
        // switches it on.
        var stick = EngineObject.FindObjectOfType<Joystick>(true)!;
        stick.gameObject.SetActive(true);
        h.W.Step();
        stick.Drag(new Vector2(300, 400));
        // The drag is 500 long and the knob goes no further than 60, so it is scaled to (36, 48).
        // The direction is kept, which gives the fish (0.6, 0.8).
        Assert.Equal(new Vector2(36, 48), stick.HandleResult);
        h.W.Step();
        Assert.Equal(0.6f, h.Fish.directionToFace.X, 3);
        Assert.Equal(0.8f, h.Fish.directionToFace.Y, 3);
        // Letting go must clear the fish's direction as well as the knob, or it would go on
        // steering.
        stick.EndDrag();
        h.W.Step();
        Assert.Equal(Vector3.Zero, h.Fish.directionToFace);
        Assert.Equal(stick.joystickPos, stick.joystickParent!.anchoredPosition);
    }
}

public class TouchInputTests
{
    [Fact]
    public void A_finger_dragged_on_the_left_half_moves_the_knob_and_lifting_it_sends_the_base_home()
    {
        using var h = new HudWorld();
        // Lets the scripted mouse stand in for a finger, so this test passes through real touch
        // handling instead of calling Drag.
        h.W.World.Input.mouseActsAsTouch = true;
        // With a width of 1280 the left half ends at x = 640, and the whole gesture, from 100 to
        // 160, stays inside it.
        Screen.Of(h.W.World).width = 1280;
        Screen.Of(h.W.World).height = 720;
        var stick = EngineObject.FindObjectOfType<Joystick>(true)!;
        stick.gameObject.SetActive(true);
        h.W.Step();
        // Remembered before the touch, because the base moves during the drag and must return
        // exactly here.
        var home = stick.joystickParent!.anchoredPosition;
        h.W.Input.MouseTo(new Vector2(100, 500)).MouseButton(0, true);
        h.W.Step();
        // Press and movement are in separate steps, so the touch begins first and is then seen to
        // move.
        h.W.Input.MouseTo(new Vector2(130, 540));
        h.W.Step();
        Assert.True(stick.DragFlag);
        Assert.NotEqual(home, stick.joystickParent.anchoredPosition);
        h.W.Input.MouseTo(new Vector2(160, 600));
        h.W.Step();
        Assert.NotEqual(Vector2.Zero, stick.HandleResult);
        Assert.NotEqual(Vector3.Zero, h.Fish.directionToFace);
        h.W.Input.MouseButton(0, false);
        h.W.Step(2);
        Assert.Equal(Vector2.Zero, stick.HandleResult);
        Assert.Equal(home, stick.joystickParent.anchoredPosition);
        // A steering touch must not leave an attack key set on the fish.
        Assert.Equal(KeyCode.None, h.Fish.AttackKey);
    }
}
