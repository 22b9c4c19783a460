/*
 * Tests the skill panel together with the level-up and respawn actions around it, driving one fish
 * in a simulated world. Every test builds its own Panel, which wires up a game manager, the panel
 * UI and the fish, then hands out skill points. The points live in the fish's fishSize, so
 * spending is read there, while bought levels are read from the buttons. Clicks and direct calls
 * act at once; key, axis and pad input is checked only after the world has been stepped.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.UI;
using Brinemaw.Fish;
using Brinemaw.Hud;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Fish;

public class SkillPanelTests
{
    private sealed class Panel : IDisposable
    {
        public readonly FishWorld W = new();
        public readonly PlayerControl Fish;
        public readonly PlayerDataUI Ui;
        public readonly GameManager Gm;

        /// <summary>
        /// The points are handed out after the only step, so with autoSkill on it is the closing
        /// UIRefresh that spends them, before the constructor returns.
        /// </summary>
        public Panel(bool autoSkill = false, int points = 0)
        {
            var gmGo = W.World.CreateObject("GameManager");
            using (W.World.Building())
            {
                Gm = gmGo.AddComponent<GameManager>();
            }
            Gm.AutoSkill = autoSkill;
            Ui = PlayerDataUI.Build(W.World.CreateObject("Canvas").transform);
            Fish = W.Fish(1);
            W.Step();
            Gm.AutoSkill = autoSkill;
            Fish.fishSize = points;
            Ui.UIRefresh();
        }

        public skill_up_button Button(int i) => Ui.SButtons[i];
        public int[] Levels => Ui.ButtonLevels();
        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void Clicks_buy_a_skill_for_its_new_level_and_the_button_collapses_when_the_next_is_too_dear()
    {
        using var p = new Panel(points: 3);
        // Fish 1 is the one Panel creates, so its catalogue damage is the right base for measuring
        // the attack bonus.
        int baseDamage = Brinemaw.Content.FishCatalog.Get(1).baseDamage;
        var attack = p.Button(2);
        Assert.True(attack.lvupFlag);
        Assert.Equal(skill_up_button.ExpandedHeight, attack.rect!.sizeDelta.Y);
        // A level costs as many points as its number: the first click takes 1 of 3 and leaves 2,
        // the second takes 2 and leaves 0.
        attack.OnPointerClick(new PointerEventData());
        Assert.Equal((1, 2), (attack.Level, p.Fish.fishSize));
        attack.OnPointerClick(new PointerEventData());
        Assert.Equal((2, 0), (attack.Level, p.Fish.fishSize));
        Assert.Equal(baseDamage + 3, p.Fish.attackPower);
        Assert.False(attack.lvupFlag);
        Assert.Equal(skill_up_button.CollapsedHeight, attack.rect.sizeDelta.Y);
        // With no points left a click must change nothing, neither the level nor the history read
        // below.
        attack.OnPointerClick(new PointerEventData());
        Assert.Equal(2, attack.Level);
        Assert.Equal(new[] { 0, 0, 2, 0, 0, 0 }, p.Fish.skillUpHistory[0]);
    }

    [Fact]
    public void Automatic_upgrades_spend_ten_points_lowest_skill_first()
    {
        using var p = new Panel(autoSkill: true, points: 10);
        // The first level of six skills costs 6 points; the remaining 4 buy level 2, at 2 points
        // each, for the two lowest buttons.
        Assert.Equal(new[] { 2, 2, 1, 1, 1, 1 }, p.Levels);
        Assert.Equal(0, p.Fish.fishSize);
        Assert.All(p.Ui.SButtons, b => Assert.Equal(skill_up_button.CollapsedHeight, b.rect!.sizeDelta.Y));
        Assert.Equal(0.02f, p.Fish.defencePower, 4);
        Assert.Equal(0.012f, p.Fish.hpSpeed, 4);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Number_keys_buy_only_while_upgrades_are_chosen_by_hand(bool autoSkill, int boughtLevel)
    {
        using var p = new Panel(autoSkill: false, points: 1);
        p.Gm.AutoSkill = autoSkill;
        if (autoSkill) p.Fish.fishSize = 0; // the automatic upgrade would spend the point first
        // Keys count from one and buttons from zero, so Alpha4 belongs to button 3.
        p.W.Input.Tap(KeyCode.Alpha4);
        p.W.Step();
        Assert.Equal(boughtLevel, p.Button(3).Level);
        if (!autoSkill) Assert.Same(p.Button(3), p.Ui.selectedButton);
    }

    [Fact]
    public void The_selection_axis_and_shoulder_buttons_move_the_cursor_round_the_panel()
    {
        using var p = new Panel();
        p.Ui.SelectButton(0);
        // Going back from button 0 wraps to the last one, 5, and going forward from there wraps to
        // 0.
        p.W.Input.Tap(KeyCode.JoystickButton4);
        p.W.Step();
        Assert.Equal(5, p.Ui.skillButtonSelection);
        p.W.Input.Tap(KeyCode.JoystickButton5);
        p.W.Step();
        Assert.Equal(0, p.Ui.skillButtonSelection);
        // The axis stays at 1 through both steps, so a second move would show as selection 2.
        p.W.Input.Analog("Joy 6th", 1);
        p.W.Step();
        p.W.Step();
        Assert.Equal(1, p.Ui.skillButtonSelection); // one move per crossing, not per frame
    }

    [Fact]
    public void Selected_buttons_show_deep_blue_and_the_others_black()
    {
        using var p = new Panel();
        p.Ui.SelectButton(2);
        p.W.Step();
        Assert.Equal(skill_up_button.SelectedTint, p.Button(2).buttonImage!.color);
        Assert.Equal(Brinemaw.Engine.Color.black, p.Button(1).buttonImage!.color);
    }

    [Fact]
    public void Level_up_needs_the_DNA_cap_and_a_living_fish()
    {
        using var p = new Panel();
        p.Fish.currentDNA = 50;
        p.Ui.OnClickLvUp();
        Assert.True(p.W.Logged("NOT ENOUGH DNA TO LEVEL UP! "));
        Assert.Equal(50, p.Fish.currentDNA);

        // Set directly, without spending points, to show that a level-up puts it back to 0.
        p.Button(0).Level = 3;
        // The level-up takes 100 DNA and carries the surplus over: 130 leaves 30.
        p.Fish.currentDNA = 130;
        p.Ui.OnClickLvUp();
        Assert.Equal(30, p.Fish.currentDNA);
        Assert.Equal(0, p.Button(0).Level);

        p.Fish.Hurt(100000);
        p.Ui.OnClickLvUp();
        Assert.True(p.W.Logged("IS DEAD AND CANNOT LEVEL UP!"));
    }

    [Fact]
    public void Respawning_from_the_death_menu_revives_the_fish_and_resets_the_buttons_keeping_the_points()
    {
        using var p = new Panel(points: 6);
        // Level 1 costs one of the six points, which is why 5 remain at the end.
        p.Button(0).LevelUp();
        p.Fish.Hurt(100000);
        Assert.True(p.Fish.isDead);
        p.Ui.PlayerRespawn();
        Assert.False(p.Fish.isDead);
        // health refills to the capacity before the remembered Max Health level is applied again
        Assert.Equal(p.Fish.baseHealthCapacity, p.Fish.currHeal);
        Assert.Equal(p.Fish.baseHealthCapacity + 5, p.Fish.maxHeal);
        Assert.Equal(new int[6], p.Levels);
        Assert.Equal(5, p.Fish.fishSize);
    }
}
