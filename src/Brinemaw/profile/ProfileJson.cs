/*
 * Turns a profile, a ranking list or a text map into compact JSON text and back. Serialize picks a
 * writer by the value's runtime type and runs it through Write, which owns the buffer; Deserialize
 * parses the text into a document and picks a reader by the requested type. The readers check each
 * value's kind with small helpers that throw JsonException, and Deserialize turns that into the
 * FormatException that PlayerDataSave reports as a corrupt file. Profile numbers are also clamped
 * through PlayerDataRanges on the way in. Member order matters: the experience setter works with
 * the level already read, so Level has to precede currExp in the text.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brinemaw.Profile;

/// <summary>
/// The compact JSON form of the game's stored records: members in record order, maps in insertion
/// order, non-ASCII text as raw UTF-8, date-times without a zone. Reading applies members in file order,
/// ignores unknown ones and leaves absent ones at their empty value.
/// </summary>
public static class ProfileJson
{
    // Member names are our own ASCII identifiers, so the relaxed encoder writes them unchanged;
    // text values go through our own escaper so that every non-ASCII character stays raw UTF-8.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = false,
    };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>
    /// The ranking and text-map arms match interfaces, so an array or a lazy sequence is accepted
    /// as well as a list or dictionary. Type patterns do not match null, so a null value falls
    /// through to its own arm.
    /// </summary>
    public static string Serialize(object value) => value switch
    {
        PlayerData p => Write(w => WritePlayerData(w, p)),
        IEnumerable<HistoryRanking> list => Write(w => WriteRanking(w, list)),
        IEnumerable<KeyValuePair<string, string>> map => Write(w => WriteTextMap(w, map)),
        null => throw new ArgumentNullException(nameof(value)),
        _ => throw new NotSupportedException($"no stored form for {value.GetType().Name}"),
    };

    /// <summary>Parses stored JSON into one of the stored record types; malformed text throws <see cref="FormatException"/>.</summary>
    public static object Deserialize(string json, Type type)
    {
        // The try spans the readers as well as the parse, so well-formed JSON of the wrong shape
        // fails in the same way as broken syntax. NotSupportedException is outside the filter and
        // passes through: an unsupported type is a caller's mistake, not a damaged file.
        try
        {
            // The document is disposed on return, so a reader must copy out plain values and may
            // not keep a JsonElement in its result.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
            var root = doc.RootElement;
            // Types are compared exactly: an interface or a derived type that Serialize would
            // accept is refused here.
            if (type == typeof(PlayerData)) return ReadPlayerData(root);
            if (type == typeof(List<HistoryRanking>)) return ReadRanking(root);
            if (type == typeof(Dictionary<string, string>)) return ReadTextMap(root);
            throw new NotSupportedException($"no stored form for {type.Name}");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            // InvalidOperationException is among the converted ones because JsonElement throws it
            // for a string that cannot be decoded, such as one with an unpaired surrogate escape.
            throw new FormatException($"stored JSON is not a valid {type.Name}: {e.Message}", e);
        }
    }

    public static T Deserialize<T>(string json) => (T)Deserialize(json, typeof(T));

    private static string Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        // Disposing the writer flushes its last bytes, so it must happen before the buffer is read
        // on the next line.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions)) body(w);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // ---- writing ----

    private static void WritePlayerData(Utf8JsonWriter w, PlayerData p)
    {
        // A member added here needs a matching case in ReadPlayerData, or its value is dropped on
        // the next load.
        w.WriteStartObject();
        w.WriteNumber("Level", p.Level);
        w.WriteNumber("AvatarID", p.AvatarID);
        w.WriteNumber("NextExp", p.NextExp);
        w.WriteNumber("currExp", p.currExp);
        w.WritePropertyName("GetExpPercent");
        // Raw output keeps the decimal digit that FloatText guarantees, so an empty bar is 0.0
        // rather than 0. No validation runs on raw text, so whatever is passed must already be one
        // complete JSON value.
        w.WriteRawValue(FloatText(p.GetExpPercent), skipInputValidation: true);
        w.WriteNumber("Money", p.Money);
        w.WriteStartArray("GetCoins");
        foreach (int c in p.GetCoins) w.WriteNumberValue(c);
        w.WriteEndArray();
        // A null map and an empty one stay distinct, as null and {}, and ReadPlayerData restores
        // each as it was.
        if (p.FishLock is null) w.WriteNull("FishLock");
        else
        {
            w.WriteStartObject("FishLock");
            foreach (var (id, unlocked) in p.FishLock) w.WriteBoolean(id.ToString(CultureInfo.InvariantCulture), unlocked);
            w.WriteEndObject();
        }
        if (p.Emotes is null) w.WriteNull("Emotes");
        else
        {
            // Emote names come from the pictures of the resource folders, so they are written through our own escaper.
            w.WritePropertyName("Emotes");
            w.WriteRawValue(RawObject(p.Emotes.Select(e => (e.Key, e.Value ? "true" : "false"))), skipInputValidation: true);
        }
        w.WriteBoolean("StartGame", p.StartGame);
        WriteDate(w, "LoginTime", p.LoginTime);
        WriteDate(w, "CMTime", p.CMTime);
        w.WriteNumber("CMClick", p.CMClick);
        w.WriteBoolean("LoginBonusStatus", p.LoginBonusStatus);
        w.WriteNumber("BonusNum", p.BonusNum);
        w.WriteNumber("TotalGrassEaten", p.TotalGrassEaten);
        w.WriteNumber("TotalMeatEaten", p.TotalMeatEaten);
        w.WriteNumber("TotalEnemiesKilled", p.TotalEnemiesKilled);
        w.WriteNumber("RecordGrassEaten", p.RecordGrassEaten);
        w.WriteNumber("RecordMeatEaten", p.RecordMeatEaten);
        w.WriteNumber("RecordEnemiesKilled", p.RecordEnemiesKilled);
        w.WriteNumber("TotalCoinsCollectedInGame", p.TotalCoinsCollectedInGame);
        w.WriteEndObject();
    }

    private static void WriteRanking(Utf8JsonWriter w, IEnumerable<HistoryRanking> list)
    {
        w.WriteStartArray();
        foreach (var e in list)
        {
            w.WriteStartObject();
            w.WriteNumber("num", e.num);
            w.WriteNumber("Score", e.Score);
            WriteText(w, "date", e.date);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// A null value is written as null but comes back from ReadTextMap as an empty string.
    /// </summary>
    private static void WriteTextMap(Utf8JsonWriter w, IEnumerable<KeyValuePair<string, string>> map) =>
        w.WriteRawValue(RawObject(map.Select(e => (e.Key, e.Value is null ? "null" : QuoteText(e.Value)))), skipInputValidation: true);

    /// <summary>A JSON object from keys and already-formed member values, keys through our own escaper.</summary>
    private static string RawObject(IEnumerable<(string key, string rawValue)> members)
    {
        var sb = new StringBuilder("{");
        foreach (var (key, raw) in members)
        {
            // The builder starts with the opening brace, so a length above 1 means a member is
            // already there and a comma is due.
            if (sb.Length > 1) sb.Append(',');
            sb.Append(QuoteText(key)).Append(':').Append(raw);
        }
        return sb.Append('}').ToString();
    }

    private static void WriteText(Utf8JsonWriter w, string name, string? text)
    {
        // The name has to be written first, as both branches below supply only the value.
        w.WritePropertyName(name);
        if (text is null) w.WriteNullValue();
        else w.WriteRawValue(QuoteText(text), skipInputValidation: true);
    }

    private static void WriteDate(Utf8JsonWriter w, string name, DateTime value)
    {
        w.WritePropertyName(name);
        w.WriteRawValue(QuoteText(DateText(value)), skipInputValidation: true);
    }

    /// <summary>yyyy-MM-ddTHH:mm:ss, then a point and up to seven fraction digits only when the fraction is not zero.</summary>
    public static string DateText(DateTime value)
    {
        // The invariant culture matters because a colon in a custom format stands for the
        // culture's own time separator.
        string text = value.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
        long fraction = value.Ticks % TimeSpan.TicksPerSecond;
        if (fraction == 0) return text;
        // The padding to seven digits must come before the trim: 50 ms is 500000 ticks, padded to
        // 0500000 and trimmed to .05, where the unpadded number would give .5.
        return text + "." + fraction.ToString("D7", CultureInfo.InvariantCulture).TrimEnd('0');
    }

    /// <summary>The shortest text that reads back as the same float, always with a decimal digit.</summary>
    public static string FloatText(float value)
    {
        if (!float.IsFinite(value)) return "0.0"; // JSON has no NaN; a 0/0 percentage shows as empty
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        if (text.Contains('.')) return text;
        int e = text.IndexOfAny(['E', 'e']);
        // The digit goes before the exponent, so 1E+20 becomes 1.0E+20, while a plain 3 becomes
        // 3.0.
        return e < 0 ? text + ".0" : text[..e] + ".0" + text[e..];
    }

    /// <summary>A JSON string literal: quotes, backslashes and control characters escaped, everything else raw.</summary>
    public static string QuoteText(string text)
    {
        var sb = new StringBuilder(text.Length + 2);
        sb.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
        return sb.ToString();
    }

    // ---- reading ----

    private static PlayerData ReadPlayerData(JsonElement root)
    {
        RequireKind(root, JsonValueKind.Object, "profile");
        var p = new PlayerData();
        var corrected = new List<string>();
        // Values the rules cannot produce are brought into range as they are read, before the level-up
        // rule works on them: a level of -5 would otherwise climb through the negative thresholds.
        int Counter(JsonElement v, string name) => PlayerDataRanges.NotNegative(name, Int(v, name), corrected);
        // Names match case-sensitively. A repeated member is applied again, so for a plain field
        // the last value wins.
        foreach (var m in root.EnumerateObject())
        {
            var v = m.Value;
            switch (m.Name)
            {
                // A stored -5 becomes 1 and is noted in the corrections.
                case "Level": p.Level = PlayerDataRanges.Level(Int(v, m.Name), corrected); break;
                case "AvatarID": p.AvatarID = Counter(v, m.Name); break;
                // The setter may raise the level: at level 1 the threshold is 50, so 60 gives
                // level 2 with 10 left. Were currExp read before a stored Level of 3, the 60 would
                // be spent climbing from level 0 (10, then 50) and then Level would be
                // overwritten, leaving 3 with 0 instead of 3 with 60.
                case "currExp": p.currExp = PlayerDataRanges.Experience(Int(v, m.Name), corrected); break;
                // The setter rebuilds the wallet from this total, 12345 giving [1, 23, 45], which
                // is why GetCoins can be ignored.
                case "Money": p.Money = Counter(v, m.Name); break;
                case "FishLock": p.FishLock = v.ValueKind == JsonValueKind.Null ? null : ReadFishLock(v); break;
                case "Emotes": p.Emotes = v.ValueKind == JsonValueKind.Null ? null : ReadBoolMap(v, m.Name); break;
                case "StartGame": p.StartGame = Bool(v, m.Name); break;
                case "LoginTime": p.LoginTime = Date(v, m.Name); break;
                case "CMTime": p.CMTime = Date(v, m.Name); break;
                case "CMClick": p.CMClick = PlayerDataRanges.Clamp(m.Name, Int(v, m.Name), 0, PlayerDataRanges.MaxAdvertsPerWindow, corrected); break;
                case "LoginBonusStatus": p.LoginBonusStatus = Bool(v, m.Name); break;
                case "BonusNum": p.BonusNum = PlayerDataRanges.Clamp(m.Name, Int(v, m.Name), 0, PlayerDataRanges.MaxBonusDays, corrected); break;
                case "TotalGrassEaten": p.TotalGrassEaten = Counter(v, m.Name); break;
                case "TotalMeatEaten": p.TotalMeatEaten = Counter(v, m.Name); break;
                case "TotalEnemiesKilled": p.TotalEnemiesKilled = Counter(v, m.Name); break;
                case "RecordGrassEaten": p.RecordGrassEaten = Counter(v, m.Name); break;
                case "RecordMeatEaten": p.RecordMeatEaten = Counter(v, m.Name); break;
                case "RecordEnemiesKilled": p.RecordEnemiesKilled = Counter(v, m.Name); break;
                case "TotalCoinsCollectedInGame": p.TotalCoinsCollectedInGame = Counter(v, m.Name); break;
                // "NextExp", "GetExpPercent", "GetCoins" are derived, anything else unknown: both ignored.
            }
        }
        // The list is empty when no value was clamped; a value of the wrong kind throws instead of
        // being noted.
        p.CorrectedOnLoad = corrected;
        return p;
    }

    private static Dictionary<int, bool> ReadFishLock(JsonElement v)
    {
        RequireKind(v, JsonValueKind.Object, "FishLock");
        var map = new Dictionary<int, bool>();
        foreach (var m in v.EnumerateObject())
        {
            // Parsing accepts a sign and leading zeros but no spaces, so "7" and "07" name the
            // same fish.
            if (!int.TryParse(m.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
                throw new JsonException($"FishLock key {ProfileLog.Quote(m.Name)} is not a fish id");
            // The indexer lets a repeated id overwrite the earlier one; Add would throw an
            // ArgumentException, which Deserialize does not convert.
            map[id] = Bool(m.Value, "FishLock");
        }
        return map;
    }

    /// <summary>
    /// The parameter what names the map in error messages, not the entry that failed.
    /// </summary>
    private static Dictionary<string, bool> ReadBoolMap(JsonElement v, string what)
    {
        RequireKind(v, JsonValueKind.Object, what);
        var map = new Dictionary<string, bool>();
        foreach (var m in v.EnumerateObject()) map[m.Name] = Bool(m.Value, what);
        return map;
    }

    private static List<HistoryRanking> ReadRanking(JsonElement root)
    {
        RequireKind(root, JsonValueKind.Array, "ranking");
        var list = new List<HistoryRanking>();
        foreach (var item in root.EnumerateArray())
        {
            RequireKind(item, JsonValueKind.Object, "ranking entry");
            // Absent members keep the defaults of HistoryRanking, and numbers are taken as stored,
            // without the clamping used for the profile.
            var e = new HistoryRanking();
            foreach (var m in item.EnumerateObject())
            {
                switch (m.Name)
                {
                    case "num": e.num = Int(m.Value, m.Name); break;
                    case "Score": e.Score = Int(m.Value, m.Name); break;
                    case "date": e.date = Text(m.Value, m.Name); break;
                }
            }
            list.Add(e);
        }
        return list;
    }

    private static Dictionary<string, string> ReadTextMap(JsonElement root)
    {
        RequireKind(root, JsonValueKind.Object, "text table");
        var map = new Dictionary<string, string>();
        foreach (var m in root.EnumerateObject()) map[m.Name] = Text(m.Value, m.Name) ?? "";
        return map;
    }

    /// <summary>
    /// Checking the kind first gives a message that says which part is wrong, ahead of the general
    /// exception that enumerating a wrong kind would throw.
    /// </summary>
    private static void RequireKind(JsonElement v, JsonValueKind kind, string what)
    {
        if (v.ValueKind != kind) throw new JsonException($"{what} is {v.ValueKind}, expected {kind}");
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a non-number. A fraction such as 1.5
    /// or an overflow such as 3000000000 rejects the whole text, whereas a readable but
    /// out-of-range profile number is clamped by the caller.
    /// </summary>
    private static int Int(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw new JsonException($"\"{name}\" is not a 32-bit integer");

    /// <summary>
    /// Nothing is coerced: 1, "true" and null are all refused.
    /// </summary>
    private static bool Bool(JsonElement v, string name) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new JsonException($"\"{name}\" is not a boolean"),
    };

    /// <summary>
    /// Null is accepted here, unlike in Int, Bool and Date, and the caller decides what it becomes.
    /// </summary>
    private static string? Text(JsonElement v, string name) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Null => null,
        _ => throw new JsonException($"\"{name}\" is not a text"),
    };

    /// <summary>
    /// These mirror the two shapes DateText produces, without and with a fraction.
    /// </summary>
    private static readonly string[] StoredDateForms = ["yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF"];

    private static DateTime Date(JsonElement v, string name)
    {
        string text = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new JsonException($"\"{name}\" is not a date-time text");
        // Stored times carry no zone; a zone written by another tool is dropped, not converted.
        if (DateTime.TryParseExact(text, StoredDateForms, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return d;
        // DateTime returns the clock reading as written, so 03:04:05+09:00 stays 03:04:05.
        // AssumeUniversal keeps the machine's own zone out of the parsing of text that has none.
        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var dto)) return dto.DateTime;
        throw new JsonException($"\"{name}\" is not a date-time: {ProfileLog.Quote(text)}");
    }
}
