/*
 * Passes static physics calls on to the PhysicsWorld of the world that World.Require returns, so
 * callers need no reference to it. Nothing is stored here: gravity, the query flags and the layer
 * matrix live in that PhysicsWorld, and the world is looked up again at each call. Queries take
 * layers as a bit mask, while the collision matrix methods take layer numbers from 0 to 31.
 */
using System.Numerics;

namespace Brinemaw.Engine.Physics;

/// <summary>The ambient world's physics: queries, gravity and the layer collision matrix.</summary>
public static class Physics2D
{
    /// <summary>
    /// Has each bit set but bit 2, so a query skips layer 2 unless the caller passes a mask that
    /// holds it, such as AllLayers.
    /// </summary>
    public const int DefaultRaycastLayers = PhysicsWorld.DefaultRaycastLayers;
    public const int AllLayers = PhysicsWorld.AllLayers;

    private static PhysicsWorld P => World.Require().Physics;

    public static Vector2 gravity
    {
        get => P.gravity;
        set => P.gravity = value;
    }

    public static bool queriesHitTriggers
    {
        get => P.queriesHitTriggers;
        set => P.queriesHitTriggers = value;
    }

    public static bool queriesStartInColliders
    {
        get => P.queriesStartInColliders;
        set => P.queriesStartInColliders = value;
    }

    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers) => P.OverlapCircle(point, radius, layerMask);
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = DefaultRaycastLayers) => P.OverlapCircleAll(point, radius, layerMask);
    /// <summary>
    /// Returns how many entries were written, at most results.Length; entries past that count keep
    /// their old contents, so read no further.
    /// </summary>
    public static int OverlapCircleNonAlloc(Vector2 point, float radius, Collider2D[] results, int layerMask = DefaultRaycastLayers) => P.OverlapCircleNonAlloc(point, radius, results, layerMask);
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) => P.OverlapPoint(point, layerMask);
    public static int OverlapPointNonAlloc(Vector2 point, Collider2D[] results, int layerMask = DefaultRaycastLayers) => P.OverlapPointNonAlloc(point, results, layerMask);
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers) => P.OverlapPointAll(point, layerMask);
    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask = DefaultRaycastLayers) => P.OverlapBox(center, size, angle, layerMask);
    public static Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask = DefaultRaycastLayers) => P.OverlapBoxAll(center, size, angle, layerMask);
    public static int OverlapCollider(Collider2D collider, ContactFilter2D filter, Collider2D[] results) => P.OverlapCollider(collider, filter, results);
    /// <summary>
    /// The direction is normalised first, so distance is in world units: direction (0, 5) with
    /// distance 2 reaches 2 units up, not 10.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) => P.Raycast(origin, direction, distance, layerMask);
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) => P.RaycastAll(origin, direction, distance, layerMask);
    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers) => P.Linecast(start, end, layerMask);
    public static RaycastHit2D[] LinecastAll(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers) => P.LinecastAll(start, end, layerMask);
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => P.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => P.GetIgnoreLayerCollision(layer1, layer2);
    public static int GetLayerCollisionMask(int layer) => P.GetLayerCollisionMask(layer);
    /// <summary>
    /// Asks through collider a, so the answer comes from the world a belongs to and not from
    /// World.Require.
    /// </summary>
    public static bool IsTouching(Collider2D a, Collider2D b) => a.IsTouching(b);
}
