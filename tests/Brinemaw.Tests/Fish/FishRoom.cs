using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Platform;
using Brinemaw.Tests.Support;

namespace Brinemaw.Tests.Fish;

/// <summary>
/// Clients in one Survival room, each with a sea (surface at 120), a match manager that creates the
/// client's own fish, and the fish templates. Frames are 1/50 s of game time, and the room's shared
/// clock follows them, so match start, streams and the fish's own timers all run on the same time.
/// </summary>
public sealed class FishRoom : IDisposable
{
    public const float SurfaceY = 120;
    public const float SeaBottomY = -110;
    public readonly MultiClientHarness H;

    /// <param name="setUp">More templates every client registers after the fish (the computer-fish spawner, for one).</param>
    /// <param name="limits">the room service's bounds; its defaults unless given</param>
    public FishRoom(Action<World>? setUp = null, Brinemaw.Net.Server.ServerLimits? limits = null)
    {
        H = new(w => { FishTemplates.Register(w); setUp?.Invoke(w); }, FishWorld.Frame,
            new EmbeddedRoomServiceOptions { Limits = limits ?? new() }, sharedClockFollowsFrames: true)
        {
            // a little slower than the default pace: the three-client bites want every stream delivered within a frame or two
            PacePerFrame = TimeSpan.FromMilliseconds(2),
        };
    }

    public FishRoom(Brinemaw.Net.Server.ServerLimits limits) : this(null, limits) { }

    public static RoomOptions SurvivalRoom => Room(OnlineMatchMode.Survival);

    public static RoomOptions Room(OnlineMatchMode mode) => new()
    {
        MaxPlayers = 20,
        CustomRoomProperties = new() { [MultiplayerGameManager.GameModeProp] = (int)mode },
        CustomRoomPropertiesForLobby = [MultiplayerGameManager.GameModeProp],
    };

    /// <summary>Starts a room of <paramref name="count"/> clients; each builds its match and fish of the given kind.</summary>
    public TestClient[] Start(int count, params int[] fishIds) => Start(OnlineMatchMode.Survival, count, fishIds);

    /// <summary>Starts a room of the given mode (an Arena room has no bowl here: break it by a call to the match manager).</summary>
    public TestClient[] Start(OnlineMatchMode mode, int count, params int[] fishIds)
    {
        var clients = Enumerable.Range(0, count).Select(i => H.AddClient("player" + (i + 1), settings: s => s.NickName = "Player" + (i + 1))).ToArray();
        H.JoinRoom(clients, Room(mode));
        for (int i = 0; i < count; i++) Enter(clients[i], fishIds.Length > i ? fishIds[i] : 0);
        WaitForFish(clients, count);
        return clients;
    }

    /// <summary>A client (already in the room) builds its scene and creates its fish.</summary>
    public void Enter(TestClient c, int fishId) => c.Do(() =>
    {
        var w = World.Require();
        var sea = w.CreateObject("Sea");
        sea.tag = "Water";
        sea.layer = LayerMask.NameToLayer("Water");
        // deep enough for every place the computer fish are spawned, wander and return to
        sea.transform.position = new Vector3(0, (SurfaceY + SeaBottomY) / 2, 0);
        var box = sea.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(400, SurfaceY - SeaBottomY);

        var go = w.CreateObject("Match");
        using (w.Building())
        {
            go.AddComponent<NetworkView>().SceneViewId = MultiplayerGameManager.ManagerViewId;
            var m = go.AddComponent<MultiplayerGameManager>();
            m.defaultFishTemplate = FishCatalog.TemplateName(fishId);
        }
    });



    public void WaitForFish(TestClient[] clients, int count) =>
        H.RunUntil(() => clients.All(c => c.Get(() => PlayerControl.playerList.Count) == count), 60, $"{count} fish on every client");

    /// <summary>The copy, on client <paramref name="on"/>, of the fish owned by <paramref name="owner"/>.</summary>
    public static PlayerControl FishOf(TestClient on, TestClient owner) =>
        on.Get(() => PlayerControl.playerList.Single(p => p.networkView!.OwnerActor == owner.Actor));

    public void Dispose() => H.Dispose();
}
