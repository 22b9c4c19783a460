/*
 * Tests the fish selection grid and the avatar list of the profile screen. MenuWorld builds a
 * scene with a prepared profile, and the tests press boxes or buttons through the panels' static
 * instances. They then read what the panels show or what was written to the save file.
 */
using Brinemaw.Menus;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Menus;

public class FishSelectionTests
{
    [Fact]
    public void The_saved_fish_is_selected_with_its_name_diet_and_bars_and_the_other_boxes_are_not()
    {
        using var w = new MenuWorld();
        var grid = FishListButton_manager.instance!;
        Assert.Equal(15, grid.ItemsBox.Count);
        Assert.True(grid.ItemsBox[0].isOn);
        Assert.All(grid.ItemsBox.Skip(1), b => Assert.False(b.isOn));
        var ui = SelectedFishUI.instance!;
        Assert.Equal("Starball Clownfish", ui.fishName!.text);
        Assert.Equal("Herbivore", ui.fishType!.text);
        var (life, damage, atk, speed, acc) = ShopCatalog.Stats(0);
        // The third value, named atk here, is the one shown on the Defense bar, so the order of
        // both lists matters.
        Assert.Equal([life, damage, atk, speed, acc], new[] { ui.Life!, ui.Damage!, ui.Defense!, ui.Speed!, ui.Acclerate! }.Select(b => b.Level));
        // The first four boxes are open in the default profile, and those from index 4 on are
        // locked.
        Assert.All(grid.ItemsBox.Skip(4), b => { Assert.False(b.Unlock); Assert.True(b.Unlock_img!.activeSelf); });
    }

    [Theory]
    [InlineData(0)] // already selected
    [InlineData(7)] // locked
    public void Pressing_a_selected_or_locked_box_changes_nothing(int id)
    {
        using var w = new MenuWorld();
        var grid = FishListButton_manager.instance!;
        grid.ItemsBox[id].PointerDown();
        Assert.Equal(0, SelectedFishUI.instance!.fishID);
        Assert.True(grid.ItemsBox[0].isOn);
        Assert.False(grid.ItemsBox[7].isOn);
    }

    [Fact]
    public void Another_fish_moves_the_selection_and_shows_its_own_preview_and_diet()
    {
        using var w = new MenuWorld();
        var grid = FishListButton_manager.instance!;
        grid.ItemsBox[3].PointerDown();
        var ui = SelectedFishUI.instance!;
        Assert.False(grid.ItemsBox[0].isOn);
        Assert.True(grid.ItemsBox[3].isOn);
        Assert.Equal("Rocky Lionfish", ui.fishName!.text);
        Assert.Equal("Carnivore", ui.fishType!.text);
        Assert.Single(ui.FishClip, c => c!.activeSelf);
    }

    [Fact]
    public void A_locked_fish_saved_by_hand_selects_nothing()
    {
        // The scene is built only after Config.ini is written, because the saved fish has to be
        // there when the menu loads. The id 9 is kept as read even though its box is locked and
        // stays off.
        using var w = new MenuWorld(build: false);
        File.WriteAllText(w.Dir + "Config.ini", "FishID=9\n");
        w.Build("FishSelect");
        Assert.Equal(9, w.Gm.SelectedFishId);
        Assert.All(FishListButton_manager.instance!.ItemsBox, b => Assert.False(b.isOn));
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void An_avatar_opens_at_its_level(int level, bool open)
    {
        using var w = new MenuWorld(p => p.Level = level, "Profile");
        var panel = PlayerInfoOder.instance!;
        // The avatar is found by its unlock level, not by a fixed index. If no avatar opened at 5,
        // IndexOf would give -1 and the next line would throw.
        int i = Array.IndexOf(MenuArt.AvatarUnlockLevels, 5);
        var item = panel.avatarBtnList[i];
        Assert.Equal(open, item._btn!.interactable);
        Assert.Equal(!open, item._btnText!.gameObject.activeSelf);
        if (!open) Assert.Equal("Lv.5", item._btnText.text);
        // Avatars stand four to a row of height 75, and a part-filled row counts as a whole one: 9
        // avatars would need 3 rows, or 225.
        Assert.Equal(MathF.Ceiling(MenuArt.AvatarCount / 4f) * 75, panel.AvatarGroup!.sizeDelta.Y);
    }

    [Fact]
    public void A_chosen_avatar_is_saved_and_the_profile_card_shows_it()
    {
        using var w = new MenuWorld(p => p.Level = 20, "Profile");
        var panel = PlayerInfoOder.instance!;
        panel.avatarBtnList[6]._btn!.onClick.Invoke();
        Assert.Equal(6, panel.index);
        // Pressing the avatar sets the panel's index, and the save file is read only after this
        // call.
        panel.SaveSet();
        Assert.Equal(6, PlayerDataSave.GetData<PlayerData>(w.Dir + "Save.sav").AvatarID);
        w.Seconds(1.2);
        var card = w.Find<PlayerMoneyInfo>();
        // The scene can hold several of these cards, so the one with the Title display type is
        // picked out for the checks.
        var titleCard = w.World.AllObjects().Select(o => o.GetComponent<PlayerMoneyInfo>()).First(c => c is { displayType: PlayerMoneyInfo.DisplayType.Title })!;
        Assert.Equal(MenuArt.Avatar(6), titleCard.Avatar_image!.sprite);
        Assert.Equal("Lv.20", titleCard.level!.text);
        Assert.NotNull(card);
    }
}
