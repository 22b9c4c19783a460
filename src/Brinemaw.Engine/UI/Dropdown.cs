/*
 * Keeps a chosen index into a list of options and builds the open list from ordinary interface
 * objects when it is needed. A left click or a submit goes to Toggle, which calls Show or Hide;
 * Show creates the blocker, the list and one button per option under the root canvas, and Hide
 * destroys them. Picking an item closes the list and sets value, which clamps the index, refreshes
 * the caption and raises onValueChanged if the index changed. Code that edits options directly has
 * to call RefreshShownValue itself.
 */
using System.Numerics;

namespace Brinemaw.Engine.UI;

/// <summary>
/// Shows the chosen option; a click opens a list of all options below it (over everything, with a
/// screen-wide blocker that closes it), and picking one sets <see cref="value"/>.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed record OptionData(string text, Sprite? image = null);

    public readonly List<OptionData> options = new();
    public Text? captionText;
    public UIEvent<int> onValueChanged = new();

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        // Gives the copy its own listener list, so that adding or removing a listener on one
        // dropdown does not affect the other.
        onValueChanged = onValueChanged.Copy();
    }
    public float itemHeight = 30f;
    public int fontSize = 16;
    public Color listColor = new(0.08f, 0.16f, 0.26f, 0.97f);
    public Color itemColor = new(1, 1, 1, 0f);
    public Color itemHighlightColor = new(0.35f, 0.75f, 0.95f, 0.45f);
    public Color textColor = Color.white;
    public Sprite? listSprite;
    /// <summary>
    /// Can lie past the end after options are removed directly; RefreshShownValue clamps what it
    /// shows without changing this field.
    /// </summary>
    int _value;
    /// <summary>
    /// Both are set while the list is open and null while it is closed; isExpanded reads _list.
    /// </summary>
    GameObject? _list, _blocker;

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);
    public bool isExpanded => _list != null;

    /// <summary>
    /// With three options, 7 is stored as 2, and if 2 was already chosen no event is raised. The
    /// index is stored before the event, so listeners read the new value.
    /// </summary>
    void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) options.Add(new OptionData(t)); RefreshShownValue(); }
    /// <summary>
    /// Goes back to index 0 without raising onValueChanged.
    /// </summary>
    public void ClearOptions() { options.Clear(); _value = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = options.Count > 0 ? options[Math.Clamp(_value, 0, options.Count - 1)].text : "";
    }

    protected internal override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEventData e) { if (e.button == PointerButton.Left && IsInteractable()) Toggle(); }
    public void OnSubmit() { if (IsInteractable()) Toggle(); }

    void Toggle() { if (isExpanded) Hide(); else Show(); }

    public void Show()
    {
        if (isExpanded || options.Count == 0) return;
        // The loop below climbs from a nested canvas to the root one, because Canvas.Refresh
        // updates scaleFactor on root canvases alone.
        var root = GetComponentInParent<Canvas>();
        if (root == null) return;
        while (!root.isRootCanvas && root.transform.parent?.gameObject.GetComponentInParent<Canvas>() is { } up) root = up;
        var rt = GetComponent<RectTransform>()!;
        var sr = rt.screenRect;
        // The screen rectangle is in pixels and sizes under the canvas are in canvas units. At
        // scale 2, x 200, y 100 and width 320 give a list 160 wide at (100, 48).
        float scale = root.scaleFactor > 0 ? root.scaleFactor : 1;

        // Created before the list so that it is the earlier sibling: in the event system's raycast
        // the later hit wins, so items get their clicks and the blocker takes those beside the
        // list.
        _blocker = new GameObject(world, "Dropdown Blocker");
        _blocker.transform.SetParent(root.transform, false);
        _blocker.AddComponent<RectTransform>().Stretch();
        var bi = _blocker.AddComponent<Image>();
        bi.color = Color.clear;
        var bb = _blocker.AddComponent<Button>();
        bb.onClick.AddListener(Hide);

        _list = new GameObject(world, "Dropdown List");
        _list.transform.SetParent(root.transform, false);
        var lrt = _list.AddComponent<RectTransform>();
        // Anchored to the canvas's lower left corner with the pivot at the list's own top left, so
        // the list hangs down from the dropdown's lower edge, 2 units below it.
        lrt.anchorMin = lrt.anchorMax = Vector2.Zero;
        lrt.pivot = new Vector2(0, 1);
        // The 8 leaves a margin of 4 above and below the items. Three options of height 30 make
        // 98: items start at -4, -34 and -64, and the last ends at -94.
        float h = options.Count * itemHeight + 8;
        lrt.sizeDelta = new Vector2(sr.width / scale, h);
        lrt.anchoredPosition = new Vector2(sr.x / scale, sr.y / scale - 2);
        var li = _list.AddComponent<Image>();
        li.color = listColor;
        if (listSprite != null) { li.sprite = listSprite; li.type = ImageType.Sliced; }

        for (int i = 0; i < options.Count; i++)
        {
            // The click handler needs a copy per item. Capturing i would give each handler its
            // value after the loop, and Set would clamp that to the last option.
            int index = i;
            var item = new GameObject(world, "Item " + i + ": " + options[i].text);
            item.transform.SetParent(_list.transform, false);
            var irt = item.AddComponent<RectTransform>();
            irt.anchorMin = new Vector2(0, 1); irt.anchorMax = new Vector2(1, 1); irt.pivot = new Vector2(0.5f, 1);
            irt.sizeDelta = new Vector2(-8, itemHeight);
            irt.anchoredPosition = new Vector2(0, -4 - i * itemHeight);
            var img = item.AddComponent<Image>();
            img.color = i == _value ? itemHighlightColor : itemColor;
            var btn = item.AddComponent<Button>();
            btn.colors = new ColorBlock
            {
                normalColor = Color.white, highlightedColor = new(1.6f, 1.6f, 1.6f, 3f), pressedColor = new(1.2f, 1.2f, 1.2f, 2f),
                selectedColor = Color.white, disabledColor = new(1, 1, 1, 0.5f), colorMultiplier = 1, fadeDuration = 0.05f,
            };
            btn.targetGraphic = img;
            // Closing first means that listeners of onValueChanged run with isExpanded already
            // false. Picking the option already chosen just closes the list.
            btn.onClick.AddListener(() => { Hide(); value = index; });
            var label = new GameObject(world, "Item Label");
            label.transform.SetParent(item.transform, false);
            label.AddComponent<RectTransform>().Stretch(12, 0, 8, 0);
            var t = label.AddComponent<Text>();
            t.text = options[i].text; t.fontSize = fontSize; t.color = textColor; t.alignment = TextAnchor.MiddleLeft;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
        }
    }

    /// <summary>
    /// Does nothing when the list is closed, so it can be called at any time.
    /// </summary>
    public void Hide()
    {
        if (_list != null) Destroy(_list);
        if (_blocker != null) Destroy(_blocker);
        _list = _blocker = null;
    }

    /// <summary>
    /// The list and blocker sit under the root canvas and not under this object, so they would stay
    /// on screen if the dropdown were disabled while open.
    /// </summary>
    protected internal override void OnDisable() => Hide();
}
