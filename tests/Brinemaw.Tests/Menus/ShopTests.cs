/*
 * Runs the shop scene headless in a MenuWorld and checks the rows it lists, how a price is split
 * into coins and what a purchase changes. A test builds its own world over a fresh data directory,
 * seeding the stored money first where it buys something. The shop and its rows are then reached
 * through static instances, so the world has to exist before they are read. Purchases are checked
 * both in the live profile and in the save file read back from disk.
 */
using Brinemaw.Menus;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Menus;

public class ShopTests
{
    private static ShopListManager Shop(MenuWorld w) => ShopListManager.instance!;

    /// <summary>
    /// Copies the rows of the tab that is open now; after ListChange it must be called again to see
    /// the new tab.
    /// </summary>
    private static List<ShopItemInfo> Rows(ShopListManager s) => s.list.Cast<ShopItemInfo>().ToList();

    [Fact]
    public void The_fish_tab_lists_locked_fish_first_at_their_prices_then_the_owned_ones_and_sizes_the_grid()
    {
        using var w = new MenuWorld(scene: "Shop");
        var shop = Shop(w);
        Assert.Equal(2, shop.listId);
        var rows = Rows(shop);
        // A new profile owns fish 0 to 3, so the 11 locked ones come first and the 4 owned ones
        // last, which gives the Take(11) and Skip(11) below.
        Assert.Equal([4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 0, 1, 2, 3], rows.Select(r => r.FishId));
        Assert.Equal(ShopCatalog.FishPrices[4], rows[0].Price);
        Assert.All(rows.Take(11), r => Assert.False(r.buyFlag));
        Assert.All(rows.Skip(11), r => { Assert.True(r.buyFlag); Assert.False(r.BuyButton!.gameObject.activeSelf); Assert.True(r.GetText!.activeSelf); });
        Assert.Equal(480, shop.Content!.sizeDelta.Y);
        // the open tab is styled apart and cannot be pressed again
        Assert.False(shop.buttons[2]!.interactable);
        Assert.True(shop.buttons[0]!.interactable);
    }

    [Fact]
    public void Emote_tabs_put_emotes_to_buy_first_at_the_tabs_price()
    {
        using var w = new MenuWorld(scene: "Shop");
        var shop = Shop(w);
        shop.ListChange(0);
        var cute = Rows(shop);
        Assert.Equal(16, cute.Count);
        Assert.Equal(4, cute.Count(r => !r.buyFlag));
        Assert.All(cute.Take(4), r => { Assert.False(r.buyFlag); Assert.Equal(5000, r.Price); });
        Assert.Equal(EmoteArt.CuteNames[12], cute[0].ItemImg!.sprite!.name);
        shop.ListChange(1);
        Assert.All(Rows(shop), r => { Assert.False(r.buyFlag); Assert.Equal(8000, r.Price); });
        Assert.Equal(480, shop.Content!.sizeDelta.Y);
    }

    /// <summary>
    /// 10000 copper make a gold and 100 a silver: 123456 gives 12, 34 and 56. Groups show from the
    /// highest non-zero one down, so 10000 keeps its zero silver and copper while 45 shows copper
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(5000, false, true, true, "0", "50", "0")]
    [InlineData(10000, true, true, true, "1", "0", "0")]
    [InlineData(8000, false, true, true, "0", "80", "0")]
    [InlineData(123456, true, true, true, "12", "34", "56")]
    [InlineData(45, false, false, true, "0", "0", "45")]
    [InlineData(300, false, true, true, "0", "3", "0")]
    public void A_price_shows_the_coin_groups_it_needs(int price, bool gold, bool silver, bool copper, string g, string s, string c)
    {
        using var w = new MenuWorld(scene: "Shop");
        var row = Rows(Shop(w))[0];
        row.Init(row.ItemImg!.sprite!, price, false);
        Assert.Equal([gold, silver, copper], row.ShownGroups);
        Assert.Equal([g, s, c], row.GroupTexts);
    }

    [Fact]
    public void Buying_spends_the_coins_marks_the_row_owned_and_saves_while_too_little_money_shows_the_box()
    {
        // The money covers one emote at 8000 and leaves 2000, so the second purchase below must be
        // refused.
        using var w = new MenuWorld(p => p.Money = 10000, "Shop");
        var shop = Shop(w);
        shop.ListChange(1);
        var rows = Rows(shop);
        string name = rows[0].ItemImg!.sprite!.name;
        rows[0].Buy();
        Assert.Equal(2000, w.Gm.Pdata.Money);
        Assert.Equal([0, 20, 0], w.Gm.Pdata.GetCoins);
        Assert.True(w.Gm.Pdata.Emotes![name]);
        Assert.True(rows[0].GetText!.activeSelf);
        Assert.False(rows[0].BuyButton!.gameObject.activeSelf);
        // The test never saves by itself, so finding the emote in the file proves that Buy wrote
        // the profile.
        Assert.True(PlayerDataSave.GetData<PlayerData>(w.Dir + "Save.sav").Emotes![name]);

        rows[1].Buy();
        Assert.True(shop.MessageBox!.activeSelf);
        Assert.Equal(2000, w.Gm.Pdata.Money);
        Assert.False(w.Gm.Pdata.Emotes![rows[1].ItemImg!.sprite!.name]);
    }

    [Fact]
    public void A_bought_fish_unlocks_and_can_then_be_chosen_and_saved_as_the_fish_to_play()
    {
        using var w = new MenuWorld(p => p.Money = 25000, "Shop");
        var shop = Shop(w);
        var row = Rows(shop).First(r => r.FishId == 4);
        row.Buy();
        Assert.True(w.Gm.Pdata.FishLock![4]);
        Assert.Equal(5000, w.Gm.Pdata.Money);
        Assert.True(PlayerDataSave.GetData<PlayerData>(w.Dir + "Save.sav").FishLock![4]);

        w.Menu.Show("FishSelect");
        w.Frames(1);
        var grid = FishListButton_manager.instance!;
        var box = grid.ItemsBox[4];
        Assert.True(box.Unlock);
        box.PointerDown();
        var ui = SelectedFishUI.instance!;
        Assert.Equal(4, ui.fishID);
        Assert.True(ui.FishClip[4]!.activeSelf);
        Assert.False(ui.FishClip[0]!.activeSelf);
        ui.SaveFishID();
        // The chosen fish is kept in Config.ini, apart from the unlocks in Save.sav.
        Assert.Contains("FishID = 4", File.ReadAllLines(w.Dir + "Config.ini"));
        Assert.Equal(4, w.Gm.SelectedFishId);
    }
}
