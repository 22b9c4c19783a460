/*
 * Lets a player pick an emote from a HUD menu and shows it above that player's fish on every
 * client. EmotesChartController opens and closes the menu and reads the input, and emoteList holds
 * the buttons and the cursor. A button click goes through the controller's Send to the local
 * EmotePoint, as a remote call when its view is bound. Each client's copy of the point then has
 * its PopupEmote build the picture, which EmotePop animates, and closes it after a few seconds.
 * The list and the popup both take their sprites from EmoteSprites, which caches them.
 */
using System.Collections;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.UI;
using Brinemaw.Fish;
using Brinemaw.Net;
using Brinemaw.Platform;
using Brinemaw.Profile;

namespace Brinemaw.Hud;

/// <summary>Emote pictures as sprites, made once per picture.</summary>
public static class EmoteSprites
{
    /// <summary>
    /// Keyed by object identity, so two picture objects with the same name or pixels get separate
    /// sprites. Entries stay for as long as the program runs.
    /// </summary>
    static readonly Dictionary<EmotePicture, Sprite> Made = new(ReferenceEqualityComparer.Instance);

    public static Sprite Of(EmotePicture p)
    {
        // The lock covers both lookup and creation, so two threads asking for one picture cannot
        // make two sprites.
        lock (Made)
        {
            if (Made.TryGetValue(p, out var s)) return s;
            var px = new byte[p.Rgba.Length];
            // Multiplies each colour by its alpha, rounding down: 200 at alpha 128 becomes 100.
            // Fully transparent pixels lose their colour, so none of it bleeds in at the edges
            // when the picture is scaled. The source bytes are left unchanged.
            for (int i = 0; i + 3 < px.Length; i += 4)
            {
                int a = p.Rgba[i + 3];
                px[i] = (byte)(p.Rgba[i] * a / 255);
                px[i + 1] = (byte)(p.Rgba[i + 1] * a / 255);
                px[i + 2] = (byte)(p.Rgba[i + 2] * a / 255);
                px[i + 3] = (byte)a;
            }
            s = new Sprite(new Texture(p.Width, p.Height, px) { name = p.name }, null, null, p.Width) { name = p.name };
            Made[p] = s;
            return s;
        }
    }

    /// <summary>Every emote picture of a world's resource folders, in set order.</summary>
    public static IEnumerable<EmotePicture> All(World world)
    {
        // The folders must be registered before they are loaded. Being an iterator, the method
        // does neither until a caller starts to enumerate it.
        EmoteArt.EnsureRegistered(world.Resources);
        foreach (var folder in EmoteArt.Folders)
            foreach (var p in world.Resources.LoadAll<EmotePicture>(folder)) yield return p;
    }
}

/// <summary>The emote menu on the match HUD: opens and closes with a short grow and shrink, routes keys and the pad to the list, sends the pick.</summary>
public sealed class EmotesChartController : Component
{
    private static readonly WorldLocal<EmotesChartController?> _instance = new();
    public static EmotesChartController? instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>
    /// Holds the state the menu is in or moving towards; it flips as soon as an animation starts.
    /// </summary>
    public bool MenuFlag;
    /// <summary>
    /// True only while the opening or closing animation runs, which is when OnClick ignores
    /// requests.
    /// </summary>
    public bool active;
    public RectTransform? emoteGroup;
    public Image? emoteGroupImage;
    /// <summary>A plate of the HUD's own colour over the dimmed face: the menu opens over the scoreboard's corner, whose rows would show through the face's 80 %.</summary>
    public Image? emotePlate;
    public const float PlateOpacity = 0.94f;
    public Vector2 startSize, endSize;
    public emoteList? emoteListObject;
    public ScrollRect? scrollRect;
    /// <summary>
    /// Axis values of the previous frame. Update compares against them so that a held stick moves
    /// the cursor once, not every frame.
    /// </summary>
    public float previousSelectAxisPos, previousVerticalAxisPos;
    public KeyCode menuKey = KeyCode.C;
    public KeyCode padMenuButton = KeyCode.JoystickButton6;
    public KeyCode padInvokeButton = KeyCode.JoystickButton2;

    /// <summary>
    /// The position in this array is the index in the list, so key 1 picks the first emote and at
    /// most nine have a key.
    /// </summary>
    static readonly KeyCode[] PickKeys = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9];

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        startSize = new Vector2(10, 10);
        endSize = new Vector2(256, 256);
        // References that are already assigned are kept. The search includes inactive children, so
        // a hidden list is found too.
        emoteListObject ??= emoteGroup?.gameObject.GetComponentInChildren<emoteList>(true);
        scrollRect ??= GetComponentInChildren<ScrollRect>(true);
        emoteGroupImage ??= emoteGroup?.gameObject.GetComponent<Image>();
        // the list is built before the closed menu hides it
        emoteListObject?.Build(GameManager.instance);
        emoteGroup?.gameObject.SetActive(false);
    }

    /// <summary>Opens or closes the menu; ignored while it is animating.</summary>
    public void OnClick()
    {
        // Opening and closing write the same size and colours, so one has to finish before the
        // other may start.
        if (active) return;
        MenuFlag = !MenuFlag;
        StartRoutineAfresh("EmoteMenu", MenuFlag ? Open() : Close());
    }

    private IEnumerator Open()
    {
        active = true;
        // The list stays hidden while the frame changes size and is shown only at full size.
        ShowList(false);
        // With no group to animate, active has to be cleared before leaving, or OnClick would
        // ignore every later request.
        if (emoteGroup is null) { active = false; yield break; }
        emoteGroup.gameObject.SetActive(true);
        emoteGroup.sizeDelta = startSize;
        float t = 0;
        while (true)
        {
            // The animation lasts a tenth of a second and runs on unscaled time, so slowing or
            // pausing the game does not hold it up.
            t = Math.Min(1, t + 10 * Time.unscaledDeltaTime);
            float s = Mathf.Lerp(startSize.X, endSize.X, t);
            emoteGroup.sizeDelta = new Vector2(s, s);
            if (emoteGroupImage is not null) emoteGroupImage.color = Color.Lerp(new Color(0, 0, 0, 0), new Color(0, 0, 0, 0.8f), t);
            Plate(t);
            if (t >= 1) break;
            yield return null;
        }
        // The order matters: the list is shown before Init starts its idle countdown, because
        // being disabled stops that routine.
        active = false;
        ShowList(true);
        emoteListObject?.Init();
    }

    private IEnumerator Close()
    {
        active = true;
        ShowList(false);
        if (emoteGroup is null) { active = false; yield break; }
        float t = 0;
        while (true)
        {
            t = Math.Min(1, t + 10 * Time.unscaledDeltaTime);
            float s = Mathf.Lerp(endSize.X, startSize.X, t);
            emoteGroup.sizeDelta = new Vector2(s, s);
            if (emoteGroupImage is not null) emoteGroupImage.color = Color.Lerp(new Color(0, 0, 0, 0.8f), new Color(0, 0, 0, 0), t);
            // Runs the plate's fade backwards, from full opacity at t = 0 to none at t = 1.
            Plate(1 - t);
            if (t >= 1) break;
            yield return null;
        }
        // The group is switched off only after it has shrunk, and active is released last so that
        // a new opening starts from a finished close.
        emoteGroup.gameObject.SetActive(false);
        active = false;
    }

    private void Plate(float opacity)
    {
        // Only the alpha changes, so the plate keeps its own colour. Half open gives 0.94 * 0.5 =
        // 0.47.
        if (emotePlate is not null) emotePlate.color = emotePlate.color with { a = PlateOpacity * opacity };
    }

    private void ShowList(bool show)
    {
        // Prefers the scroll area's object and falls back on the list's own when there is none.
        var go = scrollRect?.gameObject ?? emoteListObject?.gameObject;
        if (go is not null && go.activeSelf != show) go.SetActive(show);
        // PlayerDataUI is told on every call, even when the object already had the wanted state,
        // so its flag follows the menu.
        if (PlayerDataUI.instance is { } ui) ui.emoteListOpen = show;
    }

    /// <summary>
    /// Tests the whole hierarchy, so the list counts as hidden when only its parent group is
    /// switched off.
    /// </summary>
    public bool ListShown => emoteListObject is { } l && l.gameObject.activeInHierarchy;

    /// <summary>Sends an emote to every client over the local emote point.</summary>
    public void ShowEmote(string name) => Send(name);

    /// <summary>The one remote call that shows <paramref name="name"/> over this client's fish on every client.</summary>
    public static void Send(string name)
    {
        var point = EmotePoint.instance;
        // With a bound view the call reaches this client too, so nothing is shown separately here.
        // Without one the emote appears only locally, and without a point nothing happens.
        if (point?.networkView is { IsBound: true } nv) nv.RPC(nameof(EmotePoint.ShowEmote), RpcTarget.All, name);
        else point?.ShowEmote(name);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(menuKey) || Input.GetKeyDown(padMenuButton)) OnClick();
        var list = emoteListObject;
        if (list is null) return;
        float h = Input.GetAxis("SkillSelect"), v = Input.GetAxis("VerticalSelect");
        bool shown = ListShown;
        // While the list is hidden the axes read as centred, so they cannot move the cursor. A
        // stick already held when the list appears then counts as a new push.
        if (!shown) { h = v = 0; previousSelectAxisPos = previousVerticalAxisPos = 0; }
        int before = list.selection;
        bool invoked = false;
        if (shown)
        {
            // A move needs the axis to have been centred or on the other side in the previous
            // frame, which gives one step per push.
            if (h < 0 && previousSelectAxisPos >= 0) list.MoveCursor(-1);
            if (h > 0 && previousSelectAxisPos <= 0) list.MoveCursor(1);
            if (v > 0 && previousVerticalAxisPos <= 0) list.PageUp();
            if (v < 0 && previousVerticalAxisPos >= 0) list.PageDown();
            // the desktop: number keys pick and send from the list, Enter sends the cursor's emote
            for (int i = 0; i < PickKeys.Length && i < list.ListItems.Count; i++)
                if (Input.GetKeyDown(PickKeys[i])) { list.ChooseEmote(i, true); invoked = true; }
            if (Input.GetKeyDown(KeyCode.Return)) { list.InvokeEmote(); invoked = true; }
        }
        // Read outside the shown branch, so the pad can send the cursor's emote while the menu is
        // closed.
        if (Input.GetKey(padInvokeButton) && list.ListItems.Count > 0)
        {
            list.InvokeEmote();
            invoked = true;
        }
        // Scrolls after a cursor move and also after a pick, because picking an emote that is
        // already selected leaves the index unchanged.
        if (list.selection != before || invoked)
        {
            if (scrollRect is null) Debug.LogWarning("The emote list has no scroll area.");
            else StartRoutineAfresh("EmoteScroll", ScrollTo(HudRules.ScrollTarget(list.selection, list.ListItems.Count)));
        }
        // Stored last, since the comparisons above still need the values of the previous frame.
        previousSelectAxisPos = h;
        previousVerticalAxisPos = v;
    }

    private IEnumerator ScrollTo(float target)
    {
        if (scrollRect is null) yield break;
        // Starts from the current position, so a scroll that replaces an unfinished one goes on
        // from where the list stands.
        float from = scrollRect.verticalNormalizedPosition, s = 0;
        while (s < 0.25f)
        {
            yield return new WaitUnscaledSeconds(0.05f);
            s += 0.05f;
            // Advances a fifth of the way per 0.05 seconds, about a quarter of a second in all.
            // The cap at 1 keeps rounding in s from overshooting the target.
            scrollRect.verticalNormalizedPosition = Mathf.Lerp(from, target, Math.Min(s / 0.25f, 1));
        }
    }
}

/// <summary>The grid of owned emotes inside the menu: keeps the cursor and closes the menu after a while without use.</summary>
public sealed class emoteList : Component, IPointerEnterHandler, IPointerExitHandler
{
    private static readonly WorldLocal<emoteList?> _instance = new();
    public static emoteList? instance { get => _instance.Value; private set => _instance.Value = value; }

    public const float RowHeight = 75;
    /// <summary>
    /// Makes the button for one emote under the given parent; DefaultButton is used when this is
    /// null. Build puts the picture on the button's targetGraphic, so that should be an Image.
    /// </summary>
    public Func<Transform, Button>? emote_ui;
    private readonly List<Button> listItems = new();
    /// <summary>
    /// True while the pointer is over the list, which pauses the idle countdown.
    /// </summary>
    public bool flag;
    public float timer = 3;
    /// <summary>
    /// Seconds of disuse so far. Choosing an emote or moving the cursor sets it back to zero, and
    /// the menu closes when it reaches timer.
    /// </summary>
    public float t;
    public int selection;
    public int numColumns = 3;
    /// <summary>
    /// Runs parallel to listItems: the name at an index belongs to the button at that index.
    /// </summary>
    private readonly List<string> _names = new();

    public IReadOnlyList<Button> ListItems => listItems;
    public IReadOnlyList<string> Names => _names;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// A hidden list must not go on counting, or it could toggle the menu later.
    /// </summary>
    protected override void OnDisable() => StopRoutine("IdleClose");

    protected override void Start() => Build(GameManager.instance);

    /// <summary>One button per owned emote, sets in order, three to a row.</summary>
    public void Build(GameManager? gm)
    {
        // The controller and this component's own Start both call Build, and whichever comes
        // second finds the buttons made. A list that came out empty may be built again.
        if (listItems.Count > 0) return;
        var owned = gm?.Pdata.Emotes;
        // Uses the game manager's sets when it has any, and otherwise the pictures in the world's
        // resource folders.
        IEnumerable<EmotePicture> pictures = gm is { _AllEmotes.Count: > 0 } ? gm._AllEmotes.SelectMany(m => m.Values) : EmoteSprites.All(world);
        foreach (var p in pictures)
        {
            // Without a profile the first StartingEmotes pictures are offered. With one, a picture
            // needs an entry under its name that is true; a missing or false entry leaves it out.
            if (owned is null ? _names.Count >= GameManager.StartingEmotes : !(owned.TryGetValue(p.name, out bool own) && own)) continue;
            var button = (emote_ui ?? DefaultButton)(transform);
            if (button.targetGraphic is Image img) img.sprite = EmoteSprites.Of(p);
            string name = p.name;
            // The controller is looked up at the click, not now, so the button works whichever of
            // the two was created first.
            button.onClick.AddListener(() => EmotesChartController.instance?.ShowEmote(name));
            listItems.Add(button);
            _names.Add(name);
        }
        int rows = HudRules.Rows(listItems.Count, numColumns);
        if (GetComponent<RectTransform>() is { } rt) rt.sizeDelta = new Vector2(rt.sizeDelta.X, RowHeight * rows);
        // Cells are 78 wide and 75 high, filled left to right and then downwards, with Y negative
        // below the top. With three columns, index 4 is column 1 of row 1 and lands at (125,
        // -118.5).
        for (int i = 0; i < listItems.Count; i++)
            if (listItems[i].GetComponent<RectTransform>() is { } b)
                b.anchoredPosition = new Vector2(12 + (i % numColumns) * 78 + 35, -(i / numColumns) * RowHeight - RowHeight / 2 - 6);
        // Puts the cursor on the first emote without sending it.
        if (listItems.Count > 0) ChooseEmote(0, false);
    }

    /// <summary>Restarts the idle countdown; the menu calls it when it has opened.</summary>
    public void Init()
    {
        t = 0;
        StartRoutineAfresh("IdleClose", IdleClose());
    }

    private IEnumerator IdleClose()
    {
        while (t < timer)
        {
            yield return WaitFixedStep.Instance;
            // Time is counted only while the pointer is elsewhere; it pauses rather than starting
            // again, so leaving the list resumes the old count.
            if (!flag) t += Time.fixedDeltaTime;
        }
        var menu = EmotesChartController.instance;
        // OnClick is a toggle, so MenuFlag is checked first; otherwise an already closed menu
        // would be opened.
        if (menu is not null && menu.MenuFlag) menu.OnClick();
    }

    public void ChooseEmote(int n, bool invokeNow)
    {
        int count = listItems.Count;
        if (count == 0) return;
        // The result is used directly as an index, so Wrap must return a value from 0 to count -
        // 1. Callers such as MoveCursor rely on this and pass positions beyond either end.
        n = HudRules.Wrap(n, count);
        for (int i = 0; i < count; i++)
        {
            float k = i == n ? 1.2f : 1f;
            listItems[i].transform.localScale = new Vector3(k, k, 1);
            // The ring is optional: a button from a custom factory without a child named Cursor is
            // still enlarged when selected.
            if (listItems[i].transform.Find("Cursor")?.gameObject is { } cursor && cursor.activeSelf != (i == n)) cursor.SetActive(i == n);
        }
        if (invokeNow) listItems[n].onClick.Invoke();
        t = 0;
        selection = n;
    }

    public void MoveCursor(int delta) => ChooseEmote(selection + delta, false);
    public void PageUp() => ChooseEmote(HudRules.PageUp(selection, listItems.Count, numColumns), false);
    public void PageDown() => ChooseEmote(HudRules.PageDown(selection, listItems.Count, numColumns), false);

    public void InvokeEmote()
    {
        // The range check also covers an empty list, where selection is still 0 but there is no
        // button to press.
        if (selection >= 0 && selection < listItems.Count) listItems[selection].onClick.Invoke();
    }

    public int GetSelectionIndex() => selection;

    public void OnPointerEnter(PointerEventData e) => flag = true;
    public void OnPointerExit(PointerEventData e) => flag = false;

    /// <summary>One emote button: a rounded tile with the picture, a cursor ring shown on the selected one.</summary>
    public static Button DefaultButton(Transform parent)
    {
        var rt = HudKit.Rect(parent, "Emote", new Vector2(0, 1), Vector2.Zero, new Vector2(68, 68), new Vector2(0.5f, 0.5f));
        var tile = HudKit.Picture(rt, HudArt.Frame, new Color(0.1f, 0.2f, 0.3f, 1f));
        // The tile catches the pointer for the whole button, including the margin around the
        // picture.
        tile.raycastTarget = true;
        var pic = HudKit.Fill(rt.transform, "Picture", 6);
        var img = HudKit.Picture(pic, null, Color.white);
        img.preserveAspect = true;
        // ChooseEmote finds this child by its name, so the two must stay the same. It starts
        // hidden until the button is selected.
        var cursor = HudKit.Fill(rt.transform, "Cursor", -2);
        HudKit.Picture(cursor, HudArt.Outline, HudArt.Accent);
        cursor.gameObject.SetActive(false);
        var b = rt.gameObject.AddComponent<Button>();
        // The picture, not the tile, is the target graphic, because Build writes the emote's
        // sprite there.
        b.targetGraphic = img;
        return b;
    }
}

/// <summary>The networked point that follows one player fish and shows its emotes to every client for a few seconds.</summary>
public sealed class EmotePoint : NetworkBehaviour
{
    public const string Template = "EmotePoint";
    private static readonly WorldLocal<EmotePoint?> _instance = new();
    /// <summary>The emote point owned by this client.</summary>
    public static EmotePoint? instance { get => _instance.Value; private set => _instance.Value = value; }

    public PlayerControl? player;
    public PopupEmote? emote;
    /// <summary>
    /// The network id of the fish to follow, as received from the owner; 0 means none has been
    /// received.
    /// </summary>
    public int targetViewID;
    public float CloseTimer = 3;
    /// <summary>
    /// The last id a warning was logged for; it starts at -1, so the first missing fish is
    /// reported.
    /// </summary>
    private int _warnedView = -1;

    protected override void Awake()
    {
        emote = GetComponent<PopupEmote>();
        if (IsMine) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Binds the owner's point to its fish and tells the others, late joiners included, which fish that is.</summary>
    public void SetTarget(CharacterBase? target)
    {
        // Also catches null, which leaves the current binding as it was.
        if (target is not PlayerControl p)
        {
            Debug.LogError("The emote point has no fish to follow.");
            return;
        }
        player = p;
        if (IsMine) instance = this;
        // Only the view id travels. The owner already has its fish and is left out, and buffering
        // is what brings the id to clients who join later.
        if (networkView is { IsBound: true } nv && p.networkView is { } fishView)
            nv.RPC(nameof(SetTargetByNetwork), RpcTarget.OthersBuffered, fishView.ViewId);
    }

    /// <summary>
    /// Just stores the id. LateUpdate looks the fish up, because it may not exist on this client
    /// yet when the call arrives.
    /// </summary>
    [RemoteCall(CallFrom.Owner)]
    public void SetTargetByNetwork(int viewID) => targetViewID = viewID;

    [RemoteCall(CallFrom.Owner)]
    public void ShowEmote(string name)
    {
        emote?.ShowEmote(name);
        // CloseLater counts this field down to zero or below, so it is refilled for each emote. A
        // second emote sent during the first gets its full three seconds.
        CloseTimer = 3;
        StartRoutineAfresh("CloseEmote", CloseLater());
    }

    private IEnumerator CloseLater()
    {
        while (true)
        {
            yield return WaitEndOfFrame.Instance;
            CloseTimer -= Time.deltaTime;
            if (CloseTimer <= 0) break;
        }
        emote?.CloseEmote();
    }

    protected override void LateUpdate()
    {
        if (player is not null && !player.IsRemoved)
        {
            var p = player.transform.position;
            // Sits half the fish's X scale above it: a scale of 4 gives 2 units. The absolute
            // value keeps the point above a fish whose X scale is negative.
            transform.position = new Vector3(p.X, p.Y + 0.5f * Math.Abs(player.transform.localScale.X), p.Z - 0.3f);
            float s = player.BodyScale;
            transform.localScale = new Vector3(s, s, s);
            return;
        }
        // Drops a removed fish and searches again by id. On the owner's client the id is not set
        // by SetTarget, so there the point waits for the next SetTarget.
        player = null;
        if (targetViewID == 0) return;
        var view = RoomNetwork.Find(targetViewID);
        if (view is null)
        {
            // once per missing id: the point keeps looking every frame, the log does not repeat it
            if (_warnedView != targetViewID) Debug.LogWarning("The emote point's fish (view " + targetViewID + ") is not here yet.");
            _warnedView = targetViewID;
            return;
        }
        // Stays null if the view has no PlayerControl, and the search is then repeated in the next
        // frame.
        player = view.GetComponent<PlayerControl>();
        if (player is not null) Debug.Log("The emote point follows view " + targetViewID + ".");
    }

    /// <summary>The template: a network view without a stream, the point and its popup.</summary>
    public static GameObject Build(World world)
    {
        var go = world.CreateObject(Template);
        go.AddComponent<NetworkView>();
        // The popup is added before the point, whose Awake looks for it on the same object.
        go.AddComponent<PopupEmote>();
        go.AddComponent<EmotePoint>();
        return go;
    }
}

/// <summary>Turns an emote name into a picture above the fish, popping in with a little bounce.</summary>
public sealed class PopupEmote : Component
{
    public Vector3 _offset = new(0, 1.0f, -0.2f);
    public float _scale = 0.55f;
    public Transform? _emoteOrigin;
    public Sprite[] _builtInSprites = [];
    public Sprite[] _customSprites = [];
    /// <summary>
    /// Keys are lower-case names, so lookups must lower the requested name too.
    /// </summary>
    private readonly Dictionary<string, Sprite> _spritesByName = new(StringComparer.Ordinal);
    private GameObject? _activeEmote;

    public IEnumerable<string> EmoteNames => _spritesByName.Keys;
    public GameObject? ActiveEmote => _activeEmote;

    protected override void Awake()
    {
        _emoteOrigin ??= transform;
        // The full set of pictures is loaded only when no built-in sprites were assigned.
        if (_builtInSprites.Length == 0) _builtInSprites = EmoteSprites.All(world).Select(EmoteSprites.Of).ToArray();
        foreach (var s in _builtInSprites) _spritesByName[s.name.ToLowerInvariant()] = s;
        // Added after the built-in ones, so a custom sprite with the same name replaces them.
        foreach (var s in _customSprites) _spritesByName[s.name.ToLowerInvariant()] = s;
    }

    public void ShowEmote(string emote)
    {
        // An unknown name returns before CloseEmote, so the emote on show stays up. A null name is
        // treated as empty text, not as an exception.
        if (!_spritesByName.TryGetValue((emote ?? "").ToLowerInvariant(), out var sprite))
        {
            Debug.LogError("The requested emote does not exist: " + emote);
            return;
        }
        // Only one popup exists at a time; the old one goes before the new one is built.
        CloseEmote();
        var go = world.CreateObject("Emote");
        go.transform.SetParent(_emoteOrigin, true);
        // Position and scale are set after parenting, so they count relative to the origin and the
        // popup follows the fish's movement and size.
        go.transform.localPosition = _offset;
        go.transform.localScale = new Vector3(_scale, _scale, _scale);
        // a bubble behind the picture so any emote reads over the sea
        var back = world.CreateObject("Bubble");
        back.transform.SetParent(go.transform, false);
        // Set slightly back in depth and one sorting step below the picture, so the bubble is
        // drawn behind it.
        back.transform.localPosition = new Vector3(0, 0, 0.05f);
        back.transform.localScale = new Vector3(2.1f, 2.1f, 1);
        var br = back.AddComponent<SpriteRenderer>();
        br.sprite = HudArt.Disc; br.color = new Color(1, 1, 1, 0.88f); br.sortingOrder = 250;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = 251;
        // EmotePop takes the scale and position it finds as its resting pose, so both are set
        // before it is added.
        go.AddComponent<EmotePop>();
        _activeEmote = go;
    }

    public void CloseEmote()
    {
        if (_activeEmote is not null) Destroy(_activeEmote);
        // Forgets the destroyed object, so a second close does nothing and ActiveEmote reports
        // that none is shown.
        _activeEmote = null;
    }
}

/// <summary>The popup's animation: grows from nothing past its size and settles, then bobs gently.</summary>
public sealed class EmotePop : Component
{
    private Vector3 _full;
    private Vector3 _home;
    private float _t;

    protected override void Start()
    {
        // Remembers the final size and place first, then shrinks to nothing so that the popup does
        // not flash at full size before growing.
        _full = transform.localScale;
        _home = transform.localPosition;
        transform.localScale = Vector3.Zero;
    }

    protected override void Update()
    {
        _t += Time.unscaledDeltaTime;
        // Grows to 1.2 times its size in 0.25 seconds, then settles to 1 by 0.4 seconds. At 0.125
        // seconds the factor is 0.6, and at 0.325 it is 1.1.
        float k = _t < 0.25f ? Mathf.Lerp(0, 1.2f, _t / 0.25f) : _t < 0.4f ? Mathf.Lerp(1.2f, 1f, (_t - 0.25f) / 0.15f) : 1f;
        transform.localScale = _full * k;
        // The offset is taken from the remembered place and not added up, so the bob stays within
        // 0.06 units of it; one full bob takes about 1.6 seconds.
        transform.localPosition = _home + new Vector3(0, 0.06f * MathF.Sin(_t * 4), 0);
    }
}
