using System.Numerics;

namespace Brinemaw.Engine.Input;

/// <summary>
/// A headless input source driven by a script: actions queued for a given poll (frame) number,
/// or for the next poll. Poll numbers count from 1 (the first frame).
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly SortedDictionary<long, List<Action<DeviceState>>> _byPoll = new();
    private readonly List<Action<DeviceState>> _next = new();
    private long _polls;

    /// <summary>Polls done so far.</summary>
    public long PollCount => _polls;

    public void Poll(DeviceState device, float unscaledDeltaTime)
    {
        _polls++;
        while (_byPoll.Count > 0)
        {
            var first = _byPoll.First();
            if (first.Key > _polls) break;
            _byPoll.Remove(first.Key);
            foreach (var a in first.Value) a(device);
        }
        foreach (var a in _next) a(device);
        _next.Clear();
    }

    /// <summary>Runs an action on the device state at the given poll (1 = first frame).</summary>
    public ScriptedInput At(long poll, Action<DeviceState> action)
    {
        if (!_byPoll.TryGetValue(poll, out var list)) _byPoll[poll] = list = new();
        list.Add(action);
        return this;
    }

    /// <summary>Runs an action on the device state at the next poll.</summary>
    public ScriptedInput Next(Action<DeviceState> action)
    {
        _next.Add(action);
        return this;
    }

    public ScriptedInput KeyDown(KeyCode key) => Next(d => d.SetKey(key, true));
    public ScriptedInput KeyUp(KeyCode key) => Next(d => d.SetKey(key, false));

    /// <summary>The key reads pressed for one frame and released the next.</summary>
    public ScriptedInput Tap(KeyCode key) => Next(d => d.Tap(key));

    /// <summary>Holds a key from poll <paramref name="from"/> up to, not including, poll <paramref name="until"/>.</summary>
    public ScriptedInput Hold(KeyCode key, long from, long until) =>
        At(from, d => d.SetKey(key, true)).At(until, d => d.SetKey(key, false));

    public ScriptedInput MouseTo(Vector2 position) => Next(d => d.mousePosition = position);
    public ScriptedInput MouseButton(int button, bool down) => Next(d => d.SetKey(KeyCode.Mouse0 + button, down));
    public ScriptedInput Scroll(float dy) => Next(d => d.mouseScrollDelta = new Vector2(0, dy));
    public ScriptedInput Analog(string axis, float value) => Next(d => d.analog[axis] = value);
    public ScriptedInput FingerDown(int id, Vector2 position) => Next(d => d.fingers[id] = position);
    public ScriptedInput FingerMove(int id, Vector2 position) => Next(d => d.fingers[id] = position);
    public ScriptedInput FingerUp(int id) => Next(d => d.fingers.Remove(id));
    public ScriptedInput Type(string text) => Next(d => d.inputString += text);
    public ScriptedInput ReleaseAll() => Next(d => d.ReleaseAll());
}
