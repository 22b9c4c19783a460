namespace Brinemaw.Engine.Physics;

/// <summary>
/// A set of physics layers as a bit mask. Layer names are shared by the whole process (like a
/// project's layer table): 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water", 5 "UI";
/// the game names its own with <see cref="Define"/>.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string?[] Names = new string?[32];

    static LayerMask()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>Names a layer (0 to 31); naming the same layer again with the same name is harmless.</summary>
    public static void Define(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is 0 to 31");
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Names)
        {
            for (int i = 0; i < 32; i++)
                if (i != layer && Names[i] == name) throw new InvalidOperationException($"layer name \"{name}\" is already layer {i}");
            Names[layer] = name;
        }
    }

    /// <summary>The layer's number, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name)
    {
        lock (Names)
            for (int i = 0; i < 32; i++)
                if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer)
    {
        if ((uint)layer > 31) return "";
        lock (Names) return Names[layer] ?? "";
    }

    /// <summary>The mask of one named layer (0 if unknown); the common case, without an argument array every call.</summary>
    public static int GetMask(string layerName)
    {
        int l = NameToLayer(layerName);
        return l >= 0 ? 1 << l : 0;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public readonly bool Contains(int layer) => (uint)layer <= 31 && (value & (1 << layer)) != 0;

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public override readonly string ToString() => $"LayerMask({value:X8})";
}
