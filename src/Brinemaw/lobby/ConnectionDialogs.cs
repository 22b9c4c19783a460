/*
 * Turns network events and connection state into on-screen text, and handles the dialog for
 * leaving a match. The three components share no state with each other. The error dialog is driven
 * by network callbacks: a cause or error code goes through a static lookup, and the resulting
 * text, if there is one to show, opens the window. The status overlay instead polls the client
 * state in LateUpdate and runs a countdown that decides its visibility. The leave dialog polls
 * keys in Update and only toggles its window. Wording comes from MenuTexts by key, so a new cause
 * or state needs both a switch arm and a text entry.
 */
using System.Globalization;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.UI;
using Brinemaw.Menus;
using Brinemaw.Net;
using Brinemaw.Platform;

namespace Brinemaw.Lobby;

/// <summary>
/// The one error dialog of the run (it survives scene changes): it pops up when the client is disconnected,
/// when a room cannot be created or joined, except where the lobby retries on its own.
/// </summary>
public sealed class ErrorDialog : NetworkBehaviour
{
    /// <summary>
    /// Its active flag is the only record of whether the dialog is open; IsShown reads it back.
    /// </summary>
    public GameObject? dialogWindow;
    public Text? headerText;
    public Text? dialogText;

    /// <summary>A cause's key, its log text and whether the dialog shows.</summary>
    public static (string key, string log, bool show) Cause(DisconnectCause cause) => cause switch
    {
        DisconnectCause.None => ("ED_DisconnectCause_Other", "Unknown Error!", false),
        DisconnectCause.ExceptionOnConnect => ("ED_DisconnectCause_ExceptionOnConnect", "Exception on connect!", true),
        DisconnectCause.Exception => ("ED_DisconnectCause_Exception", "Exception!", true),
        DisconnectCause.ServerTimeout => ("ED_DisconnectCause_DisconnectByServer", "Server error!", true),
        DisconnectCause.ClientTimeout => ("ED_DisconnectCause_TimeoutDisconnect", "A timeout!", true),
        DisconnectCause.DisconnectByServerLogic => ("ED_DisconnectCause_DisconnectByServerLogic", "Connection closed by server.", true),
        DisconnectCause.InvalidAuthentication => ("ED_DisconnectCause_InvalidAuthentication", "Invalid authentication!", true),
        DisconnectCause.CustomAuthenticationFailed => ("ED_DisconnectCause_CustomAuthenticationFailed", "Custom authentication failed!", true),
        DisconnectCause.AuthenticationTicketExpired => ("ED_DisconnectCause_AuthenticationTicketExpired", "Authentication ticket expired!", true),
        DisconnectCause.MaxCcuReached => ("ED_DisconnectCause_MaxCcuReached", "Maximum number of concurrent users reached!", true),
        DisconnectCause.InvalidRegion => ("ED_DisconnectCause_InvalidRegion", "Invalid region!", true),
        DisconnectCause.OperationNotAllowedInCurrentState => ("ED_DisconnectCause_OperationNotAllowedInCurrentState", "Operation not allowed in the current state!", true),
        DisconnectCause.DisconnectByClientLogic => ("ED_DisconnectCause_DisconnectByClientLogic", "Connection closed by client.", false),
        _ => ("ED_DisconnectCause_Other", "An unknown error! (" + cause + ")", true),
    };

    /// <summary>The dialog's text for a failed create or join, or null when the lobby retries silently.</summary>
    public static string? CreateFailedText(short code, string message) =>
        code == ErrorCode.GameIdAlreadyExists ? null
            : string.Format(CultureInfo.InvariantCulture, MenuTexts.Get("ED_CreateFailed"), code) + "\n" + message;

    /// <summary>
    /// Null means "show nothing": two rejoin-related codes give it. Any other code is formatted
    /// into the localised text, with the raw message on a second line.
    /// </summary>
    public static string? JoinFailedText(short code, string message) =>
        code is ErrorCode.JoinFailedWithRejoinerNotFound or ErrorCode.JoinFailedFoundInactiveJoiner ? null
            : string.Format(CultureInfo.InvariantCulture, MenuTexts.Get("ED_JoinFailed"), code) + "\n" + message;

    /// <summary>
    /// Joins a localised lead-in to the localised cause. It ignores the cause's show flag, so a
    /// caller that wants silent causes kept quiet must test that flag first, as OnDisconnected
    /// does.
    /// </summary>
    public static string DisconnectText(DisconnectCause cause) => MenuTexts.Get("ED_OnDisconnect") + MenuTexts.Get(Cause(cause).key);

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        // The window may start out active in the scene, so it is hidden until a failure calls
        // Show.
        dialogWindow?.SetActive(false);
    }

    public bool IsShown => dialogWindow != null && dialogWindow.activeSelf;

    /// <summary>
    /// There is no queue: a second failure while the window is open replaces the first one's text.
    /// The header is looked up again at each call.
    /// </summary>
    public void Show(string text)
    {
        if (headerText != null) headerText.text = MenuTexts.Get("ED_Header");
        if (dialogText != null) dialogText.text = text;
        dialogWindow?.SetActive(true);
    }

    public void CloseDialog() => dialogWindow?.SetActive(false);

    public override void OnDisconnected(DisconnectCause cause)
    {
        var (_, log, show) = Cause(cause);
        // Logged before the show test, so a silent cause such as DisconnectByClientLogic still
        // leaves a trace in the log.
        Debug.LogWarning("Disconnected due to: " + log);
        if (show) Show(DisconnectText(cause));
    }

    public override void OnCreateRoomFailed(short code, string msg)
    {
        // Null text means the room name was taken; that case is only logged, and no new room is
        // requested from here.
        if (CreateFailedText(code, msg) is { } text) Show(text);
        else Debug.Log("That Room Already Exists. Creating a new one.");
    }

    public override void OnJoinRoomFailed(short code, string msg)
    {
        if (JoinFailedText(code, msg) is { } text) Show(text);
    }
}

/// <summary>The connection state as a localised status line, shown while it changes and for a few seconds after it settles.</summary>
public sealed class ProgressDisplayOverlay : Component
{
    public GameObject? progressScreen;
    public Text? displayText;
    /// <summary>
    /// Seconds the line stays up after the last changing state.
    /// </summary>
    public float messageStayTime = 3f;
    /// <summary>
    /// Master switch: while it is false the text object is kept hidden and the state is not read.
    /// </summary>
    public bool testMode;
    /// <summary>
    /// Refills the countdown in settled states too, so the line does not expire.
    /// </summary>
    public bool alwaysOn;
    /// <summary>
    /// Seconds left to show the line; above zero means visible.
    /// </summary>
    public float showMessageTime;

    /// <summary>A state's key, whether it is a changing state, and its text ({0} filled).</summary>
    public static (string? key, bool changing) State(ClientState state) => state switch
    {
        ClientState.PeerCreated => ("PD_Status00", false),
        ClientState.Authenticating => ("PD_Status01", true),
        ClientState.Authenticated => ("PD_Status02", false),
        ClientState.JoiningLobby => ("PD_Status03", true),
        ClientState.JoinedLobby => ("PD_Status04", false),
        ClientState.DisconnectingFromMasterServer => ("PD_Status05", true),
        ClientState.ConnectingToGameServer => ("PD_Status06", true),
        ClientState.ConnectedToGameServer => ("PD_Status07", false),
        ClientState.Joining => ("PD_Status08", true),
        ClientState.Joined => ("PD_Status09", false),
        ClientState.Leaving => ("PD_Status10", true),
        ClientState.DisconnectingFromGameServer => ("PD_Status11", true),
        ClientState.ConnectingToMasterServer => ("PD_Status12", true),
        ClientState.Disconnecting => ("PD_Status13", true),
        ClientState.Disconnected => ("PD_Status14", false),
        ClientState.ConnectedToMasterServer => ("PD_Status15", false),
        ClientState.ConnectingToNameServer => ("PD_Status16", true),
        ClientState.ConnectedToNameServer => ("PD_Status17", false),
        ClientState.DisconnectingFromNameServer => ("PD_Status18", true),
        _ => (null, false),
    };

    /// <summary>
    /// Only Joined uses the room name and only ConnectedToMasterServer uses the region. A state
    /// without a key gives an empty string.
    /// </summary>
    public static string StatusText(ClientState state, string? roomName, string region)
    {
        var (key, _) = State(state);
        if (key == null) return "";
        string t = MenuTexts.Get(key);
        if (state == ClientState.Joined) return string.Format(CultureInfo.InvariantCulture, t, roomName ?? "Unknown");
        if (state == ClientState.ConnectedToMasterServer) return string.Format(CultureInfo.InvariantCulture, t, region);
        return t;
    }

    protected override void LateUpdate()
    {
        if (displayText != null) displayText.gameObject.SetActive(testMode);
        if (!testMode) return;
        var state = RoomNetwork.State;
        if (displayText != null) displayText.text = StatusText(state, RoomNetwork.CurrentRoom?.Name, RoomNetwork.Client?.CurrentRegion ?? "");
        // With a stay time of 3, JoiningLobby holds the countdown at 3 each frame; once
        // JoinedLobby is reached, a 0.5 s frame leaves 2.5, and the line goes after about 3 s. The
        // clamp stops a long frame from taking it below zero.
        if (State(state).changing || alwaysOn) showMessageTime = messageStayTime;
        else if (showMessageTime > 0) showMessageTime = Math.Max(0, showMessageTime - Time.deltaTime);
        else showMessageTime = 0;
        // Without a separate screen object the text's own object is switched, overriding the
        // activation made at the top of this method.
        var shown = progressScreen ?? displayText?.gameObject;
        shown?.SetActive(showMessageTime > 0);
    }
}

/// <summary>The in-match leave dialog: Escape (or pad button 7, start) shows and hides it; Return gives its exit button the focus.</summary>
public sealed class NetworkLeaveGameDialogue : Component
{
    public GameObject? leaveGameDialogue;
    public Button? exitButton;

    protected override void Update()
    {
        if (leaveGameDialogue == null) return;
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.JoystickButton7))
        {
            // Read before the toggle, so the same value picks the new state and the sound: 1 on
            // opening, 2 on closing.
            bool show = !leaveGameDialogue.activeSelf;
            leaveGameDialogue.SetActive(show);
            ButtonSound.instance?.SoundEFPlay(show ? 1 : 2);
        }
        // Tested after the toggle, so a dialog closed this frame takes no focus. An element that
        // is already selected keeps it.
        if (leaveGameDialogue.activeSelf && Input.GetKeyDown(KeyCode.Return) && exitButton != null
            && EventSystem.current?.currentSelectedGameObject == null)
            EventSystem.current.SetSelectedGameObject(exitButton.gameObject);
    }

    /// <summary>
    /// Closes without the sound that the key toggle plays.
    /// </summary>
    public void CloseDialogue() => leaveGameDialogue?.SetActive(false);
}
