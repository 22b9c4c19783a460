using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.UI;

namespace Brinemaw.Menus;

/// <summary>
/// One screen of the menus (the title menu, a dialog, a panel). The open screens form a stack; the top one
/// owns the keyboard and gamepad: the arrow keys, the d-pad and the left stick move the focus to the nearest
/// control in that direction (or step a slider or chooser sideways), Return and pad button A press it, and
/// Escape or pad button B backs out (closing the screen, or what <see cref="onBack"/> says).
/// </summary>
public sealed class MenuScreen : Component
{
    private static readonly WorldLocal<List<MenuScreen>> Stack = new(() => new List<MenuScreen>());
    private static readonly WorldLocal<long> BackFrame = new(() => -1);

    /// <summary>What Escape does here; null hides the screen.</summary>
    public Action? onBack;
    /// <summary>The control focused when the screen opens.</summary>
    public Selectable? firstSelected;
    /// <summary>When false, Escape does nothing on this screen (the title menu itself).</summary>
    public bool canBack = true;
    /// <summary>Plays the close sound when backing out.</summary>
    public bool closeSound = true;

    private GameObject? _lastSelected;
    private Vector2 _stick;
    private float _repeatAt;

    public static MenuScreen? Top => Stack.Value.Count > 0 ? Stack.Value[^1] : null;
    public bool IsTop => Top == this;

    protected override void OnEnable()
    {
        var s = Stack.Value;
        if (Top is { } below && below != this) below._lastSelected = EventSystem.current?.currentSelectedGameObject;
        s.Remove(this);
        s.Add(this);
        // the controls under the screen wake after it: focus once they are all awake
        _pendingFocus = firstSelected?.gameObject ?? _lastSelected;
        _focusPending = true;
    }

    private bool _focusPending;
    private GameObject? _pendingFocus;

    /// <summary>True while the control to focus is chosen but not yet focused (it is, at the end of the frame).</summary>
    public bool FocusPending => _focusPending;

    /// <summary>Sets the control focused on opening and focuses it now (a screen told what it shows after it opened).</summary>
    public void FocusFirst(Selectable? first)
    {
        firstSelected = first;
        _pendingFocus = first?.gameObject;
        _focusPending = true;
    }

    protected override void LateUpdate()
    {
        if (!_focusPending) return;
        _focusPending = false;
        if (IsTop) Focus(_pendingFocus);
    }

    /// <summary>Puts this open screen back on top: a dialog drawn over a screen that opened after it keeps the keys and the focus.</summary>
    public void Raise()
    {
        if (!gameObject.activeInHierarchy || IsTop) return;
        var s = Stack.Value;
        if (Top is { } below) below._lastSelected = below._focusPending ? below._pendingFocus : EventSystem.current?.currentSelectedGameObject;
        s.Remove(this);
        s.Add(this);
        _pendingFocus = firstSelected?.gameObject ?? _lastSelected;
        _focusPending = true;
    }

    protected override void OnDisable()
    {
        var s = Stack.Value;
        bool wasTop = Top == this;
        s.Remove(this);
        if (wasTop && Top is { } next)
        {
            next._pendingFocus = next._lastSelected ?? next.firstSelected?.gameObject;
            next._focusPending = true;
        }
    }

    private void Focus(GameObject? go)
    {
        var es = EventSystem.current;
        if (es == null) return;
        if (go != null && go.activeInHierarchy && go.GetComponent<Selectable>() is { } sel && sel.IsInteractable()) es.SetSelectedGameObject(go);
        else es.SetSelectedGameObject(Controls().FirstOrDefault()?.gameObject);
    }

    /// <summary>Closes the screen as Escape does.</summary>
    public void Back()
    {
        if (!canBack) return;
        if (closeSound) ButtonSound.instance?.SoundEFPlay(2);
        if (onBack != null) onBack();
        else gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!IsTop) return;
        var input = world.Input;
        if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.JoystickButton1))
        {
            if (BackFrame.Value == world.FrameCount) return;
            BackFrame.Value = world.FrameCount;
            if (canBack) { Back(); return; }
        }
        var es = EventSystem.current;
        if (es == null) return;
        var sel = es.currentSelectedGameObject;
        bool typing = sel?.GetComponent<InputField>() is { isFocused: true };
        if (input.GetKeyDown(KeyCode.JoystickButton0) && sel != null)
            foreach (var h in sel.GetComponents<ISubmitHandler>()) h.OnSubmit();

        var dir = Vector2.Zero;
        if (input.GetKeyDown(KeyCode.UpArrow)) dir = new(0, 1);
        else if (input.GetKeyDown(KeyCode.DownArrow)) dir = new(0, -1);
        else if (!typing && input.GetKeyDown(KeyCode.LeftArrow)) dir = new(-1, 0);
        else if (!typing && input.GetKeyDown(KeyCode.RightArrow)) dir = new(1, 0);
        else dir = StickStep(input);
        if (dir == Vector2.Zero) return;

        if (sel == null || !sel.activeInHierarchy || !IsMine(sel)) { Focus(firstSelected?.gameObject); return; }
        if (dir.Y == 0 && sel.GetComponent<ISideways>() is { } side && side.Step(MathF.Sign(dir.X))) return;
        if (Nearest(sel, dir) is { } next)
        {
            es.SetSelectedGameObject(next.gameObject);
            ButtonSound.instance?.SoundEFPlay(0);
        }
    }

    /// <summary>The stick and d-pad as one step per push, repeating while held.</summary>
    private Vector2 StickStep(Engine.Input.InputState input)
    {
        var a = input.Device.analog;
        float x = a.GetValueOrDefault("Joy X") + a.GetValueOrDefault("Joy 6th");
        float y = a.GetValueOrDefault("Joy Y") + a.GetValueOrDefault("Joy 7th");
        var now = new Vector2(MathF.Abs(x) > 0.5f ? MathF.Sign(x) : 0, MathF.Abs(y) > 0.5f ? MathF.Sign(y) : 0);
        if (now.X != 0 && now.Y != 0) now = MathF.Abs(x) > MathF.Abs(y) ? new(now.X, 0) : new(0, now.Y);
        Vector2 step = Vector2.Zero;
        if (now != Vector2.Zero && (now != _stick || Time.unscaledTime >= _repeatAt))
        {
            step = now;
            _repeatAt = Time.unscaledTime + (now != _stick ? 0.45f : 0.15f);
        }
        _stick = now;
        return step;
    }

    private bool IsMine(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent) if (t == transform) return true;
        return false;
    }

    /// <summary>The screen's controls that can take the focus, top to bottom, left to right.</summary>
    public List<Selectable> Controls() =>
        GetComponentsInChildren<Selectable>().Where(s => s.IsInteractable() && s.GetComponent<RectTransform>() != null && s.GetComponent<NoFocus>() == null)
            .OrderByDescending(s => Centre(s).Y).ThenBy(s => Centre(s).X).ToList();

    private static Vector2 Centre(Selectable s) => s.GetComponent<RectTransform>()!.screenRect.center;

    private Selectable? Nearest(GameObject from, Vector2 dir)
    {
        var origin = from.GetComponent<RectTransform>()?.screenRect.center ?? Vector2.Zero;
        // the nearest row (or column) in that direction first, then the control closest across it
        var ahead = new List<(Selectable s, float along, float across)>();
        // inside a group (a list, a panel of the menus) the cursor stays in it while it has somewhere to go there,
        // then in the group around that
        var controls = Controls();
        for (var g = from.GetComponentInParent<NavGroup>(); g != null; g = g.transform.parent?.gameObject.GetComponentInParent<NavGroup>())
        {
            var inside = controls.Where(s => s.transform.IsChildOf(g.transform)).ToList();
            if (inside.Any(s => s.gameObject != from && Vector2.Dot(Centre(s) - origin, dir) > 1f)) { controls = inside; break; }
        }
        foreach (var s in controls)
        {
            if (s.gameObject == from) continue;
            var d = Centre(s) - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            ahead.Add((s, along, MathF.Abs(dir.X != 0 ? d.Y : d.X)));
        }
        Selectable? best = null;
        // sideways, the controls on the same line come first (a grid's next cell before a tab that sits a little to
        // the side, the next tab before a cell below it)
        if (dir.X != 0 && ahead.Where(a => a.across < 24f).ToList() is { Count: > 0 } line) ahead = line;
        if (ahead.Count > 0)
        {
            float nearest = ahead.Min(a => a.along);
            best = ahead.Where(a => a.along <= nearest + 24f).OrderBy(a => a.across).First().s;
        }
        if (best != null) return best;
        // past the last control: wrap round to the far end of the same column or row
        var all = Controls().Where(s => s.gameObject != from).ToList();
        if (all.Count == 0) return null;
        return dir.Y < 0 ? all.First() : dir.Y > 0 ? all.Last() : null;
    }
}

/// <summary>A control that reacts to left and right itself (a slider, a chooser).</summary>
public interface ISideways
{
    /// <returns>True when the step was used.</returns>
    bool Step(int direction);
}

/// <summary>Marks a group of controls (a panel) that the cursor keeps to while it can move inside it.</summary>
public sealed class NavGroup : Component { }

/// <summary>Marks a selectable that the cursor skips (a list's scroll bar).</summary>
public sealed class NoFocus : Component { }

/// <summary>A slider that the arrow keys and the stick move in steps.</summary>
public sealed class SliderSteps : Component, ISideways
{
    public float step = 0.05f;
    public bool Step(int direction)
    {
        if (GetComponent<Slider>() is not { } s || !s.IsInteractable()) return false;
        s.value = Math.Clamp(s.value + direction * step * (s.maxValue - s.minValue), s.minValue, s.maxValue);
        return true;
    }
}

/// <summary>Shows a bright outline around its control while the control has the keyboard or gamepad focus.</summary>
public sealed class FocusFrame : Component
{
    public GameObject? frame;
    public Image? frameImage;

    protected override void LateUpdate()
    {
        if (frame == null) return;
        bool on = EventSystem.current?.currentSelectedGameObject == gameObject;
        if (frame.activeSelf != on) frame.SetActive(on);
        if (on && frameImage != null)
            frameImage.color = new Color(0.55f, 0.95f, 1f, 0.65f + 0.35f * MathF.Sin((float)Time.unscaledTime * 6f) * 0.5f + 0.175f);
    }
}

/// <summary>
/// A chooser of one option among a few (mode, room size, resolution): arrows on both sides, left and right
/// step through the options with wrap-round; <see cref="value"/> is the option index.
/// </summary>
public sealed class OptionStepper : Selectable, ISideways, ISubmitHandler, IPointerClickHandler
{
    public readonly List<string> options = new();
    public Text? caption;
    public UIEvent<int> onValueChanged = new();
    int _value;

    public int value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        if (options.Count == 0) { _value = 0; Refresh(); return; }
        v = ((v % options.Count) + options.Count) % options.Count;
        bool changed = v != _value;
        _value = v;
        Refresh();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void Refresh() { if (caption != null) caption.text = options.Count > 0 ? options[_value] : ""; }

    public bool Step(int direction)
    {
        if (!IsInteractable()) return false;
        value = _value + direction;
        ButtonSound.instance?.SoundEFPlay(1);
        return true;
    }

    public void OnSubmit() => Step(1);

    /// <summary>A click on the left third steps back, elsewhere forward.</summary>
    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !IsInteractable()) return;
        var n = Normalized(GetComponent<RectTransform>()!, e.position);
        Step(n.X < 0.33f ? -1 : 1);
    }
}
