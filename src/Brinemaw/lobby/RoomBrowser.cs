/*
 * Shows the open rooms as clickable rows and hands the player's pick or new room to RoomLobby,
 * which talks to the room service. Joining the default lobby leads to OnRoomListUpdate, which
 * throws away the old rows, builds new ones through rowTemplate and has RoomInfoRow.Arrange place
 * them. Rows and browser share two things: the static roomInfoList, which rows enter in Awake, and
 * RoomLobby.targetJoinRoom, the current pick. Rows write the pick on a click, and both classes
 * read it again each frame.
 */
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.UI;
using Brinemaw.Match;
using Brinemaw.Menus;
using Brinemaw.Net;
using Brinemaw.Platform;

namespace Brinemaw.Lobby;

/// <summary>
/// The custom-match screen: lists the rooms of the default lobby (one <see cref="RoomInfoRow"/> each), picks
/// and joins one, and creates a named room with a chosen mode and size.
/// </summary>
public sealed class RoomBrowser : NetworkBehaviour
{
    public RectTransform? roomListParent;
    public float listHeaderHeight = 30;
    public float listItemHeight = 25;
    /// <summary>Builds one row under the list (the row template).</summary>
    public Func<RectTransform, RoomInfoRow>? rowTemplate;
    public InputField? roomNameInput;
    public OptionStepper? matchModeMenu;
    public OptionStepper? roomSizeDropdown;
    public Button? JoinButton;
    /// <summary>The "No Rooms Found." line shown over an empty list.</summary>
    public GameObject? emptyLine;

    protected override void OnEnable()
    {
        var c = RoomNetwork.Client;
        Debug.Log(c?.InLobby == true ? "Currently Connected to: default lobby" : "Currently not connected to any lobby.");
        JoinDefaultLobby();
    }

    private void JoinDefaultLobby()
    {
        Debug.Log("Connecting to the default lobby");
        RoomNetwork.Client?.JoinLobby();
    }

    /// <summary>
    /// Reaching the master server again, as after a region change dropped the connection, calls for
    /// a new lobby request, since OnEnable does not run again while the screen stays open.
    /// </summary>
    public override void OnConnectedToMaster() => JoinDefaultLobby();

    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList)
    {
        Debug.Log("Updated Room List.");
        // Old rows must leave the shared list before new ones are built, or Arrange would count
        // them and push the new rows down.
        RoomInfoRow.ClearRoomInfo();
        if (emptyLine != null) emptyLine.SetActive(roomList.Count == 0);
        if (roomList.Count == 0)
        {
            Debug.Log("No Rooms Found.");
            return;
        }
        var lobby = RoomLobby.instance;
        var picked = lobby?.targetJoinRoom;
        // When the picked RoomInfo is not in the new list, the loop replaces it with the open room
        // of the same name, so the rebuilt row still shows as picked.
        bool pickedPresent = picked == null || roomList.Contains(picked);
        foreach (var room in roomList)
        {
            if (!room.IsOpen) continue;
            if (!pickedPresent && lobby != null && picked != null && room.Name == picked.Name) lobby.targetJoinRoom = room;
            Debug.Log("Found Room " + room.Name + ".");
            if (roomListParent == null || rowTemplate == null) continue;
            var row = rowTemplate(roomListParent);
            row.LinkToRoom(room);
        }
        RoomInfoRow.Arrange(listHeaderHeight, listItemHeight);
    }

    protected override void Update()
    {
        // Space asks for the lobby again, except while a focused input field has the selection,
        // where it is part of the typed text.
        if (Input.GetKeyDown(KeyCode.Space) && EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is not { isFocused: true })
            JoinDefaultLobby();
        if (JoinButton != null) JoinButton.interactable = RoomLobby.instance?.targetJoinRoom != null;
        // Fits the list's height to its children each frame: with the default sizes, three rows
        // give 30 + 25 * 3 = 105.
        if (roomListParent != null)
            roomListParent.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, listHeaderHeight + listItemHeight * roomListParent.transform.childCount);
    }

    /// <summary>
    /// Only logs; RoomLobby's own handler of this callback does the rejoining and clears the
    /// intent.
    /// </summary>
    public override void OnJoinRoomFailed(short code, string msg) =>
        Debug.Log("Failed to join room! (Error code " + code + ": " + msg + ")");

    /// <summary>Room size by the size chooser's option: 1 gives 16, 2 gives 32, anything else 8.</summary>
    public static byte RoomSize(int option) => option switch { 1 => 16, 2 => 32, _ => 8 };

    public void CreateRoom()
    {
        var lobby = RoomLobby.instance;
        if (lobby == null) return;
        string nick = RoomNetwork.Client?.NickName ?? "";
        if (roomNameInput != null && roomNameInput.text.Length == 0) roomNameInput.text = nick + "'s Game";
        Debug.Log("CREATE ROOM FUNCTION (To be expanded!)");
        int mode = matchModeMenu?.value ?? 0;
        byte size = RoomSize(roomSizeDropdown?.value ?? 0);
        // Connect resets this counter for random joins only, so a named room needs it cleared here
        // to get its full number of name-clash retries.
        lobby.numResets = 0;
        var options = RoomLobby.RoomOptionsFor((OnlineMatchMode)mode, size);
        // Options and name must be set before Connect, which creates the room at once when the
        // client is ready and otherwise leaves it to a later callback. Setting the options each
        // time also keeps RoomLobby.CreateRoom from reusing those of an earlier room.
        lobby.customRoomOptions = options;
        lobby.targetRoomName = roomNameInput?.text ?? nick + "'s Game";
        lobby.Connect(RoomLobby.InternetConnectionIntent.CreateGame);
    }
}

/// <summary>One room of the browser's list: name with its state marks, player count and mode; click to pick, click again quickly to join.</summary>
public sealed class RoomInfoRow : Component
{
    /// <summary>
    /// Rows in the order they woke, which Arrange takes as their order on screen.
    /// </summary>
    private static readonly WorldLocal<List<RoomInfoRow>> _roomInfoList = new(() => new List<RoomInfoRow>());
    public static List<RoomInfoRow> roomInfoList => _roomInfoList.Value;

    public static readonly Color PickedColour = new(1f, 0.9215686f, 0.01568628f, 1f);
    public static readonly Color RowColour = new(1f, 1f, 1f, 0.25f);

    public RoomInfo? targetRoom;
    public Button? thisButton;
    public Image? backgroundImage;
    public Text? roomNameText, playerCountText, gameModeText;
    public Text[] textObjects = [];
    /// <summary>
    /// Frames left in which another click on the picked row joins; Update counts it down.
    /// </summary>
    public int doubleClickTimer;
    /// <summary>
    /// Decides whether OnDestroy takes the row out of roomInfoList, not whether the row is
    /// destroyed.
    /// </summary>
    public bool autoDestroy = true;

    protected override void Awake()
    {
        thisButton ??= GetComponent<Button>();
        textObjects = GetComponentsInChildren<Text>();
        roomInfoList.Add(this);
        thisButton?.onClick.AddListener(SelectThisRoom);
    }

    protected override void OnDestroy()
    {
        if (autoDestroy) roomInfoList.Remove(this);
    }

    public static void ClearRoomInfo()
    {
        // Loops over a copy and switches off each row's own removal, because the list is emptied
        // in one go below.
        foreach (var row in roomInfoList.ToArray())
        {
            row.autoDestroy = false;
            if (row) Destroy(row.gameObject);
        }
        roomInfoList.Clear();
    }

    /// <summary>Lays the rows out under the header, one below the other.</summary>
    public static void Arrange(float header, float item)
    {
        // With a header of 30 and rows of 25, the first three rows sit at -30, -55 and -80.
        for (int i = 0; i < roomInfoList.Count; i++)
            if (roomInfoList[i].GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new System.Numerics.Vector2(rt.anchoredPosition.X, -(header + item * i));
    }

    public void LinkToRoom(RoomInfo room)
    {
        targetRoom = room;
        InfoUpdate();
    }

    public void InfoUpdate() { if (targetRoom != null) InfoUpdate(targetRoom); }

    public void InfoUpdate(RoomInfo room)
    {
        if (roomNameText != null) roomNameText.text = RowName(room);
        if (thisButton != null) thisButton.interactable = Joinable(room);
        if (playerCountText != null) playerCountText.text = room.PlayerCount + "/" + room.MaxPlayers;
        // A room without the property leaves mode null, which ModeText turns into "Unknown
        // Format...".
        room.CustomProperties.TryGetValue(QuickPlay.GameModeProp, out var mode);
        Debug.Log("Game Mode: " + mode);
        if (gameModeText != null) gameModeText.text = ModeText(mode);
    }

    public static string RowName(RoomInfo room) =>
        room.Name + (room.IsOpen ? "" : " (Closed)") + (room.IsVisible ? "" : " (Invisible)")
        + (room.PlayerCount >= room.MaxPlayers ? " (Full)" : "") + (room.RemovedFromList ? " (Removed from the List)" : "");

    /// <summary>
    /// A room at 20/20 is refused, the same limit at which RowName adds " (Full)".
    /// </summary>
    public static bool Joinable(RoomInfo room) => room.IsOpen && room.IsVisible && room.PlayerCount < room.MaxPlayers;

    /// <summary>
    /// Matches a boxed int only, the type in which the room options store the mode; the same number
    /// in another type reads as unknown.
    /// </summary>
    public static string ModeText(object? mode) => mode switch
    {
        int m when m == 0 => "Survival",
        int m when m == 1 => "Arena",
        _ => "Unknown Format...",
    };

    protected override void Update()
    {
        // Compared each frame, so a row loses its highlight without being told when another is
        // picked.
        bool picked = targetRoom != null && RoomLobby.instance?.targetJoinRoom == targetRoom;
        foreach (var t in textObjects)
        {
            if (!t) continue;
            t.fontStyle = picked ? FontStyle.Bold : FontStyle.Normal;
            // dark ink on the yellow of the picked row, light ink on the others
            t.color = picked ? new Color(0.06f, 0.1f, 0.16f) : Color.white;
        }
        if (backgroundImage != null) backgroundImage.color = picked ? PickedColour : RowColour;
        if (doubleClickTimer > 0) doubleClickTimer--;
    }

    public void SelectThisRoom()
    {
        InfoUpdate();
        var lobby = RoomLobby.instance;
        if (lobby == null || targetRoom == null) return;
        // The first click finds the timer at 0, picks the room and adds 15; a second within the
        // next 15 frames joins it. A list update in between builds new rows with the timer at 0,
        // so the next click only picks again.
        if (doubleClickTimer > 0 && lobby.targetJoinRoom == targetRoom)
        {
            lobby.targetRoomName = targetRoom.Name;
            lobby.ConnectAndJoinGame();
        }
        else lobby.targetJoinRoom = targetRoom;
        doubleClickTimer += 15;
    }
}
