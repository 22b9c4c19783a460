/*
 * Checks the small decisions behind the lobby and menus: when a room loads its match, how rooms
 * are named, which text a failure shows, how regions and sliders read. Those are static functions
 * fed with literal rows, so they need no engine world. The reward tests do need one, because the
 * calendar and the reward box act on the GameManager's profile: the manager and the components are
 * created in an entered world, driven, and the profile is read afterwards. The status page test
 * starts a real HTTP server with a fixed clock.
 */
using System.Text;
using Brinemaw.Lobby;
using Brinemaw.Menus;
using Brinemaw.Net;

namespace Brinemaw.Tests.Lobby;

public sealed class LobbyRuleTests
{
    /// <summary>
    /// Exactly one of the pair is true in each row. The time limit depends on the head count: 2
    /// players at 10.5 no longer load, while 1 player at 12 still does and has stopped by 15.5.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, true, false)]      // a master alone in a new room loads at once
    [InlineData(3, 10f, true, false)]
    [InlineData(4, 0f, false, true)]      // four or more: the lobby never loads, the clock only runs
    [InlineData(2, 10.5f, false, true)]
    [InlineData(1, 12f, true, false)]
    [InlineData(1, 15.5f, false, true)]
    public void The_master_client_loads_the_match_by_players_and_time_waited(int players, float waited, bool load, bool grow) =>
        Assert.Equal((load, grow), RoomLobby.StartRule(players, waited));

    /// <summary>
    /// The number is the unit scaled to ten digits and padded with zeros, so 0.5 gives 5000000000.
    /// The nickname goes in untrimmed: "Ann " keeps its space, and an empty one leaves a name that
    /// starts at the apostrophe.
    /// </summary>
    [Theory]
    [InlineData("Ann ", 0.5f, "Ann 's Game #5000000000")]
    [InlineData("", 0f, "'s Game #0000000000")]
    public void Random_room_names_carry_the_nickname_and_ten_digits(string nick, float unit, string name) =>
        Assert.Equal(name, RoomNames.Random(nick, unit));

    /// <summary>
    /// The limit counts UTF-8 bytes, not characters, so the rows vary the cost per character: three
    /// bytes for a kana or kanji, one for a Latin letter, and emoji made of several code points.
    /// </summary>
    [Theory]
    [InlineData("海の王者ブラインモーの伝説のサメ使い深海の覇者になる者")]
    [InlineData("A very long nickname that somebody typed into the field without end")]
    [InlineData("👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦")]
    public void Long_nicknames_still_make_room_names_within_the_limit(string nick)
    {
        string random = RoomNames.Random(nick, 0.25f);
        Assert.True(Encoding.UTF8.GetByteCount(random) <= RoomNames.MaxBytes, random);
        // Shortening has to come out of the nickname: the suffix and its ten digits survive whole,
        // since they tell two rooms of one nickname apart.
        Assert.EndsWith("'s Game #2500000000", random);
        string own = RoomNames.Fit(nick + "'s Game");
        Assert.True(Encoding.UTF8.GetByteCount(own) <= RoomNames.MaxBytes);
        // cut at whole characters: the cut name is a start of the original
        Assert.StartsWith(own, nick + "'s Game");
        // U+FFFD is what decoding puts in place of a broken UTF-8 sequence, so a cut in the middle
        // of a three-byte kana would show here.
        Assert.DoesNotContain('\uFFFD', own);
    }

    /// <summary>
    /// Numbers are clamped to the range, and text that is no number gives the lower end. The
    /// 23-digit row overflows int and long, yet must give 100 like "250" and not 2 like "fish", so
    /// a failed integer parse alone can't decide the result.
    /// </summary>
    [Theory]
    [InlineData("4", 4)]
    [InlineData("1", 2)]
    [InlineData("250", 100)]
    [InlineData("fish", 2)]
    [InlineData("", 2)]
    [InlineData("-7", 2)]
    [InlineData("99999999999999999999999", 100)]
    public void The_player_count_field_ends_between_2_and_100(string typed, int count) =>
        Assert.Equal(count, CreateMatchInputManager.PlayerCount(typed));

    /// <summary>
    /// The row order differs from the tuple that Cause returns: key, log text, then whether the
    /// dialog shows. Causes may share a key, as None and DisconnectByServerReasonUnknown do, and
    /// still differ in log text and in showing the dialog.
    /// </summary>
    [Theory]
    [InlineData(DisconnectCause.None, false, "ED_DisconnectCause_Other", "Unknown Error!")]
    [InlineData(DisconnectCause.ExceptionOnConnect, true, "ED_DisconnectCause_ExceptionOnConnect", "Exception on connect!")]
    [InlineData(DisconnectCause.ServerTimeout, true, "ED_DisconnectCause_DisconnectByServer", "Server error!")]
    [InlineData(DisconnectCause.ClientTimeout, true, "ED_DisconnectCause_TimeoutDisconnect", "A timeout!")]
    [InlineData(DisconnectCause.DisconnectByServerReasonUnknown, true, "ED_DisconnectCause_Other", "An unknown error! (DisconnectByServerReasonUnknown)")]
    [InlineData(DisconnectCause.MaxCcuReached, true, "ED_DisconnectCause_MaxCcuReached", "Maximum number of concurrent users reached!")]
    [InlineData(DisconnectCause.InvalidRegion, true, "ED_DisconnectCause_InvalidRegion", "Invalid region!")]
    [InlineData(DisconnectCause.DisconnectByClientLogic, false, "ED_DisconnectCause_DisconnectByClientLogic", "Connection closed by client.")]
    public void Each_disconnect_cause_has_its_text_and_shows_the_dialog_or_not(DisconnectCause cause, bool show, string key, string log)
    {
        Assert.Equal((key, log, show), ErrorDialog.Cause(cause));
        // The dialog looks its cause up by key, apart from the log text. Asking MenuTexts for the
        // expected half keeps the check valid in whichever language is set.
        Assert.Equal("You have been disconnected!\nCause: " + MenuTexts.Get(key), ErrorDialog.DisconnectText(cause));
    }

    [Fact]
    public void Cause_6_reads_as_an_unknown_error() =>
        Assert.Equal("You have been disconnected!\nCause: An unknown error!", ErrorDialog.DisconnectText((DisconnectCause)6));

    /// <summary>
    /// A null text means there is nothing to show: a taken name on create and the two rejoin
    /// failures on join are left to the lobby's retry. The last column picks which of the two
    /// functions gets the code.
    /// </summary>
    [Theory]
    [InlineData(ErrorCode.GameIdAlreadyExists, null, "create")]
    [InlineData(ErrorCode.InvalidOperation, "Failed to create the room! (Error code: -2)\nname too long", "create")]
    [InlineData(ErrorCode.JoinFailedWithRejoinerNotFound, null, "join")]
    [InlineData(ErrorCode.JoinFailedFoundInactiveJoiner, null, "join")]
    [InlineData(ErrorCode.GameDoesNotExist, "Failed to join the room! (Error code: 32758)\nname too long", "join")]
    [InlineData(ErrorCode.GameFull, "Failed to join the room! (Error code: 32765)\nname too long", "join")]
    public void Create_and_join_failures_show_their_code_and_message_except_where_the_lobby_retries(short code, string? text, string what) =>
        Assert.Equal(text, what == "create" ? ErrorDialog.CreateFailedText(code, "name too long") : ErrorDialog.JoinFailedText(code, "name too long"));

    [Theory]
    [InlineData(ClientState.PeerCreated, false, "Peer Created.")]
    [InlineData(ClientState.JoiningLobby, true, "Joining Lobby...")]
    [InlineData(ClientState.JoinedLobby, false, "Lobby joined.")]
    [InlineData(ClientState.Joined, false, "Room \"Reef\" Joined.")]
    [InlineData(ClientState.ConnectedToMasterServer, false, "Connected to Master Server. (Region: eu)")]
    [InlineData(ClientState.ConnectingToNameServer, true, "Connecting to the Name Server...")]
    [InlineData((ClientState)99, false, "")]
    public void The_status_line_names_each_state(ClientState state, bool changing, string text)
    {
        Assert.Equal(changing, ProgressDisplayOverlay.State(state).changing);
        Assert.Equal(text, ProgressDisplayOverlay.StatusText(state, "Reef", "eu"));
    }

    [Fact]
    public void A_joined_state_without_a_room_names_it_unknown() =>
        Assert.Equal("Room \"Unknown\" Joined.", ProgressDisplayOverlay.StatusText(ClientState.Joined, null, ""));

    /// <summary>
    /// Attribute arguments must be constants, so the RoomInfo objects come through a member
    /// instead. The last row has free places, 2 of 8, so its flags alone make it unjoinable; its
    /// markers come in the order closed, invisible, removed.
    /// </summary>
    public static TheoryData<RoomInfo, string, bool> Rows => new()
    {
        { new RoomInfo { Name = "Reef", PlayerCount = 3, MaxPlayers = 20, IsOpen = true, IsVisible = true }, "Reef", true },
        { new RoomInfo { Name = "Reef", PlayerCount = 20, MaxPlayers = 20, IsOpen = true, IsVisible = true }, "Reef (Full)", false },
        { new RoomInfo { Name = "Reef", PlayerCount = 2, MaxPlayers = 8, IsOpen = false, IsVisible = false, RemovedFromList = true }, "Reef (Closed) (Invisible) (Removed from the List)", false },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_room_row_marks_its_state_and_is_clickable_only_when_it_can_be_joined(RoomInfo room, string name, bool joinable)
    {
        Assert.Equal(name, RoomInfoRow.RowName(room));
        Assert.Equal(joinable, RoomInfoRow.Joinable(room));
    }

    [Theory]
    [InlineData(0, "Survival")]
    [InlineData(1, "Arena")]
    [InlineData(7, "Unknown Format...")]
    [InlineData(null, "Unknown Format...")]
    public void The_mode_column_names_the_mode(object? mode, string text) => Assert.Equal(text, RoomInfoRow.ModeText(mode));

    [Theory]
    [InlineData(0, 8)]
    [InlineData(1, 16)]
    [InlineData(2, 32)]
    [InlineData(5, 8)]
    public void The_size_chooser_gives_8_16_or_32_places(int option, byte size) => Assert.Equal(size, RoomBrowser.RoomSize(option));

    /// <summary>
    /// Languages are numbered 0 Simplified Chinese, 1 English, 2 Japanese and 3 Traditional
    /// Chinese.
    /// </summary>
    [Theory]
    [InlineData("eu", 1, "Europe - Amsterdam")]
    [InlineData("eu", 0, "欧洲（阿姆斯特丹）")]
    [InlineData("jp", 2, "日本（東京）")]
    [InlineData("usw", 3, "美國西（聖荷西）")]
    [InlineData("sa", 9, "South America - São Paulo")]   // any other language number: English
    [InlineData("local", 1, "local")]                      // a code not in the table stays as it is
    [InlineData("", 1, "127.0.0.1:5056")]                  // no region: the server's address
    public void Regions_are_named_in_the_chosen_language(string code, int language, string name) =>
        Assert.Equal(name, RegionSelector.convertRegionText(code, language, "127.0.0.1:5056"));

    /// <summary>
    /// With no address to fall back on, an empty code reads NONE here, where convertRegionText
    /// gives the server's address.
    /// </summary>
    [Theory]
    [InlineData("", "NONE")]
    [InlineData("asia", "Asia - Singapore")]
    [InlineData("mars", "mars")]
    public void The_lobby_server_line_names_the_region(string code, string name) => Assert.Equal(name, RegionSelector.RegionName(code));

    /// <summary>
    /// The text cuts the raw value to a whole percent and does not follow the snapping: 0.0375
    /// shows 3% while it snaps to 0.05. Snapping goes to the nearest multiple of 0.025: 0.7749 /
    /// 0.025 is 30.996, so step 31, which is 0.775; 0.011 is 0.44 of a step and becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50%", 0.5f)]
    [InlineData(0.7749f, "77%", 0.775f)]
    [InlineData(0.011f, "1%", 0f)]
    [InlineData(0.0375f, "3%", 0.05f)]
    [InlineData(1f, "100%", 1f)]
    public void Volume_sliders_show_a_whole_percent_and_snap_to_steps_of_2_5(float value, string text, float snapped)
    {
        var (t, s) = AudioSet.Snap(value);
        Assert.Equal(text, t);
        Assert.Equal(snapped, s, 5);
    }

    /// <summary>
    /// 10000 itself already counts as big, and that is what the calendar's fourteenth day pays.
    /// </summary>
    [Theory]
    [InlineData(9999, 0)]
    [InlineData(10000, 1)]
    public void Big_coin_rewards_show_the_pile(int amount, int picture) => Assert.Equal(picture, GetBonusMsgBox.CoinPicture(amount));
}

public sealed class LoginBonusRuleTests
{
    [Fact]
    public void The_fourteenth_collection_ends_the_run_and_the_next_calendar_starts_at_day_one()
    {
        var world = new Brinemaw.Engine.World(new Brinemaw.Engine.WorldOptions { Name = "bonus", DataDirectory = Directory.CreateTempSubdirectory("brinemaw-bonus-").FullName + "/", LogToConsole = false });
        using var _ = world.Enter();
        var gm = world.CreateObject("GameManager").AddComponent<Brinemaw.Profile.GameManager>();
        // BonusNum counts the days already collected, so 13 makes the cell at index 13, the
        // fourteenth and last, the next one. The status flag says that today's bonus is still to
        // be collected.
        gm.Pdata.BonusNum = 13;
        gm.Pdata.LoginBonusStatus = true;
        var cells = new List<BonusItem>();
        var bonus = world.CreateObject("Calendar").AddComponent<LoginBonus>();
        bonus.bonusDatas = LoginBonus.DefaultCalendar();
        bonus.ItemGroup = bonus.transform;
        // Init gets its day cells from this factory, so it must be set before Init runs; the list
        // keeps each cell for the checks.
        bonus.bonusItemObj = (parent, i) => { var c = world.CreateObject("Day" + i).AddComponent<BonusItem>(); cells.Add(c); return c; };
        bonus.BonusMsgBox = world.CreateObject("RewardBox").AddComponent<GetBonusMsgBox>();
        bonus.Init();
        Assert.True(cells[13].IsActive);
        int money = gm.Pdata.Money;
        bonus.Submit();
        Assert.Equal(14, gm.Pdata.BonusNum);
        Assert.Equal(money + 10000, gm.Pdata.Money);
        Assert.All(cells, c => Assert.Equal(BonusStatus.Finish, c._Status));

        // a fresh calendar after the fourteenth day starts over
        var again = world.CreateObject("Calendar2").AddComponent<LoginBonus>();
        again.bonusDatas = bonus.bonusDatas;
        again.ItemGroup = again.transform;
        var cells2 = new List<BonusItem>();
        again.bonusItemObj = (parent, i) => { var c = world.CreateObject("D" + i).AddComponent<BonusItem>(); cells2.Add(c); return c; };
        // Init itself takes the finished count of 14 back to 0, before anything is collected. That
        // is why this calendar needs no reward box.
        again.Init();
        Assert.Equal(0, gm.Pdata.BonusNum);
        Assert.True(cells2[0].IsActive);
    }
}

public sealed class EmoteRewardTests
{
    [Theory]
    [InlineData(1, 3, 1)]     // one of three unowned drawn
    [InlineData(2, 1, 1)]     // fewer left than the day gives: the rest, and the draw ends
    [InlineData(3, 0, 0)]     // nothing left to win
    public void An_emote_day_grants_unowned_emotes(int itemNum, int unowned, int granted)
    {
        var host = new Brinemaw.Engine.Hosting.HeadlessHost();
        var world = host.CreateWorld(new Brinemaw.Engine.WorldOptions { Name = "emotes", DataDirectory = Directory.CreateTempSubdirectory("brinemaw-emotes-").FullName + "/", LogToConsole = false });
        GetBonusMsgBox box;
        Brinemaw.Profile.GameManager gm;
        using (world.Enter())
        {
            gm = world.CreateObject("GameManager").AddComponent<Brinemaw.Profile.GameManager>();
            // The first `unowned` emotes are false and the rest true: with 3 unowned, e0 to e2 can
            // be won and 3 are owned, so one grant makes 4.
            gm.Pdata.Emotes = Enumerable.Range(0, 6).ToDictionary(i => "e" + i, i => i >= unowned);
            box = world.CreateObject("Box").AddComponent<GetBonusMsgBox>();
            box.AddItem(BonusType.Emoji, new BonusData(null, itemNum, "×" + itemNum, BonusType.Emoji));
        }
        // The emotes are counted only after 200 frames, which leaves time for a draw that runs
        // over several frames.
        host.StepFrames(200);
        using (world.Enter())
        {
            int owned = gm.Pdata.Emotes!.Count(e => e.Value);
            Assert.Equal(6 - unowned + granted, owned);
        }
    }
}

public sealed class StatusPageTests
{
    [Fact]
    public void The_status_port_serves_the_japan_time_page_and_nothing_else()
    {
        // Japan is nine hours ahead of UTC, so 16:00 on 31 May reads 01:00 on 1 June; the hour is
        // picked so that both the day and the month change.
        var fixedUtc = new DateTime(2026, 5, 31, 16, 0, 0, DateTimeKind.Utc);
        using var server = Brinemaw.Net.Web.StatusHttpServer.Start(utcNow: () => fixedUtc);
        using var http = new HttpClient();
        var body = http.GetStringAsync(server.TimeUrl).Result;
        Assert.Equal(new DateTime(2026, 6, 1, 1, 0, 0), Brinemaw.Profile.NetworkTime.Read(body));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, http.GetAsync(server.Url + "/../etc/passwd").Result.StatusCode);
        // The path is right here and only the method is wrong, so the answer is 405 and not the
        // 404 of an unknown path.
        Assert.Equal(System.Net.HttpStatusCode.MethodNotAllowed, http.PostAsync(server.TimeUrl, new StringContent("x")).Result.StatusCode);
    }
}
