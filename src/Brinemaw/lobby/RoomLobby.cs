using System.Globalization;
using System.Text;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.UI;
using Brinemaw.Match;
using Brinemaw.Menus;
using Brinemaw.Net;
using Brinemaw.Platform;
using Brinemaw.Profile;

namespace Brinemaw.Lobby;

/// <summary>
/// The lobby of the title scene: connects to the room service, switches region, joins a random room of
/// the chosen mode or creates one, joins or rejoins a room picked in the room browser, and as master client
/// of a room loads the match scene that every other client follows. A fresh lobby comes with each title scene.
/// </summary>
public sealed class RoomLobby : NetworkBehaviour
{
    public enum InternetConnectionIntent { None = 0, RandomJoin = 1, JoinGame = 2, CreateGame = 3 }

    private static readonly WorldLocal<RoomLobby?> _instance = new();
    public static RoomLobby? instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>Region codes by index; 0 is "AUTO", the lowest ping.</summary>
    public static readonly string[] regions = ["AUTO", "asia", "au", "cae", "cn", "eu", "in", "jp", "kr", "ru", "rue", "sa", "us", "usw"];

    public OnlineMatchMode matchMode = OnlineMatchMode.Arena;
    public string gameSceneName = MultiplayerGameManager.MultiPlaySceneName;
    public byte MaxPlayersPerRoom = QuickPlay.MaxPlayersPerRoom;
    public GameObject? progressLabel;
    public Text? progressText;
    public Text? serverInfoText;
    public string autoConnectRegion = "AUTO";
    public string _gameVersion = "0.1.7b";
    public InternetConnectionIntent connectionIntent = InternetConnectionIntent.None;
    public string targetRoomName = "";
    public RoomInfo? targetJoinRoom;
    public RoomOptions? customRoomOptions;
    public float createStartTimer;
    public bool hasLoadedGameplayScene;
    public int numResets;
    /// <summary>The window that shows what a lost match paid (coins and experience).</summary>
    public BackToTitleDisCoinAndExp? BackToTitleDisCoinAndExp;
    /// <summary>Draws the uniform number in [0, 1) of a random room name; the world's randomness unless set.</summary>
    public Func<float>? drawUnit;

    /// <summary>The name of the last room this lobby asked to create.</summary>
    public string lastCreatedName { get; private set; } = "";

    protected override void Awake()
    {
        if (GameManager.instance is { } gm) gm.willReloadUpgradeData = false;
        instance = this;
        if (RoomNetwork.Client is { } c) c.Settings.AutomaticallySyncScene = true;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static string Tx(string key) => MenuTexts.Get(key);

    private void ShowProgress(string? text)
    {
        if (progressLabel != null) progressLabel.SetActive(true);
        if (text != null && progressText != null) progressText.text = text;
    }

    private void HideProgress() { if (progressLabel != null) progressLabel.SetActive(false); }

    protected override void Start()
    {
        var client = RoomNetwork.Client;
        var state = client?.State ?? ClientState.PeerCreated;
        Debug.Log("Client state: " + state);
        if (state is ClientState.Disconnected or ClientState.ConnectedToMasterServer or ClientState.ConnectedToGameServer
            or ClientState.ConnectedToNameServer or ClientState.JoinedLobby or ClientState.Joined)
            HideProgress();
        else
        {
            ShowProgress(Tx("TSLO_Connecting"));
            if (client != null && !client.ConnectUsingSettings()) Debug.LogWarning("FAILED TO CONNECT WITH INITIAL SETTINGS!");
        }
        if (EndGameResults.suddenDisconnectFlag)
        {
            var r = EndGameResults.mostRecentResults;
            BackToTitleDisCoinAndExp?.DisplayData(r.coinsEarned, r.experienceEarned);
            BackToTitleDisCoinAndExp?.Show(true);
            // the error that ended the match is drawn over the window and keeps the keys until it is closed
            if (FindObjectOfType<ErrorDialog>() is { IsShown: true } error) error.dialogWindow?.GetComponent<MenuScreen>()?.Raise();
            Debug.Log("Disconnected! Coins earned: " + r.coinsEarned + " Experience Earned: " + r.experienceEarned);
            EndGameResults.suddenDisconnectFlag = false;
        }
        else BackToTitleDisCoinAndExp?.Show(false);
    }

    // ---------------------------------------------------------------- entry points

    public void ConnectToRandom() => Connect(InternetConnectionIntent.RandomJoin);
    public void Connect() => Connect(InternetConnectionIntent.None);

    public void Connect(InternetConnectionIntent intent)
    {
        connectionIntent = intent;
        // each press of play starts its own chain of name-clash retries
        if (intent == InternetConnectionIntent.RandomJoin) numResets = 0;
        ShowProgress(Tx("TSLO_EstablishingConnection"));
        var client = RoomNetwork.Client;
        if (client == null) { Debug.LogWarning("there is no room service in this run"); HideProgress(); return; }
        if (client.IsConnectedAndReady)
        {
            switch (intent)
            {
                case InternetConnectionIntent.RandomJoin: JoinRandomRoom(); break;
                case InternetConnectionIntent.JoinGame: JoinRoom(targetRoomName); break;
                case InternetConnectionIntent.CreateGame: CreateRoom(targetRoomName); break;
            }
            return;
        }
        client.Settings.GameVersion = _gameVersion;
        // past the master but still entering the lobby: the joined-lobby callback carries the intent out
        if (client.State == ClientState.JoiningLobby) { _intentWaitsForLobby = true; return; }
        // already on its way: the connected-to-master callback carries the intent out
        if (client.State is ClientState.ConnectingToNameServer or ClientState.ConnectingToMasterServer or ClientState.ConnectedToNameServer
            or ClientState.DisconnectingFromNameServer or ClientState.Authenticating) return;
        if (client.ConnectUsingSettings()) return;
        Debug.Log("FAILED TO CONNECT WITH INITIAL SETTINGS!");
        Debug.Log("Reconnecting...");
        if (client.Reconnect()) return;
        Debug.LogWarning("Reconnect Failed!");
        if (client.State == ClientState.Disconnected)
            Debug.LogError("The room service cannot be reached; please restart Brinemaw.");
    }

    public void ConnectAndJoinGame()
    {
        if (targetJoinRoom == null && string.IsNullOrEmpty(targetRoomName)) { Debug.LogWarning("No Room Selected!"); return; }
        if (targetJoinRoom != null) targetRoomName = targetJoinRoom.Name;
        Connect(InternetConnectionIntent.JoinGame);
    }

    public void ConnectAndJoinGame(string name)
    {
        targetRoomName = name;
        ConnectAndJoinGame();
    }

    public void ConnectAndCreateGame() => ConnectAndCreateGame(NickName() + "'s Game");

    public void ConnectAndCreateGame(string name)
    {
        targetRoomName = name;
        Connect(InternetConnectionIntent.CreateGame);
    }

    public void ConnectAndCreateGame(string name, RoomOptions options)
    {
        customRoomOptions = options;
        ConnectAndCreateGame(name);
    }

    public void ConnectToRegion(int index)
    {
        if (index >= 0 && index < regions.Length) ConnectToRegion(regions[index]);
    }

    /// <summary>Remembers the region and drops the connection; the reconnection goes to that region.</summary>
    public void ConnectToRegion(string code)
    {
        autoConnectRegion = code;
        var client = RoomNetwork.Client;
        if (client == null) return;
        if (client.IsConnected || client.State != ClientState.Disconnected) client.Disconnect();
    }

    public void ReconnectAndRejoin()
    {
        if (RoomNetwork.Client?.ReconnectAndRejoin() == true) Debug.Log("Reconnecting...");
        else Debug.LogWarning("Reconnect failed!");
    }

    private static string NickName() => RoomNetwork.Client?.NickName ?? "";

    // ---------------------------------------------------------------- matchmaking

    /// <summary>
    /// Joins a random room of the lobby's mode and 20 places or, when none is open, creates one under a fresh
    /// random name: one request, so players pressing play at the same instant end up in the same room.
    /// </summary>
    public bool JoinRandomRoom()
    {
        var expected = new Dictionary<string, object?> { [QuickPlay.GameModeProp] = (int)matchMode };
        var client = RoomNetwork.Client;
        string name = RoomNames.Random(client?.NickName ?? "", drawUnit?.Invoke() ?? world.Random.value);
        lastCreatedName = name;
        if (client?.JoinRandomOrCreateRoom(expected, MaxPlayersPerRoom, name, RoomOptionsFor(matchMode, MaxPlayersPerRoom)) == true)
        {
            Debug.Log("Joining a random " + QuickPlay.MatchModeString(matchMode) + " room (or creating room " + name + " when none is open).");
            if (progressText != null) progressText.text = Tx("TSLO_Random");
            return true;
        }
        Debug.Log("The random join could not be sent.");
        return false;
    }

    public bool CanCreateRandomRoom()
    {
        var options = RoomOptionsFor(matchMode, MaxPlayersPerRoom);
        string name = RoomNames.Random(NickName(), drawUnit?.Invoke() ?? world.Random.value);
        lastCreatedName = name;
        if (RoomNetwork.Client?.CreateRoom(name, options) == true)
        {
            Debug.Log("Succeeded in creating room " + name + ".");
            return true;
        }
        Debug.LogWarning("Failed to create room " + name + "!");
        return false;
    }

    public bool CreateRoom(string name)
    {
        customRoomOptions ??= RoomOptionsFor(matchMode, MaxPlayersPerRoom);
        name = RoomNames.Fit(name);
        lastCreatedName = name;
        if (RoomNetwork.Client?.CreateRoom(name, customRoomOptions) == true)
        {
            Debug.Log("Succeeded in creating room " + name + ".");
            if (progressText != null) progressText.text = string.Format(CultureInfo.InvariantCulture, Tx("TSLO_Creating"), name);
            return true;
        }
        Debug.LogWarning("Failed to create room " + name + "!");
        return false;
    }

    public bool JoinRoom(string name)
    {
        if (RoomNetwork.Client?.JoinRoom(name) == true)
        {
            Debug.Log("Successfully room " + name + ".");
            if (progressText != null) progressText.text = string.Format(CultureInfo.InvariantCulture, Tx("TSLO_Joining"), name);
            return true;
        }
        Debug.LogWarning("Failed to join room " + name + "!");
        return false;
    }

    public bool RejoinRoom(string name)
    {
        if (RoomNetwork.Client?.RejoinRoom(name) == true)
        {
            if (GameManager.instance is { } gm) gm.willReloadUpgradeData = true;
            Debug.Log("Rejoined room " + name + ".");
            if (progressText != null) progressText.text = "Rejoining Room " + name;
            return true;
        }
        Debug.LogWarning("Failed to rejoin room " + name + "!");
        return false;
    }

    /// <summary>The options of every room the lobby makes: the mode listed in the lobby, 60 s to rejoin and for an empty room.</summary>
    public static RoomOptions RoomOptionsFor(OnlineMatchMode mode, byte maxPlayers) => new()
    {
        MaxPlayers = maxPlayers,
        IsOpen = true,
        IsVisible = true,
        PlayerTtl = QuickPlay.PlayerTtlMs,
        EmptyRoomTtl = QuickPlay.EmptyRoomTtlMs,
        CustomRoomProperties = new Dictionary<string, object?> { [QuickPlay.GameModeProp] = (int)mode },
        CustomRoomPropertiesForLobby = [QuickPlay.GameModeProp],
    };

    // ---------------------------------------------------------------- callbacks

    public override void OnConnected() => HideProgress();

    public override void OnConnectedToMaster()
    {
        HideProgress();
        if (RoomNetwork.Client is { } c)
        {
            var s = c.AppStats;
            Debug.Log($"Connected to the master server of \"{c.CurrentRegion}\": {s.PlayersOnline} players online, {s.PlayersInRooms} in {s.Rooms} rooms, {s.PlayersOnMaster} on the master server.");
        }
        CarryOutIntent();
    }

    private void CarryOutIntent()
    {
        switch (connectionIntent)
        {
            case InternetConnectionIntent.RandomJoin: JoinRandomRoom(); break;
            case InternetConnectionIntent.JoinGame:
                if (targetJoinRoom == null) Debug.LogWarning("No room selected to join!");
                JoinRoom(targetRoomName);
                break;
            case InternetConnectionIntent.CreateGame: CreateRoom(targetRoomName); break;
        }
    }

    public override void OnJoinedLobby()
    {
        Debug.Log("Joined the lobby.");
        if (!_intentWaitsForLobby) return;
        _intentWaitsForLobby = false;
        HideProgress();
        CarryOutIntent();
    }

    private bool _intentWaitsForLobby;

    public override void OnJoinedRoom() => Debug.Log("Joined room \"" + RoomNetwork.CurrentRoom?.Name + "\".");

    public override void OnLeftRoom()
    {
        Debug.Log("We have left the room.");
        hasLoadedGameplayScene = false;
    }

    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList)
    {
        foreach (var r in roomList)
            Debug.Log("Found room: " + r.Name + (r.IsOpen ? " (OPEN, " : " (CLOSED, ") + (r.IsVisible ? "VISIBLE)" : "INVISIBLE)")
                      + "; Number of Players: " + r.PlayerCount + "/" + r.MaxPlayers + ";");
    }

    public override void OnJoinRandomFailed(short code, string msg)
    {
        Debug.Log($"No open {QuickPlay.MatchModeString(matchMode)} room ({code}: {msg}); creating one.");
        numResets = 0;
        CanCreateRandomRoom();
        connectionIntent = InternetConnectionIntent.None;
    }

    public override void OnCreateRoomFailed(short code, string msg)
    {
        HideProgress();
        if (code == ErrorCode.GameIdAlreadyExists && numResets < QuickPlay.MaxNameClashRetries)
        {
            numResets++;
            // a new random name; asked as join-or-create again, so a room opened meanwhile is joined instead
            JoinRandomRoom();
        }
        connectionIntent = InternetConnectionIntent.None;
    }

    public override void OnJoinRoomFailed(short code, string msg)
    {
        if (code == ErrorCode.JoinFailedWithRejoinerNotFound) JoinRoom(targetRoomName);
        else if (code == ErrorCode.JoinFailedFoundInactiveJoiner) RejoinRoom(targetRoomName);
        HideProgress();
        connectionIntent = InternetConnectionIntent.None;
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        HideProgress();
        Debug.Log("Disconnected: " + cause);
        // a region the service does not offer would fail again at once: go back to the best one instead
        if (cause == DisconnectCause.InvalidRegion && autoConnectRegion != "AUTO")
        {
            Debug.LogWarning($"the region \"{autoConnectRegion}\" is not offered here; connecting to the one with the lowest ping instead");
            autoConnectRegion = "AUTO";
        }
        AutoServerConnect();
    }

    private void AutoServerConnect()
    {
        var client = RoomNetwork.Client;
        if (client == null) return;
        if (autoConnectRegion == "AUTO")
        {
            ShowProgress(Tx("TSLO_AutoConnect"));
            client.ConnectToBestRegion();
        }
        else
        {
            ShowProgress(string.Format(CultureInfo.InvariantCulture, Tx("TSLO_ConnectToRegion"), autoConnectRegion));
            client.ConnectToRegion(autoConnectRegion);
        }
    }

    // ---------------------------------------------------------------- each frame

    /// <summary>What the master client does this frame with N players after waiting T seconds in the room: load now, or let T grow.</summary>
    public static (bool load, bool grow) StartRule(int players, float waited)
    {
        if (players > 3) return (false, true);
        if (waited <= 10) return (true, false);
        if (players > 1) return (false, true);
        if (waited <= 15) return (true, false);
        return (false, true);
    }

    protected override void Update()
    {
        var client = RoomNetwork.Client;
        if (client == null) return;
        if (client.State == ClientState.Disconnected) HideProgress();
        if (Input.GetKeyDown(KeyCode.Space) && !Typing()) ReconnectAndRejoin();
        if (!client.InRoom)
        {
            createStartTimer = 0;
            hasLoadedGameplayScene = false;
            return;
        }
        if (!client.IsMasterClient || MultiplayerGameManager.instance != null || hasLoadedGameplayScene) return;
        var (load, grow) = StartRule(client.CurrentRoom!.PlayerCount, createStartTimer);
        if (grow) createStartTimer += Time.deltaTime;
        if (!load) return;
        if (SceneController.Instance is { } sc) sc.SwitchScene(gameSceneName, true);
        else RoomNetwork.LoadLevel(gameSceneName);
        createStartTimer = 0;
        hasLoadedGameplayScene = true;
    }

    private static bool Typing() => EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };

    protected override void LateUpdate()
    {
        if (serverInfoText == null) return;
        var c = RoomNetwork.Client;
        var sb = new StringBuilder();
        if (c != null && c.IsConnectedAndReady)
            sb.Append("Connected to: ").Append(RegionSelector.RegionName(c.CurrentRegion)).Append(" (Ping: ").Append(c.Ping).Append(')');
        else sb.Append("Not connected.");
        if (c != null)
        {
            var s = c.AppStats;
            sb.Append("\nServer Address: ").Append(c.ServerAddress)
              .Append("\nNumber of players: ").Append(s.PlayersOnline).Append(" (").Append(s.PlayersInRooms).Append(" in ").Append(s.Rooms)
              .Append(" rooms, ").Append(s.PlayersOnMaster).Append(" on Master Server)");
        }
        serverInfoText.text = sb.ToString();
    }
}

/// <summary>Room names the lobby makes, kept within the room service's limit of <see cref="MaxBytes"/> UTF-8 bytes.</summary>
public static class RoomNames
{
    public const int MaxBytes = 64;

    /// <summary>Nickname + "'s Game #" + a ten-digit number; a long nickname is cut (whole characters) so the name fits.</summary>
    public static string Random(string nickName, float unit)
    {
        string number = "'s Game #" + (unit * 10_000_000_000f).ToString("0000000000", CultureInfo.InvariantCulture);
        return Cut(nickName, MaxBytes - Encoding.UTF8.GetByteCount(number)) + number;
    }

    /// <summary>A name cut to the limit at a whole character.</summary>
    public static string Fit(string name) => Cut(name, MaxBytes);

    private static string Cut(string text, int maxBytes)
    {
        if (Encoding.UTF8.GetByteCount(text) <= maxBytes) return text;
        var sb = new StringBuilder();
        int bytes = 0;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            string el = e.GetTextElement();
            int n = Encoding.UTF8.GetByteCount(el);
            if (bytes + n > maxBytes) break;
            sb.Append(el);
            bytes += n;
        }
        return sb.ToString();
    }
}

/// <summary>The title menu's mode chooser: its entries are localisation key pairs; entry 0 is Survival, 1 Arena.</summary>
public sealed class GameModeSelect : Component
{
    public sealed record ModeInfo(string NameKey, string ContentKey);

    public List<ModeInfo> modeInfo = [new("T_GMode_Name01", "T_GMode_Cont01"), new("T_GMode_Name02", "T_GMode_Cont02")];
    public int index;
    public Text? ModeName;
    public Text? ModeContent;

    public int ModeId
    {
        get => index;
        set => index = modeInfo.Count == 0 ? 0 : value > modeInfo.Count - 1 ? 0 : value < 0 ? modeInfo.Count - 1 : value;
    }

    protected override void Start() => ModeChange(0);

    public void ModeChange(int step)
    {
        ModeId = index + step;
        if (modeInfo.Count == 0) return;
        if (ModeName != null) ModeName.text = MenuTexts.Get(modeInfo[index].NameKey);
        if (ModeContent != null) ModeContent.text = MenuTexts.Get(modeInfo[index].ContentKey);
        if (index is 0 or 1 && RoomLobby.instance is { } lobby) lobby.matchMode = index == 0 ? OnlineMatchMode.Survival : OnlineMatchMode.Arena;
    }
}

/// <summary>Checks of the custom-match form: a name that is never empty and a player count of 2 to 100.</summary>
public sealed class CreateMatchInputManager : Component
{
    public InputField? MatchNameInputField;
    public InputField? numPlayerInputField;

    protected override void Start()
    {
        if (MatchNameInputField != null) MatchNameInputField.text = "Default";
        if (numPlayerInputField != null) numPlayerInputField.text = "4";
    }

    public void SetMatchName()
    {
        if (MatchNameInputField != null && MatchNameInputField.text.Length == 0) MatchNameInputField.text = "Default";
    }

    public void SetNumPlayers()
    {
        if (numPlayerInputField == null) return;
        numPlayerInputField.text = PlayerCount(numPlayerInputField.text).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A typed player count: not a number counts as 0 (and so 2); negative or too large ends within 2..100 too.</summary>
    public static int PlayerCount(string text)
    {
        text = text.Trim();
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n)) return (int)Math.Clamp(n, 2, 100);
        // digits beyond any whole-number range are a very large count
        return text.Length > 0 && text.TrimStart('+').All(char.IsAsciiDigit) ? 100 : 2;
    }
}

/// <summary>The nickname field: the stored "PlayerName" fills it, and each change reaches the room service and the store.</summary>
public sealed class PlayerNameInputField : Component
{
    public const string playerNamePrefKey = "PlayerName";
    public InputField? field;

    protected override void Start()
    {
        field ??= GetComponent<InputField>();
        string stored = world.Preferences.GetString(playerNamePrefKey, "");
        if (world.Preferences.HasKey(playerNamePrefKey) && field != null) field.SetTextWithoutNotify(stored);
        // without a stored name the made-up one of the start-up stays, so rooms never go nameless
        if (stored.Length > 0 && RoomNetwork.Client is { } c) c.NickName = stored;
        field?.onValueChanged.AddListener(SetPlayerName);
    }

    public void SetPlayerName(string value)
    {
        if (RoomNetwork.Client is { } c) c.NickName = value + " ";
        world.Preferences.SetString(playerNamePrefKey, value);
        try { world.Preferences.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("the nickname could not be stored: " + e.Message); }
    }
}
