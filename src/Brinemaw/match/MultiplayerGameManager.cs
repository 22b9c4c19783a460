using System.Collections;
using System.Globalization;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Fish;
using Brinemaw.Hud;
using Brinemaw.Net;
using Brinemaw.Platform;
using Brinemaw.Profile;

namespace Brinemaw.Match;

/// <summary>
/// The one controller of a match: reads the room's mode, spawns the local fish, runs the match clock on
/// the room's shared clock (the master client alone sets the start time), announces the phases, keeps
/// the Arena bowl, decides when this client's match is over and brings up the results.
/// </summary>
public sealed class MultiplayerGameManager : NetworkBehaviour, IRewardMatch
{
    private static readonly WorldLocal<MultiplayerGameManager?> _instance = new();
    public static MultiplayerGameManager? instance { get => _instance.Value; private set => _instance.Value = value; }

    public const string TimeToStartProp = "st";
    public const string GameModeProp = "gameMode";
    /// <summary>The scene view id of the match manager, the same on every client of the room.</summary>
    public const int ManagerViewId = 1;
    /// <summary>Shortest gap between two start-time requests of a client that has none.</summary>
    public const double StartTimeRequestInterval = 0.5;

    public OnlineMatchMode matchMode = OnlineMatchMode.Arena;
    public string spawnerInstance = "AISpawner";
    public string resultsScreen = "EndGameResults";
    public string pointerTemplate = "DistantPointer";
    public string bowlTemplate = "FishBowl";
    /// <summary>Used when the profile has no fish selected.</summary>
    public string defaultFishTemplate = "";
    public float arenaModeLevellingRate = 5;
    public float survivalModeLevellingRate = 1;
    public float levellingRate;

    public GameObject? currentResultsScreen;
    public double previousTime;
    public bool isLeavingMatch;
    public GameObject? fishBowlInstance;
    public GameObject? fishBowlHUDObject;
    public Slider? fishBowlHealthSlider;
    public GameObject? playerInstance;
    public int FishBowlHealth = 100;
    public bool hasAlreadyCalculatedResults { get; set; }

    public double startTime;
    public double myJoinTime;
    public double secondsBeforeStart = 30;
    public double timeLimit = 900;
    public double finalBattleLength = 180;

    private bool _enabledOnce;
    private bool _leftRoom;
    private bool _joinedRoom;
    private bool _resultsRequested;
    private double _lastStartTimeRequest = double.NegativeInfinity;

    // ------------------------------------------------------------------ queries

    /// <summary>Where "now" comes from: the room's shared clock unless a test drives it.</summary>
    internal Func<double>? clockSource;

    /// <summary>The room's shared clock in seconds.</summary>
    public double Now => clockSource?.Invoke() ?? RoomNetwork.Time;

    /// <summary>The match clock as of now.</summary>
    public MatchClock Clock => new(Now, previousTime, startTime, timeLimit, finalBattleLength);

    public bool IsTimeToStartKnown => Clock.IsTimeToStartKnown;
    public bool GameHasStarted => Clock.GameHasStarted;
    public bool MainRoundIsOver => Clock.MainRoundIsOver;
    public double GameTime => Clock.GameTime;
    public double TimeSinceIJoined => Now - myJoinTime;
    public double SecondsUntilItsTime => Clock.SecondsUntilItsTime;
    public bool HasPassedTimePoint(double timePoint) => Clock.HasPassedTimePoint(timePoint);

    /// <summary>Fewer than two fish (players and computer fish alike) are alive.</summary>
    public static bool OnePlayerRemaining
    {
        get
        {
            int alive = 0;
            foreach (var c in CharacterBase.characterList)
                if (c && !c.isDead && ++alive >= 2) return false;
            return true;
        }
    }

    public bool TimeIsUp => Clock.TimeIsUp(matchMode, OnePlayerRemaining);

    public bool GameOver
    {
        get
        {
            var fish = LocalFish;
            return Clock.GameOver(matchMode, fish is null ? null : fish.isDead, OnePlayerRemaining);
        }
    }

    private static PlayerControl? LocalFish => PlayerControl.localInstance is { } p && p ? p : null;

    IRewardFish? IRewardMatch.LocalFish => LocalFish;

    // ------------------------------------------------------------------ creation

    protected override void Awake()
    {
        EndGameResults.suddenDisconnectFlag = false;
        matchMode = ReadMatchMode();
        if (matchMode == OnlineMatchMode.Arena)
        {
            levellingRate = arenaModeLevellingRate;
            if (world.Templates.Contains(bowlTemplate))
                fishBowlInstance = Instantiate(bowlTemplate, BowlPosition, Quaternion.Identity);
            else
                Debug.LogWarning("No fish bowl template \"" + bowlTemplate + "\" in this match.");
        }
        else
        {
            levellingRate = survivalModeLevellingRate;
            fishBowlHUDObject?.SetActive(false);
            FishBowlHealth = 0;
        }
        Debug.Log("Setting Game Manager to Match Mode " + matchMode);
        isLeavingMatch = false;
        instance = this;
        EndGameResults.CurrentMatch = this;
    }

    /// <summary>The room's "gameMode"; a room without a readable one is logged and played as Arena.</summary>
    private static OnlineMatchMode ReadMatchMode()
    {
        object? raw = null;
        var props = RoomNetwork.CurrentRoom?.CustomProperties;
        if (props is not null && props.TryGetValue(GameModeProp, out raw) && raw is not null)
        {
            try
            {
                int value = Convert.ToInt32(raw, CultureInfo.InvariantCulture);
                if (Enum.IsDefined(typeof(OnlineMatchMode), value)) return (OnlineMatchMode)value;
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { }
        }
        Debug.LogError("The room has no valid \"" + GameModeProp + "\" (" + (raw ?? "none") + "); playing it as Arena.");
        return OnlineMatchMode.Arena;
    }

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        myJoinTime = Now;
        _joinedRoom = RoomNetwork.InRoom;
        // Time points already behind the clock on arrival are not this client's to announce.
        previousTime = myJoinTime;
        SpawnPlayer();
        if (RoomNetwork.IsMasterClient && world.Templates.Contains(spawnerInstance))
            RoomNetwork.InstantiateRoomObject(spawnerInstance, transform.position, transform.rotation);
    }

    protected override void OnDestroy()
    {
        // The scene may take the manager away before the local fish: credit the match while both are here,
        // so a dropped connection (or any way out) still pays out once.
        if (!hasAlreadyCalculatedResults && LocalFish is not null) EndGameResults.CalculateScore(this);
        if (instance == this) instance = null;
        if (ReferenceEquals(EndGameResults.CurrentMatch, this)) EndGameResults.CurrentMatch = null;
    }

    /// <summary>Creates the local player's fish over the network once this client is in the room.</summary>
    public void SpawnPlayer()
    {
        if (!RoomNetwork.InRoom || playerInstance) return;
        var position = matchMode == OnlineMatchMode.Arena
            ? new Vector3(0, 128, 5)
            : new Vector3(world.Random.Range(-70f, 70f), 110, 5);
        string? template = SelectedFishTemplate(GameManager.instance);
        if (string.IsNullOrEmpty(template) && world.Templates.Contains(defaultFishTemplate)) template = defaultFishTemplate;
        if (string.IsNullOrEmpty(template))
        {
            Debug.LogWarning("No fish is selected: the local player has no fish in this match.");
            return;
        }
        playerInstance = RoomNetwork.Instantiate(template, position, Quaternion.Identity);
    }

    /// <summary>The template of the fish the profile has chosen: its own list where it has one, else the catalogue's name for the chosen id.</summary>
    private string? SelectedFishTemplate(GameManager? gm) =>
        gm is null ? null : ChosenTemplate(gm.SelectedFish, gm.SelectedFishId, world.Templates.Contains);

    internal static string? ChosenTemplate(string? listed, int selectedId, Func<string, bool> exists)
    {
        if (!string.IsNullOrEmpty(listed) && exists(listed)) return listed;
        string byId = Content.FishCatalog.TemplateName(selectedId);
        return exists(byId) ? byId : null;
    }

    // ------------------------------------------------------------------ each frame

    protected override void Update()
    {
        double now = Now;
        var clock = new MatchClock(now, previousTime, startTime, timeLimit, finalBattleLength);

        if (fishBowlHealthSlider is not null) fishBowlHealthSlider.value = FishBowlHealth / 100f;
        if (fishBowlHUDObject is not null && fishBowlHUDObject.activeSelf != FishBowlHealth > 0)
            fishBowlHUDObject.SetActive(FishBowlHealth > 0);

        if (clock.GameHasStarted)
        {
            if (clock.HasPassedTimePoint(startTime)) Announce("Time_Message_02");
            if (matchMode == OnlineMatchMode.Arena) ArenaPhases(clock);
        }

        if (RoomNetwork.IsMasterClient)
        {
            if (!clock.IsTimeToStartKnown && now > 0.0001 && FishBowlHealth <= 0)
            {
                startTime = now;
                networkView?.RPC(nameof(SetStartTime), RpcTarget.OthersBuffered, startTime);
                RoomNetwork.SetRoomProperty(TimeToStartProp, startTime);
                clock = clock with { startTime = startTime };
            }
            if (clock.MainRoundIsOver && clock.IsTimeToStartKnown && RoomNetwork.CurrentRoom is { IsOpen: true })
                RoomNetwork.SetRoomOpen(false);
        }
        else if (!clock.IsTimeToStartKnown && now > 0.0001 && RoomNetwork.InRoom
                 && now - _lastStartTimeRequest >= StartTimeRequestInterval)
        {
            // Asking every frame from every client would flood the master past the service's rate limit.
            _lastStartTimeRequest = now;
            networkView?.RPC(nameof(ReceiveStartTimeResponse), RpcTarget.MasterClient);
        }

        if (clock.IsTimeToStartKnown && !isLeavingMatch)
        {
            if (TimeIsUp)
            {
                CalculateResults();
                world.timeScale = 0;
            }
            else if (GameOver && !_resultsRequested && !currentResultsScreen)
            {
                _resultsRequested = true;
                StartRoutine(CalculateResultsLater(2f));
            }
        }

        previousTime = now;
    }

    private void ArenaPhases(MatchClock clock)
    {
        if (FishBowlHealth <= 0)
        {
            if (fishBowlInstance)
            {
                Destroy(fishBowlInstance);
                fishBowlInstance = null;
            }
            if (RoomNetwork.CurrentRoom is { IsOpen: true }) RoomNetwork.SetRoomOpen(false);
        }
        double end = startTime + timeLimit;
        if (clock.HasPassedTimePoint(end - 60)) Announce("Time_Message_03");
        if (clock.HasPassedTimePoint(end - 10)) Announce("Time_Message_04");
        if (clock.HasPassedTimePoint(end)) BeginFinalBattle();
        if (clock.MainRoundIsOver)
        {
            double final = end + finalBattleLength;
            if (clock.HasPassedTimePoint(final - 60)) Announce("Time_Message_06");
            if (clock.HasPassedTimePoint(final - 10)) Announce("Time_Message_07");
        }
    }

    private void BeginFinalBattle()
    {
        Announce("Time_Message_05");
        var local = LocalFish;
        if (CharacterBase.characterList.Count > 1)
            foreach (var c in CharacterBase.characterList.ToArray())
                if (c && c != local) CreatePointer(local, c);
        Debug.Log("Number of kills: " + (local?.KillList.Count ?? 0) + "; Total Kill Percentage Boost: " + (local?.KillPercentBoost ?? 0));
        StopRoutine(nameof(CheckRadarCompasses));
        StartRoutineAfresh(nameof(CheckRadarCompasses), CheckRadarCompasses());
    }

    private void CreatePointer(PlayerControl? origin, CharacterBase target)
    {
        if (!world.Templates.Contains(pointerTemplate)) return;
        var pointer = Instantiate(pointerTemplate).GetComponent<DistantPointer>();
        if (pointer is null) return;
        pointer.origin = origin?.transform;
        pointer.target = target.transform;
    }

    /// <summary>Makes sure every other fish has a radar pointer, also fish that appear later; logs only when one is added.</summary>
    private IEnumerator CheckRadarCompasses()
    {
        while (true)
        {
            var local = LocalFish;
            var fish = CharacterBase.characterList;
            for (int i = 0; i < fish.Count; i++)
            {
                var c = fish[i];
                if (!c || c == local) continue;
                bool hasPointer = false;
                foreach (var p in DistantPointer.PointerList)
                    if (p && p.target == c.transform) { hasPointer = true; break; }
                if (hasPointer) continue;
                Debug.Log("羅針盤をチェックします：" + c.NickName + " に新しい羅針盤。");
                CreatePointer(local, c);
            }
            yield return WaitEndOfFrame.Instance;
        }
    }

    /// <summary>Queues the localised text of an announcement key on the announcement line.</summary>
    public static void Announce(string key) => NotificationDriver.Notify(MatchTexts.Get(key));

    // ------------------------------------------------------------------ end of the match

    private IEnumerator CalculateResultsLater(float seconds)
    {
        yield return new WaitSeconds(seconds);
        _resultsRequested = false;
        CalculateResults();
    }

    /// <summary>Ends this client's match: kills the local fish if it still lives, then shows the one results screen.</summary>
    public void CalculateResults()
    {
        if (!GameOver && playerInstance)
            playerInstance!.GetComponent<NetworkView>()?.RPC("Die", RpcTarget.All);
        if (!currentResultsScreen) currentResultsScreen = CreateResultsScreen();
    }

    /// <summary>The back-to-title buttons of the match: quitting kills the fish and shows the results.</summary>
    public void DropOutOfGame() => CalculateResults();

    private GameObject CreateResultsScreen()
    {
        if (world.Templates.Contains(resultsScreen)) return Instantiate(resultsScreen);
        // Until the screen exists its calculation still credits the match.
        var screen = new GameObject(resultsScreen);
        screen.AddComponent<EndGameResults>();
        EndGameResults.CalculateScore(this);
        return screen;
    }

    /// <summary>Leaves the room on purpose (staying an inactive member) and returns to the title.</summary>
    public void LeaveRoom()
    {
        isLeavingMatch = true;
        if (RoomNetwork.InRoom) RoomNetwork.Client?.LeaveRoom(becomeInactive: true);
        else MatchScenes.SwitchToTitle();
    }

    /// <summary>The bowl is broken: fill the room's empty places with computer fish.</summary>
    public void OnFishBowlDestroyed()
    {
        if (!RoomNetwork.IsMasterClient || RoomNetwork.CurrentRoom is not { } room) return;
        AISpawner.instance?.SpawnAI(room.MaxPlayers - room.PlayerCount);
    }

    /// <summary>Asks the room to load the match scene (the master client's job).</summary>
    public void LoadArena()
    {
        if (!RoomNetwork.IsMasterClient)
        {
            Debug.LogWarning("Only the master client loads the arena.");
            return;
        }
        RoomNetwork.LoadLevel(MultiPlaySceneName);
    }

    public const string MultiPlaySceneName = "MultiPlay";

    /// <summary>Where every client puts its copy of the bowl in an Arena match.</summary>
    public static readonly Vector3 BowlPosition = new(0, 125, 5);

    // ------------------------------------------------------------------ remote calls

    [RemoteCall(CallFrom.MasterClient)]
    public void SetStartTime(double time) => startTime = time;

    /// <summary>Any member may ask; the master answers the asker alone.</summary>
    [RemoteCall(CallFrom.AnyMember)]
    public void ReceiveStartTimeResponse(RemoteCallInfo info)
    {
        if (!RoomNetwork.IsMasterClient) return;
        // Only the asker needs the answer; a broadcast of an unset time could clear another client's.
        if (info.Sender is { } asker) networkView?.RpcTo(nameof(SetStartTime), asker, startTime);
    }

    [RemoteCall(CallFrom.Local)]
    public void GetStartTimeRequest() => networkView?.RPC(nameof(ReceiveStartTimeResponse), RpcTarget.MasterClient);

    /// <summary>A knock on the bowl: one bite's worth, while the bowl stands, from a live fish of the sender at its glass.</summary>
    private string? DamageToFishBowlAllowed(int damage, RemoteCallInfo info)
    {
        if (damage < 0 || damage > FishRules.BowlBiteDamage) return "sent a bowl bite of " + damage;
        if (FishBowlHealth <= 0) return "bit a bowl that is broken";
        var glass = GameObject.FindGameObjectsWithTag("FishBowl");
        if (glass.Length == 0) return "bit a bowl this match does not have";
        return BiteCheck.FromSender(info, glass, 0, _ => true);
    }

    [RemoteCall(CallFrom.AnyMember, Rule = nameof(DamageToFishBowlAllowed))]
    public void DamageToFishBowl(int damage)
    {
        int old = FishBowlHealth;
        FishBowlHealth = old - damage;
        if (old > 0 && FishBowlHealth <= 0) OnFishBowlDestroyed();
        Debug.LogDebug($"金魚鉢の体力：{FishBowlHealth}");
    }

    public override void OnSerializeView(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(secondsBeforeStart);
            stream.SendNext(timeLimit);
            stream.SendNext(finalBattleLength);
            stream.SendNext(levellingRate);
            stream.SendNext(FishBowlHealth);
        }
        else
        {
            secondsBeforeStart = stream.ReceiveNext<double>();
            timeLimit = stream.ReceiveNext<double>();
            finalBattleLength = stream.ReceiveNext<double>();
            levellingRate = stream.ReceiveNext<float>();
            FishBowlHealth = stream.ReceiveNext<int>();
        }
    }

    // ------------------------------------------------------------------ room events

    public override void OnJoinedRoom()
    {
        _joinedRoom = true;
        SpawnPlayer();
    }

    public override void OnPlayerEnteredRoom(NetPlayer newPlayer)
    {
        Debug.Log(newPlayer.NickName + " has joined the arena!");
        if (NotificationDriver.instance is not null)
            NotificationDriver.Notify(string.Format(CultureInfo.InvariantCulture, MatchTexts.Get("IGN_PlayerJoined"), newPlayer.NickName));
    }

    public override void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        Debug.Log(otherPlayer.NickName + " has left the arena.");
        NotificationDriver.Notify(string.Format(CultureInfo.InvariantCulture, MatchTexts.Get("IGN_PlayerLeft"), otherPlayer.NickName));
    }

    public override void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> propertiesThatChanged)
    {
        if (!propertiesThatChanged.TryGetValue(TimeToStartProp, out var raw) || raw is null) return;
        try { startTime = Convert.ToDouble(raw, CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            Debug.LogWarning("The room's start time \"" + raw + "\" is not a number.");
            return;
        }
        Debug.Log("Got StartTime: " + startTime.ToString(CultureInfo.InvariantCulture) + "; Is it time yet? " + (GameHasStarted ? "True" : "False"));
    }

    public override void OnLeftRoom() => LeftTheRoom();

    /// <summary>Out of the room, by choice or not: a lost connection is remembered for the title screen, and either way the match is over.</summary>
    private void LeftTheRoom()
    {
        if (_leftRoom) return;
        _leftRoom = true;
        if (!isLeavingMatch)
        {
            EndGameResults.suddenDisconnectFlag = true;
            if (GameManager.instance is { } gm) gm.willReloadUpgradeData = true;
            Debug.LogWarning("Lost Connection to Room!");
        }
        MatchScenes.SwitchToTitle();
    }

    public override void OnJoinRandomFailed(short code, string msg) => JoinFailed(code, msg);

    public override void OnJoinRoomFailed(short code, string msg)
    {
        if (code == ErrorCode.GameDoesNotExist)
        {
            EndGameResults.CalculateScore();
            MatchScenes.SwitchToTitle();
            Debug.Log("This Room Does Not Exist.");
        }
        JoinFailed(code, msg);
    }

    private static void JoinFailed(short code, string msg)
    {
        string text = "FAILED TO JOIN ROOM! Error code " + code.ToString(CultureInfo.InvariantCulture) + ": " + msg;
        NotificationDriver.Notify(text);
        Debug.LogWarning(text);
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        Debug.LogWarning("Disconnected due to: " + DisconnectText(cause));
        // The service drops the room with the connection without a separate word that the room was left.
        if (_joinedRoom) LeftTheRoom();
    }

    /// <summary>The log text for a disconnect cause.</summary>
    public static string DisconnectText(DisconnectCause cause) => cause switch
    {
        DisconnectCause.None => "No reason at all!",
        DisconnectCause.ExceptionOnConnect => "Exception on connect!",
        DisconnectCause.Exception => "Exception!",
        DisconnectCause.ServerTimeout => "Server error!",
        DisconnectCause.ClientTimeout => "A timeout!",
        DisconnectCause.DisconnectByServerLogic => "Server logic error!",
        DisconnectCause.InvalidAuthentication => "Invalid authentication!",
        DisconnectCause.CustomAuthenticationFailed => "Custom authentication failed!",
        DisconnectCause.AuthenticationTicketExpired => "Authentication ticket expired!",
        DisconnectCause.MaxCcuReached => "Server user limit reached!",
        DisconnectCause.InvalidRegion => "Invalid region!",
        DisconnectCause.OperationNotAllowedInCurrentState => "Operation not allowed in the current state!",
        DisconnectCause.DisconnectByClientLogic => "Client logic error!",
        _ => "An unknown error! (" + cause + ")",
    };
}
