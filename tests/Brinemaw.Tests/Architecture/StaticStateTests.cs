using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brinemaw.Tests.Architecture;

/// <summary>
/// Process-wide mutable state leaks between worlds and clients that share a process (tests, bots, a host with
/// several rooms): state lives in a world, a client or a server instance instead.
/// </summary>
public sealed class StaticStateTests
{
    /// <summary>Mutable static fields that are allowed (a type's name with ".*" allows all of its fields), each group with why it is safe.</summary>
    private static readonly HashSet<string> Allowed = new()
    {
        // counters handed out across the process so ids and slots never repeat (taken with Interlocked)
        "Brinemaw.Engine.World._localSlots",
        "Brinemaw.Engine.Physics.Collider2D._nextId",
        // the system clipboard and the font backend are the machine's, one per process by nature
        "Brinemaw.Engine.UI.Clipboard._local",
        "Brinemaw.Engine.UI.Clipboard.getSystem",
        "Brinemaw.Engine.UI.Clipboard.setSystem",
        "Brinemaw.Engine.UI.TextLayout._metrics",
        // art drawn once on first use and never changed after, shared read-only by every world
        "Brinemaw.Hud.HudArt.*",
        "Brinemaw.Scenes.MultiPlayScene._rounded",
        // templates and warm-up registered once per process (guarded by a lock or Interlocked)
        "Brinemaw.Content.FishEffects._registered",
        "Brinemaw.ContentSetup._warming",
        // the one embedded room service and game service of the process (each owns its ports), and the clients to close before they stop at exit
        "Brinemaw.Platform.RoomServiceLink.*",
        "Brinemaw.Menus.ServicesStartup._embedded",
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
            if (type.Name.StartsWith('<')) continue; // the compiler's caches of lambdas and method groups
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                // a read-only field still shares its list: a scratch buffer kept there is written by every world's thread at once
                if (f.IsInitOnly && !IsScratchBuffer(f.FieldType)) continue;
                if (f.IsDefined(typeof(ThreadStaticAttribute), false)) continue; // per thread, set by the world that runs there
                string name = $"{type.FullName}.{f.Name}";
                if (!Allowed.Contains(name) && !Allowed.Contains(type.FullName + ".*")) found.Add(name);
            }
        }
        Assert.True(found.Count == 0, "mutable static fields:\n" + string.Join("\n", found.Order()));
    }

    private static bool IsScratchBuffer(Type t) =>
        t == typeof(System.Text.StringBuilder)
        || t.IsGenericType && t.GetGenericTypeDefinition() is var g && (g == typeof(List<>) || g == typeof(Queue<>) || g == typeof(Stack<>));
}
