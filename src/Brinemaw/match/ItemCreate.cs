using System.Collections;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Net;
using Brinemaw.Platform;

namespace Brinemaw.Match;

/// <summary>
/// The food spawner on a spawn-point set. Every client builds its own 100-slot lottery table from the
/// appearance rates, then asks the master client for food: a first stock, and regular top-ups (every second
/// in the first half minute of an Arena match). The master places each item at a free spot near each point
/// while the food type stays under its budget.
/// </summary>
public sealed class ItemCreate : NetworkBehaviour
{
    public const int Slots = 100;
    public const int PlacementTries = 200;
    public const float PlacementRange = 10f;
    public const float PlacementRadius = 1f;

    /// <summary>The five food templates, in the order of <see cref="percents"/>.</summary>
    public string[] Items = [];
    /// <summary>The food type of each entry of <see cref="Items"/>; null for an entry that is not food.</summary>
    public Item_Food.FoodType?[] ItemTypes = [];
    public float CreateTime = 180;
    public float currTime;
    public List<Vector3> Points = new();
    /// <summary>Appearance rate of each entry, in percent (together 100); used up while the table is built.</summary>
    public int[] percents = new int[5];
    public int[] itemIDs = new int[Slots];
    public int overlapCheckMask = ~0;

    private bool _enabledOnce;
    private bool _autoLogged;

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        Points.Clear();
        foreach (var t in GetComponentsInChildren<Transform>(true))
            if (t.CompareTag("Item_Point")) Points.Add(t.position);
        StartRoutineAfresh(nameof(PrizepoolCreate), PrizepoolCreate());
    }

    private static MultiplayerGameManager? Match => MultiplayerGameManager.instance;
    private static bool IsArena => Match is { matchMode: OnlineMatchMode.Arena };

    /// <summary>One probe of the lottery table: fills slot <paramref name="slot"/> with entry i + 1 when it is empty and entry i has rate left; moves on when its rate is used up.</summary>
    public static void ProbeSlot(int[] itemIDs, int[] percents, ref int i, int slot)
    {
        if (i >= percents.Length) return;
        if (itemIDs[slot] == 0 && percents[i] > 0)
        {
            itemIDs[slot] = i + 1;
            percents[i]--;
        }
        if (percents[i] <= 0) i++;
    }

    private IEnumerator PrizepoolCreate()
    {
        Debug.Log("Starting Prizepool Creation IEnumerator.");
        int i = 0;
        while (i <= 4 && i < percents.Length)
        {
            ProbeSlot(itemIDs, percents, ref i, world.Random.Range(0, Slots));
            yield return WaitFixedStep.Instance;
        }
        networkView?.RPC(nameof(ItemFoodCreate), RpcTarget.MasterClient, IsArena ? 3 : 1);
        StartRoutineAfresh(nameof(AutoCreate), AutoCreate());
    }

    private IEnumerator AutoCreate()
    {
        while (true)
        {
            if (!_autoLogged)
            {
                _autoLogged = true;
                Debug.Log("IEnumerator AutoCreate started.");
            }
            var m = Match;
            if (m is not null && m.MainRoundIsOver && m.IsTimeToStartKnown && m.matchMode == OnlineMatchMode.Arena)
            {
                Debug.Log("IENUMERATOR AUTOCREATE STOPPED!");
                yield break;
            }
            currTime += Time.fixedDeltaTime;
            if (currTime >= CreateTime || (m is { matchMode: OnlineMatchMode.Arena } && currTime >= 1 && m.GameTime < 30))
            {
                networkView?.RPC(nameof(ItemFoodCreate), RpcTarget.MasterClient, 1);
                currTime = 0;
            }
            yield return WaitFixedStep.Instance;
        }
    }

    /// <summary>
    /// The master client creates up to <paramref name="amountPerPoint"/> items at every spawn point. Every client
    /// asks; the master's food budget bounds what the requests make.
    /// </summary>
    [RemoteCall(CallFrom.AnyMember)]
    public void ItemFoodCreate(int amountPerPoint)
    {
        if (amountPerPoint <= 0 || !RoomNetwork.IsMasterClient) return;
        // a request may come from any client, each pass costs up to 200 probes per point
        amountPerPoint = Math.Min(amountPerPoint, 10);
        for (int pass = 0; pass < amountPerPoint; pass++)
        {
            foreach (var point in Points)
            {
                int id = itemIDs[world.Random.Range(0, Slots)];
                // a table still being built has empty slots: nothing to draw there
                if (id <= 0 || id > Items.Length) continue;
                string template = Items[id - 1];
                Item_Food.FoodType? type = id - 1 < ItemTypes.Length ? ItemTypes[id - 1] : null;
                bool full = type is { } t
                    ? AtBudget((int)t, Item_Food.FoodTotal(t), t == Item_Food.FoodType.meat ? "Exceeded the maximum amount of meat!" : "Exceeded the maximum amount of grass!")
                    : AtBudget(WholeBudget, Item_Food.FoodTotal(), "Maximum food capacity reached!");
                if (full) break;
                Place(template, point);
            }
        }
    }

    // whether each budget (grass, meat, both together) was found reached the last time it was weighed
    private const int WholeBudget = 2;
    private readonly bool[] _atBudget = new bool[3];

    /// <summary>
    /// Whether the budget stops this pass. Requests come every second at times, and each pass that meets the
    /// budget says so: the line is news when the budget is reached, detail while it stays reached.
    /// </summary>
    private bool AtBudget(int budget, int total, string line)
    {
        bool full = total >= Item_Food.maxFood;
        if (full && _atBudget[budget]) Debug.LogDebug(line);
        else if (full) Debug.Log(line);
        _atBudget[budget] = full;
        return full;
    }

    private void Place(string template, Vector3 point)
    {
        for (int k = 0; k < PlacementTries; k++)
        {
            var spot = new Vector3(point.X + world.Random.Range(-PlacementRange, PlacementRange), point.Y + world.Random.Range(-PlacementRange, PlacementRange), point.Z);
            if (Physics2D.OverlapCircle(new Vector2(spot.X, spot.Y), PlacementRadius, overlapCheckMask) is not null) continue;
            RoomNetwork.InstantiateRoomObject(template, spot, Quaternion.Identity, null, OwnershipOption.Takeover);
            return;
        }
    }
}
