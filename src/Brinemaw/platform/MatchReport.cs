/*
 * Gathers the state of a running match and writes it as five JSON sections: fish, match, sea,
 * computerFish and bot. Three readers copy live game state into immutable records, and Write calls
 * them before its first token, then emits the sections in that order. The sea section has no
 * record: its counts are taken from the live scene while the JSON is being written. NetStartup
 * adds Write to the boot's report writers, which run inside an object that is already open, so
 * each section is a named property. The game objects come from static lists and instances, and the
 * window run enters the world before it calls Write.
 */
using System.Text.Json;
using Brinemaw.Engine;
using Brinemaw.Fish;
using Brinemaw.Lobby;
using Brinemaw.Match;

namespace Brinemaw.Platform;

/// <summary>
/// The match part of the --report file: the local fish (level, DNA, score, kills, deaths, respawns, coins
/// collected, health, food, energy, position, heading in degrees: 0 right, 90 up), the room and the match (mode, whether the start time is known, game time, bowl health,
/// fish count), the sea (food, corpses and pickups) and what the bot did. Everything is read first, so a failure writes nothing half-done.
/// </summary>
public static class MatchReport
{
    /// <summary>
    /// ReadFish fills this by position, and many neighbouring fields are plain ints, so swapping
    /// two of them still compiles and only shows as wrong figures in the report. Add new fields at
    /// the end, with a default, and extend the constructor call in the same order.
    /// </summary>
    public sealed record FishFacts(int Level, int Dna, int Score, int Kills, int Health, int MaxHealth, int Food, int MaxFood,
        float Energy, bool Dead, float X, float Y, string Template, int Deaths, int Respawns, int CoinsCollected, float Heading = 0,
        int DnaGained = 0, int PeakDna = 0, int PeakLevel = 1);

    /// <summary>
    /// ManagerPresent tells a real zero from a missing one: without a match manager GameTime and
    /// BowlHealth are both 0. Mode is null when neither the manager nor the room's properties give
    /// one.
    /// </summary>
    public sealed record MatchFacts(bool Connected, bool InRoom, string Room, int Players, bool Master, string Scene,
        string? Mode, bool ManagerPresent, bool StartTimeKnown, double StartTime, double GameTime, int BowlHealth, int FishCount, double SharedClock);

    /// <summary>One computer fish as this client sees it (growth and kills are the owner's: the master client's).</summary>
    public sealed record ComputerFishFacts(string Name, string Template, int Level, int Dna, int Kills, int Meals, int LevelsGained,
        int SkillsBought, int Deaths, int Respawns, bool Dead, float X, float Y);

    /// <summary>
    /// Each record also holds levels gained, skills bought and respawns, which Write does not list
    /// per fish; it reports those as totals from the tally.
    /// </summary>
    public static List<ComputerFishFacts> ReadComputerFish()
    {
        var list = new List<ComputerFishFacts>();
        foreach (var f in AIControl.allAIFIsh)
        {
            // A removed fish is left out, but one that is dead and not yet removed stays in, with
            // Dead set, so the "live" number in the report includes it.
            if (f == null || f.IsRemoved) continue;
            var p = f.transform.position;
            list.Add(new ComputerFishFacts(f.NickName, f.gameObject.name, f.getLevel, f.currentDNA, f.killList.Count, f.mealsEaten,
                f.levelsGained, f.skillsBought, f.deaths, f.respawns, f.Dead, p.X, p.Y));
        }
        return list;
    }

    /// <summary>
    /// Gives null while there is no local player fish, which Write turns into a JSON null.
    /// </summary>
    public static FishFacts? ReadFish()
    {
        var f = PlayerControl.localInstance;
        if (f == null) return null;
        var p = f.transform.position;
        // Repeat wraps the turn into one circle, so -90 and 270 both come out as 270.
        return new FishFacts(f.getLevel, f.currentDNA, f.Score, f.killList.Count, f.currHeal, f.maxHeal, f.currfoodGauge, f.maxFoodGauge,
            f.currEnergy, f.Dead, p.X, p.Y, f.gameObject.name, f.deaths, f.respawns, f.coinsCollected, Mathf.Repeat(f.transform.eulerAngles.Z, 360f),
            f.dnaGained, f.peakDna, f.peakLevel);
    }

    public static MatchFacts ReadMatch(World world)
    {
        var room = RoomNetwork.CurrentRoom;
        var m = MultiplayerGameManager.instance;
        string? mode = null;
        // The manager's mode wins. Before it exists the mode comes from the room's property, which
        // must be a boxed int; a number with no matching enum name comes out as its digits.
        if (m != null) mode = m.matchMode.ToString();
        else if (room != null && room.CustomProperties.TryGetValue(MultiplayerGameManager.GameModeProp, out var gm) && gm is int gi)
            mode = ((OnlineMatchMode)gi).ToString();
        double start = m?.startTime ?? 0;
        // The room's value is used only without a manager, and only if it is a boxed double;
        // another numeric type fails the pattern and leaves start at 0.
        if (m == null && room != null && room.CustomProperties.TryGetValue(MultiplayerGameManager.TimeToStartProp, out var st) && st is double sd) start = sd;
        // The comparison binds tighter than ??, so a manager answers for itself whether the start
        // is known, and only without one does start > 0 decide: a room value of 12.5 gives known,
        // no value gives 0 and unknown. The fish count takes in players and computer fish alike if
        // they are in the character list, dead ones included, but not removed ones.
        return new MatchFacts(
            RoomNetwork.IsConnected, RoomNetwork.InRoom, room?.Name ?? "", room?.PlayerCount ?? 0, RoomNetwork.IsMasterClient,
            world.SceneManager.activeScene.name, mode, m != null,
            m?.IsTimeToStartKnown ?? start > 0, start, m != null ? m.GameTime : 0, m?.FishBowlHealth ?? 0,
            CharacterBase.characterList.Count(c => c != null && !c.IsRemoved), RoomNetwork.Time);
    }

    /// <summary>Writes the "fish", "match" and "bot" members into the open report object.</summary>
    public static void Write(World world, Utf8JsonWriter json)
    {
        var fish = ReadFish();
        var match = ReadMatch(world);
        var bot = EngineObject.FindObjectOfType<FishBot>();
        var computer = ReadComputerFish();
        var spawner = AISpawner.instance;
        var tally = AIControl.Tally;

        // The key is written either way, so a reader can tell "no fish" from a report without this
        // section.
        if (fish == null) json.WriteNull("fish");
        else
        {
            json.WriteStartObject("fish");
            json.WriteString("template", fish.Template);
            json.WriteNumber("level", fish.Level);
            json.WriteNumber("dna", fish.Dna);
            json.WriteNumber("score", fish.Score);
            json.WriteNumber("kills", fish.Kills);
            json.WriteNumber("health", fish.Health);
            json.WriteNumber("maxHealth", fish.MaxHealth);
            json.WriteNumber("food", fish.Food);
            json.WriteNumber("maxFood", fish.MaxFood);
            // Math.Round sends exact midpoints to the even digit, so 0.125 is written as 0.12.
            json.WriteNumber("energy", Math.Round(fish.Energy, 2));
            json.WriteBoolean("dead", fish.Dead);
            json.WriteNumber("deaths", fish.Deaths);
            json.WriteNumber("respawns", fish.Respawns);
            json.WriteNumber("coinsCollected", fish.CoinsCollected);
            // what the fish ate and how far it grew over the match (a respawn halves the DNA, these stay)
            json.WriteNumber("dnaGained", fish.DnaGained);
            json.WriteNumber("peakDna", fish.PeakDna);
            json.WriteNumber("peakLevel", fish.PeakLevel);
            json.WriteStartArray("position");
            json.WriteNumberValue(Math.Round(fish.X, 3));
            json.WriteNumberValue(Math.Round(fish.Y, 3));
            json.WriteEndArray();
            // Rounding comes after the wrap, so a heading of 359.97 is written as 360.
            json.WriteNumber("heading", Math.Round(fish.Heading, 1));
            json.WriteEndObject();
        }

        json.WriteStartObject("match");
        json.WriteBoolean("connected", match.Connected);
        json.WriteBoolean("inRoom", match.InRoom);
        json.WriteString("room", match.Room);
        json.WriteNumber("players", match.Players);
        json.WriteBoolean("masterClient", match.Master);
        json.WriteString("scene", match.Scene);
        if (match.Mode == null) json.WriteNull("mode"); else json.WriteString("mode", match.Mode);
        json.WriteBoolean("managerPresent", match.ManagerPresent);
        json.WriteBoolean("startTimeKnown", match.StartTimeKnown);
        json.WriteNumber("startTime", Math.Round(match.StartTime, 3));
        json.WriteNumber("gameTime", Math.Round(match.GameTime, 3));
        json.WriteNumber("bowlHealth", match.BowlHealth);
        json.WriteNumber("fishCount", match.FishCount);
        json.WriteNumber("sharedClock", Math.Round(match.SharedClock, 3));
        json.WriteEndObject();

        json.WriteStartObject("sea");
        json.WriteNumber("food", Item_Food.foodList.Count);
        json.WriteNumber("grassWeight", Item_Food.FoodTotal(Item_Food.FoodType.grass));
        json.WriteNumber("meatWeight", Item_Food.FoodTotal(Item_Food.FoodType.meat));
        json.WriteNumber("corpses", Fish_Corpse.totalNumCorpses);
        json.WriteNumber("bounties", EngineObject.FindObjectsOfType<KillRewardItem>().Length);
        json.WriteNumber("coins", EngineObject.FindObjectsOfType<Item_Coin>().Length);
        json.WriteNumber("powerups", EngineObject.FindObjectsOfType<PowerupItem>().Length);
        // Without a local fish, or with no food in the sea, the "nearestFood" key is left out
        // rather than set to null.
        if (PlayerControl.localInstance is { } me)
        {
            var p = me.transform.position;
            // Squared lengths sort in the same order as distances and need no square root: an
            // offset of (3, 4, 0) gives 25 and beats (0, 0, 6) with 36. Depth counts too, and on a
            // tie the earlier entry in the list wins.
            var nearest = Item_Food.foodList.OrderBy(f => (f.transform.position - p).LengthSquared()).FirstOrDefault();
            if (nearest != null)
            {
                var q = nearest.transform.position;
                // The invariant culture keeps a point as the decimal mark; a comma there would
                // blend with the commas between the coordinates.
                json.WriteString("nearestFood", nearest.gameObject.name + " at " + q.X.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + ", "
                    + q.Y.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + ", " + q.Z.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        json.WriteEndObject();

        json.WriteStartObject("computerFish");
        json.WriteNumber("live", computer.Count);
        // Spawned comes from the spawner, 0 if there is none, while live is the length of the list
        // read above, so the two can differ.
        json.WriteNumber("spawned", spawner != null ? spawner.totalSpawn : 0);
        // what every computer fish of this match did, also those already removed
        json.WriteNumber("meals", tally.meals);
        json.WriteNumber("levelsGained", tally.levelsGained);
        json.WriteNumber("skillsBought", tally.skillsBought);
        json.WriteNumber("kills", tally.kills);
        json.WriteNumber("deaths", tally.deaths);
        json.WriteNumber("respawns", tally.respawns);
        json.WriteNumber("highestLevel", tally.highestLevel);
        json.WriteStartArray("fish");
        foreach (var c in computer)
        {
            json.WriteStartObject();
            json.WriteString("name", c.Name);
            json.WriteString("template", c.Template);
            json.WriteNumber("level", c.Level);
            json.WriteNumber("dna", c.Dna);
            json.WriteNumber("kills", c.Kills);
            json.WriteNumber("meals", c.Meals);
            json.WriteNumber("deaths", c.Deaths);
            json.WriteBoolean("dead", c.Dead);
            json.WriteStartArray("position");
            json.WriteNumberValue(Math.Round(c.X, 3));
            json.WriteNumberValue(Math.Round(c.Y, 3));
            json.WriteEndArray();
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();

        // Null means no FishBot was found in the world, as in a run where none was installed.
        if (bot == null) json.WriteNull("bot");
        else
        {
            json.WriteStartObject("bot");
            json.WriteString("target", bot.targetKind);
            json.WriteStartArray("targetPosition");
            json.WriteNumberValue(Math.Round(bot.targetPosition.X, 2));
            json.WriteNumberValue(Math.Round(bot.targetPosition.Y, 2));
            json.WriteEndArray();
            json.WriteNumber("bitesStarted", bot.bitesStarted);
            json.WriteNumber("respawnsPressed", bot.respawnsPressed);
            json.WriteEndObject();
        }
    }
}
