using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;

namespace Brinemaw.Match;

/// <summary>Where things are in the arena: one place for the heights every piece of the match agrees on.</summary>
public static class ArenaLayout
{
    /// <summary>The joined strip's width; the background tagged "maps" is built exactly this wide.</summary>
    public const float Width = 200f;
    public const float Left = -Width / 2, Right = Width / 2;

    /// <summary>The shortest offset from <paramref name="from"/> to <paramref name="to"/> on a strip whose left and right edges meet.</summary>
    public static Vector2 WrappedOffset(Vector2 from, Vector2 to, float width = Width)
    {
        float dx = to.X - from.X;
        if (width > 0)
        {
            dx %= width;
            if (dx > width / 2) dx -= width;
            else if (dx < -width / 2) dx += width;
        }
        return new Vector2(dx, to.Y - from.Y);
    }
    /// <summary>The water's surface line; bubbles end here.</summary>
    public const float SurfaceY = 100f;
    /// <summary>The top of the seabed; food stays above it.</summary>
    public const float SeabedY = -90f;
    /// <summary>Lowest and highest point of the background: a band of seabed below, open sky above.</summary>
    public const float BottomY = -100f, TopY = 170f;
    /// <summary>Depth of the plane the fish swim in.</summary>
    public const float FishZ = 5f;
    /// <summary>Height at which a fish enters the Survival arena and drops into the sea.</summary>
    public const float EntryY = 110f;
    public static readonly Vector3 BowlPosition = new(0, 125, FishZ);
    public static readonly Vector3 BowlSpawn = new(0, 128, FishZ);
    /// <summary>Inner radius of the Arena bowl's glass.</summary>
    public const float BowlRadius = 6f;

    /// <summary>Layer of what only the minimap draws.</summary>
    public const string MinimapLayer = "Minimap";

    private static readonly object LayerLock = new();

    /// <summary>Names the layers the match's pieces are found and drawn by, where nothing named them yet.</summary>
    public static void EnsureLayers()
    {
        Ensure("Water", 4);
        Ensure("Player", 8);
        Ensure("Item", 9);
        Ensure(MinimapLayer, 12);
    }

    private static void Ensure(string name, int preferred)
    {
        // layer names are process-wide: several worlds (and other parts of the game) may name them at once
        lock (LayerLock)
        {
            for (int i = 0; i < 32 && LayerMask.NameToLayer(name) < 0; i++)
            {
                int layer = (preferred + i) % 32;
                if (layer < 4 && layer != preferred) continue; // the lowest layers stay for the engine's defaults
                if (LayerMask.LayerToName(layer).Length != 0) continue;
                try
                {
                    LayerMask.Define(layer, name);
                }
                catch (InvalidOperationException)
                {
                    // named meanwhile elsewhere: the loop's test sees it
                }
            }
            if (LayerMask.NameToLayer(name) < 0) Debug.LogWarning("No free layer for \"" + name + "\".");
        }
    }
}
