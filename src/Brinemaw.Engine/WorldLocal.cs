namespace Brinemaw.Engine;

/// <summary>
/// A static field scoped to the running world. Several worlds (clients) run side by side in one
/// process, so a game class never keeps a plain static; it writes:
/// <code>
/// static readonly WorldLocal&lt;GameManager&gt; _instance = new();
/// public static GameManager instance { get => _instance.Value; set => _instance.Value = value; }
///
/// static readonly WorldLocal&lt;List&lt;CharacterBase&gt;&gt; _characterList = new(() => new());
/// public static List&lt;CharacterBase&gt; characterList => _characterList.Value;
/// </code>
/// The value is resolved through <see cref="World.Current"/>, which the host sets while it steps a
/// world and <c>using (world.Enter())</c> sets in tests.
/// </summary>
public sealed class WorldLocal<T>
{
    private readonly int _slot;
    private readonly Func<T>? _factory;

    public WorldLocal() : this(null) { }

    /// <param name="factory">Builds the first value in each world (for lists and registries).</param>
    public WorldLocal(Func<T>? factory)
    {
        _slot = World.AllocateLocalSlot();
        _factory = factory;
    }

    /// <summary>The value in the current world.</summary>
    public T Value
    {
        get => Get(World.Require());
        set => Set(World.Require(), value);
    }

    /// <summary>The value in a given world, without entering it.</summary>
    public T Get(World world)
    {
        var slot = world.LocalSlot(_slot);
        if (!slot.set)
        {
            if (_factory is null) return default!;
            slot.value = _factory();
            slot.set = true;
        }
        return (T)slot.value!;
    }

    public void Set(World world, T value)
    {
        var slot = world.LocalSlot(_slot);
        slot.value = value;
        slot.set = true;
    }

    /// <summary>Clears the value in the current world (the factory builds a fresh one on next read).</summary>
    public void Reset()
    {
        var slot = World.Require().LocalSlot(_slot);
        slot.value = null;
        slot.set = false;
    }
}

internal sealed class LocalSlot
{
    public object? value;
    public bool set;
}
