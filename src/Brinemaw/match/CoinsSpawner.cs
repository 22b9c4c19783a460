using System.Collections;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Platform;

namespace Brinemaw.Match;

/// <summary>
/// A coin point: whenever no coin lies within 5 units, it picks a coin by its probability bands, waits the
/// interval and puts the coin there (only the master client's creation takes effect). At most one coin at a time.
/// </summary>
public sealed class CoinsSpawner : Component
{
    public const float OccupiedRadius = 5f;
    public string[] coins = [];
    public float spawnInterval = 120;
    public float[] probability = [];

    private static readonly WaitSeconds OneSecond = new(1f);
    private readonly Collider2D[] _near = new Collider2D[8];

    protected override void Start() => StartRoutine(GenerateCoins());

    /// <summary>True while a collider tagged "Coins" lies within 5 units of the point.</summary>
    public bool Occupied()
    {
        var p = transform.position;
        int n = Physics2D.OverlapCircleNonAlloc(new Vector2(p.X, p.Y), OccupiedRadius, _near);
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            if (_near[i] is { } c && c.CompareTag("Coins")) found = true;
            _near[i] = null!;
        }
        return found;
    }

    public IEnumerator GenerateCoins()
    {
        while (true)
        {
            if (Occupied())
            {
                yield return OneSecond;
                continue;
            }
            int pick = RandProbability(probability, world.Random.value);
            yield return new WaitSeconds(spawnInterval);
            if (RoomNetwork.IsMasterClient && pick < coins.Length && !string.IsNullOrEmpty(coins[pick]))
                RoomNetwork.InstantiateRoomObject(coins[pick], transform.position, Quaternion.Identity, null, Net.OwnershipOption.Takeover);
            // give the new coin a frame to be seen before the point tests again
            yield return null;
        }
    }

    /// <summary>
    /// The weighted pick: bands of width probability[i] centred on 0.5, later entries first; entry 0 when
    /// none holds <paramref name="r"/>.
    /// </summary>
    public static int RandProbability(IReadOnlyList<float> probability, float r)
    {
        for (int i = probability.Count - 1; i >= 0; i--)
        {
            float half = probability[i] / 2;
            if (0.5f - half <= r && r <= 0.5f + half) return i;
        }
        return 0;
    }
}
