/*
 * Turns pointer, focus and submit events into control state, for a common base class, a push
 * button, and toggles with optional groups. The base handlers record flags, the state is worked
 * out afresh from those flags whenever it is read, and the per-frame update moves the target
 * graphic's tint toward that state's colour. A subclass that overrides Awake or Update has to call
 * the base version, or the tint is not set up or stops fading. A toggle counts its group's members
 * before going off, and the group switches the others off after one goes on.
 */
using System.Numerics;

namespace Brinemaw.Engine.UI;

/// <summary>Tints for each state of a selectable.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    /// <summary>
    /// A fadeDuration of zero or less switches the tint at once; colorMultiplier scales whichever
    /// state colour was chosen.
    /// </summary>
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new(0.96f, 0.96f, 0.96f, 1),
        pressedColor = new(0.78f, 0.78f, 0.78f, 1),
        selectedColor = new(0.96f, 0.96f, 0.96f, 1),
        disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1, fadeDuration = 0.1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of every control: interactable or not, and a state (normal, highlighted under the pointer,
/// pressed, selected with focus, disabled) shown by tinting its target graphic.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public bool interactable = true;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public Graphic? targetGraphic;
    /// <summary>
    /// Raw input flags. Enter, exit and focus are recorded even while the control is disabled, so
    /// it shows the right state as soon as it is enabled again.
    /// </summary>
    protected bool isPointerInside, isPointerDown, hasSelection;
    /// <summary>
    /// The tint shown now, which is where the next fade step starts from.
    /// </summary>
    Color _tint = Color.white;

    public Graphic? image { get => targetGraphic; set => targetGraphic = value; }

    /// <summary>
    /// Walks from this object up to the root, so a CanvasGroup with interactable off disables the
    /// controls beneath it, whatever the groups in between say.
    /// </summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { interactable: false }) return false;
        return true;
    }

    /// <summary>
    /// The order of the tests is the priority: a focused control under the pointer reads as
    /// Highlighted, and as Pressed once the button goes down.
    /// </summary>
    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : isPointerInside ? SelectionState.Highlighted
        : hasSelection ? SelectionState.Selected
        : SelectionState.Normal;

    public Color TargetTint() => currentSelectionState switch
    {
        SelectionState.Disabled => colors.disabledColor,
        SelectionState.Pressed => colors.pressedColor,
        SelectionState.Highlighted => colors.highlightedColor,
        SelectionState.Selected => colors.selectedColor,
        _ => colors.normalColor,
    } * colors.colorMultiplier;

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        // Starts at the state's colour, so a control that begins disabled does not fade in from
        // white.
        _tint = TargetTint();
        if (targetGraphic != null) targetGraphic.transitionTint = _tint;
    }

    protected internal override void Update() => ApplyTint(Time.unscaledDeltaTime);

    /// <summary>Moves the target's tint toward the state's colour over the fade time.</summary>
    protected void ApplyTint(float dt)
    {
        var want = TargetTint();
        // The fraction of the remaining gap closed this frame: with a fade of 0.1 and dt 0.02, k
        // is 0.2, so each step is smaller than the last. The clamp keeps a long frame from
        // overshooting.
        float k = colors.fadeDuration <= 0 ? 1 : Math.Clamp(dt / colors.fadeDuration, 0, 1);
        _tint = Color.LerpUnclamped(_tint, want, k);
        if (targetGraphic != null) targetGraphic.transitionTint = _tint;
    }

    public virtual void OnPointerEnter(PointerEventData e) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => isPointerInside = false;
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable() && e.button == PointerButton.Left) isPointerDown = true; }
    /// <summary>
    /// Clears the press without asking IsInteractable, so a control disabled while held does not
    /// come back pressed.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e) => isPointerDown = false;
    public virtual void OnSelect() => hasSelection = true;
    public virtual void OnDeselect() => hasSelection = false;

    public void Select() => EventSystem.current?.SetSelectedGameObject(gameObject);

    /// <summary>
    /// Asks the event system directly instead of reading hasSelection; false when there is no event
    /// system.
    /// </summary>
    protected bool IsSelected => EventSystem.current?.currentSelectedGameObject == gameObject;

    /// <summary>A screen point in a rect's own space, normalised 0..1 across it.</summary>
    protected static Vector2 Normalized(RectTransform rt, Vector2 screen)
    {
        // A point that cannot be mapped counts as the rect's low corner. The result is not
        // clamped, so callers must handle values outside 0..1.
        if (!rt.ScreenToLocal(screen, out var l)) return Vector2.Zero;
        var r = rt.rect;
        // With r.x = -50 and a width of 200, a local X of 0 gives 50 / 200 = 0.25. An axis without
        // extent gives 0 instead of dividing by zero.
        return new Vector2(r.width > 0 ? (l.X - r.x) / r.width : 0, r.height > 0 ? (l.Y - r.y) / r.height : 0);
    }
}

/// <summary>A push button: onClick fires on a click or on Return while it has focus.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick = new();

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        onClick = onClick.Copy();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button == PointerButton.Left && IsInteractable()) onClick.Invoke();
    }

    public void OnSubmit() { if (IsInteractable()) onClick.Invoke(); }
}

/// <summary>Keeps at most one toggle of a group on.</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    internal readonly List<Toggle> toggles = new();
    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);

    /// <summary>
    /// Called once the given toggle is already on. It writes the others through
    /// SetIsOnWithoutNotify, not isOn, so the last-toggle rule is not consulted, yet their
    /// listeners still hear that they went off.
    /// </summary>
    internal void NotifyOn(Toggle on)
    {
        foreach (var t in toggles) if (t != on && t.isOn) t.SetIsOnWithoutNotify(false, notify: true);
    }
}

/// <summary>An on/off control whose check graphic shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool _on;
    ToggleGroup? _group;
    public Graphic? graphic;
    public UIEvent<bool> onValueChanged = new();

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        onValueChanged = onValueChanged.Copy();
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one, so a toggle is never listed in two
            // groups.
            _group?.toggles.Remove(this);
            _group = value;
            // A toggle that joins while on wins: the members already on are switched off.
            if (value != null) { value.toggles.Add(this); if (_on) value.NotifyOn(this); }
        }
    }

    public bool isOn
    {
        get => _on;
        set
        {
            // Setting the same value again fires no event and leaves the group alone.
            if (_on == value) return;
            // the last toggle of a group that may not be empty stays on
            if (!value && _group is { allowSwitchOff: false } && _group.toggles.Count(t => t.isOn) <= 1) return;
            SetIsOnWithoutNotify(value, notify: true);
            // Runs after this toggle's own event, so its listeners can still see the previous
            // toggle on.
            if (value) _group?.NotifyOn(this);
        }
    }

    /// <summary>
    /// Shows or hides the check graphic, but skips the event and the group's rules.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => SetIsOnWithoutNotify(value, notify: false);

    /// <summary>
    /// Does not compare with the old value, so with notify set it fires even when nothing changed;
    /// callers check that first.
    /// </summary>
    internal void SetIsOnWithoutNotify(bool value, bool notify)
    {
        _on = value;
        if (graphic != null) graphic.gameObject.SetActive(value);
        if (notify) onValueChanged.Invoke(value);
    }

    /// <summary>
    /// Brings the check graphic in line with the stored state without an event, for a graphic
    /// assigned after the state was set.
    /// </summary>
    protected internal override void Start()
    {
        if (graphic != null) graphic.gameObject.SetActive(_on);
    }

    public void OnPointerClick(PointerEventData e) { if (e.button == PointerButton.Left && IsInteractable()) isOn = !isOn; }
    public void OnSubmit() { if (IsInteractable()) isOn = !isOn; }
}
