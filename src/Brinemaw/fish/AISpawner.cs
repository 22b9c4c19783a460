using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Platform;

namespace Brinemaw.Fish;

/// <summary>
/// The room's computer-fish spawner, a room object run by the master client. In Survival it sends a wave
/// of fish ten seconds after the start time is known and every thirty seconds after; in Arena the match
/// manager asks it once, when the bowl breaks, for a fish per empty player place. No wave goes past the
/// arena's fish limit, and a fish is placed only where nothing stands. A new master carries the waves on
/// from the shared clock.
/// </summary>
public sealed class AISpawner : NetworkBehaviour
{
    public string[] aiTemplates = [];

    private static readonly WorldLocal<AISpawner?> _instance = new();
    public static AISpawner? instance { get => _instance.Value; private set => _instance.Value = value; }

    public float spawnTime = AIRules.WaveInterval;
    public int numberToSpawn = 5;
    public int totalSpawn;
    public float width = 60;
    public float height = 80;
    public int overlapCheckMask = Physics2D.DefaultRaycastLayers;
    public float currentTime = AIRules.FirstWave;

    private bool Owns => networkView is not { IsBound: true } nv || nv.IsMine;

    protected override void Awake() => instance = this;

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (!Owns) return;
        var match = MultiplayerGameManager.instance;
        if (match is null || match.matchMode != OnlineMatchMode.Survival || !match.IsTimeToStartKnown) return;
        (currentTime, bool wave) = AIRules.WaveClock(currentTime, Time.deltaTime, spawnTime);
        if (wave) SpawnAI();
    }

    /// <summary>A wave of <see cref="numberToSpawn"/> fish.</summary>
    public void SpawnAI() => SpawnAI(numberToSpawn);

    /// <summary>Spawns up to <paramref name="n"/> computer fish (master client only), stopping at the fish limit.</summary>
    public void SpawnAI(int n)
    {
        if (!Owns) return;
        if (aiTemplates.Length == 0)
        {
            Debug.LogWarning("The computer-fish spawner has no templates.");
            return;
        }
        var random = world.Random;
        for (int i = 0; i < n; i++)
        {
            if (AIControl.AIFishCountLimit) return;
            string template = aiTemplates[random.Range(0, aiTemplates.Length)];
            for (int attempt = 0; attempt < AIRules.SpawnPointTries; attempt++)
            {
                var at = new Vector3(random.Range(-width, width), random.Range(-height, height), 5);
                if (Physics2D.OverlapCircle(at.XY(), 1, overlapCheckMask) is not null) continue;
                var fish = RoomNetwork.InRoom
                    ? RoomNetwork.InstantiateRoomObject(template, at, Quaternion.Identity)
                    : Instantiate(template, at, Quaternion.Identity);
                if (fish is not null) totalSpawn++;
                break;
            }
        }
    }

    /// <summary>The next master picks the wave clock up from the match's start on the shared clock.</summary>
    public override void OnMasterClientSwitched(NetPlayer newMasterClient)
    {
        if (!Owns || MultiplayerGameManager.instance is not { IsTimeToStartKnown: true } match) return;
        currentTime = AIRules.TimeToNextWave((float)(match.Now - match.startTime), AIRules.FirstWave, spawnTime);
    }

    public override void OnSerializeView(NetStream stream)
    {
        if (stream.IsWriting) stream.SendNext(totalSpawn);
        else totalSpawn = stream.ReceiveNext<int>();
    }
}
