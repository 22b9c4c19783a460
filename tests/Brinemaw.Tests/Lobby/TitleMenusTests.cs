using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.UI;
using Brinemaw.Match;
using Brinemaw.Menus;
using Brinemaw.Profile;
using Brinemaw.Tests.Support;

namespace Brinemaw.Tests.Lobby;

/// <summary>The menus behind the title's buttons, played through the headless clients with the pointer and the keyboard.</summary>
public sealed class TitleMenusTests : IDisposable
{
    private readonly TitleWorld _w = new(menus: true);
    public void Dispose() => _w.Dispose();

    private void Frames(int n) => _w.H.StepFrames(n);

    /// <summary>Steps until what a click or key leads to has happened (a busy machine may take longer than a few frames).</summary>
    private void Until(Func<bool> condition, string what) => _w.H.RunUntil(condition, 20, what);

    /// <summary>A player who has answered the first-start question (a returning player).</summary>
    private TestClient Returning(string name)
    {
        var c = _w.Start(name);
        _w.H.RunUntil(() => c.Get(() => TutorialSystem.instance?.DiaMsgBox != null && GameManager.instance!.timeReads > 0), 15, "the first-start question and the day read");
        c.Do(() => TutorialSystem.instance!.MsgCancel());
        Frames(2);
        // today's calendar may have opened on the answer
        c.Do(() => TitleMenu.instance!.Hide("LoginBonus"));
        Frames(2);
        return c;
    }

    /// <summary>The menus are open, their panels have filled themselves and the keyboard's first control is chosen.</summary>
    private static bool Settled(TestClient c) => Open(c) && !c.Get(() => Host(c).GetComponent<TitleMenusScreen>()!.Settling || Host(c).GetComponent<MenuScreen>()!.FocusPending);

    private static MenuScenes.MenuHost Host(TestClient c) => c.Get(() => TitleMenus.HostOf(TitleMenu.instance)!);

    private static bool Open(TestClient c) => c.Get(() => TitleMenu.instance!.screensRoot!.Find(TitleMenus.ScreenName) is { } t && t.gameObject.activeSelf);

    private static T Under<T>(TestClient c, GameObject root, string name) where T : Component =>
        c.Get(() => root.GetComponentsInChildren<T>(true).First(x => x.gameObject.name == name));

    [Fact]
    public void A_first_start_asks_about_the_tutorial_and_declining_with_escape_saves_the_answer_and_opens_the_calendar()
    {
        var a = _w.Start("Ann");
        var gm = a.Get(() => GameManager.instance!);
        _w.H.RunUntil(() => a.Get(() => gm.timeReads) > 0 && a.Get(() => TutorialSystem.instance?.DiaMsgBox != null), 15, "the question and the day read");
        var bonus = a.Get(() => TitleMenu.instance!.loginBonus!);
        Assert.True(a.Get(() => gm.Pdata.LoginBonusStatus));
        Assert.False(a.Get(() => bonus.IsOpen));

        // Escape (or the pad's B) on the question says no, as the button does
        a.Input.Tap(KeyCode.Escape);
        Frames(2);
        Assert.Null(a.Get(() => TutorialSystem.instance!.DiaMsgBox));
        Assert.False(a.Get(() => gm.Pdata.StartGame));
        Assert.False(PlayerDataSave.GetData<PlayerData>(a.DataDir + GameManager.SaveFileName).StartGame);
        Assert.True(a.Get(() => bonus.IsOpen));
        Assert.False(a.Get(() => TutorialSystem.instance!.Running));

        // back at the title later (a match in between builds a new title): not asked again
        a.Do(() => a.World.SceneManager.LoadSceneAsync(Scenes.TitleScene.Name));
        _w.H.RunUntil(() => TitleWorld.InTitle(a) && a.Get(() => TitleMenu.instance?.loginBonus != bonus), 15, "a new title");
        Frames(5);
        Assert.Null(a.Get(() => TutorialSystem.instance!.DiaMsgBox));
        Assert.Single(a.All<TutorialSystem>());
    }

    [Fact]
    public void The_shop_opens_from_the_title_buys_a_fish_and_escape_comes_back()
    {
        var a = Returning("Ann");
        var gm = a.Get(() => GameManager.instance!);
        a.Do(() => gm.Pdata.Money = 30000);
        var shopButton = TitleWorld.Find<Button>(a, "Shop");
        Assert.True(a.Get(() => shopButton.interactable));
        _w.Click(a, shopButton);
        Until(() => Settled(a), "the menus open on the shop");
        var host = Host(a);
        Assert.Equal("Shop", a.Get(() => host.current));
        Assert.Same(a.Get(() => host.GetComponent<MenuScreen>()), a.Get(() => MenuScreen.Top));

        // the fish tab lists the locked fish first: the cheapest is 20 000
        var shop = a.Get(() => host.panels["Shop"].GetComponent<ShopListManager>()!);
        Assert.Equal(2, a.Get(() => shop.listId));
        var row = a.Get(() => shop.list.OfType<ShopItemInfo>().First(r => !r.buyFlag));
        int fish = a.Get(() => row.FishId);
        Assert.Equal(20000, a.Get(() => row.Price));
        _w.Click(a, a.Get(() => row.BuyButton!));
        Until(() => a.Get(() => gm.Pdata.Money) != 30000, "the purchase");
        Assert.Equal(10000, a.Get(() => gm.Pdata.Money));
        Assert.True(a.Get(() => gm.Pdata.FishLock![fish]));
        var saved = PlayerDataSave.GetData<PlayerData>(a.DataDir + GameManager.SaveFileName);
        Assert.True(saved.FishLock![fish]);

        // a second fish costs more than is left: the message box, which Escape closes first
        var dear = a.Get(() => shop.list.OfType<ShopItemInfo>().First(r => !r.buyFlag && r.FishId != fish));
        _w.Click(a, a.Get(() => dear.BuyButton!));
        Until(() => a.Get(() => shop.MessageBox!.activeSelf), "the message box");
        a.Input.Tap(KeyCode.Escape);
        Until(() => !a.Get(() => shop.MessageBox!.activeSelf), "the message box closed by Escape");
        Frames(2);
        Assert.True(Open(a));
        a.Input.Tap(KeyCode.Escape);
        Until(() => !Open(a), "the menus closed by Escape");
        Assert.Equal("MainMenu", a.Get(() => MenuScreen.Top?.gameObject.name));
        Assert.Equal(10000, a.Get(() => gm.Pdata.Money));
    }

    [Fact]
    public void Select_fish_opens_from_the_title_and_the_fish_chosen_there_is_the_one_played()
    {
        var a = Returning("Ann");
        var gm = a.Get(() => GameManager.instance!);
        a.Do(() => gm.Pdata.FishLock![4] = true);
        _w.Click(a, TitleWorld.Find<Button>(a, "SelectFish"));
        Until(() => Settled(a), "the menus open on the fish");
        var host = Host(a);
        Assert.Equal("FishSelect", a.Get(() => host.current));
        var panel = a.Get(() => host.panels["FishSelect"]);
        // the keyboard starts on the chosen fish
        Assert.Equal("Box" + a.Get(() => gm.SelectedFishId), a.Get(() => EventSystem.current!.currentSelectedGameObject?.name));

        // down through the grid: the list scrolls so the last row, below the window at first, comes into view
        for (int i = 0; i < 4; i++) { a.Input.Tap(KeyCode.DownArrow); Frames(2); }
        Assert.Equal("Box12", a.Get(() => EventSystem.current!.currentSelectedGameObject?.name));
        var view = a.Get(() => panel.GetComponentInChildren<ScrollRect>()!.viewport!.screenRect);
        var box12 = a.Get(() => Under<RectTransform>(a, panel, "Box12").screenRect);
        Assert.True(box12.yMin >= view.yMin - 1 && box12.yMax <= view.yMax + 1, $"box 12 at {box12} in the window {view}");
        for (int i = 0; i < 4; i++) { a.Input.Tap(KeyCode.UpArrow); Frames(2); }

        _w.Click(a, Under<Button>(a, panel, "Box4"));
        Until(() => a.Get(() => Under<Item_Box>(a, panel, "Box4").isOn), "box 4 chosen");
        // the preview beside the grid shows the fish chosen, and Confirm saves the preview's fish
        Assert.Equal(4, a.Get(() => panel.GetComponentInChildren<SelectedFishUI>(true)!.fishID));
        _w.Click(a, Under<Button>(a, panel, "Confirm"));
        Until(() => a.Get(() => gm.SelectedFishId) != 0, "the choice confirmed");
        Assert.Equal(4, a.Get(() => gm.SelectedFishId));
        Assert.Contains("FishID = 4", File.ReadAllLines(a.DataDir + "Config.ini"));

        // Back under the navigation returns to the title, and Play takes the chosen fish into the match
        _w.Click(a, Under<Button>(a, a.Get(() => host.gameObject), "Back"));
        Until(() => !Open(a), "the menus closed by Back");
        _w.Click(a, TitleWorld.Find<Button>(a, "Play"));
        _w.H.RunUntil(() => TitleWorld.Scene(a) == MultiplayerGameManager.MultiPlaySceneName
            && a.Get(() => MultiplayerGameManager.instance?.playerInstance != null), 20, "Ann's fish in the match");
        Assert.StartsWith(FishCatalog.TemplateName(4), a.Get(() => MultiplayerGameManager.instance!.playerInstance!.name));
    }

    [Fact]
    public void The_keyboard_opens_the_shop_moves_through_it_and_backs_out()
    {
        var a = Returning("Ann");
        var shopButton = TitleWorld.Find<Button>(a, "Shop");
        a.Do(() => EventSystem.current!.SetSelectedGameObject(shopButton.gameObject));
        a.Input.Tap(KeyCode.Return);
        Until(() => Settled(a), "the menus open on the shop");
        var shop = a.Get(() => Host(a).panels["Shop"].GetComponent<ShopListManager>()!);
        // focus lands on the first fish's buy button; right goes to the next one
        var rows = a.Get(() => shop.list.OfType<ShopItemInfo>().ToList());
        GameObject Selected() => a.Get(() => EventSystem.current!.currentSelectedGameObject)!;
        Assert.Same(a.Get(() => rows[0].BuyButton!.gameObject), Selected());
        a.Input.Tap(KeyCode.RightArrow);
        Frames(2);
        Assert.Same(a.Get(() => rows[1].BuyButton!.gameObject), Selected());
        Assert.NotNull(a.Get(() => Selected().GetComponent<FocusFrame>()));
        // up reaches the tabs, and right walks along them to the coin shop
        a.Input.Tap(KeyCode.UpArrow);
        Frames(2);
        Assert.Same(a.Get(() => shop.buttons[1]!.gameObject), Selected());
        // the open tab (the fish list) takes no press: right goes past it
        a.Input.Tap(KeyCode.RightArrow);
        Frames(2);
        Assert.Same(a.Get(() => shop.buttons[3]!.gameObject), Selected());
        var gm = a.Get(() => GameManager.instance!);
        int reads = a.Get(() => gm.timeReads);
        a.Input.Tap(KeyCode.Return);
        Frames(2);
        Assert.Equal(3, a.Get(() => shop.listId));
        // the coin tab's offer reads the network clock; today's calendar, already shown once, does not come back over the shop
        _w.H.RunUntil(() => a.Get(() => gm.timeReads) > reads, 15, "the offer's clock read");
        Frames(2);
        Assert.False(a.Get(() => TitleMenu.instance!.loginBonus!.IsOpen));
        a.Input.Tap(KeyCode.Escape);
        Frames(2);
        Assert.False(Open(a));
        Assert.Same(shopButton.gameObject, a.Get(() => EventSystem.current!.currentSelectedGameObject));
    }

    [Fact]
    public void The_tutorial_button_asks_and_the_tour_opens_the_menus_then_points_at_the_title_controls_it_speaks_of()
    {
        var a = Returning("Ann");
        _w.Click(a, TitleWorld.Find<Button>(a, "Tutorial"));
        Frames(2);
        var sys = a.Get(() => TutorialSystem.instance!);
        Assert.Equal("OpenQueryMsg", a.Get(() => sys.DiaMsgBox?.name));
        // the keyboard answers: the focus is on "yes"
        Assert.Equal("Confirm", a.Get(() => EventSystem.current!.currentSelectedGameObject?.name));
        a.Input.Tap(KeyCode.Return);
        Frames(2);
        Assert.True(a.Get(() => sys.Running));

        // read on, tapping each glowing target, until the talk about the nickname field
        var seen = new Dictionary<int, (bool menusOpen, string? panel, string[] marks)>();
        for (int guard = 0; guard < 4000 && !seen.ContainsKey(14); guard++)
        {
            var tip = a.Get(() => EngineObject.FindObjectsOfType<TutorialBtn>().FirstOrDefault(t => t.gameObject.activeInHierarchy));
            if (tip != null)
            {
                TapOn(a, tip);
                var hit = a.Get(() => EventSystem.current!.RaycastTop(tip.GetComponent<RectTransform>()!.screenRect.center)?.gameObject.name);
                Assert.True(a.Get(() => tip.OnClick), "tap hit " + hit + " at " + a.Get(() => tip.GetComponent<RectTransform>()!.screenRect));
            }
            else { a.Input.Tap(KeyCode.Return); Frames(2); }
            int n = a.Get(() => sys.currentStep is { } s ? s.Steps.Count > 0 && s.current >= 0 ? int.Parse(s.Steps[s.current].msgKey[^3..]) : 0 : 0);
            if (n > 0)
                seen[n] = (Open(a), a.Get(() => Host(a).current),
                    a.Get(() => TitleMenu.instance!.parts.Where(p => p.Value.transform.Find("TutorialMark") is { } m && m.gameObject.activeSelf).Select(p => p.Key).ToArray()));
        }
        Assert.True(seen.ContainsKey(7), "seen: " + string.Join(",", seen.Keys));
        Assert.True(seen.ContainsKey(3) && seen[3].menusOpen && seen[3].panel == "Profile");
        Assert.Equal(["Nickname"], seen[7].marks);
        Assert.False(seen[7].menusOpen);
        Assert.Equal(["Mode"], seen[9].marks);
        Assert.Equal(["Play"], seen[12].marks);
        Assert.Equal(["CustomGame"], seen[13].marks);
        Assert.Equal(["ServerSettings"], seen[14].marks);

        a.Do(() => sys.StopTutorial());
        Frames(2);
        Assert.False(a.Get(() => sys.Running));
        Assert.False(a.Get(() => sys.skipBtn!.activeSelf));
    }

    /// <summary>A tap target is no button: a press and release over its middle.</summary>
    private void TapOn(TestClient c, TutorialBtn tip)
    {
        c.Input.MouseTo(c.Get(() => tip.GetComponent<RectTransform>()!.screenRect.center));
        Frames(1);
        c.Input.MouseButton(0, true);
        Frames(1);
        c.Input.MouseButton(0, false);
        Frames(2);
    }
}
