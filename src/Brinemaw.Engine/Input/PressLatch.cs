using System.Numerics;

namespace Brinemaw.Engine.Input;

/// <summary>
/// Keeps the presses a device reports as events between two polls, so that a press released again
/// before the next poll (a quick tap, a fast click on a slow frame) still counts. A backend feeds it
/// from its event handlers (any thread) and applies it in its <see cref="IInputSource.Poll"/> after
/// writing the held state it polled: every press that began since the last poll reads pressed for
/// that frame, and its release follows on the next one. Held keys are not touched, and a press of a
/// key that is already down (keyboard auto-repeat) is not a new press.
/// </summary>
public sealed class PressLatch
{
    readonly object _gate = new();
    readonly List<(KeyCode key, Vector2? at)> _presses = new();
    readonly HashSet<KeyCode> _down = new();
    readonly List<KeyCode> _stale = new();

    bool PressedNow(KeyCode key)
    {
        foreach (var p in _presses)
            if (p.key == key) return true;
        return false;
    }

    /// <summary>A key or button went down; <paramref name="at"/> is where the pointer was, for mouse buttons.</summary>
    public void Press(KeyCode key, Vector2? at = null)
    {
        lock (_gate)
        {
            if (!_down.Add(key)) return;
            _presses.Add((key, at));
        }
    }

    /// <summary>A key or button went up.</summary>
    public void Release(KeyCode key)
    {
        lock (_gate) _down.Remove(key);
    }

    /// <summary>
    /// Marks every press since the last call pressed on <paramref name="device"/>. A press with a pointer
    /// position puts the pointer there for this frame (mapped by <paramref name="toScreen"/>), so a click
    /// lands where it was made even if the pointer has moved on since.
    /// </summary>
    public void ApplyTo(DeviceState device, Func<Vector2, Vector2>? toScreen = null)
    {
        lock (_gate)
        {
            Vector2? pointer = null;
            foreach (var (key, at) in _presses)
            {
                device.Tap(key);
                if (at is { } p) pointer = p;
            }
            if (pointer is { } q) device.mousePosition = toScreen?.Invoke(q) ?? q;
            // a release the events never told (focus lost mid-press): the poll says the key is up
            foreach (var k in _down)
                if (!device.IsHeld(k) && !PressedNow(k)) _stale.Add(k);
            foreach (var k in _stale) _down.Remove(k);
            _stale.Clear();
            _presses.Clear();
        }
    }
}
