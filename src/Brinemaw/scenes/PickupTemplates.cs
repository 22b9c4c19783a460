/*
 * Registers a builder under a string name for each thing that can appear in the sea besides the
 * fish, and assembles those objects in code. Nothing is built at registration: a builder runs when
 * its template is asked for, creates a root with its children and components, and returns the
 * root. Templates refer to one another by name only, as a coin does to its label and effect, so a
 * name has to be registered before an object that carries it can make use of it. The level tables
 * are indexed from 0 to 4 and are read together. The effects come from a second class that picks
 * particles, sound and lifetime by the same names.
 */
using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Engine.UI;
using Brinemaw.Fish;
using Brinemaw.Match;
using Brinemaw.Platform;

namespace Brinemaw.Scenes;

/// <summary>
/// Templates of what lives in the sea besides the fish: ten food items ("Grass_Lv1".."Grass_Lv5",
/// "Meat_Lv1".."Meat_Lv5"), the corpse, the two bounties, three coins with their floating label, a powerup
/// and a buff per buff type, the food spawn-point sets per mode, the coin points and the powerup spawner,
/// and the effects of bursting, picking up and respawning.
/// </summary>
public static class PickupTemplates
{
    public const string Corpse = "FishCorpse";
    public const string Bounty = "Bounty", BigBounty = "BigBounty";
    public const string CoinLabel = "CoinsGetUI";
    public const string CoinPoints = "CoinPoints";
    public const string PowerupSpawnerName = "PowerupSpawner";
    public const string GrassPointsArena = "FoodPoints_Arena_Grass", MeatPointsArena = "FoodPoints_Arena_Meat";
    public const string GrassPointsSurvival = "FoodPoints_Survival_Grass", MeatPointsSurvival = "FoodPoints_Survival_Meat";
    public const string BurstFX = "CorpseBurstFX", CoinFX = "CoinPickupFX", PowerupFX = "PowerupPickupFX", BountyFX = "BountyPickupFX", RespawnFX = "RespawnFX";
    /// <summary>
    /// The order has to follow the numeric values of CoinType: BuildCoin indexes this array by the
    /// enum, and Register casts the index back to it.
    /// </summary>
    public static readonly string[] Coins = ["Coin_Copper", "Coin_Silver", "Coin_Gold"];

    /// <summary>
    /// Levels count from 0 in code but from 1 in names, so grass at level 0 is "Grass_Lv1". A type
    /// other than grass is named as meat.
    /// </summary>
    public static string Food(Item_Food.FoodType type, int level) => (type == Item_Food.FoodType.grass ? "Grass_Lv" : "Meat_Lv") + (level + 1);
    /// <summary>
    /// The enum member's own name becomes part of the template name, here and in BuffTemplate, so
    /// renaming a member renames both templates.
    /// </summary>
    public static string Powerup(BuffType t) => "Powerup_" + t;
    public static string BuffTemplate(BuffType t) => "Buff_" + t;

    // per level: full-health size, health and DNA, food value, the fragment's level (-1: none)
    static readonly float[] Sizes = [0.9f, 1.2f, 1.6f, 2.1f, 2.8f];
    /// <summary>
    /// Doubles at each level. BuildFood writes the same number to hp and dna, so a change here
    /// moves both.
    /// </summary>
    static readonly int[] Health = [30, 60, 120, 240, 480];
    static readonly int[] Value = [2, 3, 5, 8, 12];
    /// <summary>
    /// Each entry is lower than its own index, so following the fragments comes to an end: Lv5
    /// names Lv2, Lv2 names Lv1, and Lv1 names nothing.
    /// </summary>
    static readonly int[] Fragment = [-1, 0, 0, 1, 1];
    /// <summary>How often each level is drawn, in percent.</summary>
    public static readonly int[] Rates = [40, 28, 18, 10, 4];
    public const int CoinsPerCopper = 5, CoinsPerSilver = 25, CoinsPerGold = 100;

    /// <summary>
    /// Must run for a world before anything asks that world for one of these names. The lambdas
    /// capture the world, so each registration builds into the world it was made for.
    /// </summary>
    public static void Register(World world)
    {
        var t = world.Templates;
        foreach (var type in new[] { Item_Food.FoodType.grass, Item_Food.FoodType.meat })
            for (int lv = 0; lv < 5; lv++)
            {
                // The copy of lv is needed because a for loop has one variable shared by all its
                // lambdas. Captured directly, it would read 5 by the time a builder runs, past the
                // end of the level tables.
                var (ft, l) = (type, lv);
                t.Register(Food(ft, l), () => BuildFood(world, ft, l));
            }
        t.Register(Corpse, () => BuildCorpse(world));
        t.Register(Bounty, () => BuildBounty(world, false));
        t.Register(BigBounty, () => BuildBounty(world, true));
        // Copied for the same reason: the lambdas would otherwise see i at 3, beyond the last
        // coin.
        for (int i = 0; i < 3; i++) { int c = i; t.Register(Coins[c], () => BuildCoin(world, (CoinType)c)); }
        t.Register(CoinLabel, () => BuildCoinLabel(world));
        foreach (var b in Enum.GetValues<BuffType>())
        {
            var bt = b;
            t.Register(Powerup(bt), () => BuildPowerup(world, bt));
            t.Register(BuffTemplate(bt), () => BuildBuff(world, bt));
        }
        // The template name is passed in as well, so the root object carries the name it was
        // registered under. The four sets differ only in name, food type and points.
        t.Register(GrassPointsArena, () => BuildFoodPoints(world, GrassPointsArena, Item_Food.FoodType.grass, ArenaGrassPoints));
        t.Register(MeatPointsArena, () => BuildFoodPoints(world, MeatPointsArena, Item_Food.FoodType.meat, ArenaMeatPoints));
        t.Register(GrassPointsSurvival, () => BuildFoodPoints(world, GrassPointsSurvival, Item_Food.FoodType.grass, SurvivalGrassPoints));
        t.Register(MeatPointsSurvival, () => BuildFoodPoints(world, MeatPointsSurvival, Item_Food.FoodType.meat, SurvivalMeatPoints));
        t.Register(CoinPoints, () => BuildCoinPoints(world));
        t.Register(PowerupSpawnerName, () => BuildPowerupSpawner(world));
        t.Register(BurstFX, () => PickupEffects.Build(BurstFX));
        t.Register(CoinFX, () => PickupEffects.Build(CoinFX));
        t.Register(PowerupFX, () => PickupEffects.Build(PowerupFX));
        t.Register(BountyFX, () => PickupEffects.Build(BountyFX));
        t.Register(RespawnFX, () => PickupEffects.Build(RespawnFX));
    }

    /// <summary>
    /// A layer that does not exist comes back negative, which is no valid layer for an object; it
    /// becomes 0, the default layer.
    /// </summary>
    static int Layer(string name) => Math.Max(0, LayerMask.NameToLayer(name));

    /// <summary>
    /// Adds the network view with state synchronization off. Builders call it on the root only; the
    /// coin label, the buffs and the effects get no view.
    /// </summary>
    static NetworkView View(GameObject go)
    {
        var v = go.AddComponent<NetworkView>();
        v.Synchronization = ViewSynchronization.Off;
        return v;
    }

    // ------------------------------------------------------------------ food

    public static GameObject BuildFood(World world, Item_Food.FoodType type, int level)
    {
        bool grass = type == Item_Food.FoodType.grass;
        var root = world.CreateObject(Food(type, level));
        root.tag = "item0";
        root.layer = Layer("Item");
        // The level's size is set on the root, so the glow, a child at 1.5, grows with it: at
        // level index 4 it is drawn at 2.8 * 1.5 = 4.2.
        root.transform.localScale = new Vector3(Sizes[level], Sizes[level], 1);

        // the hit-box sits over the picture: grass stands up from its foot
        var centre = grass ? new Vector2(0, 0.2f) : Vector2.Zero;
        var glow = world.CreateObject("Light");
        glow.transform.SetParent(root.transform, false);
        glow.transform.localPosition = new Vector3(centre.X, centre.Y, 0.01f);
        glow.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        var gr = glow.AddComponent<SpriteRenderer>();
        // Order 5 keeps the glow beneath the picture, which is drawn at 6.
        gr.sprite = grass ? PickupArt.GrassGlow : PickupArt.MeatGlow; gr.sortingOrder = 5;
        gr.color = new Color(1, 1, 1, 0.5f);

        var sr = root.AddComponent<SpriteRenderer>();
        sr.sprite = grass ? PickupArt.Grass(level) : PickupArt.Meat(level);
        sr.sortingOrder = 6;

        var body = root.AddComponent<Rigidbody2D>();
        // Mass rises evenly from 0.05 to 0.25, so the bigger pieces are harder to push.
        body.mass = 0.05f * (level + 1);
        // grass sinks slowly to the bed; meat hangs in open water
        body.gravityScale = grass ? 0.06f : 0.004f;
        body.drag = grass ? 2f : 3f;
        body.angularDrag = 8f;
        // fish swim through food (a trigger), biting it; the bed is kept by the arena bounds
        var hitBox = root.AddComponent<CircleCollider2D>();
        // The radius and offset are set on the scaled root and shared by all levels. The offset is
        // the glow's centre too, so moving centre moves both.
        hitBox.radius = 0.42f;
        hitBox.offset = centre;
        hitBox.isTrigger = true;
        View(root);

        var food = root.AddComponent<Item_Food>();
        food.foodType = type;
        // A plain cast, so the values of Item_Food.Level have to run from 0 to 4 in the order of
        // the tables.
        food._level = (Item_Food.Level)level;
        food._foodvalue = Value[level];
        food.hp = Health[level];
        food.dna = Health[level];
        // The fragment is stored as a template name of the same food type: meat at level index 3
        // has fragment 1 and stores "Meat_Lv2". A negative entry must be caught first, since Food
        // would turn -1 into "Meat_Lv0", which is not registered.
        food.smallChild = Fragment[level] < 0 ? "" : Food(type, Fragment[level]);
        food.Light = glow;
        food.itemC = grass
            ? [Color.white, new Color(0.86f, 1f, 0.82f, 1f)]
            : [Color.white, new Color(1f, 0.88f, 0.8f, 1f)];
        return root;
    }

    // ------------------------------------------------------------------ corpse and bounties

    public static GameObject BuildCorpse(World world)
    {
        var root = world.CreateObject(Corpse);
        root.tag = "item1";
        root.layer = Layer("Item");
        // The picture sits on a child while the body, collider, view and script sit on the root;
        // corpseImg below links the script to the child's renderer.
        var image = world.CreateObject("Image");
        image.transform.SetParent(root.transform, false);
        var sr = image.AddComponent<SpriteRenderer>();
        sr.sprite = PickupArt.Corpse(0);
        sr.sortingOrder = 9;
        var body = root.AddComponent<Rigidbody2D>();
        body.mass = 0.2f;
        body.gravityScale = 1;
        body.drag = 0.1f;
        body.angularDrag = 1.5f;
        var box = root.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1.6f, 0.7f);
        var water = root.AddComponent<WaterCollider>();
        water.underwaterGravity = 0.05f;
        water.underwaterDrag = 3f;
        // The airborne pair repeats the body's starting gravity and drag set above, so change them
        // together. Under water gravity drops to a twentieth and drag rises thirtyfold, which
        // turns a fall into a slow sinking.
        water.airborneGravity = 1f;
        water.airborneDrag = 0.1f;
        View(root);
        var corpse = root.AddComponent<Fish_Corpse>();
        corpse.corpseImg = sr;
        // The renderer already shows the first of these three, so the corpse has a picture before
        // the script picks one.
        corpse.FishSprite = [PickupArt.Corpse(0), PickupArt.Corpse(1), PickupArt.Corpse(2)];
        corpse.bountyObject = Bounty;
        corpse.bigBountyObject = BigBounty;
        corpse.burstEffect = BurstFX;
        return root;
    }

    /// <summary>
    /// Builds both bounties, which share everything but name, picture, scale, sparkle rate and
    /// reward level (1 for the small one, 5 for the big one).
    /// </summary>
    public static GameObject BuildBounty(World world, bool big)
    {
        var root = world.CreateObject(big ? BigBounty : Bounty);
        root.layer = Layer("Item");
        float s = big ? 1.0f : 0.7f;
        root.transform.localScale = new Vector3(s, s, 1);
        var sr = root.AddComponent<SpriteRenderer>();
        sr.sprite = big ? PickupArt.BigBounty : PickupArt.Bounty;
        sr.sortingOrder = 12; sr.blendMode = BlendMode.Additive;
        var sparkles = world.CreateObject("Sparkles");
        sparkles.transform.SetParent(root.transform, false);
        var ps = sparkles.AddComponent<ParticleSystem>();
        // At most about 10 * 1.1 = 11 sparkles are alive at once, so the cap of 24 below does not
        // thin them out. Raising the rate or lifetime past it would.
        ps.loop = true; ps.rateOverTime = big ? 10 : 6; ps.startLifetime = new(0.6f, 1.1f); ps.startSpeed = new(0.2f, 0.6f);
        ps.startSize = new(0.08f, 0.18f); ps.shape = ParticleShape.Circle; ps.shapeRadius = 0.3f; ps.sprite = EffectArt.Spark;
        ps.blendMode = BlendMode.Additive; ps.sortingOrder = 13; ps.maxParticles = 24; ps.drag = 1;
        ps.colorOverLifetime.Add((0f, Color.white)); ps.colorOverLifetime.Add((1f, new Color(1, 1, 1, 0)));
        var body = root.AddComponent<Rigidbody2D>();
        // Kinematic, so gravity and pushes leave the bounty where it is; the trigger collider
        // reports a touch without blocking the fish.
        body.isKinematic = true;
        var c = root.AddComponent<CircleCollider2D>();
        c.radius = 0.5f; c.isTrigger = true;
        View(root);
        var item = root.AddComponent<KillRewardItem>();
        item.level = big ? 5 : 1;
        item.pickupEffect = BountyFX;
        return root;
    }

    // ------------------------------------------------------------------ coins

    public static GameObject BuildCoin(World world, CoinType type)
    {
        var root = world.CreateObject(Coins[(int)type]);
        root.tag = "Coins";
        root.layer = Layer("Item");
        root.transform.localScale = new Vector3(1.1f, 1.1f, 1);
        var sr = root.AddComponent<SpriteRenderer>();
        sr.sprite = PickupArt.Coin((int)type);
        sr.sortingOrder = 11;
        var glint = world.CreateObject("Glint");
        glint.transform.SetParent(root.transform, false);
        var ps = glint.AddComponent<ParticleSystem>();
        ps.loop = true; ps.rateOverTime = 3; ps.startLifetime = new(0.4f, 0.7f); ps.startSpeed = 0; ps.startSize = new(0.15f, 0.3f);
        ps.shape = ParticleShape.Circle; ps.shapeRadius = 0.35f; ps.sprite = EffectArt.Spark; ps.blendMode = BlendMode.Additive;
        ps.sortingOrder = 12; ps.maxParticles = 8; ps.startRotation = new(0, 360); ps.sizeOverLifetime = new Vector2(0.4f, 1.2f);
        // Alpha goes from 0 to full at 40 percent of the life and back to 0, so a glint swells and
        // fades where the other particles here start out visible.
        ps.colorOverLifetime.Add((0f, new Color(1, 1, 1, 0))); ps.colorOverLifetime.Add((0.4f, Color.white)); ps.colorOverLifetime.Add((1f, new Color(1, 1, 1, 0)));
        var body = root.AddComponent<Rigidbody2D>();
        body.isKinematic = true;
        var c = root.AddComponent<CircleCollider2D>();
        c.radius = 0.45f; c.isTrigger = true;
        View(root);
        var coin = root.AddComponent<Item_Coin>();
        coin.coinType = type;
        // Copper is the fallback arm, so a CoinType added later would be worth 5 until it gets an
        // arm of its own.
        coin.CoinNum = type switch { CoinType.gold => CoinsPerGold, CoinType.silver => CoinsPerSilver, _ => CoinsPerCopper };
        coin.CoinGetUI = CoinLabel;
        coin.pickupEffect = CoinFX;
        return root;
    }

    /// <summary>
    /// Builds an interface element, not a sea object: it has a RectTransform and no body, collider
    /// or network view.
    /// </summary>
    public static GameObject BuildCoinLabel(World world)
    {
        var root = world.CreateObject(CoinLabel);
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(120, 44);
        var icon = world.CreateObject("Icon");
        icon.transform.SetParent(root.transform, false);
        var irt = icon.AddComponent<RectTransform>();
        irt.anchorMin = irt.anchorMax = new Vector2(0, 0.5f); irt.pivot = new Vector2(0, 0.5f);
        irt.sizeDelta = new Vector2(40, 40);
        var img = icon.AddComponent<Image>();
        img.sprite = PickupArt.Coin(0); img.raycastTarget = false;
        var textGo = world.CreateObject("Count");
        textGo.transform.SetParent(root.transform, false);
        var trt = textGo.AddComponent<RectTransform>();
        trt.anchorMin = trt.anchorMax = new Vector2(0, 0.5f); trt.pivot = new Vector2(0, 0.5f);
        // Both children hang from the left edge. The icon takes up the first 40 units and the text
        // starts at 44, leaving a gap of 4; longer counts run past the box because overflow is
        // allowed below.
        trt.anchoredPosition = new Vector2(44, 0); trt.sizeDelta = new Vector2(80, 40);
        var text = textGo.AddComponent<Text>();
        text.text = "+1"; text.fontSize = 30; text.fontStyle = FontStyle.Bold; text.alignment = TextAnchor.MiddleLeft;
        text.color = new Color(1f, 0.9f, 0.45f); text.outlineColor = new Color(0.25f, 0.12f, 0, 0.9f); text.outlineWidth = 2;
        text.horizontalOverflow = HorizontalWrapMode.Overflow; text.raycastTarget = false;
        var ui = root.AddComponent<CoinsGetUI>();
        // Same order as Coins and PickupArt.Coin: copper, silver, gold. The icon starts with the
        // copper one.
        ui.CoinSprites = [PickupArt.Coin(0), PickupArt.Coin(1), PickupArt.Coin(2)];
        ui.UIimg = img;
        ui.CoinTxt = text;
        ui.rect = rt;
        return root;
    }

    // ------------------------------------------------------------------ powerups and buffs

    public static GameObject BuildPowerup(World world, BuffType type)
    {
        var root = world.CreateObject(Powerup(type));
        root.layer = Layer("Item");
        root.transform.localScale = new Vector3(1.3f, 1.3f, 1);
        var sr = root.AddComponent<SpriteRenderer>();
        sr.sprite = PickupArt.Buff((int)type);
        sr.sortingOrder = 11;
        var trail = world.CreateObject("Bubbles");
        trail.transform.SetParent(root.transform, false);
        var ps = trail.AddComponent<ParticleSystem>();
        ps.loop = true; ps.rateOverTime = 4; ps.startLifetime = new(0.8f, 1.4f); ps.startSpeed = new(0.1f, 0.3f); ps.startSize = new(0.06f, 0.14f);
        ps.shape = ParticleShape.Circle; ps.shapeRadius = 0.35f; ps.sprite = EffectArt.Bubble; ps.sortingOrder = 10; ps.maxParticles = 12;
        ps.gravityModifier = 0.03f;
        ps.colorOverLifetime.Add((0f, Color.white)); ps.colorOverLifetime.Add((1f, new Color(1, 1, 1, 0)));
        var body = root.AddComponent<Rigidbody2D>();
        // a bubble: it rises slowly until it bursts at the surface
        body.mass = 0.05f;
        // Negative gravity pushes it upward, and the drag below holds that rise to a slow drift.
        body.gravityScale = -0.05f;
        body.drag = 2.5f;
        body.angularDrag = 5;
        var c = root.AddComponent<CircleCollider2D>();
        c.radius = 0.42f; c.isTrigger = true;
        View(root);
        var item = root.AddComponent<PowerupItem>();
        // The powerup holds only the name of its buff's template. Both names come from the same
        // BuffType, which keeps each powerup paired with its buff.
        item.buff = BuffTemplate(type);
        item.pickupEffect = PowerupFX;
        return root;
    }

    /// <summary>
    /// The result has no picture, body or collider, just the Buff component and its particle ring
    /// on the same object.
    /// </summary>
    public static GameObject BuildBuff(World world, BuffType type)
    {
        var root = world.CreateObject(BuffTemplate(type));
        var buff = root.AddComponent<Buff>();
        buff.buffType = type;
        buff.duration = 30;
        // a ring of the buff's colour around the fish while it lasts
        var ps = root.AddComponent<ParticleSystem>();
        ps.loop = true; ps.rateOverTime = 12; ps.startLifetime = new(0.5f, 0.9f); ps.startSpeed = new(0.1f, 0.4f); ps.startSize = new(0.1f, 0.22f);
        ps.shape = ParticleShape.Circle; ps.shapeRadius = 0.9f; ps.sprite = EffectArt.Spark; ps.blendMode = BlendMode.Additive;
        ps.sortingOrder = 14; ps.maxParticles = 20; ps.startColor = PickupArt.BuffColour((int)type);
        // The buff's colour comes from startColor; this ramp stays white and lowers alpha alone,
        // so the ring fades without changing hue.
        ps.colorOverLifetime.Add((0f, Color.white)); ps.colorOverLifetime.Add((1f, new Color(1, 1, 1, 0)));
        return root;
    }

    // ------------------------------------------------------------------ spawn points

    static readonly Vector2[] ArenaGrassPoints = Row(-82, 9);
    /// <summary>
    /// Ten points in three heights. The opposite shifts stagger the rows: the lower one starts at x
    /// = -55.5 and the middle one at -79.5, so their points do not stand above one another.
    /// </summary>
    static readonly Vector2[] ArenaMeatPoints = [.. Row(-35, 4, 12), .. Row(25, 4, -12), .. Row(70, 2, 30)];
    static readonly Vector2[] SurvivalGrassPoints = Row(-82, 6);
    /// <summary>
    /// Six points staggered in the same way: the lower row falls at x = -50, 10 and 70, the upper
    /// one at -70, -10 and 50.
    /// </summary>
    static readonly Vector2[] SurvivalMeatPoints = [.. Row(-30, 3, 10), .. Row(35, 3, -10)];

    /// <summary>Points spread evenly across the arena at one height.</summary>
    static Vector2[] Row(float y, int count, float shift = 0)
    {
        // A count of zero gives an empty array: the float division below yields infinity instead
        // of throwing, and the loop does not run.
        var pts = new Vector2[count];
        float step = 180f / count;
        // Each point sits in the middle of its slot, hence the half. Nine points have a step of 20
        // and run from -80 to 80. A shift of up to half a step keeps the row within -90 to 90.
        for (int i = 0; i < count; i++) pts[i] = new Vector2(-90 + step * (i + 0.5f) + shift, y);
        return pts;
    }

    /// <summary>
    /// Builds the layer bits that count as occupied when a spawn spot is checked. It runs while a
    /// food set is being built, so the named layers must exist by then; a missing one is left out,
    /// since shifting by a negative number would set an unrelated bit.
    /// </summary>
    static int OccupiedMask()
    {
        int mask = 1; // the default layer: the bed and the rocks
        foreach (var name in new[] { "Item", "Player" })
            if (LayerMask.NameToLayer(name) is var l and >= 0) mask |= 1 << l;
        return mask;
    }

    /// <summary>
    /// Lays out one tagged child per point and puts a single spawner on the root for all of them.
    /// The children are in place before ItemCreate is added.
    /// </summary>
    public static GameObject BuildFoodPoints(World world, string name, Item_Food.FoodType type, Vector2[] points)
    {
        var root = world.CreateObject(name);
        View(root);
        for (int i = 0; i < points.Length; i++)
        {
            var p = world.CreateObject("Item_Point" + i);
            p.tag = "Item_Point";
            p.transform.SetParent(root.transform, false);
            p.transform.localPosition = new Vector3(points[i].X, points[i].Y, 0);
        }
        var spawner = root.AddComponent<ItemCreate>();
        // Items, ItemTypes and percents are parallel arrays with the level as index, so all three
        // need the same five entries in the same order.
        spawner.Items = Enumerable.Range(0, 5).Select(l => Food(type, l)).ToArray();
        spawner.ItemTypes = Enumerable.Repeat<Item_Food.FoodType?>(type, 5).ToArray();
        // Rates is one shared public array; the clone gives each spawner its own, so a change made
        // to one does not reach the others.
        spawner.percents = (int[])Rates.Clone();
        spawner.overlapCheckMask = OccupiedMask();
        return root;
    }

    static readonly Vector2[] CoinPointPositions = [new(-75, -60), new(-30, 88), new(10, -84), new(45, 0), new(85, 60), new(-55, 30)];

    /// <summary>
    /// Unlike the food sets, where the root holds one spawner, each point here has its own
    /// CoinsSpawner and the root only groups them.
    /// </summary>
    public static GameObject BuildCoinPoints(World world)
    {
        var root = world.CreateObject(CoinPoints);
        View(root);
        for (int i = 0; i < CoinPointPositions.Length; i++)
        {
            var p = world.CreateObject("CoinPoint" + i);
            p.transform.SetParent(root.transform, false);
            p.transform.localPosition = new Vector3(CoinPointPositions[i].X, CoinPointPositions[i].Y, 0);
            var s = p.AddComponent<CoinsSpawner>();
            s.coins = (string[])Coins.Clone();
            // Matches Coins entry by entry: copper 1, silver 0.3, gold 0.05. These add up to 1.35,
            // so they are not shares of a whole as the food percentages are.
            s.probability = [1f, 0.3f, 0.05f];
            s.spawnInterval = 60;
        }
        return root;
    }

    static readonly float[] PowerupPointX = [-80, -45, -10, 25, 60, 90];

    public static GameObject BuildPowerupSpawner(World world)
    {
        var root = world.CreateObject(PowerupSpawnerName);
        View(root);
        for (int i = 0; i < PowerupPointX.Length; i++)
        {
            var p = world.CreateObject("PowerupPoint" + i);
            p.transform.SetParent(root.transform, false);
            // The remainder steps the heights through -78, -72 and -66 and then starts over. All
            // lie low in the water, leaving the powerups room to rise.
            p.transform.localPosition = new Vector3(PowerupPointX[i], -78 + (i % 3) * 6, 0);
        }
        var spawner = root.AddComponent<PowerupSpawner>();
        // One name per BuffType, so a new buff type joins the spawner without a change here, as it
        // does in Register.
        spawner.powerups = Enum.GetValues<BuffType>().Select(Powerup).ToArray();
        spawner.spawnRate = 30;
        return root;
    }
}

/// <summary>The one-shot effects of the sea's pickups: a corpse bursting, a coin, a powerup or a bounty taken, a fish coming back.</summary>
public static class PickupEffects
{
    /// <summary>
    /// No world is passed in and the objects are made with new GameObject, so the caller's current
    /// world has to be the right one.
    /// </summary>
    public static GameObject Build(string kind)
    {
        var root = new GameObject(kind);
        var src = root.AddComponent<AudioSource>();
        src.playOnAwake = true;
        // Has no starting value, so the compiler insists that each case sets it. Each value
        // outlasts its longest particles: the corpse's bubbles live up to 1.5 seconds and the
        // object 1.8.
        float life;
        switch (kind)
        {
            case PickupTemplates.BurstFX:
                Burst(root, EffectArt.SoftDot, 24, new(0.6f, 1.2f), new(1.5f, 4f), new(0.2f, 0.45f), new Color(1f, 0.8f, 1f), new Color(0.7f, 0.9f, 1f), BlendMode.Additive, drag: 3);
                // One motionless particle that grows to four times its size makes the widening
                // ring; the other rings work the same way.
                Burst(root, EffectArt.Ring, 1, new(0.5f, 0.5f), new(0, 0), new(1f, 1f), new Color(1, 1, 1, 0.9f), null, BlendMode.Additive, grow: 4f);
                // Negative gravity makes the bubbles drift upward after they scatter.
                Burst(root, EffectArt.Bubble, 18, new(0.8f, 1.5f), new(0.5f, 1.6f), new(0.08f, 0.2f), Color.white, null, BlendMode.Alpha, gravity: -0.08f, drag: 1);
                src.clip = PickupSounds.Burst; life = 1.8f; break;
            case PickupTemplates.CoinFX:
                Burst(root, EffectArt.Spark, 14, new(0.3f, 0.6f), new(1f, 2.5f), new(0.12f, 0.3f), new Color(1f, 0.95f, 0.6f), new Color(1f, 0.75f, 0.2f), BlendMode.Additive, drag: 4, spin: 300);
                Burst(root, EffectArt.Ring, 1, new(0.35f, 0.35f), new(0, 0), new(0.6f, 0.6f), new Color(1f, 0.9f, 0.5f), null, BlendMode.Additive, grow: 3f);
                src.clip = PickupSounds.Coin; life = 1f; break;
            case PickupTemplates.PowerupFX:
                Burst(root, EffectArt.Spark, 18, new(0.4f, 0.8f), new(1f, 3f), new(0.15f, 0.35f), new Color(0.7f, 1f, 1f), new Color(1f, 0.7f, 1f), BlendMode.Additive, drag: 3, spin: 200);
                Burst(root, EffectArt.Bubble, 10, new(0.6f, 1.0f), new(0.6f, 1.5f), new(0.06f, 0.16f), Color.white, null, BlendMode.Alpha, gravity: -0.06f);
                src.clip = PickupSounds.Powerup; life = 1.2f; break;
            case PickupTemplates.BountyFX:
                Burst(root, EffectArt.Spark, 10, new(0.3f, 0.5f), new(0.6f, 1.6f), new(0.1f, 0.25f), Color.white, new Color(1f, 0.7f, 0.9f), BlendMode.Additive, drag: 4);
                src.clip = PickupSounds.Bounty; life = 0.8f; break;
            case PickupTemplates.RespawnFX:
            {
                var rise = Burst(root, EffectArt.Spark, 30, new(0.8f, 1.4f), new(0.5f, 2f), new(0.15f, 0.35f), new Color(0.6f, 1f, 1f), new Color(1f, 1f, 0.7f), BlendMode.Additive, gravity: -0.15f, spin: 180);
                // Widens the source from Burst's default radius of 0.1, so the sparks rise around
                // the whole fish and not from one spot.
                rise.shape = ParticleShape.Circle; rise.shapeRadius = 1.5f;
                Burst(root, EffectArt.Ring, 1, new(0.8f, 0.8f), new(0, 0), new(1.5f, 1.5f), new Color(0.7f, 1f, 1f, 0.9f), null, BlendMode.Additive, grow: 3.5f);
                src.clip = PickupSounds.Respawn; life = 2f; break;
            }
            default:
                // An unknown name still returns an object, silent and without particles, that is
                // given a tenth of a second; callers need no null check.
                Debug.LogWarning($"PickupEffects: no effect named \"{kind}\"");
                life = 0.1f; break;
        }
        root.AddComponent<EffectLifetime>().seconds = life;
        return root;
    }

    /// <summary>
    /// Adds one particle system as a child and returns it for further tuning. A null b leaves a
    /// single start colour, grow is the size factor at the end of life, and spin is the fastest
    /// turn in either direction.
    /// </summary>
    static ParticleSystem Burst(GameObject on, Sprite sprite, int count, FloatRange lifetime, FloatRange speed, FloatRange size, Color a, Color? b,
        BlendMode blend, float drag = 0, float gravity = 0, float grow = 1f, float spin = 0)
    {
        var go = new GameObject(sprite.name);
        go.transform.SetParent(on.transform, false);
        var ps = go.AddComponent<ParticleSystem>();
        // All the particles come from the one burst at time 0: the steady rate is zero and the
        // system does not loop.
        ps.loop = false; ps.duration = 0.1f; ps.rateOverTime = 0; ps.bursts.Add(new ParticleBurst(0, count));
        ps.startLifetime = lifetime; ps.startSpeed = speed; ps.startSize = size; ps.startColor = a; ps.startColor2 = b;
        ps.shape = ParticleShape.Circle; ps.shapeRadius = 0.1f; ps.drag = drag; ps.gravityModifier = gravity;
        ps.sprite = sprite; ps.blendMode = blend; ps.sizeOverLifetime = new Vector2(1, grow);
        // The cap follows count, so the burst is not cut short however many particles are asked
        // for.
        ps.sortingOrder = 30; ps.maxParticles = count + 4;
        // With spin at zero the rotation is left alone, which keeps bubbles and rings upright;
        // otherwise each particle starts at a random angle.
        if (spin != 0) { ps.startRotation = new FloatRange(0, 360); ps.angularVelocity = new FloatRange(-spin, spin); }
        ps.colorOverLifetime.Add((0f, Color.white)); ps.colorOverLifetime.Add((0.6f, new Color(1, 1, 1, 0.8f))); ps.colorOverLifetime.Add((1f, new Color(1, 1, 1, 0)));
        return ps;
    }
}
