using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Platform;

namespace Brinemaw.Match;

/// <summary>
/// On the master client, creates the room-owned spawn-point set that fits the match mode, the coin points
/// and the powerup spawner; they then exist on every client of the room, late joiners included.
/// </summary>
public sealed class ItemCreateNetworkSetup : Component
{
    /// <summary>The spawn-point sets of each mode (one per food type: each set's lottery holds five kinds of one diet).</summary>
    public string[] spawnPointsSurvivalMode = [];
    public string[] spawnPointsArenaMode = [];
    public string CoinsSpawnPoints = "";
    /// <summary>The powerup spawner with its points; empty for none.</summary>
    public string PowerupSpawnerTemplate = "";

    private bool _enabledOnce;

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        if (!RoomNetwork.IsMasterClient) return;
        var mode = MultiplayerGameManager.instance?.matchMode ?? OnlineMatchMode.Arena;
        foreach (var set in mode == OnlineMatchMode.Arena ? spawnPointsArenaMode : spawnPointsSurvivalMode) Create(set);
        Create(CoinsSpawnPoints);
        Create(PowerupSpawnerTemplate);
    }

    private void Create(string template)
    {
        if (string.IsNullOrEmpty(template)) return;
        RoomNetwork.InstantiateRoomObject(template, transform.position, Quaternion.Identity);
    }
}
