using Brinemaw.Content;
using System.Collections;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;
using Brinemaw.Net;
using Brinemaw.Platform;

namespace Brinemaw.Match;

/// <summary>
/// Drops a random powerup at a random one of its child points every <see cref="spawnRate"/> seconds while
/// this client owns it (the master client); a new master takes over when the old one leaves.
/// </summary>
public sealed class PowerupSpawner : NetworkBehaviour
{
    public string[] powerups = [];
    public float spawnRate = 30;
    public bool spawnActive = true;

    private bool _enabledOnce;

    public bool SpawnActive
    {
        get => spawnActive;
        set
        {
            spawnActive = value;
            if (value) StartRoutineAfresh(nameof(SpawnPowerups), SpawnPowerups());
        }
    }

    protected override void Awake() => Debug.Log("The powerup spawner is awake.");

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        Debug.Log("The powerup spawner has started.");
        if (spawnActive) StartRoutineAfresh(nameof(SpawnPowerups), SpawnPowerups());
    }

    public override void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        if (IsMine && spawnActive) StartRoutineAfresh(nameof(SpawnPowerups), SpawnPowerups());
    }

    private IEnumerator SpawnPowerups()
    {
        Debug.Log("IEnumerator SpawnPowerups Started.");
        var wait = new WaitSeconds(spawnRate);
        while (spawnActive && IsMine)
        {
            int points = transform.childCount;
            if (points > 0 && powerups.Length > 0)
            {
                var point = transform.GetChild(world.Random.Range(0, points));
                string template = powerups[world.Random.Range(0, powerups.Length)];
                RoomNetwork.InstantiateRoomObject(template, point.position, point.rotation, null, OwnershipOption.Takeover);
            }
            yield return wait;
        }
        Debug.Log("IENUMERATOR SPAWNPOWERUPS STOPPED!");
    }
}

/// <summary>
/// A powerup bubble rising through the sea. A fish that this client controls catches it and gets its buff
/// for the buff's duration; at the water surface it bursts with nothing given.
/// </summary>
public sealed class PowerupItem : NetworkBehaviour
{
    /// <summary>Template of the buff object attached under the fish that catches it.</summary>
    public string buff = "";
    public string pickupEffect = "";

    private bool _taken;

    protected override void OnCollisionEnter2D(Collision2D collision) => Contact(collision.collider, "OnCollisionEnter2D");

    protected override void OnTriggerEnter2D(Collider2D other) => Contact(other, "OnTriggerEnter2D");

    private void Contact(Collider2D other, string method)
    {
        if (_taken || IsRemoved) return;
        if (other.GetComponentInParent<CharacterBase>() is { } fish && fish.networkView is var fv
            && (fish.IsOwner || fv is { IsRoomObject: true }))
        {
            Debug.Log("The powerup was taken by " + fish.gameObject.name + " via the method " + method);
            Take(fish);
            return;
        }
        if (other.CompareTag(WaterSurface.Tag))
        {
            if (method == "OnTriggerEnter2D") Debug.Log("POWERUP HIT THE WATER SURFACE");
            Remove();
        }
    }

    /// <summary>Gives the fish the buff and removes the powerup everywhere.</summary>
    public void Take(CharacterBase fish)
    {
        _taken = true;
        if (!string.IsNullOrEmpty(buff) && world.Templates.Contains(buff))
        {
            var b = Instantiate(buff, fish.transform);
            b.transform.localPosition = System.Numerics.Vector3.Zero;
        }
        EffectPool.Spawn(pickupEffect, transform.position, transform.rotation);
        Remove();
    }

    private void Remove()
    {
        _taken = true;
        var nv = networkView;
        if (nv is { IsBound: true } && !nv.IsMine) nv.RequestOwnership();
        RoomNetwork.Destroy(gameObject);
    }
}
