using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Fish;
using Brinemaw.Match;

namespace Brinemaw.Lobby;

/// <summary>
/// A computer player for the local fish (--bot): steers like the touch joystick toward the fish bowl while
/// it stands; then hunts a fish that comes near, and otherwise goes for the nearest thing worth having
/// (food of its diet, a corpse, a bounty, a coin, a powerup) or, with nothing about, the nearest fish (across
/// the joined edges of the arena). It holds the boost key when the target is far and the tank is full enough,
/// bites when the target is within reach, spends its skill points, and after a death presses the death
/// menu's respawn button as soon as it can. With nothing to chase it wanders. Kept across scene changes;
/// it acts only while there is a local fish.
/// </summary>
public sealed class FishBot : Component
{
    /// <summary>Width of the arena strip whose left and right edges meet.</summary>
    public float arenaWidth = 200f;
    public float boostDistance = 10f;
    public float boostEnergyFloor = 30f;
    /// <summary>Reach of a bite beyond the fish's own body scale.</summary>
    public float biteReach = 2.2f;
    /// <summary>A fish this close is hunted before any food.</summary>
    public float huntDistance = 18f;
    /// <summary>
    /// Seconds of hunting after which the bot goes foraging: in a crowded arena some fish is always near, and a
    /// bot that only fights never eats nor grows (its food lies on the seabed, far from the crowd at the top).
    /// </summary>
    public float huntSpell = 20f;
    /// <summary>Seconds of foraging (food of its diet and corpses first) before it hunts again.</summary>
    public float forageSpell = 30f;
    /// <summary>Surfacing is avoided: targets above this height are skipped (out of the water the fish dries out).</summary>
    public float ceiling = ArenaLayout.SurfaceY - 4f;

    private readonly BotInput _input = new();
    private Vector2 _lastSpot;
    private float _lastSpotTime, _unstickUntil;
    // two bots chasing each other's tails circle for ever: after a long chase it eats for a while
    private float _chaseSince = -1, _huntAgainAt, _huntedFor;
    private CharacterBase? _prey;
    private int _preyHealth;
    private Vector2 _wander;
    private float _wanderUntil;

    /// <summary>What the bot is heading for this frame (for tests and the report).</summary>
    public string targetKind { get; private set; } = "none";
    public Vector2 targetPosition { get; private set; }
    public int bitesStarted { get; private set; }
    public int respawnsPressed { get; private set; }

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
        if (fish != null && fish.Dead && Hud.DeathMenu.instance is { CanRespawn: true } menu && !ResultsShown)
        {
            // as a player would: the button, once its countdown has run out, and only while no results screen
            // covers it (a match that has ended stays ended)
            menu.respawn!.onClick.Invoke();
            respawnsPressed++;
        }
        if (fish == null || fish.Dead)
        {
            _input.Boost = false;
            targetKind = "none";
            return;
        }
        if (fish.GetSkillPoint > 0) Hud.PlayerDataUI.instance?.AutoSkillUpGrade();
        Vector2 here = Flat(fish.transform.position);
        // caught on something: wander a moment before trying again
        if (Time.time - _lastSpotTime > 3f)
        {
            if (Vector2.Distance(here, _lastSpot) < 1f && Time.time > _unstickUntil) _unstickUntil = Time.time + 3f;
            _lastSpot = here;
            _lastSpotTime = Time.time;
        }
        var (kind, target) = Time.time < _unstickUntil ? ("wander", Wander(here)) : PickTarget(fish, here);
        if (kind == "fish")
        {
            // a chase that keeps landing bites goes on
            if (_chaseSince < 0 || _prey == null || _prey.currHeal < _preyHealth) _chaseSince = Time.time;
            else if (Time.time - _chaseSince > 8f) { _huntAgainAt = Time.time + 10f; _chaseSince = -1; }
            if (_prey != null) _preyHealth = _prey.currHeal;
            _huntedFor += Time.deltaTime;
            if (_huntedFor > huntSpell) { _huntAgainAt = Time.time + forageSpell; _huntedFor = 0; _chaseSince = -1; }
        }
        else _chaseSince = -1;
        targetKind = kind;
        targetPosition = target;
        Vector2 to = WrappedOffset(here, target, arenaWidth);
        float dist = to.Length();
        if (dist > 0.01f) fish.SetMoveVector(new Vector3(to / dist, 0));
        _input.Boost = kind != "wander" && dist > boostDistance && fish.currEnergy > boostEnergyFloor;
        if (kind is "bowl" or "fish" or "food" or "corpse" && dist < biteReach + fish.BodyScale && !fish.attackFlag)
        {
            fish.AttackSkill();
            bitesStarted++;
        }
    }

    private static bool ResultsShown => MultiplayerGameManager.instance is { } m && m.currentResultsScreen;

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
        bool hunting = Time.time >= _huntAgainAt;
        if (!hunting && NearestMeal(self, here) is { } meal) return meal;
        if (hunting && best != null && bestDist < huntDistance * huntDistance) return Hunt(best);
        if (NearestPickup(self, here) is { } pickup) return pickup;
        if (hunting && best != null) return Hunt(best);
        return ("wander", Wander(here));
    }

    private (string, Vector2) Hunt(CharacterBase prey)
    {
        if (!ReferenceEquals(prey, _prey)) { _prey = prey; _preyHealth = prey.currHeal; _chaseSince = -1; }
        return ("fish", Flat(prey.transform.position));
    }

    private Vector2 Wander(Vector2 here)
    {
        if (Time.time >= _wanderUntil || Vector2.Distance(here, _wander) < 2f)
        {
            // Wander under water: out of it the fish only dries out.
            float y = Math.Clamp(here.Y + world.Random.Range(-4f, 4f), ArenaLayout.SeabedY + 5f, ArenaLayout.SurfaceY - 5f);
            _wander = new Vector2(here.X + world.Random.Range(-20f, 20f), y);
            _wanderUntil = Time.time + 6f;
        }
        return _wander;
    }

    /// <summary>The nearest food of the fish's diet or uneaten corpse, wherever it lies (what makes the fish grow).</summary>
    private (string, Vector2)? NearestMeal(PlayerControl self, Vector2 here)
    {
        string kind = "";
        Vector2 at = default;
        float best = float.MaxValue;
        foreach (var f in Item_Food.foodList)
            if (f != null && !f.IsRemoved && (int)f._GetType == (int)self.fishType && f.getHp > 0) Consider("food", f);
        foreach (var c in Fish_Corpse.corpseList) if (c != null && !c.IsRemoved && !c.eatenFlag) Consider("corpse", c);
        return kind.Length == 0 ? null : (kind, at);

        void Consider(string k, Component c, float weight = 1f)
        {
            var p = Flat(c.transform.position);
            if (p.Y > ceiling) return;
            float d = WrappedOffset(here, p, arenaWidth).Length() * weight;
            if (d < best) { best = d; kind = k; at = p; }
        }
    }

    private (string, Vector2)? NearestPickup(PlayerControl self, Vector2 here)
    {
        string kind = "";
        Vector2 at = default;
        float bestScore = float.MaxValue;
        void Consider(string k, Component c, float weight)
        {
            if (c == null || c.IsRemoved) return;
            var p = Flat(c.transform.position);
            if (p.Y > ceiling) return;
            float score = WrappedOffset(here, p, arenaWidth).Length() * weight;
            if (score < bestScore) { bestScore = score; kind = k; at = p; }
        }
        foreach (var f in Item_Food.foodList)
            if ((int)f._GetType == (int)self.fishType && f.getHp > 0) Consider("food", f, 1f);
        foreach (var c in Fish_Corpse.corpseList) if (!c.eatenFlag) Consider("corpse", c, 0.6f);
        foreach (var b in EngineObject.FindObjectsOfType<KillRewardItem>()) Consider("bounty", b, 0.5f);
        foreach (var c in EngineObject.FindObjectsOfType<Item_Coin>()) Consider("coin", c, 0.5f);
        foreach (var p in EngineObject.FindObjectsOfType<PowerupItem>()) Consider("powerup", p, 0.7f);
        return kind.Length == 0 ? null : (kind, at);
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
