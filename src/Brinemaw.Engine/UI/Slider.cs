/*
 * Implements two draggable controls: a slider over a chosen range and a scroll bar whose handle
 * has a length. In both, a pointer position is measured as a fraction of the track, turned into a
 * value and passed to the value property, which stores it, moves the anchors and then fires the
 * event if the value changed. The slider also steps with the arrow keys while it has focus. The
 * scroll bar keeps the grab offset from the press for the drags that follow, so a press must come
 * before a drag.
 */
using Brinemaw.Engine.Input;
using System.Numerics;

namespace Brinemaw.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along it (or the arrow keys while it
/// has focus); the fill rect's and handle's anchors follow the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public UIEvent<float> onValueChanged = new();

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        onValueChanged = onValueChanged.Copy();
    }
    /// <summary>
    /// Holds the value as last set; the range fields can change afterwards, so read it through the
    /// value property.
    /// </summary>
    float _value;

    public float value
    {
        // Clamps again on reading: with 8 stored and maxValue lowered to 5 this gives 5, and 8
        // again if the maximum is restored before another set.
        get => Clamp(_value);
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero.
        get => Math.Abs(maxValue - minValue) < 1e-9f ? 0 : (value - minValue) / (maxValue - minValue);
        // For a range of 10 to 20, 0.25 gives 12.5; with wholeNumbers that is stored as 12, since
        // MathF.Round takes halves to the even number.
        set => this.value = minValue + (maxValue - minValue) * value;
    }

    float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound is above its upper one, so the bounds are sorted
        // first; a minValue above maxValue is therefore allowed. NaN becomes the lower bound.
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != _value;
        _value = v;
        // Runs even when the value is unchanged, since the range or direction may have changed,
        // and before the event, so listeners see the anchors already moved.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (fillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // The fill grows from the end where the value is lowest: at n = 0.25 it covers 0 to
            // 0.25, or 0.75 to 1 when reversed.
            if (Reversed) Set(ref min, axis, 1 - n); else Set(ref max, axis, n);
            fillRect.anchorMin = min; fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float p = Reversed ? 1 - n : n;
            // Equal anchors along the axis pin the handle to one point, while across the axis it
            // keeps spanning its parent.
            Set(ref min, axis, p); Set(ref max, axis, p);
            handleRect.anchorMin = min; handleRect.anchorMax = max;
        }
    }

    static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    protected internal override void Start() => UpdateVisuals();

    /// <summary>The area the pointer is measured against: the fill's or the handle's parent, else the slider.</summary>
    RectTransform Track => (fillRect?.parentRect ?? handleRect?.parentRect) ?? GetComponent<RectTransform>()!;

    void SetFromPointer(Vector2 screen)
    {
        var n = Normalized(Track, screen);
        // Clamped so that dragging past either end holds the value at that end.
        float t = Math.Clamp(Horizontal ? n.X : n.Y, 0, 1);
        if (Reversed) t = 1 - t;
        normalizedValue = t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable() && e.button == PointerButton.Left) SetFromPointer(e.position);
    }

    public void OnBeginDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e.position); }
    public void OnDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e.position); }

    protected internal override void Update()
    {
        // Keeps the tint fading, so it has to run before the early return below.
        base.Update();
        if (!IsSelected || !IsInteractable()) return;
        var input = world.Input;
        float step = wholeNumbers ? 1 : (maxValue - minValue) * 0.1f;
        KeyCode inc = Horizontal ? KeyCode.RightArrow : KeyCode.UpArrow, dec = Horizontal ? KeyCode.LeftArrow : KeyCode.DownArrow;
        // Swapped so that an arrow key moves the handle the way it points: on a RightToLeft slider
        // the right arrow lowers the value.
        if (Reversed) (inc, dec) = (dec, inc);
        if (input.GetKeyDown(inc)) value += step;
        if (input.GetKeyDown(dec)) value -= step;
    }
}

/// <summary>A bar with a handle of a relative size; value 0..1 is the handle's place along it.</summary>
public class Scrollbar : Selectable, IDragHandler, IBeginDragHandler
{
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.BottomToTop;
    public UIEvent<float> onValueChanged = new();

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        onValueChanged = onValueChanged.Copy();
    }
    /// <summary>
    /// Both stay within 0..1; _size is the handle's share of the track.
    /// </summary>
    float _value, _size = 0.2f;
    /// <summary>
    /// Distance from the handle's start edge to the pointer, as a fraction of the track, set on
    /// press and used by each drag.
    /// </summary>
    Vector2 _grab;

    public float value { get => _value; set => Set(value, true); }
    public float size { get => _size; set { _size = Math.Clamp(value, 0, 1); UpdateVisuals(); } }
    /// <summary>
    /// Lets an owner such as ScrollRect mirror its position here without its own listener being
    /// called back.
    /// </summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        v = Math.Clamp(float.IsNaN(v) ? 0 : v, 0, 1);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        if (handleRect == null) return;
        // The handle's start edge can travel only 1 - _size: with size 0.2, value 0.5 puts the
        // handle at 0.4 to 0.6, and value 1 at 0.8 to 1.
        float start = (Reversed ? 1 - _value : _value) * (1 - _size);
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (Horizontal) { min.X = start; max.X = start + _size; } else { min.Y = start; max.Y = start + _size; }
        handleRect.anchorMin = min; handleRect.anchorMax = max;
    }

    protected internal override void Start() => UpdateVisuals();

    /// <summary>
    /// The handle's anchors are fractions of its parent, so the pointer has to be measured against
    /// that same rect.
    /// </summary>
    RectTransform Track => handleRect?.parentRect ?? GetComponent<RectTransform>()!;

    void SetFromPointer(Vector2 screen, bool keepGrab)
    {
        var n = Normalized(Track, screen) - (keepGrab ? _grab : Vector2.Zero);
        float t = Horizontal ? n.X : n.Y;
        float free = 1 - _size;
        // Inverts the placement in UpdateVisuals. Without a grab the handle is centred on the
        // pointer: with size 0.2, a press at 0.5 gives (0.5 - 0.1) / 0.8 = 0.5. A handle filling
        // the track has nowhere to go, so v is 0. Results outside 0..1 are clamped by the value
        // setter.
        float v = free <= 0 ? 0 : (t - (keepGrab ? 0 : _size / 2)) / free;
        value = Reversed ? 1 - v : v;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        // pressing the handle grabs it where it was pressed; pressing the track jumps there
        if (handleRect != null && handleRect.ContainsScreenPoint(e.position))
        {
            var n = Normalized(Track, e.position);
            // The same start edge as in UpdateVisuals; the two must agree, or the handle would
            // jump when a drag begins.
            float start = (Reversed ? 1 - _value : _value) * (1 - _size);
            _grab = Horizontal ? new Vector2(n.X - start, 0) : new Vector2(0, n.Y - start);
        }
        else { SetFromPointer(e.position, false); _grab = Horizontal ? new Vector2(_size / 2, 0) : new Vector2(0, _size / 2); }
    }

    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e.position, true); }
}
