/*
 * Turns the command line into one checked options object that the rest of the program only reads.
 * Parse walks the arguments once, splits each into a flag and an optional inline value, and hands
 * the text to small parsers that return a value or throw. Rules that span two flags are tested
 * after the loop, so the order of the flags does not matter. A rejected flag or value ends in a
 * LaunchOptionsException, which Program.Run prints with the help text before it returns exit code
 * 2. ResolveDataDirectory is separate: it works out a path on demand and creates nothing.
 */
using System.Globalization;

namespace Brinemaw;

/// <summary>How the game was started: every command-line flag, parsed and checked.</summary>
public sealed class LaunchOptions
{
    public enum PlayMode { Survival, Arena }

    public string? DataDirectory { get; private set; }
    public string? ServerHost { get; private set; }
    /// <summary>
    /// Set together with ServerHost from one value; it stays 0 when --server is not given, so test
    /// UseDedicatedServer before using it.
    /// </summary>
    public int ServerPort { get; private set; }
    public bool HostOpen { get; private set; }
    public Uri? ServicesUrl { get; private set; }
    /// <summary>
    /// Width and height come from the same ParseSize result, so both are set or both are null;
    /// Parse tests the width alone to learn whether --windowed was given.
    /// </summary>
    public int? WindowWidth { get; private set; }
    public int? WindowHeight { get; private set; }
    public bool Fullscreen { get; private set; }
    public int? Language { get; private set; }
    public string? ScreenshotFile { get; private set; }
    /// <summary>
    /// Null means no limit. A given value is at least 1, which lets WindowRunner pass 0 for "not
    /// given".
    /// </summary>
    public int? QuitAfterFrames { get; private set; }
    public bool Headless { get; private set; }
    public int? Seed { get; private set; }
    public bool Touch { get; private set; }
    public string? Scene { get; private set; }
    public PlayMode? Play { get; private set; }
    public bool Bot { get; private set; }
    public int? RoundSeconds { get; private set; }
    public string? ReportFile { get; private set; }
    public bool Verbose { get; private set; }
    public bool DumpProfile { get; private set; }
    public bool DumpRanking { get; private set; }
    public bool Help { get; private set; }

    /// <summary>The raw arguments, for handlers that read their own flags.</summary>
    public IReadOnlyList<string> Arguments { get; private set; } = [];

    public bool UseDedicatedServer => ServerHost is not null;

    /// <summary>
    /// Printed for --help and again after each rejected command line. The ranges written here
    /// repeat the limits passed in Parse, so change both together.
    /// </summary>
    public const string HelpText = """
        Usage: Brinemaw [options]

          --data-dir DIR          where the profile, settings, log and preferences live
                                  (default: the per-user data folder)
          --server HOST:PORT      play through a dedicated room service instead of the embedded one
          --host                  open the embedded room service to the network so others can join
          --services-url URL      use a dedicated game service (accounts, achievements, leaderboards,
                                  advert rewards), e.g. http://192.168.1.20:5080, instead of the embedded one
          --windowed WxH          run in a window of this size, e.g. 1280x720
          --fullscreen            run full screen
          --lang N                language: 0 simplified Chinese, 1 English, 2 Japanese, 3 traditional Chinese
          --screenshot FILE       write the frame to a PNG file (with --quit-after-frames, the last frame)
          --quit-after-frames N   stop after N frames
          --headless              run without a window (no drawing, no sound device)
          --seed N                seed of the game's randomness
          --touch                 the mouse acts as a touch
          --scene NAME            start in this scene
          --play arena|survival   go straight into a match of this mode
          --bot                   a computer player steers the local fish
          --round-seconds N       a room this client hosts has a main round of N seconds (10 to 900)
                                  before its final battle, to reach the end of a match quickly
          --report FILE           write a summary of the run to FILE when it ends
          --verbose               also log the detail of routine events (debug lines)
          --dump-profile          print the profile of the data directory and exit
          --dump-ranking          print the ranking of the data directory and exit
          --help                  show this text
        """;

    /// <summary>Parses the command line; throws <see cref="LaunchOptionsException"/> with a clear message on a bad flag or value.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        // Copies the list, so later changes to the caller's arguments do not show through
        // Arguments.
        var o = new LaunchOptions { Arguments = args.ToArray() };
        // Holds flag names without their values, so "--seed=1 --seed 2" is caught as a repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string flag = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits: "--report=a=b.json" gives the flag --report and the value
            // "a=b.json". With eq > 2 there must be a name between the dashes and the sign, so
            // "--=x" stays whole and ends as an unknown flag.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                flag = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // The short forms are renamed before the repeat check, so "-h --help" counts as the
            // same flag twice.
            if (flag is "-h" or "-?") flag = "--help";
            if (!seen.Add(flag)) throw new LaunchOptionsException($"{flag} is given more than once");

            // Takes the inline value if there is one, else consumes the next argument by advancing
            // the loop's own i. Call it once per flag, because a second call would swallow a
            // further argument.
            string Value()
            {
                if (inline is not null)
                {
                    if (inline.Length == 0) throw new LaunchOptionsException($"{flag} needs a value");
                    return inline;
                }
                // Only a double dash marks the next argument as a flag, so "--seed -5" reads -5 as
                // the value. A value that itself starts with "--" has to be given inline, after
                // '='.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new LaunchOptionsException($"{flag} needs a value");
                return args[++i];
            }

            // Tests for null rather than for empty text, so "--host=" is refused just like
            // "--host=yes".
            void NoValue()
            {
                if (inline is not null) throw new LaunchOptionsException($"{flag} takes no value");
            }

            switch (flag)
            {
                case "--data-dir": o.DataDirectory = Value(); break;
                case "--server": (o.ServerHost, o.ServerPort) = ParseEndpoint(Value()); break;
                case "--host": NoValue(); o.HostOpen = true; break;
                case "--services-url": o.ServicesUrl = ParseServiceUrl(Value()); break;
                case "--windowed": (o.WindowWidth, o.WindowHeight) = ParseSize(Value()); break;
                case "--fullscreen": NoValue(); o.Fullscreen = true; break;
                case "--lang": o.Language = ParseInt(flag, Value(), 0, 3); break;
                case "--screenshot": o.ScreenshotFile = Value(); break;
                case "--quit-after-frames": o.QuitAfterFrames = ParseInt(flag, Value(), 1, int.MaxValue); break;
                case "--headless": NoValue(); o.Headless = true; break;
                case "--seed": o.Seed = ParseInt(flag, Value(), int.MinValue, int.MaxValue); break;
                case "--touch": NoValue(); o.Touch = true; break;
                case "--scene": o.Scene = Value(); break;
                case "--play":
                    // Lower-cased first, so "Arena" is accepted too; the error message therefore
                    // quotes the lower-cased text.
                    o.Play = Value().ToLowerInvariant() switch
                    {
                        "arena" => PlayMode.Arena,
                        "survival" => PlayMode.Survival,
                        var v => throw new LaunchOptionsException($"--play takes arena or survival, not \"{v}\""),
                    };
                    break;
                case "--bot": NoValue(); o.Bot = true; break;
                case "--round-seconds": o.RoundSeconds = ParseInt(flag, Value(), 10, 900); break;
                case "--report": o.ReportFile = Value(); break;
                case "--verbose": NoValue(); o.Verbose = true; break;
                case "--dump-profile": NoValue(); o.DumpProfile = true; break;
                case "--dump-ranking": NoValue(); o.DumpRanking = true; break;
                case "--help": NoValue(); o.Help = true; break;
                default:
                    throw new LaunchOptionsException(arg.StartsWith('-') ? $"unknown flag {flag}" : $"unexpected argument \"{arg}\"");
            }
        }
        // These checks run even when --help is given, since Program.Run looks at Help only after
        // Parse has returned.
        if (o.Fullscreen && o.WindowWidth is not null) throw new LaunchOptionsException("--windowed and --fullscreen cannot both be given");
        if (o.HostOpen && o.ServerHost is not null) throw new LaunchOptionsException("--host and --server cannot both be given: --host opens the embedded service, --server uses a dedicated one");
        if (o.Headless && o.ScreenshotFile is not null) throw new LaunchOptionsException("--screenshot needs the window; it cannot be used with --headless");
        return o;
    }

    /// <summary>
    /// Both bounds are inclusive. Digits with an optional leading sign are accepted, but no spaces
    /// or group separators, whatever the machine's culture. A number too large for an int fails to
    /// parse and gets the same message as one out of range. The bounds also choose the wording: 1
    /// to int.MaxValue reads "1 or more", int.MinValue reads "a whole number", and others name the
    /// range, such as 10 to 900.
    /// </summary>
    private static int ParseInt(string flag, string value, int min, int max)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new LaunchOptionsException(max == int.MaxValue && min == 1
                ? $"{flag} takes a whole number of 1 or more, not \"{value}\""
                : min == int.MinValue ? $"{flag} takes a whole number, not \"{value}\"" : $"{flag} takes a whole number from {min} to {max}, not \"{value}\"");
        return n;
    }

    private static Uri ParseServiceUrl(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.AbsolutePath == "/" && string.IsNullOrEmpty(u.Query)
            ? u : throw new LaunchOptionsException($"--services-url takes the service's address, http://HOST:PORT or https://HOST:PORT, not \"{value}\"");

    /// <summary>
    /// Lower-casing lets "1280X720" split as well. NumberStyles.None allows digits only, so signs
    /// and spaces fail, and each side may be at most 16384.
    /// </summary>
    private static (int, int) ParseSize(string value)
    {
        var parts = value.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 320 and <= 16384 && h is >= 200 and <= 16384)
            return (w, h);
        throw new LaunchOptionsException($"--windowed takes WIDTHxHEIGHT (at least 320x200), not \"{value}\"");
    }

    private static (string, int) ParseEndpoint(string value)
    {
        string host;
        string portText;
        // Brackets let an IPv6 address hold colons. In "[::1]:5055" the bracket closes at index 4
        // and the colon stands at 5, so the host is "::1" and the port text "5055".
        if (value.StartsWith('['))
        {
            int close = value.IndexOf(']');
            if (close < 0 || close + 1 >= value.Length || value[close + 1] != ':') throw BadEndpoint(value);
            host = value[1..close];
            portText = value[(close + 2)..];
        }
        else
        {
            // Without brackets there must be exactly one colon, as "::1:5055" would not say where
            // the port begins. A position of -1 (no colon) or 0 (no host) is refused too.
            int colon = value.LastIndexOf(':');
            if (colon <= 0 || value.IndexOf(':') != colon) throw BadEndpoint(value);
            host = value[..colon];
            portText = value[(colon + 1)..];
        }
        // Both forms meet here, so "[]:5055" fails on its empty host, and an empty port text fails
        // to parse.
        if (host.Length == 0 || host.Any(char.IsWhiteSpace)
            || !int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
            throw BadEndpoint(value);
        return (host, port);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so each caller writes the throw and the
    /// compiler sees that the path ends there.
    /// </summary>
    private static LaunchOptionsException BadEndpoint(string value) =>
        new($"--server takes HOST:PORT with a port from 1 to 65535 (e.g. 192.168.1.20:5055 or [::1]:5055), not \"{value}\"");

    /// <summary>The data directory: --data-dir, else the per-user data folder of this platform.</summary>
    public string ResolveDataDirectory(Func<string, string?>? environment = null)
    {
        // A caller can supply its own lookup; only XDG_DATA_HOME is read through it, while the
        // folder paths come from the system.
        environment ??= Environment.GetEnvironmentVariable;
        // A relative --data-dir is resolved against the current directory at the time of this
        // call.
        if (DataDirectory is not null) return Path.GetFullPath(DataDirectory);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments), "My Games", "Brinemaw");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Brinemaw");
        string? xdg = environment("XDG_DATA_HOME");
        // An unset, empty or relative XDG_DATA_HOME is ignored: with home "/home/u" the result is
        // "/home/u/.local/share/Brinemaw".
        return Path.Combine(string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg) ? Path.Combine(home, ".local", "share") : xdg, "Brinemaw");
    }
}

/// <summary>
/// The message is shown to the player as it stands, after the program's name, so write it as a full
/// explanation.
/// </summary>
public sealed class LaunchOptionsException(string message) : Exception(message);
