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
    public readonly MultiClientHarness H;

    /// <param name="limits">the room service's bounds; its defaults unless given</param>
    public FishRoom(Brinemaw.Net.Server.ServerLimits? limits = null)
    {
        H = new(FishTemplates.Register, FishWorld.Frame, new EmbeddedRoomServiceOptions { Limits = limits ?? new() }, sharedClockFollowsFrames: true)
        {
            // a little slower than the default pace: the three-client bites want every stream delivered within a frame or two
            PacePerFrame = TimeSpan.FromMilliseconds(2),
        };
    }

    public static RoomOptions SurvivalRoom => new()
    {
        MaxPlayers = 20,
        CustomRoomProperties = new() { [MultiplayerGameManager.GameModeProp] = (int)OnlineMatchMode.Survival },
        CustomRoomPropertiesForLobby = [MultiplayerGameManager.GameModeProp],
    };

    /// <summary>Starts a room of <paramref name="count"/> clients; each builds its match and fish of the given kind.</summary>
    public TestClient[] Start(int count, params int[] fishIds)
    {
        var clients = Enumerable.Range(0, count).Select(i => H.AddClient("player" + (i + 1), settings: s => s.NickName = "Player" + (i + 1))).ToArray();
        H.JoinRoom(clients, SurvivalRoom);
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
        sea.transform.position = new Vector3(0, SurfaceY - 60, 0);
        var box = sea.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(400, 120);

        var go = w.CreateObject("Match");
        using (w.Building())
        {
            go.AddComponent<NetworkView>().SceneViewId = MultiplayerGameManager.ManagerViewId;
            go.AddComponent<MultiplayerGameManager>().defaultFishTemplate = FishCatalog.TemplateName(fishId);
        }
    });

    public void WaitForFish(TestClient[] clients, int count) =>
        H.RunUntil(() => clients.All(c => c.Get(() => PlayerControl.playerList.Count) == count), 60, $"{count} fish on every client");

    /// <summary>The copy, on client <paramref name="on"/>, of the fish owned by <paramref name="owner"/>.</summary>
    public static PlayerControl FishOf(TestClient on, TestClient owner) =>
        on.Get(() => PlayerControl.playerList.Single(p => p.networkView!.OwnerActor == owner.Actor));

    public void Dispose() => H.Dispose();
}
