using System.Numerics;

namespace Brinemaw.Engine.UI;

/// <summary>
/// Moves a content rect inside a viewport by dragging, the scroll wheel or its scroll bars, clamped so
/// the content never leaves a gap. normalizedPosition is 0 at the bottom/left end, 1 at the top/right.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = false;
    public bool vertical = true;
    public float scrollSensitivity = 20f;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;
    public UIEvent<Vector2> onValueChanged = new();

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        onValueChanged = onValueChanged.Copy();
    }
    bool _hooked;

    RectTransform View => viewport ?? GetComponent<RectTransform>()!;

    protected internal override void Start() => Hook();

    void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        horizontalScrollbar?.onValueChanged.AddListener(v => SetNormalized(0, v));
        verticalScrollbar?.onValueChanged.AddListener(v => SetNormalized(1, v));
        Clamp();
    }

    /// <summary>How far the content can travel on each axis (0 when it fits).</summary>
    Vector2 Travel()
    {
        if (content == null) return Vector2.Zero;
        var c = content.rect; var v = View.rect;
        return new Vector2(Math.Max(0, c.width - v.width), Math.Max(0, c.height - v.height));
    }

    /// <summary>Content offset from the place where its top-left meets the viewport's top-left.</summary>
    Vector2 Offset()
    {
        if (content == null) return Vector2.Zero;
        var c = BoxInView(content); var v = View.rect;
        return new Vector2(c.xMin - v.xMin, c.yMax - v.yMax);
    }

    Rect BoxInView(RectTransform rt)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        View.ScreenToLocal(new Vector2(corners[0].X, corners[0].Y), out var a);
        View.ScreenToLocal(new Vector2(corners[2].X, corners[2].Y), out var b);
        return Rect.MinMax(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    public Vector2 normalizedPosition
    {
        get
        {
            var t = Travel(); var o = Offset();
            // x: 0 with the content's left at the viewport's left; y: 1 with the tops together
            return new Vector2(t.X > 0 ? Math.Clamp(-o.X / t.X, 0, 1) : 0, t.Y > 0 ? Math.Clamp(1 - o.Y / t.Y, 0, 1) : 1);
        }
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float verticalNormalizedPosition { get => normalizedPosition.Y; set => SetNormalized(1, value); }
    public float horizontalNormalizedPosition { get => normalizedPosition.X; set => SetNormalized(0, value); }

    void SetNormalized(int axis, float v)
    {
        if (content == null) return;
        v = Math.Clamp(v, 0, 1);
        var t = Travel(); var o = Offset();
        var want = axis == 0 ? new Vector2(-v * t.X - o.X, 0) : new Vector2(0, (1 - v) * t.Y - o.Y);
        MoveContent(want, notify: true);
    }

    void MoveContent(Vector2 deltaInView, bool notify)
    {
        if (content == null || deltaInView == Vector2.Zero) return;
        content.anchoredPosition += deltaInView;
        if (notify) Changed();
    }

    void Changed()
    {
        var n = normalizedPosition;
        horizontalScrollbar?.SetValueWithoutNotify(n.X);
        verticalScrollbar?.SetValueWithoutNotify(n.Y);
        onValueChanged.Invoke(n);
    }

    /// <summary>Pulls the content back inside its travel.</summary>
    void Clamp()
    {
        if (content == null) return;
        var t = Travel(); var o = Offset();
        float dx = horizontal ? Math.Clamp(o.X, -t.X, 0) - o.X : -o.X;
        float dy = vertical ? Math.Clamp(o.Y, 0, t.Y) - o.Y : -o.Y;
        MoveContent(new Vector2(dx, dy), notify: false);
        var c = content.rect; var v = View.rect;
        if (horizontalScrollbar != null) horizontalScrollbar.size = c.width > 0 ? Math.Min(1, v.width / c.width) : 1;
        if (verticalScrollbar != null) verticalScrollbar.size = c.height > 0 ? Math.Min(1, v.height / c.height) : 1;
        Changed();
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        var scale = View.localToScreen.M11;
        var d = e.delta / (scale == 0 ? 1 : scale);
        MoveContent(new Vector2(horizontal ? d.X : 0, vertical ? d.Y : 0), false);
        Clamp();
    }

    public void OnScroll(PointerEventData e)
    {
        var d = e.scrollDelta * scrollSensitivity;
        // wheel up shows what is above: the content moves down
        MoveContent(new Vector2(horizontal && !vertical ? d.Y : d.X, vertical ? -d.Y : 0), false);
        Clamp();
    }
}
