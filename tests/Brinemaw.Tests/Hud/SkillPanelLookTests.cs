/*
 * Checks two display details of the skill panel: how a name broken over lines is joined, and how
 * many pips light up for a level.
 */
using Brinemaw.Engine;
using Brinemaw.Hud;
using Brinemaw.Profile;
using Brinemaw.Tests.Fish;

namespace Brinemaw.Tests.Hud;

public class SkillPanelLookTests
{
    /// <summary>
    /// A hyphen before the break goes with it, a break between Latin words becomes a space, and one
    /// between Chinese characters just disappears.
    /// </summary>
    [Theory]
    [InlineData("Accele-\nration", "Acceleration")]
    [InlineData("加速\n能力", "加速能力")]
    [InlineData("Recovery\nSpeed", "Recovery Speed")]
    [InlineData("Max Health", "Max Health")]
    [InlineData("", "")]
    public void Broken_skill_names_are_laid_on_one_line(string name, string shown) =>
        Assert.Equal(shown, HudArt.OneLine(name));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(10, 10)]
    [InlineData(14, 10)]
    public void Pips_fill_up_to_the_level_and_stay_full_past_the_last(int level, int filled)
    {
        using var w = new FishWorld();
        var gmGo = w.World.CreateObject("GameManager");
        using (w.World.Building()) gmGo.AddComponent<GameManager>().AutoSkill = false;
        var ui = PlayerDataUI.Build(w.World.CreateObject("Canvas").transform);
        w.Fish(1);
        w.Step();
        var button = ui.SButtons[1];
        button.Level = level;
        // Pips are recoloured by a frame, so the level shows only after this step; 14 fills the
        // same ten as 10.
        w.Step();
        Assert.Equal(filled, button.pips.Count(p => p.color == button.pipColor));
    }
}
