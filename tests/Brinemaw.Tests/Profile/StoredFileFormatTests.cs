/*
 * Pins down the stored form of player records: the exact JSON text, its enciphered Base64 file
 * content, and the rules applied when the text is read back. A known profile, its JSON and its
 * file content are fixed vectors, and the tests go from object to text to file and back against
 * them, so writer and reader cannot drift together unnoticed. PlayerDataSave is exercised for
 * files and ciphering, ProfileJson for the text itself. A change to member names, output order,
 * number format or key shows up as a mismatch with a vector.
 */
using System.Text;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Profile;

/// <summary>
/// xUnit creates a new instance for each test case and disposes it afterwards, so a test can write
/// Save.sav without meeting the file of another.
/// </summary>
public class StoredFileFormatTests : IDisposable
{
    /// <summary>
    /// The 32 ASCII characters supply the 256 bits of the AES key. The enciphered vectors below
    /// were made with this value, so changing it means computing them anew.
    /// </summary>
    private const string Key = "Qm7vR2kT9pLw4ZcN8hYd3BfJ6sGa1UeX";
    /// <summary>
    /// The trailing slash is needed because the tests build paths by plain concatenation, as in
    /// _dir + "Save.sav".
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brinemaw-format-").FullName + "/";

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static PlayerData KnownProfile()
    {
        var p = new PlayerData { Level = 3, AvatarID = 2 };
        // Assigned after Level because experience is weighed against the threshold of the current
        // level. At level 3 that is 120, so 7 stays as it is.
        p.currExp = 7;
        p.Money = 123456;
        // Ids 0 to 3 are true and 4 to 14 false. In the JSON the integer keys become the strings
        // "0" to "14", since JSON object names must be strings.
        p.FishLock = Enumerable.Range(0, 15).ToDictionary(i => i, i => i < 4);
        p.Emotes = new() { ["cute_smile"] = true, ["anime_wow"] = false };
        p.StartGame = false;
        p.LoginTime = new DateTime(2026, 12, 22);
        // The 250 milliseconds must come out as .25, without the trailing zero, while LoginTime
        // has no fraction and so gets no decimal point.
        p.CMTime = new DateTime(2026, 12, 22, 15, 30, 45).AddMilliseconds(250);
        p.CMClick = 1;
        p.LoginBonusStatus = true;
        p.BonusNum = 4;
        (p.TotalGrassEaten, p.TotalMeatEaten, p.TotalEnemiesKilled) = (1, 2, 3);
        (p.RecordGrassEaten, p.RecordMeatEaten, p.RecordEnemiesKilled) = (4, 5, 6);
        p.TotalCoinsCollectedInGame = 7;
        return p;
    }

    /// <summary>
    /// Computed members are written too: NextExp is the level-3 threshold of 120, GetExpPercent is
    /// 7 / 120 as a float, and GetCoins splits 123456 into pairs of decimal digits: 12, 34 and 56.
    /// </summary>
    private const string KnownProfileJson =
        "{\"Level\":3,\"AvatarID\":2,\"NextExp\":120,\"currExp\":7,\"GetExpPercent\":0.058333334,\"Money\":123456,\"GetCoins\":[12,34,56]," +
        "\"FishLock\":{\"0\":true,\"1\":true,\"2\":true,\"3\":true,\"4\":false,\"5\":false,\"6\":false,\"7\":false,\"8\":false,\"9\":false,\"10\":false,\"11\":false,\"12\":false,\"13\":false,\"14\":false}," +
        "\"Emotes\":{\"cute_smile\":true,\"anime_wow\":false},\"StartGame\":false,\"LoginTime\":\"2026-12-22T00:00:00\",\"CMTime\":\"2026-12-22T15:30:45.25\"," +
        "\"CMClick\":1,\"LoginBonusStatus\":true,\"BonusNum\":4,\"TotalGrassEaten\":1,\"TotalMeatEaten\":2,\"TotalEnemiesKilled\":3," +
        "\"RecordGrassEaten\":4,\"RecordMeatEaten\":5,\"RecordEnemiesKilled\":6,\"TotalCoinsCollectedInGame\":7}";

    // Enciphered independently: printf '%s' "$json" | openssl enc -aes-256-ecb -K <hex of the key string> -a -A
    private const string KnownProfileFile =
        "ucr4zF4uSVC/ix2DvvUcOZvIy/oALS9FvAnZUX+zD5WSb9xEGYGywykGm+wLCE68N9/QOhyfMEN3QbMWJ7EI4SqxQ2l90l+VSKQO6AdXBuDmrZFySbKEICTehS+0deI4vo6u584AEpxwgHPuwKbpaxrkWhbYlVaif1iMNAvzEnCItvejm/Ri4bHaTdnnGebaqfUAVzt3fqzRZ/qd4IWmcpj2Vvt1+BXXo974TUPJd90pycVhIzw4BltFsBdAfx2iYo9i9jEMrzC9M41UKdFhBjI1+hB426w4lnOp7x1SPpjkfHw/Gqtgqh5sPc0MKOJ6vMFxrsZu77+q0BxWLbbvU/GvFG+46AYf0teTIgRZpA6Gz7dIrlE/ewQ8zNrlAv7++HyzhydlcjV2JhlVyvnJLuA7KOg+mS/VYKN4zByxwhRpUNFSr6ylvYpQiC+EZkb8egVMl7Mg9LmlA+JX0EQ0MWLGLKmko/DrEKxSXZNfP9aO1EZyWO6PGpAX3gPkKodL84zIsUyDR1Y+lEFuDfY+25KklYFE5JAd+AVaMtQHaX6WmVuKKK8ngW0RgIQ6tJ7X++sMxH66UrX685VQbpldPAfmqO29m3DZ0rKqDyJycLdzo5c/ub6rwvnwDueJBPBSuo5zHQ4bXx7ZAtoATDVxkcM18wIrX/6jHZluXzBwqBOeiqMQ/oQ3qiuZOLQ5YYk2g1yvp8pKQ3ujlEaLrmDRv0uIylGXM3+mgRIK5gLbZ9VSIjY6JPzGCVGRIhaPKd0nS4cMSNEahiZWaEWevxYZsmQALmJ6br3MxWKF1jbqiEyh78Q8LAvCRJkLoQl9xPJf";

    /// <summary>
    /// SetData and GetData take no key argument, so the file tests hold only while the built-in
    /// setting equals the key behind the vectors. A build with another key fails here with the
    /// cause in plain sight.
    /// </summary>
    [Fact]
    public void Built_key_setting_is_the_default_key()
    {
        Assert.Equal(Key, BuildSettings.SaveFileKey);
    }

    [Fact]
    public void Known_profile_is_written_as_the_exact_json_and_file_content()
    {
        Assert.Equal(KnownProfileJson, PlayerDataSave.SerializeObject(KnownProfile()));

        string path = _dir + "Save.sav";
        PlayerDataSave.SetData(path, KnownProfile());
        byte[] bytes = File.ReadAllBytes(path);
        Assert.Equal(KnownProfileFile, Encoding.ASCII.GetString(bytes)); // no BOM, no trailing newline
    }

    [Fact]
    public void Known_file_reads_back_to_the_same_profile()
    {
        string path = _dir + "Save.sav";
        File.WriteAllText(path, KnownProfileFile);
        var p = PlayerDataSave.GetData<PlayerData>(path);
        // Serialising again compares the whole record as text; the tuple below then checks that
        // the values sit in the properties themselves.
        Assert.Equal(KnownProfileJson, PlayerDataSave.SerializeObject(p));
        Assert.Equal((3, 7, 123456), (p.Level, p.currExp, p.Money));
    }

    /// <summary>
    /// A row holds a case name, the record, its JSON and its enciphered text. Short input still
    /// fills a cipher block: the two bytes of [] are padded to 16, which gives 24 Base64
    /// characters.
    /// </summary>
    public static TheoryData<string, object, string, string> OtherRecords => new()
    {
        {
            "text table: raw UTF-8, escaped quotes, line breaks and backslashes",
            new Dictionary<string, string> { ["ESC_Menu_B1"] = "继续", ["Q"] = "say \"hi\"\nback\\slash", ["Version"] = "v" },
            "{\"ESC_Menu_B1\":\"继续\",\"Q\":\"say \\\"hi\\\"\\nback\\\\slash\",\"Version\":\"v\"}",
            "bDBGNdGvpz5gTqaB7YsBIlpg+jYztfVHtgx558q0Fy0e4Y/v0kyMyp1x4cPY9HgQ5weJCyXjmBKMpmghGuuXgPdAeuzFXpWzWI2xKOKS9vI="
        },
        {
            "ranking",
            new List<HistoryRanking> { new() { num = 0, Score = 900, date = "2019/5/1" }, new() { num = 1, Score = 500, date = "2026/12/22" } },
            "[{\"num\":0,\"Score\":900,\"date\":\"2019/5/1\"},{\"num\":1,\"Score\":500,\"date\":\"2026/12/22\"}]",
            "SHpy+IB+8Xax+QsoOpgjS0Ix8gga53hXdr4EkLHVzsG9d/BUCc70mFJ6Ls9rjsKK5KiTTa2V1OgNVtEk/tPSR3hnBrnTfDciZmsDdiWJc+YoGShxGQT8rwM1hA1ZDxVQ"
        },
        { "empty ranking", new List<HistoryRanking>(), "[]", "eF9wYqqiM4wr2WyAH6NjjQ==" },
    };

    [Theory]
    [MemberData(nameof(OtherRecords))]
    public void Other_records_match_their_vectors(string what, object record, string json, string file)
    {
        // xUnit's analyzer reports theory parameters that a test does not use, so the case name is
        // read here; its real job is to label the case in the test output.
        Assert.True(what.Length > 0);
        Assert.Equal(json, PlayerDataSave.SerializeObject(record));
        // Comparing with a fixed text works because ECB takes no initialisation vector: the same
        // JSON and key give the same blocks.
        Assert.Equal(file, PlayerDataSave.RijndaelEncrypt(json, Key));
        Assert.Equal(json, PlayerDataSave.RijndaelDecrypt(file, Key));
    }

    [Fact]
    public void Members_in_another_order_unknown_members_and_longer_coin_arrays_read_to_the_same_profile()
    {
        // Level must come before currExp for the level-up rule to see it; apart from that, order is free.
        string json = "{\"Emotes\":{\"cute_smile\":true,\"anime_wow\":false},\"TotalCoinsCollectedInGame\":7,\"Level\":3,\"Unknown\":{\"a\":[1,2]}," +
            "\"GetCoins\":[9,9,9,9,9],\"NextExp\":999,\"GetExpPercent\":0.5,\"currExp\":7,\"CMTime\":\"2026-12-22T15:30:45.25\",\"Money\":123456," +
            "\"FishLock\":{\"0\":true,\"1\":true,\"2\":true,\"3\":true,\"4\":false,\"5\":false,\"6\":false,\"7\":false,\"8\":false,\"9\":false,\"10\":false,\"11\":false,\"12\":false,\"13\":false,\"14\":false}," +
            "\"AvatarID\":2,\"LoginTime\":\"2026-12-22T00:00:00\",\"StartGame\":false,\"CMClick\":1,\"LoginBonusStatus\":true,\"BonusNum\":4," +
            "\"RecordEnemiesKilled\":6,\"RecordMeatEaten\":5,\"RecordGrassEaten\":4,\"TotalEnemiesKilled\":3,\"TotalMeatEaten\":2,\"TotalGrassEaten\":1,\"extra\":null}";
        // The stored NextExp of 999, GetExpPercent of 0.5 and five coins contradict the other
        // members. Equality with the known JSON shows that they are ignored and computed afresh
        // from Level, currExp and Money, and that "Unknown" and "extra" are skipped.
        var p = ProfileJson.Deserialize<PlayerData>(json);
        Assert.Equal(KnownProfileJson, ProfileJson.Serialize(p));
    }

    [Fact]
    public void Members_are_applied_in_file_order_so_experience_before_level_is_taken_at_the_empty_level()
    {
        // At the empty level 0 the threshold is 10: 25 lifts the level to 1 with 15 left, then "Level" replaces the level.
        var p = ProfileJson.Deserialize<PlayerData>("{\"currExp\":25,\"Level\":4}");
        Assert.Equal((4, 15), (p.Level, p.currExp));
    }

    /// <summary>
    /// In the first row 130 experience pays for levels 1 and 2 exactly, leaving level 3 with 0. In
    /// the second, level 100 does not rise and its experience drops to 0. In the third, 79 is short
    /// of the level-2 threshold, and the later GetCoins does not override Money, so 5 becomes 0, 0,
    /// 5.
    /// </summary>
    [Theory]
    [InlineData("{\"Level\":1,\"currExp\":130,\"Money\":123456}", 3, 0, new[] { 12, 34, 56 })]
    [InlineData("{\"Level\":100,\"currExp\":999,\"Money\":-1}", 100, 0, new[] { 0, 0, 0 })] // a wallet below zero is read as empty
    [InlineData("{\"Money\":5,\"GetCoins\":[7,7,7],\"Level\":2,\"currExp\":79}", 2, 79, new[] { 0, 0, 5 })]
    public void Stored_experience_and_money_are_applied_through_their_rules(string json, int level, int exp, int[] coins)
    {
        var p = ProfileJson.Deserialize<PlayerData>(json);
        Assert.Equal((level, exp), (p.Level, p.currExp));
        Assert.Equal(coins, p.GetCoins);
    }

    /// <summary>
    /// GetCoins is a zero array even for an empty object because it follows from Money, whereas
    /// FishLock and Emotes stay null, so code reading such a profile must expect null maps.
    /// </summary>
    [Fact]
    public void Absent_members_keep_the_empty_values()
    {
        var p = ProfileJson.Deserialize<PlayerData>("{}");
        Assert.Equal((0, 0, 0, 0), (p.Level, p.currExp, p.Money, p.AvatarID));
        Assert.Equal([0, 0, 0], p.GetCoins);
        Assert.Null(p.FishLock);
        Assert.Null(p.Emotes);
        Assert.False(p.StartGame);
        Assert.Equal(DateTime.MinValue, p.LoginTime);
        Assert.Equal(DateTime.MinValue, p.CMTime);
        var entry = Assert.Single(ProfileJson.Deserialize<List<HistoryRanking>>("[{}]"));
        Assert.Equal((0, 0, (string?)null), (entry.num, entry.Score, entry.date));
    }

    /// <summary>
    /// One tick is 100 ns, so 1 extra tick needs seven fraction digits and 1,230,000 extra ticks
    /// are 0.123 s.
    /// </summary>
    [Theory]
    [InlineData(0L, "0001-01-01T00:00:00")]
    [InlineData(638_000_000_000_000_000L, "2022-09-28T22:13:20")]
    [InlineData(638_000_000_000_000_001L, "2022-09-28T22:13:20.0000001")]
    [InlineData(638_000_000_001_230_000L, "2022-09-28T22:13:20.123")]
    public void Date_times_carry_fraction_digits_only_when_needed_and_read_back(long ticks, string text)
    {
        var value = new DateTime(ticks);
        Assert.Equal(text, ProfileJson.DateText(value));
        var p = ProfileJson.Deserialize<PlayerData>($"{{\"LoginTime\":\"{text}\"}}");
        Assert.Equal(value, p.LoginTime);
    }

    /// <summary>
    /// A whole number gains .0, also in front of an exponent: 1 becomes 1.0 and 1e-8 becomes
    /// 1.0E-08. A value such as 0.98 is left alone.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.0")]
    [InlineData(1f, "1.0")]
    [InlineData(0.98f, "0.98")]
    [InlineData(1e-8f, "1.0E-08")]
    public void Floats_always_have_a_decimal_digit(float value, string text)
    {
        Assert.Equal(text, ProfileJson.FloatText(value));
    }

    [Fact]
    public void Control_characters_are_escaped_and_everything_else_stays_raw()
    {
        Assert.Equal("\"a\\u0001\\t日本語 <&'>\"", ProfileJson.QuoteText("a\u0001\t日本語 <&'>"));
        var back = ProfileJson.Deserialize<Dictionary<string, string>>("{\"k\":" + ProfileJson.QuoteText("a\u0001\t日本語 <&'>") + "}");
        Assert.Equal("a\u0001\t日本語 <&'>", back["k"]);
    }

    /// <summary>
    /// The rows fail at successive stages: Base64 decoding, block length, padding, JSON parsing,
    /// then conversion to PlayerData. The later ones are enciphered with the right key so that they
    /// get past the cipher.
    /// </summary>
    public static TheoryData<string, string> CorruptContents => new()
    {
        { "not Base64", "@@@not base64@@@" },
        { "Base64 of bytes that are not whole cipher blocks", Convert.ToBase64String(new byte[7]) },
        { "wrong padding after deciphering", Convert.ToBase64String(new byte[16]) },
        { "valid cipher, not JSON", PlayerDataSave.RijndaelEncrypt("{\"Level\":", Key) },
        { "valid JSON of the wrong shape", PlayerDataSave.RijndaelEncrypt("[1,2,3]", Key) },
        { "a member of the wrong type", PlayerDataSave.RijndaelEncrypt("{\"Level\":\"three\"}", Key) },
        { "a fish id that is not a number", PlayerDataSave.RijndaelEncrypt("{\"FishLock\":{\"x\":true}}", Key) },
        { "an empty file", "" },
    };

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void Undecodable_files_fail_with_a_corrupt_file_error(string what, string content)
    {
        string path = _dir + "Save.sav";
        File.WriteAllText(path, content);
        // Whichever stage fails, callers get the same exception type, and it carries the path of
        // the file concerned.
        var e = Assert.Throws<SaveFileCorruptException>(() => PlayerDataSave.GetData<PlayerData>(path));
        Assert.True(e.FilePath == path, what);
    }
}

public class StoredTextKeyTests
{
    /// <summary>
    /// The fish emoji lies outside the 16-bit range and takes two UTF-16 units, which a JSON writer
    /// may escape even when it leaves other letters raw. Both map keys and values are checked, and
    /// quotes inside a key still need their backslash.
    /// </summary>
    [Fact]
    public void Keys_of_maps_keep_non_ascii_characters_raw()
    {
        var p = new PlayerData { Emotes = new() { ["笑顔 \"1\"🐟"] = true } };
        string json = ProfileJson.Serialize(p);
        Assert.Contains("\"Emotes\":{\"笑顔 \\\"1\\\"🐟\":true}", json);
        Assert.Equal(p.Emotes, ProfileJson.Deserialize<PlayerData>(json).Emotes);
        Assert.Equal("{\"键🐟\":\"鱼🐟\"}", ProfileJson.Serialize(new Dictionary<string, string> { ["键🐟"] = "鱼🐟" }));
    }
}
