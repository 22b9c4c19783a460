using System.Numerics;

namespace Brinemaw.Engine.Input;

/// <summary>
/// What a device looks like right now: held keys and buttons, the pointer, analog axes and
/// fingers. An <see cref="IInputSource"/> fills it at each input poll; the engine derives
/// pressed/released edges and touch phases by comparing with the previous poll.
/// </summary>
public sealed class DeviceState
{
    internal const int KeySlots = 512;
    internal readonly bool[] held = new bool[KeySlots];
    internal readonly bool[] pressedSincePoll = new bool[KeySlots];

    /// <summary>Pointer position in pixels, origin at the bottom left of the screen.</summary>
    public Vector2 mousePosition;
    public Vector2 mouseScrollDelta;
    public bool mousePresent = true;

    /// <summary>Analog device axes by name: "Joy X", "Joy Y" (left stick, up positive), "Joy 3rd" etc.</summary>
    public readonly Dictionary<string, float> analog = new(StringComparer.Ordinal);

    /// <summary>Fingers down now, by id with position in pixels.</summary>
    public readonly Dictionary<int, Vector2> fingers = new();

    /// <summary>Text typed since the last poll.</summary>
    public string inputString = "";

    public void SetKey(KeyCode key, bool down)
    {
        int k = (int)key;
        if ((uint)k >= KeySlots) return;
        if (down && !held[k]) pressedSincePoll[k] = true;
        held[k] = down;
    }

    /// <summary>A press and release between two polls: the next poll still reports it pressed.</summary>
    public void Tap(KeyCode key)
    {
        int k = (int)key;
        if ((uint)k >= KeySlots) return;
        pressedSincePoll[k] = true;
    }

    public bool IsHeld(KeyCode key) => (uint)key < KeySlots && held[(int)key];

    public void ReleaseAll()
    {
        Array.Clear(held);
        fingers.Clear();
        analog.Clear();
    }
}

/// <summary>Feeds a world's input once per frame (the window host's devices, or a script headless).</summary>
public interface IInputSource
{
    /// <summary>Brings <paramref name="device"/> up to date for the frame about to run.</summary>
    void Poll(DeviceState device, float unscaledDeltaTime);
}

/// <summary>A named axis: keys for each direction, an analog device axis, and smoothing.</summary>
public sealed record AxisBinding(string Name)
{
    public KeyCode[] Negative { get; init; } = [];
    public KeyCode[] Positive { get; init; } = [];
    public string? Analog { get; init; }
    public float Sensitivity { get; init; } = 3f;
    public float Gravity { get; init; } = 3f;
    public float DeadZone { get; init; } = 0.19f;
    public bool Snap { get; init; } = true;
    /// <summary>Scale applied to pointer-delta axes.</summary>
    public float PointerScale { get; init; } = 0.1f;
    public PointerAxis Pointer { get; init; } = PointerAxis.None;
}

public enum PointerAxis { None, X, Y, Scroll }

/// <summary>A world's input as game code sees it: keys, buttons, axes, pointer and touches.</summary>
public sealed class InputState
{
    private readonly DeviceState _device = new();
    private readonly bool[] _now = new bool[DeviceState.KeySlots];
    private readonly bool[] _before = new bool[DeviceState.KeySlots];
    private readonly Dictionary<string, AxisBinding> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _smoothed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, KeyCode[]> _buttons = new(StringComparer.Ordinal);
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _lastFingers = new();
    private Vector2 _mouseDelta;
    private Vector2 _lastMouse;
    private bool _hasPolled;

    public InputState()
    {
        AddAxis(new AxisBinding("Horizontal") { Negative = [KeyCode.LeftArrow, KeyCode.A], Positive = [KeyCode.RightArrow, KeyCode.D], Analog = "Joy X" });
        AddAxis(new AxisBinding("Vertical") { Negative = [KeyCode.DownArrow, KeyCode.S], Positive = [KeyCode.UpArrow, KeyCode.W], Analog = "Joy Y" });
        // Cursor of the skill panel: shoulder-free left/right on the gamepad's d-pad axis.
        AddAxis(new AxisBinding("SkillSelect") { Analog = "Joy 6th", Snap = true });
        // and up/down on the same d-pad, for lists laid out in rows
        AddAxis(new AxisBinding("VerticalSelect") { Analog = "Joy 7th", Snap = true });
        AddAxis(new AxisBinding("Mouse X") { Pointer = PointerAxis.X });
        AddAxis(new AxisBinding("Mouse Y") { Pointer = PointerAxis.Y });
        AddAxis(new AxisBinding("Mouse ScrollWheel") { Pointer = PointerAxis.Scroll });
        AddButton("Fire1", KeyCode.LeftControl, KeyCode.Mouse0, KeyCode.JoystickButton0);
        AddButton("Fire2", KeyCode.LeftAlt, KeyCode.Mouse1, KeyCode.JoystickButton1);
        AddButton("Jump", KeyCode.Space, KeyCode.JoystickButton3);
        AddButton("Submit", KeyCode.Return, KeyCode.KeypadEnter, KeyCode.JoystickButton0);
        AddButton("Cancel", KeyCode.Escape, KeyCode.JoystickButton1);
    }

    /// <summary>Defines or replaces a named axis.</summary>
    public void AddAxis(AxisBinding binding) => _axes[binding.Name] = binding;

    /// <summary>Defines or replaces a named button held when any of its keys is.</summary>
    public void AddButton(string name, params KeyCode[] keys) => _buttons[name] = keys;

    /// <summary>When set, the left mouse button acts as one finger (id 0).</summary>
    public bool mouseActsAsTouch { get; set; }

    public bool touchSupported { get; set; }

    public DeviceState Device => _device;

    internal void Poll(IInputSource? source, float dt)
    {
        Array.Clear(_device.pressedSincePoll);
        _device.mouseScrollDelta = Vector2.Zero;
        _device.inputString = "";
        source?.Poll(_device, dt);
        Array.Copy(_now, _before, _now.Length);
        for (int i = 0; i < _now.Length; i++) _now[i] = _device.held[i] || _device.pressedSincePoll[i];
        _mouseDelta = _hasPolled ? _device.mousePosition - _lastMouse : Vector2.Zero;
        _lastMouse = _device.mousePosition;
        _hasPolled = true;
        UpdateAxes(dt);
        UpdateTouches();
    }

    private void UpdateAxes(float dt)
    {
        foreach (var (name, b) in _axes)
        {
            float raw = RawAxis(b);
            _smoothed.TryGetValue(name, out float cur);
            if (b.Pointer != PointerAxis.None || b.Analog is not null && b.Negative.Length == 0 && b.Positive.Length == 0)
                cur = raw;
            else if (raw != 0f)
            {
                if (b.Snap && cur != 0f && MathF.Sign(cur) != MathF.Sign(raw)) cur = 0f;
                float analog = AnalogValue(b);
                cur = analog != 0f ? raw : Mathf.MoveTowards(cur, raw, b.Sensitivity * dt);
            }
            else cur = Mathf.MoveTowards(cur, 0f, b.Gravity * dt);
            _smoothed[name] = cur;
        }
    }

    private float AnalogValue(AxisBinding b)
    {
        if (b.Analog is null || !_device.analog.TryGetValue(b.Analog, out float v)) return 0f;
        if (MathF.Abs(v) < b.DeadZone) return 0f;
        return Math.Clamp(v, -1f, 1f);
    }

    private float RawAxis(AxisBinding b)
    {
        switch (b.Pointer)
        {
            case PointerAxis.X: return _mouseDelta.X * b.PointerScale;
            case PointerAxis.Y: return _mouseDelta.Y * b.PointerScale;
            case PointerAxis.Scroll: return _device.mouseScrollDelta.Y * b.PointerScale;
        }
        float keys = 0f;
        foreach (var k in b.Positive) if (_now[(int)k]) { keys += 1f; break; }
        foreach (var k in b.Negative) if (_now[(int)k]) { keys -= 1f; break; }
        float analog = AnalogValue(b);
        return MathF.Abs(analog) > MathF.Abs(keys) ? analog : keys;
    }

    private void UpdateTouches()
    {
        _touches.Clear();
        var fingers = _device.fingers;
        Dictionary<int, Vector2>? merged = null;
        if (mouseActsAsTouch && (_now[(int)KeyCode.Mouse0]))
        {
            merged = new Dictionary<int, Vector2>(fingers) { [0] = _device.mousePosition };
            fingers = merged;
        }
        foreach (var (id, pos) in fingers)
        {
            if (_lastFingers.TryGetValue(id, out var last))
                _touches.Add(new Touch(id, pos, pos - last, pos == last ? TouchPhase.Stationary : TouchPhase.Moved));
            else
                _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
        }
        foreach (var (id, last) in _lastFingers)
            if (!fingers.ContainsKey(id)) _touches.Add(new Touch(id, last, Vector2.Zero, TouchPhase.Ended));
        _lastFingers.Clear();
        foreach (var (id, pos) in fingers) _lastFingers[id] = pos;
    }

    // ---- queries ----

    private static int Slot(KeyCode key) => (uint)key < DeviceState.KeySlots ? (int)key : 0;

    public bool GetKey(KeyCode key) => _now[Slot(key)];
    public bool GetKeyDown(KeyCode key) => _now[Slot(key)] && (!_before[Slot(key)] || _device.pressedSincePoll[Slot(key)]);
    public bool GetKeyUp(KeyCode key) => !_now[Slot(key)] && _before[Slot(key)];

    public bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);
    public bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    public Vector2 mousePosition => _device.mousePosition;
    public Vector2 mouseScrollDelta => _device.mouseScrollDelta;
    public bool mousePresent => _device.mousePresent;
    public string inputString => _device.inputString;

    public bool anyKey
    {
        get
        {
            for (int i = 1; i < _now.Length; i++) if (_now[i]) return true;
            return false;
        }
    }

    public bool anyKeyDown
    {
        get
        {
            for (int i = 1; i < _now.Length; i++) if (_now[i] && !_before[i]) return true;
            return false;
        }
    }

    /// <summary>A named axis, smoothed for keys (analog input passes through), -1 to 1. Unknown names read 0 with a warning.</summary>
    public float GetAxis(string name)
    {
        if (_smoothed.TryGetValue(name, out float v)) return v;
        WarnUnknown(name);
        return 0f;
    }

    /// <summary>A named axis without smoothing: -1, 0 or 1 for keys, the dead-zoned analog value otherwise.</summary>
    public float GetAxisRaw(string name)
    {
        if (_axes.TryGetValue(name, out var b)) return RawAxis(b);
        WarnUnknown(name);
        return 0f;
    }

    private readonly HashSet<string> _warned = new();

    private void WarnUnknown(string name)
    {
        if (_warned.Add(name)) Debug.LogWarning($"Input axis or button \"{name}\" is not defined");
    }

    public bool GetButton(string name) => AnyButtonKey(name, GetKey);
    public bool GetButtonDown(string name) => AnyButtonKey(name, GetKeyDown);
    public bool GetButtonUp(string name) => AnyButtonKey(name, GetKeyUp);

    private bool AnyButtonKey(string name, Func<KeyCode, bool> test)
    {
        if (!_buttons.TryGetValue(name, out var keys))
        {
            WarnUnknown(name);
            return false;
        }
        foreach (var k in keys) if (test(k)) return true;
        return false;
    }

    public int touchCount => _touches.Count;

    public Touch GetTouch(int index) => (uint)index < (uint)_touches.Count
        ? _touches[index]
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"only {_touches.Count} touches this frame");

    public IReadOnlyList<Touch> touches => _touches;
}
