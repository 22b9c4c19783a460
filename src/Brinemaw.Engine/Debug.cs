/*
 * Routes log messages of a world to attached captures, the console and an optional file, with a
 * static front end for code that holds no log reference. The static calls look up the current
 * world and pass to its log's Write, or print straight to the console when there is none. Write
 * strips markup, counts errors and warnings, feeds the captures, then formats the line once in a
 * shared buffer for console and file. A capture registers itself on construction and collects
 * lines until disposed.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Brinemaw.Engine;

public enum LogLevel
{
    /// <summary>Detail of routine events, kept by captures but written out only when the log is asked for it.</summary>
    Debug,
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// A world's log: lines go to the console and, when a data directory is set, to "log.txt" there.
/// Rich-text tags (&lt;color=…&gt;, &lt;b&gt;, &lt;size=…&gt;) are stripped.
/// </summary>
public sealed partial class EngineLog
{
    private readonly bool _toConsole;
    private readonly string _prefix;
    /// <summary>
    /// Also serves as its own lock, which adding, removing and delivering lines all take.
    /// </summary>
    private readonly List<LogCapture> _captures = new();
    private StreamWriter? _file;
    /// <summary>
    /// Set by the first failed open or write and not cleared again, so the file is not retried for
    /// this log's lifetime.
    /// </summary>
    private bool _fileFailed;
    private readonly string? _filePath;

    public const string FileName = "log.txt";

    internal EngineLog(string? dataDirectory, bool toConsole, string worldName)
    {
        _toConsole = toConsole;
        _prefix = worldName;
        // Without a data directory the path stays null, which is what turns file output off in
        // Write and WriteFile.
        if (dataDirectory is not null) _filePath = Path.Combine(dataDirectory, FileName);
    }

    public string? FilePath => _filePath;

    /// <summary>Whether debug lines go to the console and the file too (captures always get them).</summary>
    public bool WritesDebugLines { get; set; }

    /// <summary>Error and warning lines written so far.</summary>
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    /// <summary>
    /// A tag name must be followed directly by "=value" or "&gt;", so
    /// "&lt;color=#f00&gt;Hit&lt;/color&gt; 3&lt;5" becomes "Hit 3&lt;5" while "&lt;board&gt;" is
    /// left alone.
    /// </summary>
    [GeneratedRegex(@"</?(?:color|b|i|size|material|quad|u|s|sup|sub|mark|align|font|alpha)(?:=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex RichTextTag();

    public static string StripRichText(string text) => RichTextTag().Replace(text, "");

    public void Write(LogLevel level, object? message)
    {
        // A null message, or one whose ToString gives null, is logged as the word "Null".
        string text = StripRichText(message?.ToString() ?? "Null");
        var line = new LogLine(level, text);
        if (level == LogLevel.Error) ErrorCount++;
        else if (level == LogLevel.Warning) WarningCount++;
        // Captures are fed ahead of the sink and debug checks below, so they receive lines that
        // are printed nowhere. The list lock is held while a capture takes its own lock in Add;
        // taking the two in the opposite order elsewhere could deadlock.
        lock (_captures)
            foreach (var c in _captures) c.Add(line);
        // With neither console nor usable file there is nothing to format for, so the work stops
        // here.
        if (!_toConsole && (_filePath is null || _fileFailed)) return;
        if (level == LogLevel.Debug && !WritesDebugLines) return;
        // Tags are padded to five characters so that the message text lines up.
        string tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", LogLevel.Debug => "DEBUG", _ => "INFO " };
        // the line is put together in a buffer kept for the next one: a match logs many lines a minute
        lock (_lineLock)
        {
            // The span points into the shared buffer, so both outputs must finish before the lock
            // is released and another thread overwrites it.
            var formatted = Format(tag, text);
            if (_toConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(formatted);
                else Console.Out.WriteLine(formatted);
            }
            WriteFile(formatted);
        }
    }

    private readonly object _lineLock = new();
    private char[] _line = new char[256];

    /// <summary>"HH:mm:ss.fff [world] TAG text", in the line buffer.</summary>
    private ReadOnlySpan<char> Format(string tag, string text)
    {
        // An upper bound: the time takes 12 characters and the brackets and spaces 5, against 20
        // allowed. A 5-letter world name, a 5-letter tag and 10 characters of text reserve 40 and
        // use 37.
        int need = 16 + _prefix.Length + 3 + tag.Length + 1 + text.Length;
        // At least doubles on growth, so needing 300 gives 512, while needing 1000 gives exactly
        // 1000. The old contents need no copying, as the whole line is rewritten.
        if (_line.Length < need) _line = new char[Math.Max(need, _line.Length * 2)];
        var into = _line.AsSpan();
        if (!DateTime.Now.TryFormat(into, out int n, "HH:mm:ss.fff")) n = 0;
        Put(into, ref n, " [");
        Put(into, ref n, _prefix);
        Put(into, ref n, "] ");
        Put(into, ref n, tag);
        Put(into, ref n, " ");
        Put(into, ref n, text);
        return into[..n];
    }

    /// <summary>
    /// Copies a piece in and advances the position; CopyTo throws if the space is too short, so a
    /// new piece in Format must be added to its length sum too.
    /// </summary>
    private static void Put(Span<char> into, ref int at, string part)
    {
        part.AsSpan().CopyTo(into[at..]);
        at += part.Length;
    }

    private void WriteFile(ReadOnlySpan<char> formatted)
    {
        if (_filePath is null || _fileFailed) return;
        try
        {
            if (_file is null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_filePath)!);
                // Opened on the first line that gets this far. Append keeps earlier content, the
                // sharing mode lets other handles read or write meanwhile, and AutoFlush pushes
                // each line out without waiting for Close.
                _file = new StreamWriter(new FileStream(_filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            _file.WriteLine(formatted);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One notice, then the log carries on without its file.
            _fileFailed = true;
            // Goes straight to the console, because calling Write here would re-enter logging from
            // inside a log call.
            if (_toConsole) Console.Error.WriteLine($"log file {_filePath} cannot be written ({e.Message}); logging to the console only");
        }
    }

    public void Debug(object? message) => Write(LogLevel.Debug, message);
    public void Info(object? message) => Write(LogLevel.Info, message);
    public void Warning(object? message) => Write(LogLevel.Warning, message);
    public void Error(object? message) => Write(LogLevel.Error, message);

    public void Exception(Exception e, Component? where)
    {
        string at = where is null ? "" : $" in {where.GetType().Name} on {SafeName(where)}";
        Write(LogLevel.Error, $"{e.GetType().Name}{at}: {e.Message}\n{e.StackTrace}");
    }

    private static string SafeName(Component c)
    {
        // The gameObject getter throws on an unattached component; falling back to "?" keeps the
        // original exception's report from being lost.
        try { return c.gameObject.name; } catch { return "?"; }
    }

    internal void AddCapture(LogCapture c) { lock (_captures) _captures.Add(c); }
    internal void RemoveCapture(LogCapture c) { lock (_captures) _captures.Remove(c); }

    internal void Close()
    {
        // Clearing the field means a later write would open the file again and append.
        _file?.Dispose();
        _file = null;
    }
}

/// <summary>Collects the log lines of a world while it is alive (for tests).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly EngineLog _log;
    private readonly List<LogLine> _lines = new();

    public LogCapture(World world)
    {
        _log = world.Log;
        _log.AddCapture(this);
    }

    internal void Add(LogLine line)
    {
        lock (_lines) _lines.Add(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        // Returns a copy, so callers can enumerate it while other threads keep logging.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    /// <summary>
    /// Matching is case-sensitive and sees text already stripped of markup, so a fragment
    /// containing a tag such as "&lt;b&gt;" finds nothing; a null level accepts any.
    /// </summary>
    public bool Contains(string fragment, LogLevel? level = null) =>
        Lines.Any(l => (level is null || l.Level == level) && l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Clear() { lock (_lines) _lines.Clear(); }

    /// <summary>
    /// Stops further delivery only; lines already collected stay readable.
    /// </summary>
    public void Dispose() => _log.RemoveCapture(this);
}

/// <summary>The ambient world's log. Outside any world, lines go to the console.</summary>
public static class Debug
{
    private static void Write(LogLevel level, object? message)
    {
        if (World.Current is { } w) w.Log.Write(level, message);
        else if (level != LogLevel.Debug)
        {
            // This path bypasses EngineLog.Write, so it repeats the stripping and null handling
            // itself. Debug lines are dropped here.
            string text = EngineLog.StripRichText(message?.ToString() ?? "Null");
            (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine($"{level}: {text}");
        }
    }

    public static void LogDebug(object? message) => Write(LogLevel.Debug, message);
    public static void Log(object? message) => Write(LogLevel.Info, message);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    public static void LogError(object? message) => Write(LogLevel.Error, message);
    /// <summary>
    /// Formatting happens before the level or world is looked at, so a malformed format string
    /// throws to the caller.
    /// </summary>
    public static void LogFormat(string format, params object?[] args) => Write(LogLevel.Info, string.Format(format, args));
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogLevel.Warning, string.Format(format, args));
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, string.Format(format, args));

    public static void LogException(Exception e)
    {
        if (World.Current is { } w) w.Log.Exception(e, null);
        else Console.Error.WriteLine(e);
    }
}
