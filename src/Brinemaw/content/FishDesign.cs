using Brinemaw.Engine;

namespace Brinemaw.Content;

public enum TailShape { Round, Fork, Lunate, Fan, Pointed, Ribbon }
public enum DorsalShape { Soft, Spiny, Sail, Shark, Tall, Ridge, None }
public enum PectoralShape { Round, Fan, Wing, Spines, Small }
public enum PatternKind { None, Bands, Stripes, TigerStripes, Spots, Lines, Mask, Patches, Speckles }
public enum MouthKind { Small, Normal, Big, Beak, Sword, Snout }
public enum ExtraKind { None, Lure, Spikes, Gills, LionSpines, Trigger, Whiskers }

/// <summary>
/// The look of one fish kind: silhouette, fins, colours and markings. Lengths are in body lengths
/// (nose at +0.5, tail base near −0.35); heights are half-heights in body lengths.
/// </summary>
public sealed record FishDesign(
    string look,
    float length,            // nose to tail tip at body scale 1, in design units (× UnitScale for world units)
    float height,            // greatest half-height of the body in body lengths
    float maxAt,             // where along the body (−0.5 tail .. 0.5 nose) the body is tallest
    float headRound,         // 0 pointed snout .. 1 blunt round head
    float tailBase,          // half-height of the tail stalk in body lengths
    float belly,             // extra depth of the belly below the axis (0 symmetric)
    TailShape tail, float tailSize,
    DorsalShape dorsal, float dorsalSize,
    PectoralShape pectoral, float pectoralSize,
    MouthKind mouth, ExtraKind extra,
    PatternKind pattern, int patternCount,
    Color body, Color bellyColor, Color accent, Color fin, Color finEdge, Color pattern2,
    float eyeSize,
    Color eye);

/// <summary>The fifteen fish, by id.</summary>
public static class FishDesigns
{
    /// <summary>World units per design length unit (the fish tuning's lengths are in world units too).</summary>
    public const float UnitScale = 1f;

    static Color C(string hex)
    {
        hex = hex.TrimStart('#');
        return Color.FromBytes(Convert.ToByte(hex[..2], 16), Convert.ToByte(hex[2..4], 16), Convert.ToByte(hex[4..6], 16));
    }

    public static readonly FishDesign[] All =
    {
        // 0 a round orange reef fish with three white bands edged in black
        new("Starball Clownfish", 1.35f, 0.24f, 0.08f, 0.95f, 0.09f, 0.02f,
            TailShape.Round, 0.9f, DorsalShape.Soft, 0.8f, PectoralShape.Round, 0.9f, MouthKind.Small, ExtraKind.None,
            PatternKind.Bands, 3, C("ff7a1a"), C("ffb347"), C("ffffff"), C("ff8c26"), C("1a1010"), C("141010"), 0.075f, C("1a1410")),
        // 1 a sleek violet snapper with a forked tail and a spiny back
        new("Purple Snapper", 1.6f, 0.19f, 0.1f, 0.55f, 0.06f, 0.03f,
            TailShape.Fork, 1.0f, DorsalShape.Spiny, 0.9f, PectoralShape.Small, 0.9f, MouthKind.Normal, ExtraKind.None,
            PatternKind.Lines, 4, C("7b3fc4"), C("e6a3e8"), C("ffd24a"), C("9152d6"), C("ff8ad6"), C("5a2a99"), 0.07f, C("ffcf3a")),
        // 2 a tall royal-blue tang with a black sweep and a yellow tail
        new("Imperial Tang", 1.4f, 0.3f, 0.05f, 0.75f, 0.07f, 0.0f,
            TailShape.Lunate, 0.9f, DorsalShape.Tall, 0.7f, PectoralShape.Small, 0.9f, MouthKind.Snout, ExtraKind.None,
            PatternKind.Mask, 1, C("1f5fe0"), C("4f8cff"), C("ffd21c"), C("1a4cc0"), C("0b1020"), C("0b0d1a"), 0.065f, C("101018")),
        // 3 a red-and-cream striped lionfish with fanned spiny fins
        new("Rocky Lionfish", 1.45f, 0.2f, 0.1f, 0.7f, 0.07f, 0.03f,
            TailShape.Fan, 0.9f, DorsalShape.Spiny, 1.6f, PectoralShape.Spines, 1.5f, MouthKind.Big, ExtraKind.LionSpines,
            PatternKind.Stripes, 9, C("f4e2cf"), C("fff3e6"), C("c8321e"), C("f0d9c2"), C("a8271a"), C("b22a18"), 0.07f, C("2a0a08")),
        // 4 a tall silver-gold angelfish with black stripes and trailing fins
        new("Striped Angelfish", 1.25f, 0.34f, 0.12f, 0.85f, 0.06f, 0.0f,
            TailShape.Ribbon, 1.0f, DorsalShape.Sail, 1.5f, PectoralShape.Small, 0.8f, MouthKind.Small, ExtraKind.None,
            PatternKind.Stripes, 4, C("f2e6a6"), C("fffbe8"), C("ffcc33"), C("efe2a0"), C("201a10"), C("1e1a12"), 0.07f, C("a0201a")),
        // 5 a torpedo shark, steel-blue above and white below, with a red nose cone
        new("Rocket Shark", 2.0f, 0.14f, 0.08f, 0.15f, 0.045f, 0.02f,
            TailShape.Lunate, 1.25f, DorsalShape.Shark, 1.2f, PectoralShape.Wing, 0.9f, MouthKind.Big, ExtraKind.Gills,
            PatternKind.Lines, 2, C("58708f"), C("eef2f5"), C("ff4a2a"), C("4d6380"), C("2d3a4d"), C("ff8a2a"), 0.05f, C("0a0c10")),
        // 6 a slender flying fish with great black-green wings like a birdwing butterfly
        new("Sea Birdwing", 1.5f, 0.13f, 0.12f, 0.5f, 0.05f, 0.02f,
            TailShape.Fork, 1.1f, DorsalShape.Soft, 0.5f, PectoralShape.Wing, 1.45f, MouthKind.Small, ExtraKind.None,
            PatternKind.Lines, 2, C("2e4aa8"), C("d9e6ff"), C("3dffb0"), C("15181f"), C("f5d11c"), C("9ffcd6"), 0.075f, C("101418")),
        // 7 a rhomboid triggerfish, orange with black tiger stripes and a trigger spine
        new("Tiger Triggerfish", 1.35f, 0.27f, 0.02f, 0.5f, 0.07f, 0.01f,
            TailShape.Lunate, 0.85f, DorsalShape.Ridge, 1.0f, PectoralShape.Small, 0.8f, MouthKind.Snout, ExtraKind.Trigger,
            PatternKind.TigerStripes, 6, C("ff9f1c"), C("ffe08a"), C("2ad0ff"), C("ff8a10"), C("1a1208"), C("17110a"), 0.06f, C("1a1a10")),
        // 8 a round armoured pufferfish, iron grey-blue with dark spots and spikes
        new("Iron Pufferfish", 1.3f, 0.34f, 0.05f, 1.0f, 0.08f, 0.03f,
            TailShape.Round, 0.75f, DorsalShape.Soft, 0.45f, PectoralShape.Round, 0.8f, MouthKind.Beak, ExtraKind.Spikes,
            PatternKind.Spots, 14, C("7d8fa3"), C("dfe6ee"), C("c7d6e6"), C("6f8195"), C("3b4654"), C("2e3846"), 0.085f, C("e0b020")),
        // 9 a deep-red anglerfish with a huge toothy mouth and a glowing lure
        new("Ruby Seadevil", 1.45f, 0.28f, 0.12f, 0.9f, 0.07f, 0.06f,
            TailShape.Round, 0.75f, DorsalShape.Ridge, 0.6f, PectoralShape.Round, 0.8f, MouthKind.Big, ExtraKind.Lure,
            PatternKind.Speckles, 30, C("a3122a"), C("e0506a"), C("7dfff0"), C("8a0f24"), C("3a0410"), C("5e0818"), 0.05f, C("f6f0a0")),
        // 10 a long blue swordfish with a sail-like back fin and a sword bill
        new("Azure Swordfish", 2.1f, 0.12f, 0.1f, 0.3f, 0.04f, 0.02f,
            TailShape.Lunate, 1.25f, DorsalShape.Sail, 1.3f, PectoralShape.Small, 1.0f, MouthKind.Sword, ExtraKind.None,
            PatternKind.Stripes, 8, C("1d6fb8"), C("dbeeff"), C("8ff0ff"), C("1b4f9a"), C("53c4ff"), C("4aa8ff"), 0.055f, C("0a1420")),
        // 11 a green parrotfish with pink patches and a beak
        new("Jade Parrotfish", 1.45f, 0.23f, 0.05f, 0.9f, 0.07f, 0.02f,
            TailShape.Lunate, 0.9f, DorsalShape.Soft, 0.7f, PectoralShape.Round, 0.9f, MouthKind.Beak, ExtraKind.None,
            PatternKind.Patches, 5, C("19b48a"), C("9ef0c4"), C("ff6fae"), C("14a0a8"), C("ff8ac4"), C("ff77b5"), 0.065f, C("ffe066")),
        // 12 a bright yellow butterflyfish with a black eye band and a pointed snout
        new("Sunburst Butterflyfish", 1.2f, 0.3f, 0.0f, 0.6f, 0.07f, 0.0f,
            TailShape.Round, 0.8f, DorsalShape.Tall, 0.85f, PectoralShape.Small, 0.8f, MouthKind.Snout, ExtraKind.None,
            PatternKind.Bands, 1, C("ffd81a"), C("fff6b0"), C("ffffff"), C("ffc400"), C("ff7a00"), C("14100a"), 0.06f, C("14100a")),
        // 13 a long spotted moray eel with a ribbon fin along its back
        new("Spotted Moray", 2.2f, 0.085f, 0.2f, 0.45f, 0.06f, 0.0f,
            TailShape.Pointed, 1.0f, DorsalShape.Ridge, 0.8f, PectoralShape.Small, 0.5f, MouthKind.Big, ExtraKind.None,
            PatternKind.Spots, 26, C("3d5c2a"), C("c9d98a"), C("f2f07a"), C("34501f"), C("1d2a12"), C("e9e37a"), 0.045f, C("f0d040")),
        // 14 a heavy icy-blue grouper with whiskers, white speckles and a wide jaw
        new("Frost Grouper", 1.75f, 0.26f, 0.1f, 0.75f, 0.085f, 0.04f,
            TailShape.Round, 0.85f, DorsalShape.Spiny, 0.75f, PectoralShape.Round, 1.0f, MouthKind.Big, ExtraKind.Whiskers,
            PatternKind.Speckles, 40, C("3f86a8"), C("cde9f5"), C("e8fbff"), C("2f6f8f"), C("a8e6ff"), C("eaffff"), 0.055f, C("101820")),
    };

    public static FishDesign Get(int fishId) =>
        (uint)fishId < (uint)All.Length ? All[fishId] : throw new ArgumentOutOfRangeException(nameof(fishId), fishId, $"fish ids are 0..{All.Length - 1}");
}
