/*
 * Looks through the target's NetworkBehaviour components by reflection for a method marked
 * RemoteCallAttribute with the given name, fits the arguments to its parameters and invokes the
 * first match directly.
 */
using System.Reflection;
using Brinemaw.Engine;
using Brinemaw.Platform;

namespace Brinemaw.Fish;

/// <summary>Runs a remote call's handler on this client only, for fish that are not networked.</summary>
internal static class FishNet
{
    public static void InvokeLocal(GameObject target, string method, object?[] args)
    {
        foreach (var c in target.GetComponents<NetworkBehaviour>())
        {
            foreach (var m in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.Name != method || m.GetCustomAttribute<RemoteCallAttribute>(true) is null) continue;
                var ps = m.GetParameters();
                // Overloads are matched by argument count, not type: two arguments fit a
                // three-parameter handler only if the third has a default.
                if (ps.Length < args.Length || ps.Skip(args.Length).Any(p => !p.HasDefaultValue)) continue;
                var converted = new object?[ps.Length];
                // An int 3 reaches a float parameter as 3f through Convert.ChangeType. An omitted
                // struct whose default reflects as null gets a fresh instance instead.
                for (int i = 0; i < ps.Length; i++)
                    converted[i] = i >= args.Length ? ps[i].DefaultValue is DBNull or null && ps[i].ParameterType.IsValueType ? Activator.CreateInstance(ps[i].ParameterType) : ps[i].DefaultValue
                        : args[i] is null || ps[i].ParameterType.IsInstanceOfType(args[i]) ? args[i] : Convert.ChangeType(args[i], ps[i].ParameterType);
                m.Invoke(c, converted);
                // Stops at one handler, so further matches on other components do not run.
                return;
            }
        }
        Debug.LogWarning("No handler for " + method + " on " + target.name);
    }
}
