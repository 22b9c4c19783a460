using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Fish;
using Brinemaw.Match;

namespace Brinemaw.Lobby;

/// <summary>
/// A computer player for the local fish (--bot), playing as a person would: steers like the touch joystick toward
/// the fish bowl while it stands; then sizes up the fish about it (<see cref="SizeUp"/>), swims a little way off from
/// a clearly stronger one that comes close, bites weaker ones that come near, and otherwise goes for food of its diet
/// while hungry or short of DNA for the next level, and for corpses, bounties, coins and powerups; with nothing
/// about it goes after any fish that is no threat (across the joined edges of the arena), or wanders
/// (<see cref="Choose"/>). It holds the boost key when the target is far and the tank is full enough, bites when the
/// target is within reach, spends its skill points, and after a death presses the death menu's respawn button as
/// soon as it can. After a long chase that lands no bite it leaves fish alone for a while; caught on something it
/// wanders a moment. Kept across scene changes; it acts only while there is a local fish.
/// </summary>
public sealed class FishBot : Component
{
    /// <summary>Width of the arena strip whose left and right edges meet.</summary>
    public float arenaWidth = 200f;
    public float boostDistance = 10f;
    public float boostEnergyFloor = 30f;
    /// <summary>Reach of a bite beyond the fish's own body scale.</summary>
    public float biteReach = 2.2f;
    /// <summary>How far the bot runs from a threat before it looks again.</summary>
    public float fleeStep = 12f;
    /// <summary>While the bot wants food, a corpse, bounty, coin or powerup this near is taken on the way.</summary>
    public float pickupReach = 12f;
    /// <summary>Surfacing is avoided: targets above this height are skipped (out of the water the fish dries out).</summary>
    public float ceiling = ArenaLayout.SurfaceY - 4f;

    private readonly BotInput _input = new();
    private Vector2 _lastSpot;
    private float _lastSpotTime, _unstickUntil;
    // two bots chasing each other's tails circle for ever: after a long chase it eats for a while
    private float _chaseSince = -1, _huntAgainAt;
    private CharacterBase? _prey;
    private int _preyHealth;
    // health at the last look, and until when the bot counts as just bitten
    private int _lastHealth;
    private float _bittenUntil;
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
        bool bowlStanding = bowl != null && bowl.activeInHierarchy;
        CharacterBase? threat = null, prey = null, fair = null;
        float threatDist = float.PositiveInfinity, preyDist = float.PositiveInfinity, fairDist = float.PositiveInfinity;
        if (self.currHeal < _lastHealth) _bittenUntil = Time.time + 2f;
        _lastHealth = self.currHeal;
        bool bitten = Time.time < _bittenUntil;
        if (!bowlStanding)
            foreach (var other in CharacterBase.characterList)
            {
                if (other == null || ReferenceEquals(other, self) || other.Dead || other.IsRemoved) continue;
                var at = Flat(other.transform.position);
                float d = WrappedOffset(here, at, arenaWidth).Length();
                var rival = SizeUp(self.getLevel, self.currHeal, SeenLevel(other), other.currHeal, bitten);
                if (rival == Rival.Threat) { if (d < threatDist) { threatDist = d; threat = other; } continue; }
                if (at.Y > ceiling) continue;
                if (rival == Rival.Prey && d < preyDist) { preyDist = d; prey = other; }
                if (d < fairDist) { fairDist = d; fair = other; }
            }
        bool wantsFood = self.currfoodGauge * 2 < self.maxFoodGauge || self.getLevel < FishRules.LevelCount;
        var thing = bowlStanding ? null : NearestPickup(self, here, wantsFood);
        // with no food of its diet in the sea (the Arena's final battle) it hunts as a fed fish does
        bool foodInSea = false;
        foreach (var f in Item_Food.foodList) foodInSea |= (int)f._GetType == (int)self.fishType;
        wantsFood &= foodInSea;
        var sight = new Sight(bowlStanding, threatDist, preyDist, fairDist, thing?.score ?? float.PositiveInfinity,
            wantsFood, Time.time >= _huntAgainAt && self.currHeal * 2 >= self.maxHeal, targetKind == "flee");
        switch (Choose(sight))
        {
            case Goal.Bowl: return ("bowl", Flat(bowl!.transform.position));
            case Goal.Flee: return ("flee", FleeFrom(here, Flat(threat!.transform.position)));
            case Goal.HuntPrey: return Hunt(prey!);
            case Goal.Take: return (thing!.Value.kind, thing.Value.at);
            case Goal.HuntAny: return Hunt(fair!);
            default: return ("wander", Wander(here));
        }
    }

    /// <summary>How another fish measures up against the bot's own.</summary>
    public enum Rival { Prey, Even, Threat }

    /// <summary>
    /// Sizes another fish up by level and health left, as a player reads them off the fish: a bigger fish that is not
    /// nearly dead, or any fish with twice the health left, is a threat; a smaller one, or one of the same level with
    /// less health, is prey. While the bot is being bitten a fish that is only its match counts as a threat too
    /// (computer fish gang up on it).
    /// </summary>
    public static Rival SizeUp(int myLevel, int myHealth, int theirLevel, int theirHealth, bool bitten = false)
    {
        if ((theirLevel > myLevel && 2 * theirHealth > myHealth) || theirHealth >= 2 * myHealth) return Rival.Threat;
        if (theirLevel < myLevel || theirHealth < myHealth) return Rival.Prey;
        return bitten ? Rival.Threat : Rival.Even;
    }

    /// <summary>
    /// The level of another fish as this client can tell it: its owner knows the DNA; a copy only carries the body
    /// scale, which grows with the DNA (as a player judges a fish by its size).
    /// </summary>
    private static int SeenLevel(CharacterBase f) => f.IsOwner ? f.getLevel : LevelOfScale(f.BodyScale);

    public static int LevelOfScale(float bodyScale) =>
        FishRules.Level((int)Math.Clamp((bodyScale - 1f) / 8f * FishRules.DnaCap, 0f, FishRules.DnaCap));

    public enum Goal { Bowl, Flee, HuntPrey, Take, HuntAny, Wander }

    /// <summary>
    /// What the bot sees in one frame: distances to the nearest threat, prey and fish that is no threat, and the
    /// weighted distance to the best thing to take (infinity where there is none); whether it wants food (hungry, or
    /// short of DNA for the next level, while there is food of its diet in the sea), whether it may hunt (not resting after a long chase, and with half its health or more) and whether it was fleeing.
    /// </summary>
    public readonly record struct Sight(bool BowlStanding, float Threat, float Prey, float AnyFish, float Thing,
        bool WantsFood, bool MayHunt, bool Fleeing);

    /// <summary>
    /// The bot's choice, in order: the standing bowl; away from a threat that came close (a little further once fleeing);
    /// prey nearby (only very near while it wants food); the best thing to take; with nothing about, any fish that is no
    /// threat; else wander.
    /// </summary>
    public static Goal Choose(Sight s, float fleeDistance = 10f, float pounceDistance = 6f, float huntDistance = 18f)
    {
        if (s.BowlStanding) return Goal.Bowl;
        if (s.Threat < (s.Fleeing ? fleeDistance * 1.5f : fleeDistance)) return Goal.Flee;
        if (s.MayHunt && s.Prey < (s.WantsFood ? pounceDistance : huntDistance)) return Goal.HuntPrey;
        if (!float.IsPositiveInfinity(s.Thing)) return Goal.Take;
        if (s.MayHunt && !float.IsPositiveInfinity(s.AnyFish)) return Goal.HuntAny;
        return Goal.Wander;
    }

    /// <summary>A spot a little way off from the threat, kept under water and above the seabed.</summary>
    private Vector2 FleeFrom(Vector2 here, Vector2 threat)
    {
        Vector2 away = -WrappedOffset(here, threat, arenaWidth);
        away = away.LengthSquared() > 0.0001f ? Vector2.Normalize(away) : Vector2.UnitX;
        var spot = here + away * fleeStep;
        spot.Y = Math.Clamp(spot.Y, ArenaLayout.SeabedY + 3f, ceiling);
        // pressed against the surface or the seabed it runs sideways instead
        if (Math.Abs(spot.Y - here.Y) < 1f && Math.Abs(away.X) < 0.5f) spot.X = here.X + (away.X < 0 ? -fleeStep : fleeStep);
        return spot;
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

    /// <summary>
    /// The best thing to take, by distance weighted by its worth. Food is the only way to grow, so while the bot
    /// wants it the other things count only when they are near at hand (in Arena the grass lies on the seabed, far
    /// below the corpses, bounties and coins that keep turning up higher in the sea).
    /// </summary>
    private (string kind, Vector2 at, float score)? NearestPickup(PlayerControl self, Vector2 here, bool wantsFood)
    {
        (string kind, Vector2 at, float score, float dist)? food = null, other = null;
        void Consider(ref (string kind, Vector2 at, float score, float dist)? best, string k, Component c, float weight)
        {
            if (c == null || c.IsRemoved) return;
            var p = Flat(c.transform.position);
            if (p.Y > ceiling) return;
            float d = WrappedOffset(here, p, arenaWidth).Length();
            if (best is not { } b || d * weight < b.score) best = (k, p, d * weight, d);
        }
        foreach (var f in Item_Food.foodList)
            if ((int)f._GetType == (int)self.fishType && f.getHp > 0) Consider(ref food, "food", f, 1f);
        foreach (var c in Fish_Corpse.corpseList) if (!c.eatenFlag) Consider(ref other, "corpse", c, 0.6f);
        foreach (var b in EngineObject.FindObjectsOfType<KillRewardItem>()) Consider(ref other, "bounty", b, 0.5f);
        foreach (var c in EngineObject.FindObjectsOfType<Item_Coin>()) Consider(ref other, "coin", c, 0.5f);
        foreach (var p in EngineObject.FindObjectsOfType<PowerupItem>()) Consider(ref other, "powerup", p, 0.7f);
        var best = food is { } fb && FoodFirst(wantsFood, fb.score, other?.score ?? float.PositiveInfinity,
            other?.dist ?? float.PositiveInfinity, pickupReach) ? food : other;
        return best is { } x ? (x.kind, x.at, x.score) : null;
    }

    /// <summary>
    /// Whether the best food goes before the best other thing (scores are distances weighted by worth): the better
    /// score wins, but while the bot wants food a thing further off than <paramref name="pickupReach"/> waits.
    /// </summary>
    public static bool FoodFirst(bool wantsFood, float foodScore, float otherScore, float otherDistance, float pickupReach) =>
        foodScore <= otherScore || (wantsFood && otherDistance > pickupReach);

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
