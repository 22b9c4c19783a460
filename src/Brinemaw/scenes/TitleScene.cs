/*
 * Builds the title scene: a live sea with swimming fish, and over it one canvas with the main menu
 * and its dialogs. Build creates the dialogs hidden and files them by name in TitleMenu.screens;
 * menu buttons open them by that name, or go through TitleEntryPoints for pages such as settings
 * and ranking, whose builders are only registered here. The helpers lay out the controls and wire
 * them to controller components, which hold the behaviour. Order matters in places: the browser
 * must exist before the create dialog, which looks it up, and TitleOpened is called once the
 * screens are in place.
 */
using System.Globalization;
using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Lobby;
using Brinemaw.Match;
using Brinemaw.Menus;
using Brinemaw.Profile;
using static Brinemaw.Menus.TitleKit;

namespace Brinemaw.Scenes;

/// <summary>
/// "Title": the sea near the surface with the player's fish swimming by, the logo, the title menu (play in
/// either mode, custom game, fish, shop, ranking, daily rewards, settings, tutorial, server settings,
/// language, quit), the lobby with the room browser and region screen, the settings dialog, the language
/// chooser, the login calendar and the disconnect reward panel.
/// </summary>
public static class TitleScene
{
    /// <summary>
    /// Taken from the launcher's constant, so the name used there and the one registered here
    /// cannot drift apart.
    /// </summary>
    public const string Name = LauncherScene.TitleScene;

    public static void Register(World world) => world.SceneManager.Register(Name, Build);

    static readonly Color PlayGreen = new(0.22f, 0.82f, 0.5f), Blue = new(0.28f, 0.62f, 0.96f), Teal = new(0.18f, 0.7f, 0.78f),
        Violet = new(0.6f, 0.46f, 0.95f), Amber = new(0.98f, 0.7f, 0.25f), Grey = new(0.5f, 0.58f, 0.66f);

    /// <summary>
    /// Returns the finished text for a key at the moment of the call. Controls built from it
    /// receive a plain string, so they show the language that was current when they were built.
    /// </summary>
    static string T(string key) => MenuTexts.Get(key);
    static string X(string id) => MenuTexts.Extra(id);

    /// <summary>
    /// Runs once per scene load and assembles everything in dependency order: sea, canvas and
    /// controllers, main screen, dialogs, then the announcement that the title is open. Progress is
    /// set to 1 only at the very end, after the last of these steps.
    /// </summary>
    public static void Build(SceneBuilder b)
    {
        var world = b.World;
        BuildSea(b);
        var canvas = TitleKit.Canvas("TitleCanvas", 10);
        var root = canvas.transform;
        var menu = canvas.gameObject.AddComponent<TitleMenu>();
        var music = canvas.gameObject.AddComponent<MusicSelector>();
        music.musicName = GameMusic.TitleName;

        var lobbyGo = new GameObject("RoomLobby");
        // The lobby lives on its own object outside the canvas. It is created this early because
        // the Play button below binds directly to its ConnectToRandom method.
        var lobby = lobbyGo.AddComponent<RoomLobby>();

        // ---- the main screen
        var mainGo = Child(root, "MainMenu");
        mainGo.AddComponent<RectTransform>().Stretch();
        var main = mainGo.AddComponent<MenuScreen>();
        // The main menu is the bottom screen, so the back action must not close it and leave only
        // the sea.
        main.canBack = false;

        var logo = Image(mainGo.transform, "Logo", TitleArt.Logo, Color.white, new Vector2(0.5f, 1), new Vector2(10, -4), new Vector2(640, 194), new Vector2(0.5f, 1));
        logo.gameObject.AddComponent<LogoSway>();

        var nickname = BuildProfileCard(mainGo.transform, world);
        // parts maps names to rectangles of controls on the main screen. This entry is the name
        // input field itself, not the card around it, because that is what BuildProfileCard
        // returns.
        menu.parts["Nickname"] = nickname;

        var play = Button(mainGo.transform, "Play", T("T_MenuBtn_Play"), PlayGreen, new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(360, 78), lobby.ConnectToRandom, 32);
        main.firstSelected = play;
        var modeStepper = Stepper(mainGo.transform, "Mode", [T("T_GMode_Name01"), T("T_GMode_Name02")], new Vector2(0.5f, 0.5f), new Vector2(0, -54), new Vector2(360, 46));
        var descBand = Image(mainGo.transform, "ModeBand", TitleArt.Box, new Color(0.01f, 0.08f, 0.15f, 0.55f), new Vector2(0.5f, 0.5f), new Vector2(0, -106), new Vector2(660, 46));
        var modeDesc = Label(descBand.transform, "ModeDescription", "", 17, TitleArt.Ink, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 44));
        var modeSelect = modeStepper.gameObject.AddComponent<GameModeSelect>();
        modeSelect.ModeName = modeStepper.caption;
        modeSelect.ModeContent = modeDesc;
        // The stepper reports the new position, while ModeChange is given a step, so the
        // difference is passed on. Going from 0 to 1 gives +1 and going back gives -1.
        modeStepper.onValueChanged.AddListener(v => modeSelect.ModeChange(v - modeSelect.index));
        menu.parts["Play"] = play.GetComponent<RectTransform>()!;
        menu.parts["Mode"] = modeStepper.GetComponent<RectTransform>()!;

        // two rows of menu buttons along the bottom
        var row1 = new (string name, string label, Color tint, Action click)[]
        {
            ("CustomGame", T("T_MenuBtn_CustomGame"), Blue, () => menu.Show("Browser")),
            ("SelectFish", T("T_MenuBtn_SelectFish"), Teal, () => menu.OpenEntry(TitleEntryPoints.Fish)),
            ("Shop", X("Shop"), Amber, () => menu.OpenEntry(TitleEntryPoints.Shop)),
            ("Ranking", X("Ranking"), Violet, () => menu.OpenEntry(TitleEntryPoints.Ranking)),
            ("DailyRewards", T("LB_Title"), PlayGreen, () => menu.Show("LoginBonus")),
        };
        var row2 = new (string name, string label, Color tint, Action click)[]
        {
            ("Settings", T("T_MenuBtn_Settings"), Grey, () => menu.OpenEntry(TitleEntryPoints.Settings)),
            ("Tutorial", T("Help_Tutorial_Btn"), Teal, () => menu.OpenEntry(TitleEntryPoints.Tutorial)),
            ("ServerSettings", T("T_ServerSettings"), Blue, () => menu.Show("Regions")),
            ("Language", X("Language"), Violet, () => menu.Show("Languages")),
            ("Quit", X("Quit"), new Color(0.9f, 0.4f, 0.36f), () => mainGo.GetComponent<ButtonScript>()?.GameQuit()),
        };
        // The Quit action above fetches this component when it is clicked, so adding it after the
        // table is fine.
        mainGo.AddComponent<ButtonScript>();
        // Collects the buttons of both rows by name. The names have to be unique across the rows,
        // since a repeated one would replace the earlier button here.
        var entryButtons = new Dictionary<string, Button>();
        // The offset i - 2 centres five buttons: x runs -456, -228, 0, 228, 456, and a width of
        // 214 leaves gaps of 14. A row with another number of entries needs another offset to stay
        // centred.
        for (int i = 0; i < row1.Length; i++)
            entryButtons[row1[i].name] = Button(mainGo.transform, row1[i].name, row1[i].label, row1[i].tint, new Vector2(0.5f, 0), new Vector2((i - 2) * 228, 122), new Vector2(214, 56), row1[i].click, 19);
        for (int i = 0; i < row2.Length; i++)
            entryButtons[row2[i].name] = Button(mainGo.transform, row2[i].name, row2[i].label, row2[i].tint, new Vector2(0.5f, 0), new Vector2((i - 2) * 228, 56), new Vector2(214, 56), row2[i].click, 19);
        // The dictionary keys become part names as well, so renaming an entry in the tables also
        // changes the name under which other code finds its rectangle.
        foreach (var (name, button) in entryButtons) menu.parts[name] = button.GetComponent<RectTransform>()!;
        // Pairs each button that opens a TitleEntryPoints page with that page's key. Custom game,
        // daily rewards, server settings, language and quit are left out, as they do not go
        // through entry points.
        canvas.gameObject.AddComponent<EntryButtonState>().Set(menu, new()
        {
            [entryButtons["SelectFish"]] = TitleEntryPoints.Fish, [entryButtons["Shop"]] = TitleEntryPoints.Shop,
            [entryButtons["Ranking"]] = TitleEntryPoints.Ranking, [entryButtons["Settings"]] = TitleEntryPoints.Settings,
            [entryButtons["Tutorial"]] = TitleEntryPoints.Tutorial,
        });

        var serverLine = Label(mainGo.transform, "ServerLine", "", 14, TitleArt.Soft, new Vector2(1, 0), new Vector2(-16, 8), new Vector2(520, 22), TextAnchor.LowerRight, false, new Vector2(1, 0));
        serverLine.gameObject.AddComponent<ServerLine>().text = serverLine;
        Label(mainGo.transform, "Tips", X("Tips"), 14, TitleArt.Soft, new Vector2(0, 0), new Vector2(16, 8), new Vector2(640, 22), TextAnchor.LowerLeft, false, new Vector2(0, 0));

        // ---- screens over the main one
        var screens = Child(root, "Screens");
        screens.AddComponent<RectTransform>().Stretch();
        menu.screensRoot = screens.transform;
        // The browser has to be stored before the next line runs: BuildCreateDialog looks it up
        // under this key to hand over its input controls. The keys must match the names given to
        // menu.Show by the buttons.
        menu.screens["Browser"] = BuildBrowser(screens.transform, menu);
        menu.screens["Create"] = BuildCreateDialog(screens.transform, menu);
        menu.screens["Regions"] = BuildRegions(screens.transform, menu);
        // the lobby's own server line (region, address, counts) sits at the foot of the region screen
        lobby.serverInfoText = Label(menu.screens["Regions"].transform.Find("Panel")!, "ServerLine", "", 14, TitleArt.Soft,
            new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(760, 62), TextAnchor.MiddleCenter, false, new Vector2(0.5f, 0));
        menu.screens["Languages"] = BuildLanguages(screens.transform);
        // Two results come back: the screen to show and hide, and its controller, which sits on
        // another object. Both are stored with the menu.
        var (bonusScreen, bonus) = BuildLoginBonus(screens.transform);
        menu.screens["LoginBonus"] = bonusScreen;
        var reward = BuildDisconnectReward(screens.transform);
        // The lobby receives the reward window here and the progress overlay just below. Both
        // start hidden, and neither is entered in the screens table, so the menu buttons do not
        // open them by name.
        lobby.BackToTitleDisCoinAndExp = reward;
        var (progress, progressText) = BuildProgress(screens.transform);
        lobby.progressLabel = progress;
        lobby.progressText = progressText;
        // Only a builder is registered, so the page is made when that builder is invoked. Ranking
        // gains from this, as BuildRanking copies the scores into labels as it runs.
        TitleEntryPoints.RegisterDefault(world, TitleEntryPoints.Settings, p => BuildSettings(p));
        TitleEntryPoints.RegisterDefault(world, TitleEntryPoints.Ranking, p => BuildRanking(p));
        // the calendar opens itself when a bonus waits; the menu button opens it any day
        menu.screens["LoginBonus"].SetActive(false);
        menu.loginBonus = bonus;
        // Comes after the screens, the parts and the default entry points are filled in, so code
        // reacting to the opened title finds them complete.
        TitleEntryPoints.TitleOpened(world, menu);
        b.Progress = 1;
    }

    // ------------------------------------------------------------------ the sea behind

    static void BuildSea(SceneBuilder b)
    {
        // Called for the scenery it puts into the scene; the returned object is not used further.
        var art = ArenaArt.Build(seed: 11, tagSeaAsMaps: false);
        _ = art;
        var camGo = b.Create("Main Camera");
        camGo.tag = Camera.MainCameraTag;
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = MultiPlayScene.DeepSea;
        cam.fieldOfView = 60;
        // Heights are measured down from the surface. The camera starts 3.2 below it and the
        // player's fish 4.6 below, so the fish begins 1.4 units under the camera's height, at a
        // distance of 9.
        camGo.transform.position = new Vector3(0, ArenaArt.SurfaceY - 3.2f, ArenaArt.DefaultFishZ - 9);
        camGo.AddComponent<AudioListener>();
        camGo.AddComponent<CameraDrift>();

        // Without a game manager the first fish is used, and an id outside the list is pulled to
        // its nearest end, so -1 becomes 0. The clamp throws if FishCount is 0, so there has to be
        // at least one fish.
        int fishId = Math.Clamp(GameManager.instance?.SelectedFishId ?? 0, 0, FishArt.FishCount - 1);
        var fish = b.Create("TitleFish");
        fish.transform.position = new Vector3(-6, ArenaArt.SurfaceY - 4.6f, ArenaArt.DefaultFishZ);
        FishArt.Build(fish, fishId);
        FishArt.AddTrail(fish, fishId);
        fish.AddComponent<TitleFish>();

        // two smaller, slower fish further off (just in front of the sea's backdrop), for depth
        (int id, float y, float scale, float speed, float x)[] far = [((fishId + 3) % FishArt.FishCount, -7.2f, 0.55f, 1.3f, 5f), ((fishId + 6) % FishArt.FishCount, -2.4f, 0.42f, 0.9f, -9f)];
        // The ids are the player's fish plus 3 and plus 6, wrapped by the modulo so that they stay
        // in the list. Depths are 0.2 and 0.35 behind the player's fish, so the three do not lie
        // in one plane.
        for (int i = 0; i < far.Length; i++)
        {
            var (id, y, scale, speed, x) = far[i];
            var other = b.Create("TitleFish " + id);
            other.transform.position = new Vector3(x, ArenaArt.SurfaceY + y, ArenaArt.DefaultFishZ + 0.2f + 0.15f * i);
            other.transform.localScale = new Vector3(scale, scale, 1);
            FishArt.Build(other, id);
            var swim = other.AddComponent<TitleFish>();
            swim.speed = speed;
            // These two get a range of -12 to 12 and a speed of their own; the player's fish keeps
            // TitleFish's defaults. They also get no trail, which leaves the eye on the main fish.
            swim.left = -12f; swim.right = 12f;
        }
    }

    // ------------------------------------------------------------------ profile card

    static RectTransform BuildProfileCard(Transform parent, World world)
    {
        var card = Panel(parent, "Profile", new Vector2(300, 128), new Vector2(0, 1), new Vector2(16, -16));
        // With the pivot in the top left corner, the position (16, -16) is the margin from the
        // screen's corner. With a centred pivot half the card would lie outside the screen.
        card.pivot = new Vector2(0, 1);
        var p = GameManager.instance?.Pdata;
        Label(card.transform, "NickCaption", X("Nickname"), 15, TitleArt.Soft, new Vector2(0, 1), new Vector2(18, -12), new Vector2(200, 20), TextAnchor.MiddleLeft, false, new Vector2(0, 1));
        var field = Field(card.transform, "Nickname", T("T_MenuBtn_InputName"), new Vector2(0, 1), new Vector2(16, -36), new Vector2(268, 40), 24);
        // Same pivot rule for the input field: it starts 16 from the card's left edge and, being
        // 268 wide, ends 16 before the right edge of the 300 wide card.
        field.GetComponent<RectTransform>()!.pivot = new Vector2(0, 1);
        field.gameObject.AddComponent<PlayerNameInputField>().field = field;
        // Level falls back to 1 when there is no game manager or no profile. The text from X is
        // used as a format string, so each language's version needs a {0} for the number to
        // appear.
        string level = string.Format(CultureInfo.InvariantCulture, X("Level"), p?.Level ?? 1);
        Label(card.transform, "Level", "<color=#ffd54a><b>" + level + "</b></color>", 18, TitleArt.Ink, new Vector2(0, 1), new Vector2(18, -86), new Vector2(110, 30), TextAnchor.MiddleLeft, false, new Vector2(0, 1));
        var coins = Image(card.transform, "CoinIcon", TitleArt.Coin(false), Color.white, new Vector2(0, 1), new Vector2(130, -86), new Vector2(28, 28), new Vector2(0, 1));
        _ = coins;
        var wallet = Label(card.transform, "Wallet", "", 18, TitleArt.Ink, new Vector2(0, 1), new Vector2(164, -86), new Vector2(130, 30), TextAnchor.MiddleLeft, false, new Vector2(0, 1));
        // The label is created empty; WalletLabel gets the reference and is the one that supplies
        // the amount.
        wallet.gameObject.AddComponent<WalletLabel>().text = wallet;
        return field.GetComponent<RectTransform>()!;
    }

    // ------------------------------------------------------------------ room browser

    static GameObject Screen(Transform parent, string name, Vector2 size, out RectTransform panel, string title)
    {
        var go = Child(parent, name);
        go.AddComponent<RectTransform>().Stretch();
        Dimmer(go.transform, "Dim");
        panel = Panel(go.transform, "Panel", size);
        Title(panel.transform, title);
        go.AddComponent<MenuScreen>();
        // Hidden straight away, so whatever callers add afterwards is built out of sight and the
        // dialog waits for someone to activate it.
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Builds the room list dialog and hands its parts to RoomBrowser, which fills the list. The
    /// name, mode and size inputs for a new room are added later by BuildCreateDialog.
    /// </summary>
    static GameObject BuildBrowser(Transform parent, TitleMenu menu)
    {
        var go = Screen(parent, "Browser", new Vector2(920, 590), out var panel, T("T_MenuBtn_CustomGame"));
        var browser = go.AddComponent<RoomBrowser>();
        // The column headings sit on the panel above the list, not inside it, so no space is
        // reserved for a header. The item height of 46 leaves 4 between rows that are 42 high.
        browser.listHeaderHeight = 0;
        browser.listItemHeight = 46;
        var well = Image(panel.transform, "List", TitleArt.Well, Color.white, new Vector2(0.5f, 1), new Vector2(0, -118), new Vector2(860, 360), new Vector2(0.5f, 1));
        Label(panel.transform, "HeadName", T("T_CMM_RL_Name"), 17, TitleArt.Gold, new Vector2(0.5f, 1), new Vector2(-214, -86), new Vector2(400, 26), TextAnchor.MiddleLeft, true);
        // The offsets 150 and 330 here and for the players heading repeat those of the labels in
        // RoomRow. Move a column in one place and it has to move in the other.
        Label(panel.transform, "HeadMode", T("T_CMM_RL_MatchMode"), 17, TitleArt.Gold, new Vector2(0.5f, 1), new Vector2(150, -86), new Vector2(140, 26), TextAnchor.MiddleCenter, true);
        Label(panel.transform, "HeadPlayers", T("T_CMM_RL_Players"), 17, TitleArt.Gold, new Vector2(0.5f, 1), new Vector2(330, -86), new Vector2(140, 26), TextAnchor.MiddleCenter, true);
        var list = Child(well.transform, "Rows").AddComponent<RectTransform>();
        // Anchored along the top edge of the well with the pivot at the top, so the content
        // extends downwards. The width is the well's 860 minus 12, which is 848, and leaves 6 on
        // each side of an 836 wide row.
        list.anchorMin = new Vector2(0, 1); list.anchorMax = new Vector2(1, 1); list.pivot = new Vector2(0.5f, 1);
        list.anchoredPosition = new Vector2(0, -6); list.sizeDelta = new Vector2(-12, 0);
        browser.roomListParent = list;
        // This passes the method itself; RoomBrowser gets a factory that makes a row under the
        // list it is given.
        browser.rowTemplate = RoomRow;
        var empty = Label(well.transform, "NoRooms", X("NoRooms"), 20, TitleArt.Soft, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 40));
        browser.emptyLine = empty.gameObject;
        // The lobby is looked up at click time, and without one the click does nothing.
        var join = Button(panel.transform, "Join", T("T_CMM_JoinGame"), PlayGreen, new Vector2(0.5f, 0), new Vector2(-250, 30), new Vector2(230, 58), () => RoomLobby.instance?.ConnectAndJoinGame(), 21, new Vector2(0.5f, 0));
        browser.JoinButton = join;
        var create = Button(panel.transform, "NewRoom", T("T_CMM_CreateGame"), Blue, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(230, 58), () => menu.Show("Create"), 21, new Vector2(0.5f, 0));
        Button(panel.transform, "Back", T("T_CMM_Back"), Grey, new Vector2(0.5f, 0), new Vector2(250, 30), new Vector2(230, 58), () => go.SetActive(false), 21, new Vector2(0.5f, 0));
        go.GetComponent<MenuScreen>()!.firstSelected = create;
        return go;
    }

    /// <summary>
    /// Factory for one line of the room list. The row is switched off while its labels, button and
    /// focus frame are added, and comes on once RoomInfoRow has its background and three labels.
    /// </summary>
    static RoomInfoRow RoomRow(RectTransform list)
    {
        var img = Image(list.transform, "Row", TitleArt.Box, RoomInfoRow.RowColour, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(836, 42), new Vector2(0.5f, 1));
        // The image has to accept pointer hits, as it is the surface on which the row is clicked.
        img.raycastTarget = true;
        img.gameObject.SetActive(false);
        var name = Label(img.transform, "Name", "", 18, Color.white, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(520, 34), TextAnchor.MiddleLeft, false, new Vector2(0, 0.5f));
        var mode = Label(img.transform, "Mode", "", 18, Color.white, new Vector2(0.5f, 0.5f), new Vector2(150, 0), new Vector2(140, 34));
        var count = Label(img.transform, "Players", "", 18, Color.white, new Vector2(0.5f, 0.5f), new Vector2(330, 0), new Vector2(140, 34));
        var button = img.gameObject.AddComponent<Button>();
        // Without a target graphic the button applies no state tint. The background is left to
        // RoomInfoRow, which receives the image below.
        button.targetGraphic = null;
        img.gameObject.AddComponent<ButtonPointerHandler>();
        button.onClick.AddListener(() => ButtonSound.instance?.SoundEFPlay(1));
        AddFocusFrame(img.gameObject, new Vector2(836, 42));
        var row = img.gameObject.AddComponent<RoomInfoRow>();
        row.backgroundImage = img; row.roomNameText = name; row.gameModeText = mode; row.playerCountText = count;
        img.gameObject.SetActive(true);
        row.textObjects = [name, mode, count];
        return row;
    }

    /// <summary>
    /// Builds the dialog for a new room. It holds no logic of its own: the three inputs are
    /// assigned to the RoomBrowser found in menu.screens, which reads them when the room is
    /// created.
    /// </summary>
    static GameObject BuildCreateDialog(Transform parent, TitleMenu menu)
    {
        var go = Screen(parent, "Create", new Vector2(600, 420), out var panel, T("T_CMM_CreateGame"));
        Label(panel.transform, "NameCaption", T("T_CMM_Create_RoomName"), 18, TitleArt.Soft, new Vector2(0.5f, 1), new Vector2(-250, -118), new Vector2(200, 40), TextAnchor.MiddleLeft, false, new Vector2(0, 0.5f));
        var name = Field(panel.transform, "RoomName", T("T_CMM_Create_RoomName"), new Vector2(0.5f, 1), new Vector2(90, -96), new Vector2(320, 44), 32);
        Label(panel.transform, "ModeCaption", X("Mode"), 18, TitleArt.Soft, new Vector2(0.5f, 1), new Vector2(-250, -182), new Vector2(200, 40), TextAnchor.MiddleLeft, false, new Vector2(0, 0.5f));
        var mode = Stepper(panel.transform, "MatchMode", [T("T_GMode_Name01"), T("T_GMode_Name02")], new Vector2(0.5f, 1), new Vector2(90, -160), new Vector2(320, 44));
        Label(panel.transform, "SizeCaption", X("RoomSize"), 18, TitleArt.Soft, new Vector2(0.5f, 1), new Vector2(-250, -246), new Vector2(200, 40), TextAnchor.MiddleLeft, false, new Vector2(0, 0.5f));
        // The stepper receives only texts, so the choice is known by its position: 0 is 8 players,
        // 1 is 16 and 2 is 32. Reordering or inserting sizes changes what a position means to the
        // code that reads it.
        var size = Stepper(panel.transform, "RoomSize", new[] { 8, 16, 32 }.Select(n => string.Format(CultureInfo.InvariantCulture, X("PlayersCount"), n)), new Vector2(0.5f, 1), new Vector2(90, -224), new Vector2(320, 44));
        // If the browser screen has not been stored yet, browser stays null: the inputs are then
        // connected to nothing and the create button just closes the dialog.
        var browser = menu.screens.TryGetValue("Browser", out var b) ? b.GetComponent<RoomBrowser>() : null;
        if (browser != null) { browser.roomNameInput = name; browser.matchModeMenu = mode; browser.roomSizeDropdown = size; }
        var create = Button(panel.transform, "CreateRoom", T("T_CMM_Create_Create"), PlayGreen, new Vector2(0.5f, 0), new Vector2(-120, 30), new Vector2(210, 58), () =>
        {
            // The dialog closes first and then the request goes out, so whatever the browser or
            // lobby shows next is not covered by it.
            go.SetActive(false);
            browser?.CreateRoom();
        }, 21, new Vector2(0.5f, 0));
        Button(panel.transform, "Back", T("T_CMM_Back"), Grey, new Vector2(0.5f, 0), new Vector2(120, 30), new Vector2(210, 58), () => go.SetActive(false), 21, new Vector2(0.5f, 0));
        go.GetComponent<MenuScreen>()!.firstSelected = name;
        _ = create;
        return go;
    }

    // ------------------------------------------------------------------ regions

    static GameObject BuildRegions(Transform parent, TitleMenu menu)
    {
        var go = Screen(parent, "Regions", new Vector2(820, 560), out var panel, T("T_ServerSettings"));
        var selector = go.AddComponent<RegionSelector>();
        selector.serverInfoText = Label(panel.transform, "Info", "", 20, TitleArt.Ink, new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(760, 30));
        string[] captions = [T("T_SS_NumPlayers"), T("T_SS_NumInLobby"), T("T_SS_NumInRooms")];
        var counts = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            // The wells are centred at -240, 0 and 240 and are 220 wide, which leaves 20 between
            // them.
            var well = Image(panel.transform, "Count" + i, TitleArt.Well, Color.white, new Vector2(0.5f, 1), new Vector2((i - 1) * 240, -124), new Vector2(220, 80), new Vector2(0.5f, 1));
            counts[i] = Label(well.transform, "Value", "0", 30, TitleArt.Gold, new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(200, 40), TextAnchor.MiddleCenter, true, new Vector2(0.5f, 1));
            Label(well.transform, "Caption", captions[i], 16, TitleArt.Soft, new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(200, 24), TextAnchor.MiddleCenter, false, new Vector2(0.5f, 0));
        }
        // The order has to match the captions array above: total players, players in the lobby,
        // players in rooms.
        selector.totalPlayerCountDisplay = counts[0]; selector.lobbyCountDisplay = counts[1]; selector.inGameCountDisplay = counts[2];
        Label(panel.transform, "RegionCaption", X("Region"), 17, TitleArt.Gold, new Vector2(0.5f, 1), new Vector2(0, -222), new Vector2(400, 26), TextAnchor.MiddleCenter, true);
        var grid = Child(panel.transform, "RegionButtons");
        Place(grid, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(760, 190), new Vector2(0.5f, 1));
        var back = Button(panel.transform, "Back", T("T_CMM_Back"), Grey, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(230, 58), () => go.SetActive(false), 21, new Vector2(0.5f, 0));
        var screen = go.GetComponent<MenuScreen>()!;
        // Replaces the whole grid on each call, so it can run any number of times. It needs the
        // back button and the screen, which is why both are created before it.
        selector.onRegionsChanged = codes =>
        {
            // Counting down keeps the remaining indexes valid whether a child leaves the list at
            // once or only later.
            for (int i = grid.transform.childCount - 1; i >= 0; i--) EngineObject.Destroy(grid.transform.GetChild(i).gameObject);
            Button? first = null;
            for (int i = 0; i < codes.Count; i++)
            {
                // Declared inside the loop, so each button's click action keeps its own code.
                string code = codes[i];
                int col = i % 4, row = i / 4;
                // Number of buttons in this row, used to centre it. With six codes the first row
                // has four, at x -279, -93, 93 and 279, and the second has two, at -93 and 93.
                int inRow = Math.Min(4, codes.Count - row * 4);
                // Rows are 64 apart and 54 high, so three of them take 182 of the grid's 190. More
                // than twelve regions would run past its lower edge.
                var btn = Button(grid.transform, "Region " + code, RegionSelector.ButtonLabel(code), code == "AUTO" ? Amber : Teal,
                    new Vector2(0.5f, 1), new Vector2((col - (inRow - 1) / 2f) * 186, -row * 64), new Vector2(176, 54), () => selector.ConnectToRegion(code), 18, new Vector2(0.5f, 1));
                var mark = Image(btn.transform, "Chosen", TitleArt.Check, Color.white, new Vector2(0, 0.5f), new Vector2(20, 2), new Vector2(22, 22));
                btn.gameObject.AddComponent<RegionButtonMark>().Set(code, RoomLobby.instance, mark.gameObject);
                first ??= btn;
            }
            // Focus goes to the first region, or to the back button when the list is empty, so
            // keyboard and gamepad users have a control to start from. The old first button was
            // destroyed above, so this has to be set again on each rebuild.
            screen.firstSelected = first ?? back;
        };
        return go;
    }

    // ------------------------------------------------------------------ languages and settings

    static GameObject BuildLanguages(Transform parent)
    {
        var go = Screen(parent, "Languages", new Vector2(520, 420), out var panel, X("Language"));
        var chooser = go.AddComponent<LanguageSelect>();
        Button? current = null;
        for (int i = 0; i < 4; i++)
        {
            // The click action needs a copy, as a for loop has a single variable for all its
            // rounds. Using i directly would make each button ask for language 4.
            int id = i;
            bool on = (int)MenuTexts.Current == i;
            var btn = Button(panel.transform, "Lang" + i, MenuTexts.LanguageNames[i], on ? PlayGreen : Blue, new Vector2(0.5f, 1), new Vector2(0, -92 - i * 70), new Vector2(320, 58), () => chooser.SelectLang(id), 22, new Vector2(0.5f, 1));
            if (on) current = btn;
        }
        go.GetComponent<MenuScreen>()!.firstSelected = current;
        // The chooser is given the dialog's root object, the same one that the menu shows.
        chooser.LangPhone = go;
        return go;
    }

    /// <summary>
    /// Builds the settings page and hands each control to SetingOder, whose Confirem is called by
    /// the confirm button. The local functions place the headings, captions, toggles and sliders,
    /// so that the rows of both columns line up.
    /// </summary>
    static GameObject BuildSettings(Transform parent)
    {
        var go = Screen(parent, "Settings", new Vector2(980, 470), out var panel, T("T_MenuBtn_Settings"));
        var order = go.AddComponent<SetingOder>();
        // two columns: display and controls on the left, sound and language on the right
        const float left = -245, right = 245;
        // The column centres are 245 either side of the middle of a 980 wide panel. A heading is
        // 420 wide and centred, so its left edge is at x - 210, the same offset that the captions
        // use.
        void Heading(string name, string text, float x, float y) =>
            Label(panel.transform, name, text, 20, TitleArt.Gold, new Vector2(0.5f, 1), new Vector2(x, y), new Vector2(420, 28), TextAnchor.MiddleLeft, true);
        void Caption(string name, string text, float x, float y, float width) =>
            Label(panel.transform, name + "Caption", text, 19, TitleArt.Ink, new Vector2(0.5f, 1), new Vector2(x, y), new Vector2(width, 36), TextAnchor.MiddleLeft, false, new Vector2(0, 0.5f));
        Toggle Check(string name, string text, float y)
        {
            var t = TitleKit.Toggle(panel.transform, name, text, new Vector2(0.5f, 1), new Vector2(left, y), 420);
            // The pivot is moved to the middle so that y means the centre of the row, as it does
            // for the captions. The stepper and the sliders get the same treatment.
            t.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
            return t;
        }

        Heading("DisplayTitle", T("T_Settings_DisplayTitle"), left, -84);
        Caption("Resolution", T("T_Settings_DisplayRosolu"), left - 210, -134, 150);
        // The stepper starts without choices; this method does not know the resolutions and only
        // passes the control to SetingOder.
        order.resolution = TitleKit.Stepper(panel.transform, "Resolution", [], new Vector2(0.5f, 1), new Vector2(left + 80, -134), new Vector2(260, 46));
        order.resolution.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        order.fullScreen = Check("FullScreen", T("T_Settings_DisplayFullWindow"), -186);
        Heading("ControlsTitle", T("T_Help_Tab1"), left, -236);
        order.autoSkill = Check("AutoSkill", T("T_SF_AutoSkill"), -284);
        order.mouseSteers = Check("MouseSteers", X("MouseSteers"), -334);

        Heading("SoundTitle", T("T_Settings_SoundTitle"), right, -84);
        // Makes one volume row: caption, slider and percentage. The mode tells AudioSet which of
        // the two volumes the row stands for. The 50% is only the text the label is created with.
        AudioSet Row(string name, string caption, float y, AudioSet.GaugeMode mode)
        {
            Caption(name, caption, right - 210, y, 150);
            var slider = TitleKit.Slider(panel.transform, name, new Vector2(0.5f, 1), new Vector2(right + 50, y), new Vector2(200, 18));
            slider.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
            var pct = Label(panel.transform, name + "Value", "50%", 19, TitleArt.Ink, new Vector2(0.5f, 1), new Vector2(right + 180, y), new Vector2(70, 36), TextAnchor.MiddleRight, false, new Vector2(0.5f, 0.5f));
            var set = slider.gameObject.AddComponent<AudioSet>();
            set.bar = slider; set.barText = pct; set.mode = mode;
            return set;
        }
        order.BGM = Row("Music", T("T_Settings_BGM"), -134, AudioSet.GaugeMode.Music);
        order._audio = Row("Sound", T("T_Settings_Sound"), -186, AudioSet.GaugeMode.Sound);
        Heading("LanguageTitle", X("Language"), right, -236);
        // The button carries the name of the language that was current when the page was built. It
        // reaches the menu through TitleMenu.instance, because this builder is given only a
        // parent.
        Button(panel.transform, "Language", MenuTexts.LanguageNames[(int)MenuTexts.Current], Blue, new Vector2(0.5f, 1), new Vector2(right, -284), new Vector2(300, 52),
            () => TitleMenu.instance?.Show("Languages"), 20);
        // Confirem runs while the page is still open, and only then is it hidden. The Back button
        // hides the page without that call, which is the difference between the two.
        Button(panel.transform, "Confirm", T("T_Settings_Confirm"), PlayGreen, new Vector2(0.5f, 0), new Vector2(-120, 28), new Vector2(210, 58), () =>
        {
            order.Confirem();
            go.SetActive(false);
        }, 21, new Vector2(0.5f, 0));
        Button(panel.transform, "Back", T("T_CMM_Back"), Grey, new Vector2(0.5f, 0), new Vector2(120, 28), new Vector2(210, 58), () => go.SetActive(false), 21, new Vector2(0.5f, 0));
        // backing out without confirming puts the previewed volumes back
        var screen = go.GetComponent<MenuScreen>()!;
        screen.firstSelected = order.resolution;
        go.AddComponent<VolumeRestore>();
        return go;
    }

    /// <summary>
    /// Builds the score table from the list as it stands at this moment; later scores do not appear
    /// in a page that is already built. Ranks are simply positions in MyRanking, and nothing is
    /// sorted here, so the list has to arrive in order.
    /// </summary>
    static GameObject BuildRanking(Transform parent)
    {
        var go = Screen(parent, "Ranking", new Vector2(620, 560), out var panel, X("Ranking"));
        var well = Image(panel.transform, "List", TitleArt.Well, Color.white, new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(560, 330), new Vector2(0.5f, 1));
        Label(panel.transform, "HeadScore", X("Score"), 17, TitleArt.Gold, new Vector2(0.5f, 1), new Vector2(-40, -90), new Vector2(200, 26), TextAnchor.MiddleCenter, true);
        Label(panel.transform, "HeadDate", X("Date"), 17, TitleArt.Gold, new Vector2(0.5f, 1), new Vector2(170, -90), new Vector2(200, 26), TextAnchor.MiddleCenter, true);
        // A missing game manager or list counts as an empty one, which gives the line saying that
        // there are no entries.
        var list = GameManager.instance?.MyRanking ?? [];
        if (list.Count == 0) Label(well.transform, "Empty", X("Empty"), 20, TitleArt.Soft, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 40));
        string[] medal = ["#ffd54a", "#dfe8ee", "#e8a06a"];
        // Ten rows are the most that fit: the last starts at -8 - 9 * 32 = -296 and is 30 high, so
        // it ends at 326 in a well of 330.
        for (int i = 0; i < Math.Min(10, list.Count); i++)
        {
            var e = list[i];
            float y = -8 - i * 32;
            // The first three ranks are coloured by the medal array. The index check also keeps
            // later rows from reading past its three entries.
            string rank = i < 3 ? $"<color={medal[i]}><b>{i + 1}</b></color>" : (i + 1).ToString(CultureInfo.InvariantCulture);
            Label(well.transform, "Rank" + i, rank, 19, TitleArt.Ink, new Vector2(0.5f, 1), new Vector2(-230, y), new Vector2(60, 30), TextAnchor.MiddleCenter, false, new Vector2(0.5f, 1));
            // The invariant culture groups digits the same way in each language, so 12345 reads
            // 12,345.
            Label(well.transform, "Score" + i, e.Score.ToString("N0", CultureInfo.InvariantCulture), 19, TitleArt.Ink, new Vector2(0.5f, 1), new Vector2(-40, y), new Vector2(200, 30), TextAnchor.MiddleCenter, true, new Vector2(0.5f, 1));
            Label(well.transform, "Date" + i, e.date ?? "", 17, TitleArt.Soft, new Vector2(0.5f, 1), new Vector2(170, y), new Vector2(200, 30), TextAnchor.MiddleCenter, false, new Vector2(0.5f, 1));
        }
        var back = Button(panel.transform, "Back", T("T_CMM_Back"), Grey, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(230, 58), () => go.SetActive(false), 21, new Vector2(0.5f, 0));
        go.GetComponent<MenuScreen>()!.firstSelected = back;
        return go;
    }

    // ------------------------------------------------------------------ login calendar

    static (GameObject, LoginBonus) BuildLoginBonus(Transform parent)
    {
        var go = Screen(parent, "LoginBonus", new Vector2(1040, 560), out var panel, T("LB_Title"));
        // the calendar's controller stays active while its screen is hidden, so it can open it when a bonus waits
        var bonus = parent.gameObject.AddComponent<LoginBonus>();
        bonus.bonusUIObj = go;
        // The controller's references are filled step by step here, the last being BonusMsgBox
        // near the end, so the bonus is fully wired only when this method returns.
        bonus.bonusDatas = LoginBonus.DefaultCalendar();
        var group = Child(panel.transform, "Days");
        Place(group, new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(980, 330), new Vector2(0.5f, 1));
        bonus.ItemGroup = group.transform;
        bonus.bonusItemObj = DayCell;
        // The button calls Submit on the controller, not on the screen. It is also the control
        // that gets the focus when the calendar opens.
        bonus.submitBtn = Button(panel.transform, "Collect", T("LB_SubmitBtn"), PlayGreen, new Vector2(0.5f, 0), new Vector2(-130, 30), new Vector2(230, 60), bonus.Submit, 23, new Vector2(0.5f, 0));
        Button(panel.transform, "Back", T("T_CMM_Back"), Grey, new Vector2(0.5f, 0), new Vector2(130, 30), new Vector2(230, 60), () => go.SetActive(false), 21, new Vector2(0.5f, 0));
        go.GetComponent<MenuScreen>()!.firstSelected = bonus.submitBtn;
        go.AddComponent<OpenCalendar>().bonus = bonus;

        // the reward box over the calendar
        var boxGo = Child(go.transform, "RewardBox");
        boxGo.AddComponent<RectTransform>().Stretch();
        Dimmer(boxGo.transform, "Dim", 0.5f);
        var boxPanel = Panel(boxGo.transform, "Panel", new Vector2(620, 380));
        Title(boxPanel.transform, X("YouGot"));
        var rows = Child(boxPanel.transform, "Rows");
        Place(rows, new Vector2(0.5f, 0.5f), new Vector2(0, 34), new Vector2(600, 150));
        var box = boxGo.AddComponent<GetBonusMsgBox>();
        box.ItemCont = rows.transform;
        box.CoinsSprite = [TitleArt.Coin(false), TitleArt.Coin(true)];
        box.rowTemplate = RewardRow;
        Label(boxPanel.transform, "ComeBack", X("ComeBack"), 16, TitleArt.Soft, new Vector2(0.5f, 0), new Vector2(0, 104), new Vector2(580, 24));
        var close = Button(boxPanel.transform, "Close", X("Close"), PlayGreen, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(210, 58), box.Close, 21, new Vector2(0.5f, 0));
        var boxScreen = boxGo.AddComponent<MenuScreen>();
        boxScreen.firstSelected = close;
        // Going back runs the same Close as the button, so both ways of leaving the box have the
        // same effect.
        boxScreen.onBack = box.Close;
        boxGo.SetActive(false);
        bonus.BonusMsgBox = box;
        return (go, bonus);
    }

    /// <summary>
    /// Makes the cell for day i, counted from 0, in rows of seven. Day 10 has i = 9, so column 2
    /// and row 1, which puts it at x (2 - 3) * 138 = -138 and y -168. Two rows take 324 of the
    /// group's 330, so there is room for fourteen days.
    /// </summary>
    static BonusItem DayCell(Transform group, int i)
    {
        int col = i % 7, row = i / 7;
        var bg = Image(group, "Day" + (i + 1), TitleArt.Box, Color.white, new Vector2(0.5f, 1), new Vector2((col - 3) * 138, -row * 168), new Vector2(128, 156), new Vector2(0.5f, 1));
        var cell = bg.gameObject.AddComponent<BonusItem>();
        cell.m_background = bg;
        cell._day = Label(bg.transform, "DayNumber", "", 17, TitleArt.Soft, new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(120, 24), TextAnchor.MiddleCenter, true, new Vector2(0.5f, 1));
        // The picture starts without a sprite and the labels start empty; BonusItem holds the
        // references through which they are filled.
        cell._itemImg = Image(bg.transform, "Picture", null, Color.white, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(72, 72));
        cell._itemStr = Label(bg.transform, "Label", "", 16, TitleArt.Ink, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(124, 26), TextAnchor.MiddleCenter, true, new Vector2(0.5f, 0));
        var done = Image(bg.transform, "Collected", TitleArt.Circle, new Color(0.02f, 0.1f, 0.16f, 0.55f), new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(96, 96));
        Image(done.transform, "Check", TitleArt.Check, TitleArt.Kelp, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70));
        // The check mark is a child of the dark disc, so BonusItem can switch the two together
        // through this one object. It is still active when the cell is returned.
        cell._completeObj = done.gameObject;
        return cell;
    }

    /// <summary>
    /// Makes one reward picture with its label, placed at the centre of the parent. Several rewards
    /// would lie on top of each other unless the caller spreads them; at 140 wide, four fit side by
    /// side in the 600 wide row.
    /// </summary>
    static GetBonusItem RewardRow(Transform parent)
    {
        var go = Child(parent, "Reward");
        Place(go, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 150));
        var row = go.AddComponent<GetBonusItem>();
        row.ItemImg = Image(go.transform, "Picture", null, Color.white, new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(96, 96), new Vector2(0.5f, 1));
        row.ItemStr = Label(go.transform, "Label", "", 19, TitleArt.Ink, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(140, 30), TextAnchor.MiddleCenter, true, new Vector2(0.5f, 0));
        return row;
    }

    // ------------------------------------------------------------------ lobby overlays

    /// <summary>What a match lost to the connection still paid: coins in gold, silver and copper, and experience; Enter or Escape closes it.</summary>
    internal static BackToTitleDisCoinAndExp BuildDisconnectReward(Transform parent)
    {
        // The frame is put together here instead of through Screen, and the method returns the
        // window component, which is what the lobby keeps and shows.
        var go = Child(parent, "DisconnectReward");
        go.AddComponent<RectTransform>().Stretch();
        Dimmer(go.transform, "Dim");
        var panel = Panel(go.transform, "Panel", new Vector2(600, 320));
        Title(panel.transform, T("T_NetOff_Msg_title"));
        var caption = new Vector2(0.5f, 0.5f);
        Label(panel.transform, "CoinsCaption", T("T_NetOff_Msg_Coins"), 24, TitleArt.Ink, caption, new Vector2(-250, 34), new Vector2(130, 40), TextAnchor.MiddleLeft, true, new Vector2(0, 0.5f));
        var coins = new Text[3];
        Color[] tint = [TitleArt.Gold, new Color(0.87f, 0.9f, 0.94f), new Color(0.94f, 0.6f, 0.36f)];
        string[] group = ["Gold", "Silver", "Copper"];
        // Gold, silver and copper share the index across pictures, tints, names and the coins
        // array, so their order has to agree. Groups start at -110, 14 and 138; each number begins
        // 44 after its icon and ends 4 before the next group.
        for (int i = 0; i < 3; i++)
        {
            float x = -110 + i * 124;
            Image(panel.transform, group[i] + "Coin", MenuArt.Coin(i), Color.white, caption, new Vector2(x, 34), new Vector2(38, 38), new Vector2(0, 0.5f));
            coins[i] = Label(panel.transform, group[i], "0", 24, tint[i], caption, new Vector2(x + 44, 34), new Vector2(76, 40), TextAnchor.MiddleLeft, true, new Vector2(0, 0.5f));
        }
        Label(panel.transform, "ExpCaption", T("T_NetOff_Msg_Exp"), 24, TitleArt.Ink, caption, new Vector2(-250, -22), new Vector2(130, 40), TextAnchor.MiddleLeft, true, new Vector2(0, 0.5f));
        var exp = Label(panel.transform, "Exp", "0", 24, TitleArt.Accent, caption, new Vector2(-110, -22), new Vector2(300, 40), TextAnchor.MiddleLeft, true, new Vector2(0, 0.5f));
        var window = go.AddComponent<BackToTitleDisCoinAndExp>();
        // The window controls its own root object, so Show can hide the dimmer and the panel
        // together.
        window.windowObject = go;
        window.Coins_ = coins;
        window.t_exp = exp;
        var ok = Button(panel.transform, "OK", T("T_Settings_Confirm"), PlayGreen, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(210, 58), () => window.Show(false), 21, new Vector2(0.5f, 0));
        var screen = go.AddComponent<MenuScreen>();
        screen.firstSelected = ok;
        // Back closes through Show(false), just as the button does, so the window handles its
        // closing in one place.
        screen.onBack = () => window.Show(false);
        go.SetActive(false);
        return window;
    }

    /// <summary>
    /// Builds the overlay shown while the lobby is busy and returns its root with the text label,
    /// so that the lobby can show it and change the wording. Unlike the dialogs it has no
    /// MenuScreen and no buttons, so the player is given no control here for closing it.
    /// </summary>
    static (GameObject, Text) BuildProgress(Transform parent)
    {
        var go = Child(parent, "Progress");
        go.AddComponent<RectTransform>().Stretch();
        Dimmer(go.transform, "Dim", 0.45f);
        var panel = Panel(go.transform, "Panel", new Vector2(640, 130));
        var fish = Image(panel.transform, "Fish", TitleArt.FishBadge, Color.white, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(96, 72), new Vector2(0, 0.5f));
        // The animation component sits on the fish picture and is given that picture's own
        // rectangle to move, so the text beside it stays still.
        fish.gameObject.AddComponent<LodingAnimTion>().Animation = fish.rectTransform;
        var text = Label(panel.transform, "Text", "", 22, TitleArt.Ink, new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(480, 100), TextAnchor.MiddleLeft, true);
        go.SetActive(false);
        return (go, text);
    }
}
