using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Fish;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Platform;
using Brinemaw.Profile;
using Brinemaw.Tests.Fish;
using Brinemaw.Tests.Support;

namespace Brinemaw.Tests.Sea;

/// <summary>
/// Clients in one room playing the real match scene with the real fish (each client's own fish is made by
/// its match manager), a bare "Title" to leave to, and the shared clock following the 1/50 s frames. With
/// <c>stock: false</c> the scene creates no spawn points, so a test puts exactly the items it means to.
/// </summary>
public sealed class SeaRoom : IDisposable
{
    public readonly MultiClientHarness H;
    public TestClient[] Clients = [];

    public SeaRoom(bool stock = true)
    {
        H = new MultiClientHarness(w => SetUp(w, stock), FishWorld.Frame, sharedClockFollowsFrames: true)
        {
            PacePerFrame = TimeSpan.FromMilliseconds(2),
        };
    }

    private static void SetUp(World world, bool stock)
    {
        MatchScenes.Register(world);
        FishTemplates.Register(world);
        world.SceneManager.Register(MatchScenes.MultiPlay, b =>
        {
            Scenes.MultiPlayScene.Build(b);
            if (stock) return;
            // the scene is still being built: its objects wake (and stock the sea) once it is complete
            foreach (var s in EngineObject.FindObjectsOfType<ItemCreateNetworkSetup>(includeInactive: true))
            {
                s.spawnPointsArenaMode = [];
                s.spawnPointsSurvivalMode = [];
                s.CoinsSpawnPoints = "";
                s.PowerupSpawnerTemplate = "";
            }
        });
        world.SceneManager.Register(MatchScenes.Title, b => b.Progress = 1);
    }

    /// <summary>Opens a room of the mode, loads the match everywhere and waits for every fish on every client.</summary>
    public TestClient[] Start(int count, OnlineMatchMode mode, bool withProfile = false)
    {
        var clients = Enumerable.Range(0, count).Select(i => H.AddClient("player" + (i + 1), settings: s => s.NickName = "Player" + (i + 1))).ToArray();
        if (withProfile)
            foreach (var c in clients)
                c.Do(() => c.World.CreateObject("GameManager").AddComponent<GameManager>());
        var options = new RoomOptions
        {
            MaxPlayers = 20,
            CustomRoomProperties = { [MultiplayerGameManager.GameModeProp] = (int)mode },
        };
        H.JoinRoom(clients, options);
        clients[0].Do(() => RoomNetwork.LoadLevel(MatchScenes.MultiPlay));
        H.RunUntil(() => clients.All(c => c.World.SceneManager.activeScene.name == MatchScenes.MultiPlay && c.Client.IsMessageQueueRunning
            && c.Get(() => MultiplayerGameManager.instance) is not null), 20, "every client in the match");
        H.RunUntil(() => clients.All(c => c.Get(() => PlayerControl.playerList.Count) == count), 20, $"{count} fish on every client");
        Clients = clients;
        return clients;
    }

    public static MultiplayerGameManager M(TestClient c) => c.Get(() => MultiplayerGameManager.instance)!;

    /// <summary>Breaks the Arena bowl from the master and waits for the start time everywhere.</summary>
    public void BreakBowl()
    {
        var master = Clients[0];
        for (int i = 0; i < 25; i++)
            master.Do(() => MultiplayerGameManager.instance!.networkView!.RPC(nameof(MultiplayerGameManager.DamageToFishBowl), RpcTarget.All, 4));
        H.RunUntil(() => Clients.All(c => M(c).IsTimeToStartKnown), 20, "the start time everywhere");
    }

    public void WaitForStart() => H.RunUntil(() => Clients.All(c => M(c).IsTimeToStartKnown), 20, "the start time everywhere");

    /// <summary>The copy, on client <paramref name="on"/>, of the fish owned by <paramref name="owner"/>.</summary>
    public static PlayerControl FishOf(TestClient on, TestClient owner) =>
        on.Get(() => PlayerControl.playerList.Single(p => p.networkView!.OwnerActor == owner.Actor));

    /// <summary>Creates a room-owned object on the master and waits until every client has it; returns its view id.</summary>
    public int CreateRoomObject(string template, Vector3 at)
    {
        int id = Clients[0].Get(() => RoomNetwork.InstantiateRoomObject(template, at, Quaternion.Identity, null, OwnershipOption.Takeover)!.GetComponent<NetworkView>()!.ViewId);
        H.RunUntil(() => Clients.All(c => c.View(id) is not null), 10, $"{template} on every client");
        return id;
    }

    public static T On<T>(TestClient c, int viewId) where T : class => c.View(viewId)!.GetComponent<T>()!;

    /// <summary>Keeps a fish still at a point on its owner's client (the copies follow its stream).</summary>
    public static void Hold(TestClient owner, PlayerControl fish, Vector3 at) => owner.Do(() =>
    {
        fish.transform.position = at;
        if (fish.GetComponent<Engine.Physics.Rigidbody2D>() is { } body) { body.position = new Vector2(at.X, at.Y); body.velocity = Vector2.Zero; }
    });

    public void Dispose() => H.Dispose();
}
