using System.Globalization;
using System.Text;

namespace Brinemaw.Profile;

/// <summary>The values that live in "Config.ini".</summary>
public sealed class ConfigValues
{
    public SettingData Setting = new();
    public int SelectedFishId;
    public GameManager.Language language = GameManager.Language.English;
    public bool AutoSkill;
}

/// <summary>
/// Reading and writing the plain key=value settings file. Keys are found by substring, the value is the text
/// between the first and second "=", numbers may carry surrounding spaces, "True" is compared exactly.
/// A line whose value cannot be applied is skipped with a warning; the other lines still apply.
/// </summary>
public static class ConfigFile
{
    public const string FileName = "Config.ini";
    public const int FishCount = 15;

    /// <summary>The automatic-skill default: off on Windows, on elsewhere.</summary>
    public static bool DefaultAutoSkill => !OperatingSystem.IsWindows();

    public static string[] DefaultLines(Resolution display, bool fullScreen, bool autoSkill) =>
    [
        $"Resolution={display.width},{display.height}",
        "FullWindow=" + BoolText(fullScreen),
        "BGMVolume=0.5",
        "SoundVolume=0.5",
        "FishID=0",
        "Language=1",
        "AutoSkill=" + BoolText(autoSkill),
        MouseKey + "=False",
    ];

    /// <summary>The key of the mouse-steering choice, written after the seven keys every reader of the file knows.</summary>
    public const string MouseKey = "MouseAlwaysSteers";

    /// <summary>The lines in key order from the given values.</summary>
    public static string[] Lines(Resolution resolution, bool fullScreen, float music, float sound, int fishId, GameManager.Language language, bool autoSkill,
        bool mouseAlwaysSteers = false) =>
    [
        $"Resolution={resolution.width.ToString(CultureInfo.InvariantCulture)},{resolution.height.ToString(CultureInfo.InvariantCulture)}",
        "FullWindow=" + BoolText(fullScreen),
        "BGMVolume=" + FloatText(music),
        "SoundVolume=" + FloatText(sound),
        "FishID=" + fishId.ToString(CultureInfo.InvariantCulture),
        "Language=" + ((int)language).ToString(CultureInfo.InvariantCulture),
        "AutoSkill=" + BoolText(autoSkill),
        MouseKey + "=" + BoolText(mouseAlwaysSteers),
    ];

    /// <summary>Applies every line to <paramref name="values"/>; <paramref name="warn"/> receives one line per value that was skipped.</summary>
    public static void Read(IEnumerable<string> lines, ConfigValues values, Action<string> warn)
    {
        int lineNo = 0;
        foreach (string line in lines)
        {
            lineNo++;
            string? value = ValueOf(line);
            void Skip(string key) => warn($"{FileName} line {lineNo} ({ProfileLog.Quote(line)}): {key} value cannot be read, keeping {Current(values, key)}");

            if (line.Contains("Resolution"))
            {
                string[] parts = (value ?? "").Split(',');
                if (parts.Length >= 2 && TryInt(parts[0], out int w) && TryInt(parts[1], out int h) && w > 0 && h > 0)
                    values.Setting._resolution = new Resolution(w, h, 0);
                else Skip("Resolution");
            }
            if (line.Contains("FullWindow"))
            {
                if (value is null) Skip("FullWindow");
                else values.Setting.FullWindow = value == "True";
            }
            if (line.Contains("BGMVolume"))
            {
                if (TryVolume(value, out float v)) values.Setting.MusicVolume = v;
                else Skip("BGMVolume");
            }
            if (line.Contains("SoundVolume"))
            {
                if (TryVolume(value, out float v)) values.Setting.SoundVolume = v;
                else Skip("SoundVolume");
            }
            if (line.Contains("FishID"))
            {
                // An id outside the fish list would pick a template that does not exist.
                if (TryInt(value, out int id) && id >= 0 && id < FishCount) values.SelectedFishId = id;
                else Skip("FishID");
            }
            if (line.Contains("Language"))
            {
                if (!TryInt(value, out int lang)) Skip("Language");
                else if (lang is >= 0 and <= 3) values.language = (GameManager.Language)lang;
            }
            if (line.Contains("AutoSkill"))
            {
                if (value is null) Skip("AutoSkill");
                else values.AutoSkill = value == "True";
            }
            if (line.Contains(MouseKey))
            {
                if (value is null) Skip(MouseKey);
                else values.Setting.MouseAlwaysSteers = value.Trim() == "True";
            }
        }
    }

    /// <summary>No setting needs a longer line; longer ones are skipped as they are read, never held whole.</summary>
    public const int MaxLineLength = 4096;

    /// <summary>
    /// The file's lines (ended by "\r\n", "\n" or "\r", as a text reader splits them). A line longer than
    /// <see cref="MaxLineLength"/> is read past without being kept, warned about once with its start quoted,
    /// and stands as an empty line so that later lines keep their numbers.
    /// </summary>
    public static List<string> ReadLines(string path, Action<string> warn)
    {
        var lines = new List<string>();
        using var reader = new StreamReader(path, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        var line = new StringBuilder();
        long length = 0;
        bool afterCr = false;
        char[] buffer = new char[8192];

        void EndLine()
        {
            if (length <= MaxLineLength) lines.Add(line.ToString());
            else
            {
                warn($"{FileName} line {lines.Count + 1} ({ProfileLog.Quote(line.ToString(), length)}) is too long for a setting and is skipped");
                lines.Add("");
            }
            line.Clear();
            length = 0;
        }

        int n;
        while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                char c = buffer[i];
                if (afterCr)
                {
                    afterCr = false;
                    if (c == '\n') continue;
                }
                if (c is '\r' or '\n')
                {
                    EndLine();
                    afterCr = c == '\r';
                    continue;
                }
                if (length < MaxLineLength) line.Append(c);
                length++;
            }
        }
        if (length > 0) EndLine();
        return lines;
    }

    /// <summary>The fish choice edits the file line by line and appends missing lines.</summary>
    public static List<string> WithFishChoice(IEnumerable<string> lines, int id, bool autoSkill)
    {
        var result = new List<string>();
        bool sawFish = false, sawAuto = false;
        foreach (string line in lines)
        {
            if (line.Contains("FishID")) { result.Add("FishID = " + id.ToString(CultureInfo.InvariantCulture)); sawFish = true; }
            else if (line.Contains("AutoSkill")) { result.Add("AutoSkill=" + BoolText(autoSkill)); sawAuto = true; }
            else result.Add(line);
        }
        if (!sawFish) result.Add("FishID=" + id.ToString(CultureInfo.InvariantCulture));
        if (!sawAuto) result.Add("AutoSkill=" + BoolText(autoSkill));
        return result;
    }

    /// <summary>Each line ended by the platform's line end, UTF-8 without byte-order mark.</summary>
    public static string Text(IEnumerable<string> lines) => string.Concat(lines.Select(l => l + Environment.NewLine));

    public static string BoolText(bool b) => b ? "True" : "False";

    /// <summary>The shortest decimal text of the float ("0.5", "0.775", "1").</summary>
    public static string FloatText(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>The text between the first and the second "=", or to the end; null when the line has no "=".</summary>
    public static string? ValueOf(string line)
    {
        int first = line.IndexOf('=');
        if (first < 0) return null;
        int second = line.IndexOf('=', first + 1);
        return second < 0 ? line[(first + 1)..] : line[(first + 1)..second];
    }

    private static bool TryInt(string? s, out int v) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    private static bool TryVolume(string? s, out float v)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) || !float.IsFinite(v)) return false;
        // A slider value outside 0..1 would drive the mixer far above unity gain.
        v = Math.Clamp(v, 0f, 1f);
        return true;
    }

    private static string Current(ConfigValues v, string key) => key switch
    {
        "Resolution" => $"{v.Setting._resolution.width},{v.Setting._resolution.height}",
        "FullWindow" => BoolText(v.Setting.FullWindow),
        "BGMVolume" => FloatText(v.Setting.MusicVolume),
        "SoundVolume" => FloatText(v.Setting.SoundVolume),
        "FishID" => v.SelectedFishId.ToString(CultureInfo.InvariantCulture),
        "Language" => ((int)v.language).ToString(CultureInfo.InvariantCulture),
        MouseKey => BoolText(v.Setting.MouseAlwaysSteers),
        _ => BoolText(v.AutoSkill),
    };
}

/// <summary>The volume rule of the audio mixer.</summary>
public static class VolumeRule
{
    /// <summary>40 × log10(v) decibels; v ≤ 0 gives the lowest finite float (silence), never minus infinity.</summary>
    public static float decibelEquation(float scaleInput)
    {
        if (scaleInput <= 0f) return float.MinValue;
        float result = 40f * MathF.Log10(scaleInput);
        ProfileLog.Info("Input: " + scaleInput.ToString(CultureInfo.InvariantCulture) + "; Output: " + result.ToString(CultureInfo.InvariantCulture));
        return result;
    }
}
