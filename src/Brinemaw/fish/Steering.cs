using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Match;

namespace Brinemaw.Fish;

/// <summary>
/// Where the local player's controls point the fish. The touch joystick wins while it gives a direction;
/// then the axes (arrow keys, WASD, the gamepad's left stick); then the mouse pointer, when it steers.
/// </summary>
public static class Steering
{
    /// <summary>Axis input shorter than this is no input.</summary>
    public const float AxisDeadZone = 0.1f;
    /// <summary>Axis input at least this long also swims.</summary>
    public const float StrongAxis = 0.8f;
    /// <summary>A pointer this close to the fish's centre gives no heading: the fish would spin round it.</summary>
    public const float PointerDeadZone = 0.5f;

    public enum Source { None, Joystick, Axes, Pointer }

    /// <summary>The heading in degrees (0 right, 90 up) that the controls ask for this step, and which control asked.</summary>
    public static (Source source, float angle) Heading(Vector2 axes, Vector3 joystick, Vector2? pointerOffset)
    {
        if (joystick != Vector3.Zero) return (Source.Joystick, Degrees(joystick.X, joystick.Y));
        if (axes.Length() >= AxisDeadZone) return (Source.Axes, Degrees(axes.X, axes.Y));
        if (pointerOffset is { } p && p.Length() >= PointerDeadZone) return (Source.Pointer, Degrees(p.X, p.Y));
        return (Source.None, 0);
    }

    /// <summary>
    /// The offset from <paramref name="fish"/> to the point of the fish's plane under a screen pixel, the short
    /// way round the arena's joined edges; null when the camera does not look at that plane.
    /// </summary>
    public static Vector2? PointerOffset(Camera camera, Vector2 screenPoint, Vector3 fish, float arenaWidth)
    {
        // a ray through the pixel, met with the plane the fish swims in (any camera angle or projection)
        var near = camera.ScreenToWorldPoint(new Vector3(screenPoint, 1f));
        var far = camera.ScreenToWorldPoint(new Vector3(screenPoint, 2f));
        var ray = far - near;
        if (MathF.Abs(ray.Z) < 1e-6f) return null;
        float t = (fish.Z - near.Z) / ray.Z;
        if (t < 0 || !float.IsFinite(t)) return null;
        var hit = near + ray * t;
        return ArenaLayout.WrappedOffset(new Vector2(fish.X, fish.Y), new Vector2(hit.X, hit.Y), arenaWidth);
    }

    private static float Degrees(float x, float y) => MathF.Atan2(y, x) * Mathf.Rad2Deg;
}
