/*
 * Keeps typed preferences in memory and writes them to a text file only on request. The
 * constructor loads the file once if a data directory is given; after that, getters and setters
 * touch only the dictionary until Save rewrites the file. Escape, Unescape and IndexOfUnescaped
 * share one format that keeps an entry on a single line with its first unescaped '=' as separator,
 * so they must change together. The static PlayerPrefs forwards to the current world's store.
 */
using System.Globalization;
using System.Text;

namespace Brinemaw.Engine;

/// <summary>
/// A world's small key-value store, kept in "prefs.txt" in the data directory (one
/// <c>key=type:value</c> line per entry, with backslash escapes). A corrupt file is logged and ignored.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.txt";

    /// <summary>
    /// Values are boxed string, int or float. Save casts anything that is not an int or float to
    /// string, so a new type needs its own arm there and a case in Load.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means the store lives in memory only: nothing is loaded and Save returns at once.
    /// </summary>
    private readonly string? _path;
    private readonly EngineLog _log;

    internal PreferenceStore(string? dataDirectory, EngineLog log)
    {
        _log = log;
        if (dataDirectory is not null)
        {
            _path = Path.Combine(dataDirectory, FileName);
            Load();
        }
    }

    public string? FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    /// <summary>
    /// The stored type must match exactly, with no conversion: after SetFloat("hp", 3f),
    /// GetInt("hp", 7) returns 7 although HasKey is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public void SetString(string key, string value) => _values[Check(key)] = value ?? "";
    public void SetInt(string key, int value) => _values[Check(key)] = value;
    public void SetFloat(string key, float value) => _values[Check(key)] = value;

    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();

    /// <summary>
    /// An empty key would be saved as a line starting with '=', which Load rejects.
    /// </summary>
    private static string Check(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("a preference key must not be empty", nameof(key));
        return key;
    }

    /// <summary>Writes the store whole; a write failure is logged, never thrown.</summary>
    public void Save()
    {
        if (_path is null) return;
        var sb = new StringBuilder();
        // Ordinal sorting makes the file's line order independent of insertion order and culture.
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            string typed = v switch
            {
                int i => "i:" + i.ToString(CultureInfo.InvariantCulture),
                float f => "f:" + f.ToString("R", CultureInfo.InvariantCulture),
                _ => "s:" + (string)v,
            };
            // Key and value are escaped separately, so the '=' between them is the only bare one:
            // key "a=b" with int 5 becomes a\=b=i:5.
            sb.Append(Escape(k)).Append('=').Append(Escape(typed)).Append('\n');
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            // The text goes to a temporary file that then replaces the real one, so a write that
            // fails midway leaves the previous preferences intact.
            string tmp = _path + ".tmp";
            File.WriteAllText(tmp, sb.ToString(), new UTF8Encoding(false));
            File.Move(tmp, _path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"preferences not saved to {_path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        string[] lines;
        try { lines = File.ReadAllLines(_path!, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"preferences not read from {_path}: {e.Message}");
            return;
        }
        int bad = 0;
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            int eq = IndexOfUnescaped(line, '=');
            // Covers both a missing separator (-1) and an empty key (0).
            if (eq <= 0) { bad++; continue; }
            string key = Unescape(line[..eq]);
            string typed = Unescape(line[(eq + 1)..]);
            // Two characters are enough, since "s:" is a valid empty string.
            if (typed.Length < 2 || typed[1] != ':') { bad++; continue; }
            string raw = typed[2..];
            switch (typed[0])
            {
                case 's': _values[key] = raw; break;
                // A number that does not parse fails the guard and falls to default, where it is
                // counted as bad. If a key occurs twice, the later valid line wins.
                case 'i' when int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i): _values[key] = i; break;
                case 'f' when float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f): _values[key] = f; break;
                default: bad++; break;
            }
        }
        if (bad > 0) _log.Warning($"preferences file {_path}: {bad} unreadable line(s) skipped");
    }

    private static int IndexOfUnescaped(string s, char c)
    {
        for (int i = 0; i < s.Length; i++)
        {
            // Steps over the escaped character as well: in a\=b=i:5 the '=' at index 2 is skipped
            // and 4 is returned.
            if (s[i] == '\\') { i++; continue; }
            if (s[i] == c) return i;
        }
        return -1;
    }

    /// <summary>
    /// Backslashes must be doubled first; done later, the step would also double those added for
    /// line breaks and '='.
    /// </summary>
    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\r", "\\r").Replace("=", "\\=");

    private static string Unescape(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            // A single pass keeps an escaped backslash followed by n from turning into a line
            // break, as chained replacements could. A lone backslash at the end is kept.
            if (s[i] == '\\' && i + 1 < s.Length)
            {
                i++;
                sb.Append(s[i] switch { 'n' => '\n', 'r' => '\r', _ => s[i] });
            }
            else sb.Append(s[i]);
        }
        return sb.ToString();
    }
}

/// <summary>The ambient world's preference store.</summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Looked up on each call, so a change of current world takes effect at once.
    /// </summary>
    private static PreferenceStore Store => World.Require().Preferences;
    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
