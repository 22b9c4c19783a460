/*
 * Invoke receives a call from NetworkView, either made locally or delivered by the room service,
 * and takes it through the behaviours that belong to the view. For each matching method it checks
 * the sender, binds the arguments, asks the rule, then runs the method. A failure at one of these
 * steps skips that method only, so the others still get their turn. Reflection results are cached
 * in static dictionaries shared by all worlds, while the record of warnings already given is kept
 * per world.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Brinemaw.Engine;

namespace Brinemaw.Platform;

/// <summary>
/// Finds and runs the [RemoteCall] methods of a call's name on a view's object, once the call has passed
/// its declared sender check and rule.
/// </summary>
internal static class RemoteCallDispatcher
{
    /// <summary>One [RemoteCall] method with what every call needs of it, read from reflection once.</summary>
    private sealed class Handler(MethodInfo method)
    {
        public readonly MethodInfo Method = method;
        /// <summary>
        /// Not null here because Find only wraps methods that carry the attribute.
        /// </summary>
        public readonly RemoteCallAttribute Declared = method.GetCustomAttribute<RemoteCallAttribute>()!;
        public readonly ParameterInfo[] Parameters = method.GetParameters();
    }

    private static readonly ConcurrentDictionary<(Type, string), Handler[]> Methods = new();
    private static readonly ConcurrentDictionary<MethodInfo, MethodInfo?> Rules = new();
    /// <summary>
    /// Holds sender actor and call name pairs that have already been warned about.
    /// </summary>
    private static readonly WorldLocal<HashSet<(int, string)>> Warned = new(() => new());

    /// <summary>
    /// An empty result is cached too, so an unknown name costs one reflection scan per type.
    /// </summary>
    private static Handler[] Find(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        var found = new List<MethodInfo>();
        // Walks from the most derived class down to NetworkBehaviour, one class at a time, because
        // private handlers of a base class are not listed on the derived type. An override and its
        // base method share a base definition, so only the override, met first, is kept and the
        // call does not run twice. Overloads have different definitions and are all kept.
        for (var t = key.Item1; t != null && t != typeof(NetworkBehaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.GetCustomAttribute<RemoteCallAttribute>() != null
                    && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    found.Add(m);
        return found.Select(m => new Handler(m)).ToArray();
    });

    /// <summary>Runs the call on every matching handler of the view's object; returns how many ran.</summary>
    public static int Invoke(NetworkView view, string name, object?[] args, RemoteCallInfo info)
    {
        if (view.IsRemoved) return 0;
        var world = view.world;
        using var _ = world.Enter();
        int ran = 0;
        bool anyNamed = false;
        // Takes all the view's behaviours, since a component left out of ObservedComponents can
        // still handle calls. A handler that makes another call on this view rents a separate
        // list, so this loop is not disturbed.
        var behaviours = view.RentBehaviours(observedOnly: false);
        try
        {
            foreach (var b in behaviours)
            {
                foreach (var h in Find(b.GetType(), name))
                {
                    anyNamed = true;
                    var m = h.Method;
                    var sender = SenderOf(view, info);
                    // A null sender means the view is not bound to a room, so neither this check
                    // nor the rule applies.
                    if (sender is { } s && CallSenderRules.Check(h.Declared.From, s) is { } refused)
                    {
                        Refuse(view, name, info, refused);
                        continue;
                    }
                    // Binding comes after the sender check, so a refused sender's arguments are
                    // never converted, and before the rule, which needs the converted values.
                    if (!TryBind(h.Parameters, args, info, out var bound))
                    {
                        world.Log.Warning($"remote call \"{name}\" on {view.name}: arguments ({Describe(args)}) do not fit {b.GetType().Name}.{m.Name}");
                        continue;
                    }
                    // Calls this client makes on itself skip the rule, just as they pass the
                    // sender check.
                    if (sender is { } from && from.SenderActor != from.LocalActor && RuleOf(m, h.Declared) is { } rule)
                    {
                        string? broken;
                        // A handler (int) binds one value while its rule takes (int,
                        // RemoteCallInfo), so info is appended. A handler that already ends in
                        // RemoteCallInfo shares its bound array with the rule.
                        var ruleArgs = rule.GetParameters().Length == bound.Length ? bound : [.. bound, info];
                        try { broken = (string?)rule.Invoke(b, ruleArgs); }
                        catch (TargetInvocationException e) { world.Log.Exception(e.InnerException ?? e, b); broken = "its rule failed"; }
                        if (broken != null)
                        {
                            Refuse(view, name, info, broken);
                            continue;
                        }
                    }
                    // A handler that throws is logged and not counted in the result.
                    try { m.Invoke(b, bound); ran++; }
                    catch (TargetInvocationException e) { world.Log.Exception(e.InnerException ?? e, b); }
                }
            }
        }
        finally { view.ReturnBehaviours(behaviours); }
        // Refused or ill-fitting calls have set anyNamed and given their own reason, so this
        // covers only a name that matched no method.
        if (!anyNamed) world.Log.Warning($"remote call \"{name}\" on {view.name} (view {view.ViewId}) has no [RemoteCall] handler");
        return ran;
    }

    /// <summary>What the room service says about the sender; null for a view outside a room (every call there is this client's own).</summary>
    private static CallSender? SenderOf(NetworkView view, RemoteCallInfo info)
    {
        if (view.Client is not { } c || view.View is not { } v) return null;
        bool member = c.CurrentRoom?.GetPlayer(info.SenderActor) is not null;
        return new CallSender(info.SenderActor, c.LocalActor, c.MasterActor, v.OwnerActor, v.CreatorActor, v.IsRoomObject, member);
    }

    /// <summary>Drops a call, warning once per sender and call in this world: a flood of forged calls writes one line.</summary>
    private static void Refuse(NetworkView view, string name, RemoteCallInfo info, string why)
    {
        var world = view.world;
        // Add returns false for a pair already present. The view is not part of the key, so the
        // same call refused on a second object writes no new line.
        if (!Warned.Get(world).Add((info.SenderActor, name))) return;
        world.Log.Warning($"remote call \"{name}\" on {view.name} (view {view.ViewId}) from player #{info.SenderActor} dropped: the sender {why}; further such calls from them are dropped silently");
    }

    /// <summary>The rule method a call names: same class, the handler's parameters, returning why not (or null).</summary>
    internal static MethodInfo? RuleOf(MethodInfo handler, RemoteCallAttribute declared)
    {
        if (declared.Rule is null) return null;
        // The handler alone is enough as key because its attribute names a single rule. A failed
        // lookup throws and is not cached, so the next call tries again.
        return Rules.GetOrAdd(handler, static (h, ruleName) =>
        {
            var types = h.GetParameters().Select(p => p.ParameterType).ToArray();
            // The rule's last parameter is RemoteCallInfo even when the handler does not take one.
            if (types.Length == 0 || types[^1] != typeof(RemoteCallInfo)) types = [.. types, typeof(RemoteCallInfo)];
            var rule = h.DeclaringType!.GetMethod(ruleName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, types);
            return rule != null && rule.ReturnType == typeof(string) ? rule : throw new InvalidOperationException(
                $"{h.DeclaringType.Name}.{h.Name} names the rule {ruleName}, which is not a method ({string.Join(", ", types.Select(t => t.Name))}) returning string");
        }, declared.Rule);
    }

    /// <summary>
    /// Builds the full argument array, or returns false when the call does not fit. For a handler
    /// (int a, float b = 1, RemoteCallInfo info), n is 2, and args of just 5 give 5, 1 and info.
    /// </summary>
    private static bool TryBind(ParameterInfo[] ps, object?[] args, RemoteCallInfo info, out object?[] bound)
    {
        bool wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(RemoteCallInfo);
        int n = wantsInfo ? ps.Length - 1 : ps.Length;
        bound = new object?[ps.Length];
        // Surplus arguments refuse the call instead of being ignored; missing ones are accepted
        // only where the parameter has a default.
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
        // The info slot is filled here and never from args, so a sender cannot supply it as an
        // argument.
        if (wantsInfo) bound[^1] = info;
        return true;
    }

    private static string Describe(object?[] args) => string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
}
