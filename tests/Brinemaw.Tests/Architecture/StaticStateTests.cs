using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brinemaw.Tests.Architecture;

/// <summary>
/// Process-wide mutable state leaks between worlds and clients that share a process (tests, bots, a host with
/// several rooms): state lives in a world, a client or a server instance instead.
/// </summary>
public sealed class StaticStateTests
{
    /// <summary>Mutable static fields that are allowed, each with why it is safe.</summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        // the thread's current world: the one ambient pointer every per-world lookup starts from
        ["Brinemaw.Engine.World.<current>"] = "",
    };

    private static readonly Assembly[] Assemblies =
    [
        typeof(Brinemaw.Engine.World).Assembly,
        typeof(Brinemaw.Net.Client.RoomClient).Assembly,
        typeof(Brinemaw.Platform.RoomNetwork).Assembly,
        typeof(Brinemaw.Profile.GameManager).Assembly,
    ];

    [Fact]
    public void No_assembly_holds_mutable_static_fields_off_the_allow_list()
    {
        var found = new List<string>();
        foreach (var asm in Assemblies.Distinct())
        foreach (var type in asm.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) && type.Name.Contains("<>c")) continue; // lambda caches
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsInitOnly) continue;
                if (f.IsDefined(typeof(CompilerGeneratedAttribute), false) && !f.Name.Contains("k__BackingField")) continue;
                if (f.IsDefined(typeof(ThreadStaticAttribute), false)) continue; // per thread, set by the world that runs there
                string name = $"{type.FullName}.{f.Name}";
                if (!Allowed.ContainsKey(name)) found.Add(name);
            }
        }
        Assert.True(found.Count == 0, "mutable static fields:\n" + string.Join("\n", found.Order()));
    }
}
