using System.Globalization;
using Brinemaw.Engine;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Platform;
using Brinemaw.Profile;

namespace Brinemaw.Lobby;

/// <summary>
/// Straight into a match (--play): once the start-up scene is in, connects to the room service, joins a
/// random room of the chosen mode (rooms of 20 players carrying that "gameMode") or creates one with the
/// lobby's room options, in one request, so players pressing play together land in one room; as master
/// client it loads the match scene, which every other client follows.
/// Kept across scene changes; a lost connection is retried after a pause.
/// </summary>
public sealed class QuickPlay : NetworkBehaviour
{
    public enum Phase { WaitingForStartScene, Connecting, Matchmaking, InRoom, Waiting, Done }

    private static readonly WorldLocal<QuickPlay?> _instance = new();
    public static QuickPlay? instance { get => _instance.Value; private set => _instance.Value = value; }

    public const string GameModeProp = MultiplayerGameManager.GameModeProp;
    public const byte MaxPlayersPerRoom = 20;
    public const int PlayerTtlMs = 60000;
    public const int EmptyRoomTtlMs = 60000;
    public const int MaxNameClashRetries = 100;

    public OnlineMatchMode matchMode = OnlineMatchMode.Arena;
    public string gameSceneName = MultiplayerGameManager.MultiPlaySceneName;
    /// <summary>Seconds between attempts to reach a room service that did not answer.</summary>
    public float retryDelay = 3f;
    /// <summary>Draws the uniform number in [0, 1) of a random room name; the world's randomness unless set.</summary>
    public Func<float>? drawUnit;

    /// <summary>Step aside when the build has a title scene (its lobby takes the player into matches); set for a plain start, clear for --play.</summary>
    public bool onlyWithoutTitle;

    public Phase phase { get; private set; } = Phase.WaitingForStartScene;
    public int numResets { get; private set; }
    public bool hasLoadedGameplayScene { get; private set; }
    /// <summary>The name of the last room this client asked to create (when no open room fits).</summary>
    public string lastCreatedName { get; private set; } = "";

    private int _framesInStartScene;
    private float _retryAt;

    /// <summary>Adds the quick-play object to a world (kept across scenes); it starts on the first frame.</summary>
    public static QuickPlay Install(World world, OnlineMatchMode mode, bool onlyWithoutTitle = false)
    {
        using var _ = world.Enter();
        var go = world.CreateObject("QuickPlay");
        DontDestroyOnLoad(go);
        var q = go.AddComponent<QuickPlay>();
        q.matchMode = mode;
        q.onlyWithoutTitle = onlyWithoutTitle;
        // Asked for a match: the launcher opens nothing of its own before the match scene comes.
        if (!onlyWithoutTitle) Scenes.LauncherScene.firstSceneName = "";
        return q;
    }

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        var client = RoomNetwork.Client;
        if (client == null) return;
        switch (phase)
        {
            case Phase.WaitingForStartScene:
                if (!StartSceneReady()) return;
                if (onlyWithoutTitle && world.SceneManager.IsRegistered(Scenes.LauncherScene.TitleScene))
                {
                    Debug.Log("a title scene is there: the lobby takes over from quick play");
                    Destroy(gameObject);
                    return;
                }
                Connect();
                break;
            case Phase.Waiting:
                if (Time.unscaledTime >= _retryAt) Connect();
                break;
            case Phase.Connecting:
            case Phase.Matchmaking:
            case Phase.Done:
                // The connected-to-master callback moves on; a refused request waits and retries.
                break;
            case Phase.InRoom:
                LoadMatchWhenMaster();
                break;
        }
    }

    /// <summary>The start-up scene is loaded and its manager had its first frame (files, settings, texts in place).</summary>
    private bool StartSceneReady()
    {
        if (!world.SceneManager.activeScene.IsValid) return false;
        if (SceneController.instance is { IsLoadingScene: true }) return false;
        if (world.SceneManager.IsRegistered(Scenes.LauncherScene.Name) && GameManager.instance == null) return false;
        return ++_framesInStartScene >= 2;
    }

    private void Connect()
    {
        var client = RoomNetwork.Client!;
        if (client.IsConnectedAndReady)
        {
            JoinRandomRoom();
            return;
        }
        phase = Phase.Connecting;
        if (!client.ConnectUsingSettings())
        {
            Debug.LogWarning($"could not start connecting to the room service at {client.Settings.NameServerHost}:{client.Settings.NameServerPort}");
            WaitAndRetry();
        }
        else Debug.Log($"connecting to the room service at {client.Settings.NameServerHost}:{client.Settings.NameServerPort} for {MatchModeString(matchMode)} play");
    }

    private void WaitAndRetry()
    {
        phase = Phase.Waiting;
        _retryAt = Time.unscaledTime + retryDelay;
    }

    public override void OnConnectedToMaster()
    {
        if (phase is Phase.Connecting or Phase.Waiting) JoinRandomRoom();
    }

    private void JoinRandomRoom()
    {
        numResets = 0;
        JoinRandomOrCreate();
    }

    /// <summary>
    /// Asks for a random room of the chosen mode, or a new one under a fresh random name when none is open;
    /// the service decides both in one step. False when the request could not be sent.
    /// </summary>
    public bool JoinRandomOrCreate()
    {
        phase = Phase.Matchmaking;
        var client = RoomNetwork.Client!;
        var expected = new Dictionary<string, object?> { [GameModeProp] = (int)matchMode };
        string name = RandomRoomName(client.NickName, drawUnit?.Invoke() ?? world.Random.value);
        lastCreatedName = name;
        if (client.JoinRandomOrCreateRoom(expected, MaxPlayersPerRoom, name, RoomOptionsFor(matchMode)))
        {
            Debug.Log($"joining a random {MatchModeString(matchMode)} room, or creating room {name} if none is open");
            return true;
        }
        Debug.LogWarning("the random join could not be sent");
        WaitAndRetry();
        return false;
    }

    public override void OnJoinRandomFailed(short code, string msg)
    {
        Debug.LogWarning($"joining a random room failed ({code}: {msg}); trying again");
        WaitAndRetry();
    }

    public override void OnCreateRoomFailed(short code, string msg)
    {
        if (code == ErrorCode.GameIdAlreadyExists && numResets < MaxNameClashRetries)
        {
            numResets++;
            JoinRandomOrCreate();
            return;
        }
        Debug.LogWarning($"creating a room failed ({code}: {msg})");
        WaitAndRetry();
    }

    public override void OnJoinRoomFailed(short code, string msg)
    {
        Debug.LogWarning($"joining the room failed ({code}: {msg}); trying again");
        WaitAndRetry();
    }

    public override void OnJoinedRoom()
    {
        phase = Phase.InRoom;
        var room = RoomNetwork.CurrentRoom!;
        Debug.Log($"in room \"{room.Name}\" ({room.PlayerCount}/{room.MaxPlayers}){(RoomNetwork.IsMasterClient ? " as master client" : "")}");
    }

    public override void OnLeftRoom()
    {
        hasLoadedGameplayScene = false;
        // Leaving a match (results, a lost room) ends quick play: the next match is the player's choice.
        phase = Phase.Done;
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        hasLoadedGameplayScene = false;
        if (phase is Phase.InRoom or Phase.Done) { phase = Phase.Done; return; }
        Debug.LogWarning($"the room service is out of reach ({cause}); trying again in {retryDelay:0} s");
        WaitAndRetry();
    }

    private void LoadMatchWhenMaster()
    {
        if (hasLoadedGameplayScene || !RoomNetwork.IsMasterClient || MultiplayerGameManager.instance != null) return;
        if (world.SceneManager.activeScene.name == gameSceneName) { hasLoadedGameplayScene = true; return; }
        hasLoadedGameplayScene = true;
        if (!world.SceneManager.IsRegistered(gameSceneName))
        {
            Debug.LogError($"there is no \"{gameSceneName}\" scene in this build; staying in {world.SceneManager.activeScene.name}");
            return;
        }
        RoomNetwork.LoadLevel(gameSceneName);
    }

    // ------------------------------------------------------------------ the lobby's room model

    /// <summary>Options of every room made for random play: the mode as a lobby-listed property, 20 places, 60 s to rejoin and for an empty room.</summary>
    public static RoomOptions RoomOptionsFor(OnlineMatchMode mode) => new()
    {
        MaxPlayers = MaxPlayersPerRoom,
        IsOpen = true,
        IsVisible = true,
        PlayerTtl = PlayerTtlMs,
        EmptyRoomTtl = EmptyRoomTtlMs,
        CustomRoomProperties = new Dictionary<string, object?> { [GameModeProp] = (int)mode },
        CustomRoomPropertiesForLobby = [GameModeProp],
    };

    /// <summary>Nickname + "'s Game #" + a number up to ten billion (drawn in single precision) written with at least ten digits.</summary>
    public static string RandomRoomName(string nickName, float unit)
    {
        float n = unit * 10_000_000_000f;
        return nickName + "'s Game #" + n.ToString("0000000000", CultureInfo.InvariantCulture);
    }

    public static string MatchModeString(OnlineMatchMode mode) => mode == OnlineMatchMode.Arena ? "Arena" : "Survival";
}
