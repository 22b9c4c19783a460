namespace Brinemaw.Engine;

/// <summary>
/// Named factories that build an object hierarchy. A process-wide registration applies to every
/// world; a world's own registration of the same name wins in that world.
/// </summary>
public sealed class TemplateRegistry
{
    private static readonly Dictionary<string, Func<GameObject>> Shared = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<GameObject>> _own = new(StringComparer.Ordinal);
    private readonly World _world;

    internal TemplateRegistry(World world) => _world = world;

    /// <summary>Registers a template for every world of the process.</summary>
    public static void RegisterShared(string name, Func<GameObject> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        lock (Shared) Shared[name] = factory;
    }

    public void Register(string name, Func<GameObject> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _own[name] = factory ?? throw new ArgumentNullException(nameof(factory));
    }

    public bool Contains(string name)
    {
        if (_own.ContainsKey(name)) return true;
        lock (Shared) return Shared.ContainsKey(name);
    }

    public IReadOnlyCollection<string> Names
    {
        get
        {
            lock (Shared) return _own.Keys.Union(Shared.Keys).ToArray();
        }
    }

    /// <summary>Builds the template's hierarchy in this world (creation hooks run when the outer build ends).</summary>
    internal GameObject Build(string name)
    {
        if (!_own.TryGetValue(name, out var factory))
            lock (Shared)
                if (!Shared.TryGetValue(name, out factory))
                    throw new KeyNotFoundException($"no template named \"{name}\"");
        using (_world.Enter())
        {
            var go = factory() ?? throw new InvalidOperationException($"template \"{name}\" built nothing");
            if (!ReferenceEquals(go.world, _world)) throw new InvalidOperationException($"template \"{name}\" built its object in another world");
            return go;
        }
    }
}

/// <summary>The ambient world's templates.</summary>
public static class Templates
{
    public static void Register(string name, Func<GameObject> factory) => World.Require().Templates.Register(name, factory);
    public static bool Contains(string name) => World.Require().Templates.Contains(name);
}

/// <summary>Named folders of generated assets (emote pictures, question dialogs, …).</summary>
public sealed class ResourceFolders
{
    private readonly Dictionary<string, List<(string name, object asset)>> _folders = new(StringComparer.Ordinal);

    public void Register(string folder, string name, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        folder = Normalize(folder);
        if (!_folders.TryGetValue(folder, out var list)) _folders[folder] = list = new();
        int i = list.FindIndex(e => e.name == name);
        if (i >= 0) list[i] = (name, asset);
        else list.Add((name, asset));
    }

    /// <summary>Every asset of type T in the folder, in registration order; empty for an unknown folder.</summary>
    public T[] LoadAll<T>(string folder) where T : class =>
        _folders.TryGetValue(Normalize(folder), out var list) ? list.Select(e => e.asset).OfType<T>().ToArray() : [];

    /// <summary>One asset by "folder/name", or null.</summary>
    public T? Load<T>(string path) where T : class
    {
        path = Normalize(path);
        int slash = path.LastIndexOf('/');
        string folder = slash < 0 ? "" : path[..slash], name = slash < 0 ? path : path[(slash + 1)..];
        if (!_folders.TryGetValue(folder, out var list)) return null;
        foreach (var e in list)
            if (e.name == name && e.asset is T t) return t;
        return null;
    }

    /// <summary>Names in the folder, in registration order.</summary>
    public string[] Names(string folder) =>
        _folders.TryGetValue(Normalize(folder), out var list) ? list.Select(e => e.name).ToArray() : [];

    private static string Normalize(string p) => (p ?? "").Replace('\\', '/').Trim('/');
}

/// <summary>The ambient world's resource folders.</summary>
public static class Resources
{
    public static void Register(string folder, string name, object asset) => World.Require().Resources.Register(folder, name, asset);
    public static T[] LoadAll<T>(string folder) where T : class => World.Require().Resources.LoadAll<T>(folder);
    public static T? Load<T>(string path) where T : class => World.Require().Resources.Load<T>(path);
}
