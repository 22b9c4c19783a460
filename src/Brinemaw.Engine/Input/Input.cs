/*
 * Passes static queries on to the InputState of the ambient world and keeps nothing of its own.
 * Smoothed axes and touches are rebuilt in InputState.Poll, so their values stand until that
 * world's next poll.
 */
using System.Numerics;

namespace Brinemaw.Engine.Input;

/// <summary>
/// The ambient world's input (see <see cref="InputState"/>). Game code (outside the
/// Brinemaw.Engine namespaces) writes <c>Input.GetKey(...)</c>; code inside Brinemaw.Engine.*
/// reads <c>world.Input</c>, since there the name Input is this namespace.
/// </summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access rather than cached, so calls follow a change of the current world.
    /// </summary>
    private static InputState S => World.Require().Input;

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static Vector2 mousePosition => S.mousePosition;
    public static Vector2 mouseScrollDelta => S.mouseScrollDelta;
    public static bool mousePresent => S.mousePresent;
    public static string inputString => S.inputString;
    public static bool anyKey => S.anyKey;
    public static bool anyKeyDown => S.anyKeyDown;
    /// <summary>
    /// An unknown name reads 0 and is logged once per name, not once per call.
    /// </summary>
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
    public static int touchCount => S.touchCount;
    /// <summary>
    /// The index is a place in this poll's list, from 0 to touchCount - 1, not a finger id; outside
    /// that range it throws. A lifted finger stays listed for one poll as Ended.
    /// </summary>
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool touchSupported => S.touchSupported;
    public static bool mouseActsAsTouch => S.mouseActsAsTouch;
}
