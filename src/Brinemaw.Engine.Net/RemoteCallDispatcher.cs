using System.Collections.Concurrent;
using System.Reflection;
using Brinemaw.Engine;

namespace Brinemaw.Platform;

/// <summary>Finds and runs the [RemoteCall] methods of a call's name on a view's object.</summary>
internal static class RemoteCallDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Methods = new();

    private static MethodInfo[] Find(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        var found = new List<MethodInfo>();
        for (var t = key.Item1; t != null && t != typeof(NetworkBehaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.GetCustomAttribute<RemoteCallAttribute>() != null
                    && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    found.Add(m);
        return found.ToArray();
    });

    /// <summary>Runs the call on every matching handler of the view's object; returns how many ran.</summary>
    public static int Invoke(NetworkView view, string name, object?[] args, RemoteCallInfo info)
    {
        if (view.IsRemoved) return 0;
        var world = view.world;
        using var _ = world.Enter();
        int ran = 0;
        bool anyNamed = false;
        foreach (var b in view.gameObject.GetComponentsInChildren<NetworkBehaviour>(true))
        {
            if (!ReferenceEquals(b.networkView, view)) continue;
            foreach (var m in Find(b.GetType(), name))
            {
                anyNamed = true;
                if (!TryBind(m, args, info, out var bound))
                {
                    world.Log.Warning($"remote call \"{name}\" on {view.name}: arguments ({Describe(args)}) do not fit {b.GetType().Name}.{m.Name}");
                    continue;
                }
                try { m.Invoke(b, bound); ran++; }
                catch (TargetInvocationException e) { world.Log.Exception(e.InnerException ?? e, b); }
            }
        }
        if (!anyNamed) world.Log.Warning($"remote call \"{name}\" on {view.name} (view {view.ViewId}) has no [RemoteCall] handler");
        return ran;
    }

    private static bool TryBind(MethodInfo m, object?[] args, RemoteCallInfo info, out object?[] bound)
    {
        var ps = m.GetParameters();
        bool wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(RemoteCallInfo);
        int n = wantsInfo ? ps.Length - 1 : ps.Length;
        bound = new object?[ps.Length];
        if (args.Length > n) return false;
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (i < args.Length) bound[i] = ArgumentConverter.Convert(args[i], ps[i].ParameterType);
                else if (ps[i].HasDefaultValue) bound[i] = ps[i].DefaultValue;
                else return false;
            }
        }
        catch (InvalidCastException) { return false; }
        if (wantsInfo) bound[^1] = info;
        return true;
    }

    private static string Describe(object?[] args) => string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
}
