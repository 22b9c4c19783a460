namespace Brinemaw.Engine;

/// <summary>
/// Common base of <see cref="GameObject"/> and <see cref="Component"/>. A removed object compares
/// equal to null and converts to false, so <c>if (target == null)</c> and <c>if (target)</c> notice a
/// removed target the way game code expects. The static helpers act on the ambient <see cref="World.Current"/>.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    /// <summary>Set once the engine has removed the object at the end of a frame.</summary>
    internal bool removed;

    /// <summary>Set when removal has been asked for (it happens at the end of the frame).</summary>
    internal bool removalPending;

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been removed from its world.</summary>
    public bool IsRemoved => removed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.removed;
        bool bNull = b is null || b.removed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.removed;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{_name} ({GetType().Name})";

    // Static helpers on the ambient world, reachable from every component as in a mainstream engine.

    public static GameObject Instantiate(string templateName) => World.Require().InstantiateTemplate(templateName, null, null, null);

    public static GameObject Instantiate(string templateName, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
        => World.Require().InstantiateTemplate(templateName, position, rotation, null);

    public static GameObject Instantiate(string templateName, Transform? parent)
        => World.Require().InstantiateTemplate(templateName, null, null, parent);

    public static GameObject Instantiate(GameObject original) => World.Require().CloneObject(original, null, null, null);

    public static GameObject Instantiate(GameObject original, Transform? parent) => World.Require().CloneObject(original, null, null, parent);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => World.Require().CloneObject(original, position, rotation, parent);

    public static T Instantiate<T>(T original) where T : Component
    {
        var copy = World.Require().CloneObject(original.gameObject, null, null, null);
        return (T)copy.FindCloneOf(original);
    }

    /// <summary>Removes an object (or one component) at the end of this frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.removed) return;
        World w = obj is GameObject g ? g.world : ((Component)obj).world;
        w.ScheduleRemoval(obj, delay);
    }

    /// <summary>Removes an object at once, running its removal hooks now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.removed) return;
        World w = obj is GameObject g ? g.world : ((Component)obj).world;
        w.RemoveNow(obj);
    }

    /// <summary>Keeps the root of this object across scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject g = obj is GameObject go ? go : ((Component)obj).gameObject;
        g.transform.root.gameObject.keepAcrossScenes = true;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Require().FindObjectOfTypeCore<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.Require().FindObjectsOfTypeCore<T>(includeInactive);
}
