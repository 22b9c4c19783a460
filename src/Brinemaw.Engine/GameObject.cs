namespace Brinemaw.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and components.
/// It belongs to the world that was current when it was made.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private string _tag = Untagged;
    private int _layer;
    private bool _activeSelf = true;
    internal bool activeInHierarchyCache;
    internal readonly List<Component> components = new(4);
    internal bool keepAcrossScenes;
    internal int sceneHandle;
    internal Dictionary<string, Routine>? routinesByKind;

    public World world { get; }
    public Transform transform { get; }

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(World.Require(), name) { }

    public GameObject(string name, params Type[] componentTypes) : this(World.Require(), name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal GameObject(World world, string name)
    {
        this.world = world;
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        activeInHierarchyCache = true;
        sceneHandle = world.SceneManager.activeHandle;
        world.RegisterObject(this);
    }

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>The physics layer, 0 to 31; <see cref="LayerMask"/> maps names to numbers.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
            if (_layer == value) return;
            _layer = value;
            world.OnLayerChanged(this);
        }
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => activeInHierarchyCache && !removed;

    public bool CompareTag(string t) => string.Equals(_tag, t, StringComparison.Ordinal);

    /// <summary>The scene this object belongs to (the kept-objects scene once marked to survive scene changes).</summary>
    public Scene scene => keepAcrossScenes || transform.root.gameObject.keepAcrossScenes
        ? world.SceneManager.KeptScene
        : world.SceneManager.SceneByHandle(transform.root.gameObject.sceneHandle);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || removed) return;
        _activeSelf = value;
        world.RefreshActive(this);
    }

    internal bool ParentChainActive()
    {
        var p = transform.parent;
        return p is null || p.gameObject.activeInHierarchyCache;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        world.AttachComponent(this, c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("every object already has its transform", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        world.AttachComponent(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].removed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.removed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.removed) results.Add(t);
    }

    /// <summary>The first component of type T on this object or, depth first, on its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with what the array form returns, allocating nothing once it is large enough.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.removed) result.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(result, includeInactive);
    }

    /// <summary>The first component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal Component FindCloneOf(Component original)
    {
        // Used by Instantiate<T>: the copy of the original's component sits at the same index.
        int idx = original.gameObject.components.IndexOf(original);
        return components[idx];
    }

    // ---- finding (ambient world) ----

    /// <summary>The first active object with this name, or null.</summary>
    public static GameObject? Find(string name) => World.Require().FindByName(name);

    /// <summary>The first active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => World.Require().FindWithTagCore(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    /// <summary>Every active object with this tag, in creation order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Require().FindAllWithTagCore(tag);
}
