/*
 * Plays the title, the lobby and the way into and out of a match with one or two whole clients.
 * Each test starts clients by name, drives them with pointer clicks, key taps or direct calls
 * inside Do, and reads their state back through Get. StepFrames, RunFor and RunUntil let time
 * pass, so a check that depends on the network or on a scene change has to follow one of them.
 * xUnit builds a new instance for each test, so the world in _w is not shared between tests.
 */
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.UI;
using Brinemaw.Fish;
using Brinemaw.Lobby;
using Brinemaw.Match;
using Brinemaw.Menus;
using Brinemaw.Net;
using Brinemaw.Platform;
using Brinemaw.Profile;
using Brinemaw.Tests.Support;

namespace Brinemaw.Tests.Lobby;

public sealed class TitleFlowTests : IDisposable
{
    private const string Match = MultiplayerGameManager.MultiPlaySceneName;
    private readonly TitleWorld _w = new();
    public void Dispose() => _w.Dispose();

    private static string Scene(TestClient c) => TitleWorld.Scene(c);

    /// <summary>
    /// Being in the match takes the scene name, a live manager and a finished load together; a test
    /// that went on at the name alone could find no MultiplayerGameManager.instance.
    /// </summary>
    private void InMatch(TestClient c) =>
        _w.H.RunUntil(() => Scene(c) == Match && c.Get(() => MultiplayerGameManager.instance != null && SceneController.instance is { IsLoadingScene: false }), 20, $"{c} in the match");

    [Fact]
    public void A_click_on_custom_game_opens_the_room_browser_and_escape_closes_it()
    {
        var a = _w.Start("Ann");
        var browser = TitleWorld.Find<MenuScreen>(a, "Browser");
        _w.Click(a, TitleWorld.Find<Button>(a, "CustomGame"));
        Assert.True(a.Get(() => browser.gameObject.activeSelf));
        a.Input.Tap(KeyCode.Escape);
        _w.H.StepFrames(2);
        Assert.False(a.Get(() => browser.gameObject.activeSelf));
        // Escape on the title itself backs out of nothing
        a.Input.Tap(KeyCode.Escape);
        _w.H.StepFrames(2);
        Assert.True(TitleWorld.Find<MenuScreen>(a, "MainMenu").gameObject.activeInHierarchy);
    }

    [Fact]
    public void Play_goes_from_the_title_into_a_match_of_the_chosen_mode_and_leaving_it_comes_back_to_the_title()
    {
        var a = _w.Start("Ann");
        // the chooser opens on Survival; one step right is Arena
        var mode = TitleWorld.Find<OptionStepper>(a, "Mode");
        a.Do(() => mode.Step(1));
        // The stepper's choice reaches the lobby at once, and the room that Play leads to carries
        // it as gameMode 1.
        Assert.Equal(OnlineMatchMode.Arena, a.Get(() => RoomLobby.instance!.matchMode));
        _w.Click(a, TitleWorld.Find<Button>(a, "Play"));
        InMatch(a);
        var room = a.Client.CurrentRoom!;
        Assert.Equal(1, room.CustomProperties["gameMode"]);
        Assert.Equal(20, room.MaxPlayers);
        // The pattern is anchored only at the end, so it pins the suffix and the ten digits and
        // leaves the nickname open.
        Assert.Matches(@"'s Game #\d{10}$", room.Name);

        // Escape opens the leave dialog; Exit Match credits the match, the results count up (a key hurries them),
        // and their button returns to a fresh title
        a.Input.Tap(KeyCode.Escape);
        _w.H.StepFrames(2);
        var exit = TitleWorld.Find<Button>(a, "ExitMatch");
        Assert.True(a.Get(() => exit.gameObject.activeInHierarchy));
        a.Do(() => exit.onClick.Invoke());
        EndGameResults results = null!;
        // The condition does work too: it taps Space on each pass, and it stores the results
        // screen in the local once its button is active, for use after the wait.
        _w.H.RunUntil(() =>
        {
            a.Input.Tap(KeyCode.Space);
            return a.Get(() => EngineObject.FindObjectOfType<EndGameResults>()) is { _button: { gameObject.activeSelf: true } } r && (results = r) is not null;
        }, 20, "Ann's results counted up");
        a.Do(() => results._button!.onClick.Invoke());
        _w.H.RunUntil(() => TitleWorld.InTitle(a), 20, "Ann back at the title");
        Assert.False(a.Client.InRoom);
        // Leaving through the dialog is no sudden disconnect, so the flag is down and the title
        // does not open the reward window that a dropped player gets.
        Assert.False(a.Get(() => EndGameResults.suddenDisconnectFlag));
        Assert.False(TitleWorld.Find<BackToTitleDisCoinAndExp>(a, "DisconnectReward").windowObject!.activeSelf);
    }

    [Fact]
    public void After_the_match_has_ended_for_this_client_the_leave_dialog_still_leads_back_to_the_title()
    {
        var a = _w.Start("Ann");
        a.Do(() => RoomLobby.instance!.ConnectToRandom());
        InMatch(a);
        // the end of a match credits it and puts up the results (the screen itself comes with the match interface)
        a.Do(() => MultiplayerGameManager.instance!.CalculateResults());
        _w.H.StepFrames(3);
        Assert.True(a.Get(() => MultiplayerGameManager.instance!.currentResultsScreen != null));
        a.Input.Tap(KeyCode.Escape);
        _w.H.StepFrames(2);
        a.Do(() => TitleWorld.Find<Button>(a, "ExitMatch").onClick.Invoke());
        _w.H.RunUntil(() => TitleWorld.InTitle(a), 20, "Ann back at the title");
        Assert.False(a.Client.InRoom);
    }

    [Fact]
    public void Choosing_a_language_stores_it_and_reopens_the_title_in_it_and_the_same_one_does_nothing()
    {
        var a = _w.Start("Ann");
        var chooser = TitleWorld.Find<LanguageSelect>(a, "Languages");
        // Starting the client may already have logged scene switches, so the test counts from here
        // instead of expecting a fixed number.
        int switches = a.Log.Lines.Count(l => l.Text == "SWITCHING SCENE TO Title");
        // 1 is the language the title is already in, so this must not reopen it; the five frames
        // give an unwanted switch time to reach the log.
        a.Do(() => chooser.SelectLang(1));
        _w.H.StepFrames(5);
        Assert.Equal(switches, a.Log.Lines.Count(l => l.Text == "SWITCHING SCENE TO Title"));

        a.Do(() => chooser.SelectLang(2));
        // InTitle can still be true right after the choice, so the higher switch count is awaited
        // as well; otherwise the wait could end on the old title.
        _w.H.RunUntil(() => a.Log.Lines.Count(l => l.Text == "SWITCHING SCENE TO Title") > switches && TitleWorld.InTitle(a), 20, "the title again");
        Assert.Contains("Language=2", File.ReadAllText(a.DataDir + "Config.ini"));
        Assert.Equal("ゲームスタート", a.Get(() => TitleKit.ButtonLabel(TitleWorld.Find<Button>(a, "Play")).text));
    }

    [Fact]
    public void Two_players_pressing_play_at_the_same_moment_meet_in_one_room()
    {
        var a = _w.Start("Ann");
        var b = _w.Start("Bob");
        // The two requests follow each other with no wait between them, so neither client can
        // count on finding the other's room already there.
        a.Do(() => RoomLobby.instance!.ConnectToRandom());
        b.Do(() => RoomLobby.instance!.ConnectToRandom());
        InMatch(a);
        InMatch(b);
        Assert.Equal(a.Client.CurrentRoom!.Name, b.Client.CurrentRoom!.Name);
        Assert.Equal(2, a.Client.CurrentRoom.PlayerCount);
        // Survival was chosen (the chooser's first entry): never an Arena room
        Assert.Equal(0, a.Client.CurrentRoom.CustomProperties["gameMode"]);
    }

    [Fact]
    public void Play_pressed_while_the_client_is_still_entering_the_lobby_is_carried_out_once_it_is_in()
    {
        var a = _w.Start("Ann");
        // A started client is already in the lobby, so it is taken out first to make the entering
        // state happen again.
        a.Do(() => a.Client.LeaveLobby());
        _w.H.RunUntil(() => a.Client.State == ClientState.ConnectedToMasterServer, 15, "Ann out of the lobby");
        a.Do(() =>
        {
            // Joining the lobby and asking for a match share one Do, so the request arrives while
            // the state is JoiningLobby, as the assert between them proves.
            Assert.True(a.Client.JoinLobby());
            Assert.Equal(ClientState.JoiningLobby, a.Client.State);
            RoomLobby.instance!.ConnectToRandom();
        });
        InMatch(a);
        Assert.False(a.Log.Contains("Reconnect Failed!"));
    }

    [Fact]
    public void A_named_room_made_in_the_browser_is_listed_for_a_second_client_who_joins_it_with_a_double_click()
    {
        var a = _w.Start("Ann");
        _w.Click(a, TitleWorld.Find<Button>(a, "CustomGame"));
        _w.Click(a, TitleWorld.Find<Button>(a, "NewRoom"));
        // Both choosers take positions, not values: match mode 1 is Arena and room size 1 is 16
        // places, as the room's properties and Bob's "1/16" confirm.
        a.Do(() =>
        {
            TitleWorld.Find<InputField>(a, "RoomName").text = "Kelp Garden";
            TitleWorld.Find<OptionStepper>(a, "MatchMode").value = 1;
            TitleWorld.Find<OptionStepper>(a, "RoomSize").value = 1;
        });
        _w.Click(a, TitleWorld.Find<Button>(a, "CreateRoom"));
        InMatch(a);
        Assert.Equal("Kelp Garden", a.Client.CurrentRoom!.Name);
        Assert.Equal(16, a.Client.CurrentRoom.MaxPlayers);
        Assert.Equal(1, a.Client.CurrentRoom.CustomProperties["gameMode"]);

        var b = _w.Start("Bob");
        _w.Click(b, TitleWorld.Find<Button>(b, "CustomGame"));
        _w.H.RunUntil(() => b.Get(() => RoomInfoRow.roomInfoList.Count) == 1, 15, "Bob's browser listing the room");
        var row = b.Get(() => RoomInfoRow.roomInfoList[0]);
        Assert.Equal("Kelp Garden", b.Get(() => row.roomNameText!.text));
        Assert.Equal("1/16", b.Get(() => row.playerCountText!.text));
        Assert.Equal("Arena", b.Get(() => row.gameModeText!.text));
        // one click picks (the join button wakes up), a second one soon after joins
        var join = TitleWorld.Find<Button>(b, "Join");
        Assert.False(b.Get(() => join.interactable));
        b.Do(() => row.SelectThisRoom());
        _w.H.StepFrames(2);
        Assert.True(b.Get(() => join.interactable));
        Assert.Equal(RoomInfoRow.PickedColour, b.Get(() => row.backgroundImage!.color));
        // Only two frames after the first pick, this counts as a double click and joins; with
        // twenty frames between, the same call only picks.
        b.Do(() => row.SelectThisRoom());
        InMatch(b);
        Assert.Equal("Kelp Garden", b.Client.CurrentRoom!.Name);
        Assert.Equal(2, b.Client.CurrentRoom.PlayerCount);
    }

    [Fact]
    public void The_calendar_opens_on_a_new_day_read_from_the_service_and_collecting_pays_and_saves()
    {
        var a = _w.Start("Ann");
        var gm = a.Get(() => GameManager.instance!);
        var bonus = TitleWorld.Find<LoginBonus>(a, "Screens");
        int reads = a.Get(() => gm.timeReads);
        _w.H.RunUntil(() => a.Get(() => gm.timeReads) > 0, 15, "the first clock read");
        // a new profile waits for the tutorial question: no calendar yet, though today's bonus is there
        Assert.True(a.Get(() => gm.Pdata.LoginBonusStatus));
        Assert.False(a.Get(() => bonus.IsOpen));

        // the question answered, a read on a later day opens it (the page is the room service's own)
        int money = a.Get(() => gm.Pdata.Money);
        // Prepares the profile so that the next read finds a new day: the question answered, the
        // last login a day before the current one, no day collected and no bonus waiting. An open
        // calendar afterwards is then the work of that read.
        a.Do(() =>
        {
            gm.Pdata.StartGame = false;
            gm.Pdata.LoginTime = gm.CurTime.Date.AddDays(-1);
            gm.Pdata.BonusNum = 0;
            gm.Pdata.LoginBonusStatus = false;
            // Taken just before the request in the same Do, so a higher count means a read that
            // ended after this point.
            reads = gm.timeReads;
            gm.NetTimeUpdate();
        });
        _w.H.RunUntil(() => a.Get(() => gm.timeReads) > reads, 15, "the second clock read");
        Assert.True(a.Get(() => bonus.IsOpen));
        Assert.True(a.Get(() => bonus.submitBtn!.interactable));
        Assert.Equal(14, a.Get(() => bonus.ShopList.Count));
        Assert.True(a.Get(() => bonus.ShopList[0].IsActive));

        a.Do(() => bonus.Submit());
        _w.H.StepFrames(2);
        Assert.Equal(money + 500, a.Get(() => gm.Pdata.Money));
        Assert.Equal(1, a.Get(() => gm.Pdata.BonusNum));
        Assert.False(a.Get(() => gm.Pdata.LoginBonusStatus));
        Assert.False(a.Get(() => bonus.submitBtn!.interactable));
        // The next day is marked active at once, although LoginBonusStatus is already false: the
        // mark shows which day follows, and the button shows whether it can be collected now.
        Assert.True(a.Get(() => bonus.ShopList[1].IsActive));
        Assert.Equal(BonusStatus.Finish, a.Get(() => bonus.ShopList[0]._Status));
        Assert.True(a.Get(() => bonus.BonusMsgBox!.gameObject.activeSelf));
        Assert.Single(a.Get(() => bonus.BonusMsgBox!.Items));
        // Read back from disk, because the profile in memory would look right even if nothing had
        // been saved.
        var saved = PlayerDataSave.GetData<PlayerData>(a.DataDir + GameManager.SaveFileName);
        Assert.Equal(money + 500, saved.Money);
        Assert.Equal(1, saved.BonusNum);

        // an unreachable page counts no day and pays nothing
        a.Do(() =>
        {
            // The login is set back again so that a successful read would count a day. This has to
            // happen before the failed read, which leaves CurTime at DateTime.MinValue, where
            // AddDays(-1) throws.
            gm.Pdata.LoginTime = gm.CurTime.Date.AddDays(-1);
            gm.timeURL = "http://127.0.0.1:1/time";
            reads = gm.timeReads;
            gm.NetTimeUpdate();
        });
        // timeReads goes up for a failed read too, which is what makes it usable as the signal
        // here.
        _w.H.RunUntil(() => a.Get(() => gm.timeReads) > reads, 20, "the failed read");
        Assert.Equal(DateTime.MinValue, a.Get(() => gm.CurTime));
        Assert.False(a.Get(() => gm.Pdata.LoginBonusStatus));
        Assert.Contains(a.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Starting Index: ERROR DETECTED!", StringComparison.Ordinal));
    }

    [Fact]
    public void Escape_backs_out_of_each_screen_in_turn()
    {
        var a = _w.Start("Ann");
        _w.H.RunUntil(() => a.Get(() => GameManager.instance!.timeReads) > 0, 15, "the day read from the service");
        var calendar = TitleWorld.Find<MenuScreen>(a, "LoginBonus");
        var box = TitleWorld.Find<MenuScreen>(a, "RewardBox");
        _w.Click(a, TitleWorld.Find<Button>(a, "DailyRewards"));
        Assert.True(a.Get(() => calendar.gameObject.activeSelf));
        _w.Click(a, TitleWorld.Find<Button>(a, "Collect"));
        _w.H.StepFrames(2);
        Assert.True(a.Get(() => box.gameObject.activeInHierarchy));
        // Collect puts the reward box on top of the calendar. Return then presses the box's
        // focused Close button, which makes the calendar the top screen again, so the Escape after
        // it closes the calendar.
        Assert.Same(box, a.Get(() => MenuScreen.Top));
        Assert.Equal("Close", a.Get(() => EventSystem.current!.currentSelectedGameObject?.name));
        a.Input.Tap(KeyCode.Return);
        _w.H.StepFrames(2);
        Assert.False(a.Get(() => box.gameObject.activeSelf));
        Assert.Same(calendar, a.Get(() => MenuScreen.Top));
        a.Input.Tap(KeyCode.Escape);
        _w.H.StepFrames(2);
        Assert.False(a.Get(() => calendar.gameObject.activeSelf));
        Assert.Equal("MainMenu", a.Get(() => MenuScreen.Top?.gameObject.name));
    }

    [Fact]
    public void Two_clicks_far_apart_only_pick_the_room()
    {
        var a = _w.Start("Ann");
        a.Do(() => RoomLobby.instance!.ConnectAndCreateGame("Reef"));
        InMatch(a);
        var b = _w.Start("Bob");
        _w.Click(b, TitleWorld.Find<Button>(b, "CustomGame"));
        _w.H.RunUntil(() => b.Get(() => RoomInfoRow.roomInfoList.Count) == 1, 15, "the list");
        var row = b.Get(() => RoomInfoRow.roomInfoList[0]);
        b.Do(() => row.SelectThisRoom());
        // Twenty frames are too long for a double click, so the second call is another first
        // click; targetJoinRoom shows that the pick itself was kept.
        _w.H.StepFrames(20);
        b.Do(() => row.SelectThisRoom());
        _w.H.StepFrames(30);
        Assert.False(b.Client.InRoom);
        Assert.Equal("Reef", b.Get(() => RoomLobby.instance!.targetJoinRoom?.Name));
    }

    [Fact]
    public void A_dropped_player_back_at_the_title_sees_what_the_match_paid_and_rejoins_within_the_time_to_live()
    {
        var a = _w.Start("Ann");
        a.Do(() => RoomLobby.instance!.ConnectAndCreateGame("Reef"));
        InMatch(a);
        var b = _w.Start("Bob");
        b.Do(() => RoomLobby.instance!.ConnectAndJoinGame("Reef"));
        InMatch(b);

        // a score worth 15102 copper and 199 experience (score 302040: ÷ 20 and ÷ 80)
        int money = b.Get(() => GameManager.instance!.Pdata.Money), ranked = b.Get(() => GameManager.instance!.MyRanking.Count);
        b.Do(() => PlayerControl.localInstance!.Score = 302040);
        // Dropping the connection skips the leave dialog, so the match is paid out as a sudden
        // disconnect and the title opens the reward window. By the time the window is up, the flag
        // is down again.
        b.Client.Disconnect();
        _w.H.RunUntil(() => TitleWorld.InTitle(b), 20, "Bob back at the title");
        var panel = TitleWorld.Find<BackToTitleDisCoinAndExp>(b, "DisconnectReward");
        Assert.True(b.Get(() => panel.windowObject!.activeSelf));
        Assert.Same(panel, b.Get(() => BackToTitleDisCoinAndExp.instance));
        // 302040 / 20 is 15102 coins, and 302040 / 80 is 3775.5, cut to 3775 experience.
        Assert.Equal(new ResultsData(15102, 3775), b.Get(() => EndGameResults.mostRecentResults));
        // The coins are split by hundreds: 15102 is 1 × 10000, 51 × 100 and 2.
        Assert.Equal(["1", "51", "2"], b.Get(() => panel.Coins_.Select(t => t.text).ToArray()));
        Assert.Equal("3775", b.Get(() => panel.t_exp!.text));
        Assert.Contains(b.Log.Lines, l => l.Text == "Disconnected! Coins earned: 15102 Experience Earned: 3775");
        Assert.False(b.Get(() => EndGameResults.suddenDisconnectFlag));
        // credited once, although the manager, the fish and the title each had their turn
        Assert.Equal(money + 15102, b.Get(() => GameManager.instance!.Pdata.Money));
        Assert.Equal(ranked + 1, b.Get(() => GameManager.instance!.MyRanking.Count));
        Assert.Single(b.Log.Lines, l => l.Text.StartsWith("Score calculated."));
        // the drop was this client's own doing: no dialog
        Assert.False(b.Get(() => EngineObject.FindObjectOfType<ErrorDialog>()!.IsShown));

        // Space rejoins the last room as the same member, and the match follows
        b.Input.Tap(KeyCode.Space);
        InMatch(b);
        Assert.Equal("Reef", b.Client.CurrentRoom!.Name);
        Assert.True(b.Get(() => GameManager.instance!.willReloadUpgradeData) || b.Client.CurrentRoom.PlayerCount == 2);
        // Ann's client counts two members, not three: Bob took his old place back and did not join
        // as a new one.
        Assert.Equal(2, a.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void The_error_that_ended_the_match_keeps_the_keys_over_the_rewards_window_until_it_is_closed()
    {
        var a = _w.Start("Ann");
        a.Do(() => RoomLobby.instance!.ConnectAndCreateGame("Reef"));
        InMatch(a);
        var dialog = a.Get(() => EngineObject.FindObjectOfType<ErrorDialog>()!);
        // as when the server closed the room: the dialog is up before the title opens
        a.Do(() => dialog.Show(ErrorDialog.DisconnectText(DisconnectCause.DisconnectByServerLogic)));
        // A disconnect made by the client itself brings up no dialog, so the one checked below is
        // the one shown by hand above.
        a.Client.Disconnect();
        _w.H.RunUntil(() => TitleWorld.InTitle(a), 20, "Ann back at the title");
        var panel = TitleWorld.Find<BackToTitleDisCoinAndExp>(a, "DisconnectReward");
        _w.H.StepFrames(5);
        Assert.True(a.Get(() => panel.windowObject!.activeSelf && dialog.IsShown));
        // The rewards window opened after the dialog but must not take the focus from it.
        Assert.Equal("Close", a.Get(() => EventSystem.current?.currentSelectedGameObject?.name));

        a.Input.Tap(KeyCode.Escape);
        _w.H.StepFrames(5);
        Assert.False(a.Get(() => dialog.IsShown));
        Assert.True(a.Get(() => panel.windowObject!.activeSelf));
        // Closing the dialog hands the focus to the window's own button, and the next Escape
        // closes the window.
        Assert.Equal("OK", a.Get(() => EventSystem.current?.currentSelectedGameObject?.name));

        a.Input.Tap(KeyCode.Escape);
        _w.H.StepFrames(5);
        Assert.False(a.Get(() => panel.windowObject!.activeSelf));
    }

    [Fact]
    public void Picking_a_region_the_service_does_not_offer_says_so_once_and_falls_back_to_the_best_one()
    {
        var a = _w.Start("Ann");
        a.Do(() => RoomLobby.instance!.ConnectToRegion("jp"));
        // Being connected is not enough, since the client still is when the switch begins; the
        // setting back at AUTO marks that the fallback has happened.
        _w.H.RunUntil(() => a.Client.IsConnectedAndReady && a.Get(() => RoomLobby.instance!.autoConnectRegion) == "AUTO", 20, "back on the offered region");
        // The extra second leaves time for a repeated attempt at the missing region, which would
        // log a second line and fail the Single below.
        _w.H.RunFor(1.0);
        Assert.True(a.Client.IsConnectedAndReady);
        Assert.Equal("local", a.Client.CurrentRegion);
        Assert.Single(a.Log.Lines, l => l.Text.StartsWith("Disconnected due to: Invalid region!", StringComparison.Ordinal));
        var dialog = a.Get(() => EngineObject.FindObjectOfType<ErrorDialog>()!);
        Assert.True(a.Get(() => dialog.IsShown));
        // The dialog takes its wording from the menu texts, so it differs from the log line
        // checked above.
        Assert.Equal("You have been disconnected!\nCause: Region code invalid!", a.Get(() => dialog.dialogText!.text));
    }

    [Fact]
    public void Switching_to_auto_reconnects_without_an_error_dialog()
    {
        var a = _w.Start("Ann");
        a.Do(() => TitleMenu.instance!.Show("Regions"));
        _w.H.StepFrames(2);
        var auto = TitleWorld.Find<Button>(a, "Region AUTO");
        _w.Click(a, auto);
        // The client is connected when the button is clicked, so the drop is awaited first;
        // waiting for readiness alone could end before anything had happened.
        _w.H.RunUntil(() => a.Client.State == ClientState.Disconnected || !a.Client.IsConnectedAndReady, 5, "the switch starting");
        _w.H.RunUntil(() => a.Client.IsConnectedAndReady, 20, "connected again");
        // The switch closes the connection from the client's side, a cause for which
        // ErrorDialog.Cause says not to show the dialog, so the drop is checked in the log
        // instead.
        Assert.False(a.Get(() => EngineObject.FindObjectOfType<ErrorDialog>()!.IsShown));
        Assert.Contains(a.Log.Lines, l => l.Text.StartsWith("Disconnected due to: Connection closed by client.", StringComparison.Ordinal));
    }
}
