using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Match;

namespace Brinemaw.Scenes;

/// <summary>The match's own templates: the Arena bowl, with the content's hit and break effects.</summary>
public static class ArenaTemplates
{
    public const string Bowl = "FishBowl";
    /// <summary>Glass segments round the bowl: enough that the ring reads as a circle to the physics.</summary>
    public const int WallSegments = 28;
    /// <summary>Thickness of the solid glass, outward from the picture's inner face: thick enough that a boosting fish cannot pass it in one physics step.</summary>
    public const float GlassThickness = 2f;
    /// <summary>How far in from the glass a mouth counts as biting it: a fish's nose stops at the glass, its jaws a little behind.</summary>
    public const float FaceDepth = 0.8f;

    public static void Register(World world)
    {
        FishEffects.RegisterTemplates();
        world.Templates.Register(Bowl, () => BuildBowl(world));
        PickupTemplates.Register(world);
    }

    /// <summary>
    /// A glass bowl holding its own water: a closed ring of solid glass tagged "FishBowl" (what mouths
    /// bite; the lid keeps the fish from leaping out over the rim), the bowl's water below its water line,
    /// and the picture with its shaking part.
    /// </summary>
    public static GameObject BuildBowl(World world)
    {
        var root = world.CreateObject(Bowl);
        var bowl = root.AddComponent<FishBowl>();
        bowl.damageFX = FishEffects.BowlDamage;
        bowl.destroyFX = FishEffects.BowlDestroy;
        // one body that does not move for the whole bowl: mouths sense the glass through it
        var body = root.AddComponent<Rigidbody2D>();
        body.isKinematic = true;

        float r = BowlVisual.Radius + GlassThickness / 2;
        float segment = MathF.Tau * r / WallSegments * 1.15f;
        for (int i = 0; i < WallSegments; i++)
        {
            float a = i * MathF.Tau / WallSegments;
            var wall = world.CreateObject("Glass" + i);
            wall.tag = "FishBowl";
            wall.transform.SetParent(root.transform, false);
            wall.transform.localPosition = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
            wall.transform.localEulerAngles = new Vector3(0, 0, a * Mathf.Rad2Deg + 90);
            wall.AddComponent<BoxCollider2D>().size = new Vector2(segment, GlassThickness);

            // the inside face of the glass, where a fish pressed against it reaches with its mouth
            var face = world.CreateObject("GlassFace" + i);
            face.tag = "FishBowl";
            face.transform.SetParent(root.transform, false);
            face.transform.localPosition = new Vector3(MathF.Cos(a) * (BowlVisual.Radius - FaceDepth / 2), MathF.Sin(a) * (BowlVisual.Radius - FaceDepth / 2), 0);
            face.transform.localEulerAngles = new Vector3(0, 0, a * Mathf.Rad2Deg + 90);
            var fc = face.AddComponent<BoxCollider2D>();
            fc.size = new Vector2(MathF.Tau * BowlVisual.Radius / WallSegments * 1.1f, FaceDepth);
            fc.isTrigger = true;
        }
        var lid = world.CreateObject("Lid");
        lid.tag = "FishBowl";
        lid.transform.SetParent(root.transform, false);
        lid.transform.localPosition = new Vector3(0, BowlVisual.RimTop + GlassThickness / 2, 0);
        lid.AddComponent<BoxCollider2D>().size = new Vector2(2 * BowlVisual.Radius + GlassThickness, GlassThickness);

        var water = world.CreateObject("BowlWater");
        water.tag = "Water";
        water.layer = LayerMask.NameToLayer("Water");
        water.transform.SetParent(root.transform, false);
        var volume = water.AddComponent<PolygonCollider2D>();
        volume.points = WaterShape(BowlVisual.Radius, BowlVisual.WaterTop);
        volume.isTrigger = true;

        var visual = BowlVisual.Build(root);
        bowl.shakeableObject = visual.shakeableObject;
        return root;
    }

    /// <summary>The part of a circle below a water line, as a polygon (counter-clockwise).</summary>
    public static Vector2[] WaterShape(float radius, float waterLine, int steps = 24)
    {
        float start = MathF.Asin(Math.Clamp(waterLine / radius, -1, 1));
        // from the water line's right end round the bottom to its left end
        float from = start, to = MathF.PI - start;
        var pts = new List<Vector2>();
        for (int i = 0; i <= steps; i++)
        {
            float a = from - (MathF.Tau - (to - from)) * i / steps;
            pts.Add(new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius));
        }
        pts.Reverse();
        return pts.ToArray();
    }
}
