/*
 * Fills a DeviceState once per Poll from two sources. The handlers hooked up in the constructor
 * gather what happens between polls: characters in _typed, key and button edges in _presses. Poll
 * samples the current keyboard, mouse and gamepad state, writes it, then lays the gathered presses
 * over it and hands on the typed text. The mouse position and the positions of gathered clicks go
 * through the same ToScreen mapping, whose scale and height Poll refreshes before using it.
 */
using Brinemaw.Engine.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Brinemaw.Engine.MonoGame;

/// <summary>
/// Reads the keyboard, mouse (y from the bottom, like every screen point of the engine), the first
/// gamepad's buttons and sticks (as the analog axes "Joy X", "Joy Y", "Joy 4th", "Joy 5th", "Joy 6th",
/// "Joy 7th", "Joy 9th", "Joy 10th") and typed text, once per frame. Key and mouse button presses are
/// also taken from the window's events as they happen, so a press released before the next frame still
/// reads pressed on that frame.
/// </summary>
public sealed class DesktopInput : IInputSource, IDisposable
{
    readonly GameWindow _window;
    readonly System.Text.StringBuilder _typed = new();
    readonly PressLatch _presses = new();
    readonly SdlButtonWatch? _buttons;
    /// <summary>
    /// The wheel value is a running total, so the scroll of a frame is the difference from the
    /// total seen at the previous poll.
    /// </summary>
    int _lastWheel;
    bool _firstPoll = true;
    /// <summary>
    /// Size of the engine's screen in its own pixels; while it is null the window's client size is
    /// used and the mouse scale is 1.
    /// </summary>
    public Func<(int w, int h)>? screenSize;

    static readonly Dictionary<Keys, KeyCode> KeyMap = BuildKeyMap();

    public DesktopInput(GameWindow window, Action<string>? log = null)
    {
        _window = window;
        // Control characters such as backspace and enter are left out of the text; those keys
        // still arrive as key codes.
        window.TextInput += (_, e) => { if (!char.IsControl(e.Character)) _typed.Append(e.Character); };
        window.KeyDown += (_, e) => { if (KeyMap.TryGetValue(e.Key, out var code)) _presses.Press(code); };
        window.KeyUp += (_, e) => { if (KeyMap.TryGetValue(e.Key, out var code)) _presses.Release(code); };
        // A null result is allowed: mouse buttons are then only sampled in Poll, and the reason
        // goes to the log.
        _buttons = SdlButtonWatch.TryStart(window.Handle, OnButton, out var whyNot);
        if (_buttons == null) log?.Invoke($"Mouse clicks shorter than a frame may be missed: {whyNot}");
    }

    void OnButton(int button, bool down, int x, int y)
    {
        // The middle and right buttons swap places: button 2 becomes Mouse2 and button 3 becomes
        // Mouse1, matching the sampled buttons in Poll.
        KeyCode code = button switch { 1 => KeyCode.Mouse0, 2 => KeyCode.Mouse2, 3 => KeyCode.Mouse1, _ => KeyCode.None };
        if (code == KeyCode.None) return;
        // The position is stored as the window gives it, y down; ToScreen converts it when Poll
        // applies the presses.
        if (down) _presses.Press(code, new System.Numerics.Vector2(x, y));
        else _presses.Release(code);
    }

    public void Dispose() => _buttons?.Dispose();

    static Dictionary<Keys, KeyCode> BuildKeyMap()
    {
        var m = new Dictionary<Keys, KeyCode>
        {
            [Keys.Back] = KeyCode.Backspace, [Keys.Tab] = KeyCode.Tab, [Keys.Enter] = KeyCode.Return, [Keys.Pause] = KeyCode.Pause,
            [Keys.Escape] = KeyCode.Escape, [Keys.Space] = KeyCode.Space, [Keys.OemQuotes] = KeyCode.Quote, [Keys.OemComma] = KeyCode.Comma,
            [Keys.OemMinus] = KeyCode.Minus, [Keys.OemPeriod] = KeyCode.Period, [Keys.OemQuestion] = KeyCode.Slash,
            [Keys.OemSemicolon] = KeyCode.Semicolon, [Keys.OemPlus] = KeyCode.Equals, [Keys.OemOpenBrackets] = KeyCode.LeftBracket,
            [Keys.OemPipe] = KeyCode.Backslash, [Keys.OemCloseBrackets] = KeyCode.RightBracket, [Keys.OemTilde] = KeyCode.BackQuote,
            [Keys.Delete] = KeyCode.Delete, [Keys.Decimal] = KeyCode.KeypadPeriod, [Keys.Divide] = KeyCode.KeypadDivide,
            [Keys.Multiply] = KeyCode.KeypadMultiply, [Keys.Subtract] = KeyCode.KeypadMinus, [Keys.Add] = KeyCode.KeypadPlus,
            [Keys.Up] = KeyCode.UpArrow, [Keys.Down] = KeyCode.DownArrow, [Keys.Right] = KeyCode.RightArrow, [Keys.Left] = KeyCode.LeftArrow,
            [Keys.Insert] = KeyCode.Insert, [Keys.Home] = KeyCode.Home, [Keys.End] = KeyCode.End, [Keys.PageUp] = KeyCode.PageUp,
            [Keys.PageDown] = KeyCode.PageDown, [Keys.RightShift] = KeyCode.RightShift, [Keys.LeftShift] = KeyCode.LeftShift,
            [Keys.RightControl] = KeyCode.RightControl, [Keys.LeftControl] = KeyCode.LeftControl, [Keys.RightAlt] = KeyCode.RightAlt,
            [Keys.LeftAlt] = KeyCode.LeftAlt,
        };
        // These loops rely on both enums listing the keys in the same unbroken order: i = 3 maps
        // D3 to Alpha3 and NumPad3 to Keypad3.
        for (int i = 0; i < 10; i++) { m[Keys.D0 + i] = KeyCode.Alpha0 + i; m[Keys.NumPad0 + i] = KeyCode.Keypad0 + i; }
        for (int i = 0; i < 26; i++) m[Keys.A + i] = KeyCode.A + i;
        for (int i = 0; i < 12; i++) m[Keys.F1 + i] = KeyCode.F1 + i;
        return m;
    }

    /// <summary>
    /// The index is the offset from JoystickButton0, so Start reads as JoystickButton0 + 7. Keep
    /// the indices equal to the array positions, because Poll clears the buttons by position when
    /// no pad is connected.
    /// </summary>
    static readonly (Buttons b, int index)[] PadButtons =
    {
        (Buttons.A, 0), (Buttons.B, 1), (Buttons.X, 2), (Buttons.Y, 3), (Buttons.LeftShoulder, 4), (Buttons.RightShoulder, 5),
        (Buttons.Back, 6), (Buttons.Start, 7), (Buttons.LeftStick, 8), (Buttons.RightStick, 9),
    };

    /// <summary>
    /// These must match the names Poll writes, since this list decides which axes are removed when
    /// the pad goes away.
    /// </summary>
    static readonly string[] PadAxes = ["Joy X", "Joy Y", "Joy 4th", "Joy 5th", "Joy 6th", "Joy 7th", "Joy 9th", "Joy 10th"];

    // the window-to-screen mapping of this poll, kept in fields so its delegate is made once
    float _sx = 1, _sy = 1, _h;
    Func<System.Numerics.Vector2, System.Numerics.Vector2>? _toScreen;
    /// <summary>
    /// Scales, then flips y. With an 800x600 window and a 1600x1200 screen, (100, 50) becomes (200,
    /// 1200 - 100) = (200, 1100).
    /// </summary>
    System.Numerics.Vector2 ToScreen(System.Numerics.Vector2 p) => new(p.X * _sx, _h - p.Y * _sy);

    public void Poll(DeviceState d, float dt)
    {
        var kb = Keyboard.GetState();
        // No KeyCode appears twice in the map, so no second key writes over a state set in this
        // loop.
        foreach (var (k, code) in KeyMap) d.SetKey(code, kb.IsKeyDown(k));
        var ms = Mouse.GetState(_window);
        var (w, h) = screenSize?.Invoke() ?? (_window.ClientBounds.Width, _window.ClientBounds.Height);
        var cb = _window.ClientBounds;
        // A window without width or height gets a scale of 1 instead of a division by zero.
        float sx = cb.Width > 0 ? (float)w / cb.Width : 1, sy = cb.Height > 0 ? (float)h / cb.Height : 1;
        (_sx, _sy, _h) = (sx, sy, h);
        d.mousePosition = ToScreen(new(ms.X, ms.Y));
        d.SetKey(KeyCode.Mouse0, ms.LeftButton == ButtonState.Pressed);
        d.SetKey(KeyCode.Mouse1, ms.RightButton == ButtonState.Pressed);
        d.SetKey(KeyCode.Mouse2, ms.MiddleButton == ButtonState.Pressed);
        // One wheel notch counts 120, so a total going from 240 to 480 scrolls by 2. The first
        // poll has no earlier total to compare with and sets no delta.
        if (!_firstPoll) d.mouseScrollDelta = new System.Numerics.Vector2(0, (ms.ScrollWheelValue - _lastWheel) / 120f);
        _lastWheel = ms.ScrollWheelValue;
        _firstPoll = false;

        GamePadState pad = default;
        // If reading fails, pad keeps its default value, which reads as not connected and leads to
        // the clearing branch below.
        try { pad = GamePad.GetState(PlayerIndex.One); } catch (Exception) { }
        if (pad.IsConnected)
        {
            foreach (var (b, i) in PadButtons) d.SetKey(KeyCode.JoystickButton0 + i, pad.IsButtonDown(b));
            d.analog["Joy X"] = pad.ThumbSticks.Left.X;
            d.analog["Joy Y"] = pad.ThumbSticks.Left.Y;
            d.analog["Joy 4th"] = pad.ThumbSticks.Right.X;
            d.analog["Joy 5th"] = pad.ThumbSticks.Right.Y;
            // The two directions subtract to -1, 0 or 1; both held at once cancel out to 0.
            d.analog["Joy 6th"] = (pad.DPad.Right == ButtonState.Pressed ? 1 : 0) - (pad.DPad.Left == ButtonState.Pressed ? 1 : 0);
            d.analog["Joy 7th"] = (pad.DPad.Up == ButtonState.Pressed ? 1 : 0) - (pad.DPad.Down == ButtonState.Pressed ? 1 : 0);
            d.analog["Joy 9th"] = pad.Triggers.Left;
            d.analog["Joy 10th"] = pad.Triggers.Right;
        }
        else
        {
            // Buttons are released and axes removed, so nothing held at the moment of unplugging
            // stays in the state.
            for (int i = 0; i < PadButtons.Length; i++) d.SetKey(KeyCode.JoystickButton0 + i, false);
            foreach (var n in PadAxes) d.analog.Remove(n);
        }
        // This has to follow the sampled keys and buttons: a press already released is sampled as
        // up, and would otherwise overwrite the gathered one.
        _presses.ApplyTo(d, _toScreen ??= ToScreen);
        // Clearing after the append delivers each typed character to one poll only.
        if (_typed.Length > 0) { d.inputString += _typed.ToString(); _typed.Clear(); }
    }
}
