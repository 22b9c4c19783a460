using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Fish;
using Brinemaw.Match;

namespace Brinemaw.Lobby;

/// <summary>
/// A computer player for the local fish (--bot): steers like the touch joystick toward the fish bowl while
/// it stands, else toward the nearest other live fish (across the joined edges of the arena), holds the boost
/// key when the target is far and the tank is full enough, and bites when the target is within reach.
/// With nothing to chase it wanders. Kept across scene changes; it acts only while there is a local fish.
/// </summary>
public sealed class FishBot : Component
{
    /// <summary>Width of the arena strip whose left and right edges meet.</summary>
    public float arenaWidth = 200f;
    public float boostDistance = 10f;
    public float boostEnergyFloor = 30f;
    /// <summary>Reach of a bite beyond the fish's own body scale.</summary>
    public float biteReach = 2.2f;

    private readonly BotInput _input = new();
    private Vector2 _wander;
    private float _wanderUntil;

    /// <summary>What the bot is heading for this frame (for tests and the report).</summary>
    public string targetKind { get; private set; } = "none";
    public Vector2 targetPosition { get; private set; }
    public int bitesStarted { get; private set; }

    public static FishBot Install(World world)
    {
        using var _ = world.Enter();
        var go = world.CreateObject("FishBot");
        DontDestroyOnLoad(go);
        return go.AddComponent<FishBot>();
    }

    protected override void Update()
    {
        // The window host may set its device input after start-up: stay in front of whatever is there.
        if (!ReferenceEquals(world.InputSource, _input))
        {
            _input.Inner = world.InputSource;
            world.InputSource = _input;
        }
        var fish = PlayerControl.localInstance;
        if (fish == null || fish.Dead)
        {
            _input.Boost = false;
            targetKind = "none";
            return;
        }
        Vector2 here = Flat(fish.transform.position);
        var (kind, target) = PickTarget(fish, here);
        targetKind = kind;
        targetPosition = target;
        Vector2 to = WrappedOffset(here, target, arenaWidth);
        float dist = to.Length();
        if (dist > 0.01f) fish.SetMoveVector(new Vector3(to / dist, 0));
        _input.Boost = kind != "wander" && dist > boostDistance && fish.currEnergy > boostEnergyFloor;
        if (kind != "wander" && dist < biteReach + fish.BodyScale && !fish.attackFlag)
        {
            fish.AttackSkill();
            bitesStarted++;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(world.InputSource, _input)) world.InputSource = _input.Inner;
    }

    private (string, Vector2) PickTarget(PlayerControl self, Vector2 here)
    {
        var bowl = GameObject.FindWithTag("FishBowl");
        if (bowl != null && bowl.activeInHierarchy) return ("bowl", Flat(bowl.transform.position));
        CharacterBase? best = null;
        float bestDist = float.MaxValue;
        foreach (var other in CharacterBase.characterList)
        {
            if (other == null || ReferenceEquals(other, self) || other.Dead || other.IsRemoved) continue;
            float d = WrappedOffset(here, Flat(other.transform.position), arenaWidth).LengthSquared();
            if (d < bestDist) { bestDist = d; best = other; }
        }
        if (best != null) return ("fish", Flat(best.transform.position));
        if (Time.time >= _wanderUntil || Vector2.Distance(here, _wander) < 2f)
        {
            // Wander under water: out of it the fish only dries out.
            float y = Math.Clamp(here.Y + world.Random.Range(-4f, 4f), ArenaLayout.SeabedY + 5f, ArenaLayout.SurfaceY - 5f);
            _wander = new Vector2(here.X + world.Random.Range(-20f, 20f), y);
            _wanderUntil = Time.time + 6f;
        }
        return ("wander", _wander);
    }

    /// <summary>The shortest offset from <paramref name="from"/> to <paramref name="to"/> on a strip whose left and right edges meet.</summary>
    public static Vector2 WrappedOffset(Vector2 from, Vector2 to, float width) => ArenaLayout.WrappedOffset(from, to, width);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Passes the device through and holds the boost key while the bot wants it.</summary>
    private sealed class BotInput : IInputSource
    {
        public IInputSource? Inner;
        public bool Boost;
        private bool _held;

        public void Poll(DeviceState device, float unscaledDeltaTime)
        {
            Inner?.Poll(device, unscaledDeltaTime);
            if (Boost) device.SetKey(KeyCode.Space, true);
            else if (_held) device.SetKey(KeyCode.Space, false);
            _held = Boost;
        }
    }
}
