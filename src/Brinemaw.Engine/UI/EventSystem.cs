using Brinemaw.Engine.Input;
using System.Numerics;

namespace Brinemaw.Engine.UI;

public enum PointerButton { Left, Right, Middle }

/// <summary>What a pointer (the mouse or one finger) is doing, handed to the handlers.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, else the finger id.</summary>
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public PointerButton button;
    public int clickCount;
    public float clickTime;
    public Vector2 scrollDelta;
    public bool dragging;
    public bool used;
    public GameObject? pointerEnter;
    public GameObject? pointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerClick;
    public GameObject? pointerCurrentRaycast;
    internal readonly List<GameObject> hovered = new();
    internal bool pressed;

    public void Use() => used = true;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(); }

/// <summary>
/// Turns the mouse and touches into pointer events on the interface: the topmost raycast-target graphic
/// under a pointer gets enter/exit, down/up, click, drag and scroll, found on it or its nearest parent that
/// handles them; keyboard focus (the selected object) moves with presses, Tab, and Return submits.
/// </summary>
public sealed class EventSystem : Component
{
    static readonly WorldLocal<EventSystem?> Local = new();

    public static EventSystem? current => World.Current is { } w ? Local.Get(w) : null;

    /// <summary>Pixels a press may move before it becomes a drag.</summary>
    public float dragThreshold = 6f;

    /// <summary>Whether Tab and Shift+Tab move the keyboard focus. A screen that gives Tab a meaning of its own turns it off while it lives.</summary>
    public bool tabMovesFocus = true;

    GameObject? _selected;
    readonly Dictionary<int, PointerEventData> _pointers = new();
    // kept between frames: the pointer pass allocates nothing in a steady frame
    readonly List<Canvas> _canvases = new();
    readonly HashSet<int> _seen = new();
    readonly List<int> _gone = new();
    readonly List<GameObject> _hoverNow = new();

    public GameObject? currentSelectedGameObject => _selected is { removed: false } s && s.activeInHierarchy ? s : null;

    internal static EventSystem Ensure(World w)
    {
        var es = Local.Get(w);
        if (es != null && !es.removed) return es;
        using (w.Enter())
        {
            var go = w.CreateObject("EventSystem");
            return go.AddComponent<EventSystem>();
        }
    }

    protected internal override void Awake()
    {
        var existing = Local.Get(world);
        if (existing != null && existing != this && !existing.removed) { Destroy(this); return; }
        Local.Set(world, this);
    }

    protected internal override void OnDestroy()
    {
        if (Local.Get(world) == this) Local.Set(world, null);
    }

    public void SetSelectedGameObject(GameObject? go)
    {
        if (go == _selected) return;
        var old = _selected;
        _selected = go;
        if (old is { removed: false }) foreach (var h in old.GetComponents<IDeselectHandler>()) h.OnDeselect();
        if (go != null) foreach (var h in go.GetComponents<ISelectHandler>()) h.OnSelect();
    }

    /// <summary>The topmost graphic under a screen point that takes hits, over every canvas.</summary>
    public Graphic? RaycastTop(Vector2 screen)
    {
        var canvases = _canvases;
        Canvas.Sorted(world, canvases);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            Graphic? hit = null;
            Walk(canvases[i].transform, screen, ref hit);
            if (hit != null) return hit;
        }
        return null;
    }

    static void Walk(Transform t, Vector2 screen, ref Graphic? hit)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        if (go.GetComponent<CanvasGroup>() is { blocksRaycasts: false }) return;
        // walked for every pointer every frame: read the components in place rather than copying them out
        foreach (var c in go.components)
            if (c is Graphic g && !c.removed && g.isActiveAndEnabled && g.raycastTarget && g.Raycast(screen)) hit = g;   // later in draw order wins
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), screen, ref hit);
    }

    static T? Find<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            if (!Interactable(t.gameObject)) return null;
            foreach (var c in t.gameObject.GetComponents<T>())
                if (c is Component { isActiveAndEnabled: true }) return c;
        }
        return null;
    }

    static bool Interactable(GameObject go) => go.GetComponent<CanvasGroup>() is not { interactable: false };

    static GameObject? OwnerOf(object? handler) => (handler as Component)?.gameObject;

    protected internal override void Update()
    {
        var input = world.Input;
        var seen = _seen;
        seen.Clear();
        // nobody sees the interface of a world that draws nothing, so no mouse pointer is over it
        if (!world.drawsNothing && !input.mouseActsAsTouch && input.mousePresent)
        {
            seen.Add(-1);
            Process(-1, input.mousePosition, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0) || (!input.GetMouseButton(0) && Pressed(-1)), input.mouseScrollDelta);
        }
        foreach (var t in input.touches)
        {
            seen.Add(t.fingerId);
            bool down = t.phase == TouchPhase.Began, up = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            Process(t.fingerId, t.position, down, up, Vector2.Zero);
        }
        _gone.Clear();
        foreach (var id in _pointers.Keys) if (!seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            // a finger that vanished without an end phase still releases what it held
            var e = _pointers[id];
            if (e.pressed) Release(e);
            Hover(e, null);
            _pointers.Remove(id);
        }
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
            if (currentSelectedGameObject is { } sel) foreach (var h in sel.GetComponents<ISubmitHandler>()) h.OnSubmit();
        if (tabMovesFocus && input.GetKeyDown(KeyCode.Tab)) MoveFocus(input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift) ? -1 : 1);
    }

    bool Pressed(int id) => _pointers.TryGetValue(id, out var e) && e.pressed;

    void MoveFocus(int dir)
    {
        var all = new List<Selectable>();
        foreach (var c in Canvas.Sorted(world)) all.AddRange(c.GetComponentsInChildren<Selectable>().Where(s => s.IsInteractable()));
        if (all.Count == 0) return;
        int i = all.FindIndex(s => s.gameObject == currentSelectedGameObject);
        int next = i < 0 ? (dir > 0 ? 0 : all.Count - 1) : ((i + dir) % all.Count + all.Count) % all.Count;
        SetSelectedGameObject(all[next].gameObject);
    }

    /// <summary>Feeds one pointer's state for this frame.</summary>
    public void Process(int id, Vector2 position, bool down, bool up, Vector2 scroll)
    {
        if (!_pointers.TryGetValue(id, out var e)) _pointers[id] = e = new PointerEventData { pointerId = id, position = position };
        e.delta = position - e.position;
        e.position = position;
        e.scrollDelta = scroll;
        e.used = false;
        var hit = RaycastTop(position)?.gameObject;
        e.pointerCurrentRaycast = hit;
        Hover(e, hit);

        if (down && !e.pressed)
        {
            e.pressed = true;
            e.pressPosition = position;
            e.dragging = false;
            var downH = Find<IPointerDownHandler>(hit);
            downH?.OnPointerDown(e);
            var clickH = Find<IPointerClickHandler>(hit);
            e.pointerPress = OwnerOf(downH) ?? OwnerOf(clickH);
            e.pointerClick = OwnerOf(clickH);
            e.pointerDrag = OwnerOf(Find<IDragHandler>(hit));
            var sel = Find<Selectable>(hit);
            SetSelectedGameObject(sel?.gameObject);
        }
        else if (e.pressed && e.pointerDrag != null)
        {
            if (!e.dragging && Vector2.Distance(position, e.pressPosition) >= dragThreshold)
            {
                e.dragging = true;
                foreach (var h in e.pointerDrag.GetComponents<IBeginDragHandler>()) h.OnBeginDrag(e);
            }
            if (e.dragging && e.delta != Vector2.Zero)
                foreach (var h in e.pointerDrag.GetComponents<IDragHandler>()) h.OnDrag(e);
        }

        if (scroll != Vector2.Zero) Find<IScrollHandler>(hit)?.OnScroll(e);
        if (up && e.pressed) Release(e);
    }

    void Release(PointerEventData e)
    {
        e.pressed = false;
        if (e.pointerPress is { removed: false } press)
            foreach (var h in press.GetComponents<IPointerUpHandler>()) h.OnPointerUp(e);
        // a click lands when the pointer comes up over the object it went down on (not after a drag)
        if (e.pointerClick is { removed: false } target && !e.dragging)
        {
            var under = Find<IPointerClickHandler>(e.pointerCurrentRaycast);
            if (OwnerOf(under) == target)
            {
                e.clickCount++;
                under!.OnPointerClick(e);
            }
        }
        if (e.dragging && e.pointerDrag is { removed: false } drag)
            foreach (var h in drag.GetComponents<IEndDragHandler>()) h.OnEndDrag(e);
        e.dragging = false;
        e.pointerPress = e.pointerClick = e.pointerDrag = null;
    }

    void Hover(PointerEventData e, GameObject? hit)
    {
        if (hit == e.pointerEnter && e.hovered.Count > 0 && e.hovered[0] == hit) return;   // the same object as last frame
        var now = _hoverNow;
        now.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) now.Add(t.gameObject);
        foreach (var old in e.hovered.ToArray())
            if (!now.Contains(old) && !old.removed)
                foreach (var h in old.GetComponents<IPointerExitHandler>()) h.OnPointerExit(e);
        foreach (var n in now.ToArray())
            if (!e.hovered.Contains(n))
                foreach (var h in n.GetComponents<IPointerEnterHandler>()) h.OnPointerEnter(e);
        e.hovered.Clear();
        e.hovered.AddRange(now);
        e.pointerEnter = hit;
    }
}

/// <summary>A list of listeners, invoked in the order they were added.</summary>
public class UIEvent
{
    readonly List<Action> _l = new();
    public void AddListener(Action a) => _l.Add(a);
    public void RemoveListener(Action a) => _l.Remove(a);
    public void RemoveAllListeners() => _l.Clear();
    public int listenerCount => _l.Count;
    /// <summary>A separate list with the same listeners, for a copied object.</summary>
    public UIEvent Copy() { var c = new UIEvent(); c._l.AddRange(_l); return c; }
    public void Invoke()
    {
        foreach (var a in _l.ToArray())
        {
            try { a(); } catch (Exception ex) { Debug.LogException(ex); }
        }
    }
}

public class UIEvent<T>
{
    readonly List<Action<T>> _l = new();
    public void AddListener(Action<T> a) => _l.Add(a);
    public void RemoveListener(Action<T> a) => _l.Remove(a);
    public void RemoveAllListeners() => _l.Clear();
    public int listenerCount => _l.Count;
    public UIEvent<T> Copy() { var c = new UIEvent<T>(); c._l.AddRange(_l); return c; }
    public void Invoke(T value)
    {
        foreach (var a in _l.ToArray())
        {
            try { a(value); } catch (Exception ex) { Debug.LogException(ex); }
        }
    }
}
