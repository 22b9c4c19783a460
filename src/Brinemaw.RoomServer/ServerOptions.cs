/*
 * Turns the server's argument list into a settings object and holds the help text. Parse walks the
 * arguments once from left to right, and its local function Value fetches an option's value and
 * moves the loop on past it. Port values go through PortValue, which checks their range. An option
 * that was not given stays null or false, so the caller can tell "not given" from a chosen value.
 * The setters are private, so the result cannot be changed from outside once Parse returns it.
 */
namespace Brinemaw.RoomServer;

/// <summary>The dedicated server's command line.</summary>
public sealed class ServerOptions
{
    /// <summary>
    /// Parse does not apply this default: Port stays null without --port, which leaves room for the
    /// config's port to count first.
    /// </summary>
    public const int DefaultPort = 5055;

    public int? Port { get; private set; }
    public int? HttpPort { get; private set; }
    public int? ServicesPort { get; private set; }
    public string? ConfigPath { get; private set; }
    public bool ShowHelp { get; private set; }
    /// <summary>Run as a node of a cluster (the config's "cluster" section, or its defaults).</summary>
    public bool Cluster { get; private set; }
    public int? SiloPort { get; private set; }
    public string? NodeName { get; private set; }

    /// <summary>
    /// This is a plain literal with nothing filled in, so the 5055 in it is typed by hand and must
    /// be changed together with DefaultPort. The same goes for the option names and the switch in
    /// Parse.
    /// </summary>
    public const string Help = """
        Brinemaw.RoomServer - the dedicated Brinemaw room service (name server and regions).

        Usage: Brinemaw.RoomServer [--port N] [--config FILE] [--http PORT] [--services PORT]
                                   [--cluster] [--silo-port N] [--node NAME] [--help]

          --port N       UDP port of the name server (default 5055; wins over the config's "port").
                         Regions without a port take the free ports after it (N+1, N+2, ...).
          --config FILE  JSON file with regions and limits (see roomserver.example.json):
                           { "port": 5055,
                             "regions": [ { "code": "eu", "port": 5056 },
                                          { "code": "asia", "host": "203.0.113.8", "port": 5057 } ],
                             "limits": { "maxPeers": 5000, "maxRooms": 2000, "messagesPerSecond": 400 } }
                         A region's "host" is the address given to clients for it; leave it out to use
                         the address the client reached the name server on. A region's "transports" (default
                         1; 0: one per four cores) is how many sockets, each with its own transport threads,
                         share its port so a busy region uses more cores (Linux only). A bad file stops the server.
          --http PORT    also serve GET /status (room and player counts per region, JSON), GET /time (the
                         current Japan time, for the login bonus), GET /health, the operator dashboard
                         GET /dashboard (nodes, rooms, players, messages and datagrams per second, relay
                         delay p99; refreshed live) and its JSON form GET /cluster
                         on http://127.0.0.1:PORT ("httpAllInterfaces": true in the config opens it).
          --services PORT  also host the game service (accounts, achievements, leaderboards, advert
                         rewards, and the public page /leaderboards) on TCP PORT, all interfaces. It
                         stores into brinemaw-services.db in the working directory, or the config's
                         "services": { "port", "allInterfaces", "dataDirectory", "postgresConnectionString" };
                         the environment variable BRINEMAW_SERVICES_POSTGRES sets PostgreSQL instead.
                         Games use it with --services-url http://HOST:PORT.
          --cluster      run as one game node of a cluster: the node hosts its rooms over UDP as alone,
                         while the region's lobby and matchmaking are shared by every node, whose name
                         servers all answer for the whole cluster and hand each player to the node that
                         hosts its room. Membership lives in PostgreSQL: set BRINEMAW_CLUSTER_POSTGRES
                         (or the config's "cluster": { "postgresConnectionString" }). The config's
                         "cluster" section: { "clusterId": "brinemaw", "nodeName": "", "siloPort": 11111,
                         "advertisedHost": "127.0.0.1", "probeTimeoutMs": 2000, "missedProbesLimit": 3,
                         "responseTimeoutMs": 5000, "reportTtlMs": 3000, "certificate": null }.
                         "advertisedHost" is the address other nodes and handed players reach this node
                         at; beyond loopback the nodes need "certificate", the cluster's PKCS#12 file
                         (password in BRINEMAW_CLUSTER_CERT_PASSWORD): they then talk over TLS and let in
                         only a peer showing that certificate.
          --silo-port N  TCP port the nodes talk on (implies --cluster; wins over the config).
          --node NAME    this node's name in the cluster (implies --cluster; default: host name and
                         silo port).
          --help         this text.

        The server listens on all network interfaces. Games connect with --server HOST:PORT.
        Ctrl+C (or SIGTERM) tells every player and stops.
        """;

    /// <summary>Parses the arguments; a bad one is a <see cref="ConfigException"/> naming it.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        // An empty argument list gives this object back untouched, with null values and false
        // flags. When an option is repeated, the later value replaces the earlier one.
        var o = new ServerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // Splits the "--name=value" form at the first '=', so the value may itself contain
            // '='. For "--port=5060", eq is 6, inline becomes "5060" and a becomes "--port". Short
            // forms such as "-h" are not split.
            if (a.StartsWith("--") && eq > 0) { inline = a[(eq + 1)..]; a = a[..eq]; }
            string Value()
            {
                // An inline value wins and leaves i alone; testing for null rather than for length
                // keeps "--port=" from swallowing the next argument.
                if (inline != null) return inline;
                if (i + 1 >= args.Count) throw new ConfigException($"{a} needs a value; see --help");
                // Value shares the loop's own i, so this step makes the loop skip the value
                // instead of reading it as an option. Call it at most once per option.
                return args[++i];
            }
            switch (a)
            {
                // Only sets the flag and parsing goes on, so a bad argument after --help still
                // throws.
                case "--help" or "-h" or "-?": o.ShowHelp = true; break;
                case "--port": o.Port = PortValue(a, Value()); break;
                case "--http": o.HttpPort = PortValue(a, Value()); break;
                case "--services": o.ServicesPort = PortValue(a, Value()); break;
                case "--config": o.ConfigPath = Value(); break;
                case "--cluster": o.Cluster = true; break;
                // Naming a silo port or a node only makes sense in a cluster, so this case and
                // --node switch Cluster on too.
                case "--silo-port": o.SiloPort = PortValue(a, Value()); o.Cluster = true; break;
                case "--node": o.NodeName = Value(); o.Cluster = true; break;
                // Quotes args[i] rather than a, because a may have lost its "=value" part. Value
                // has not run on this path, so i still points at the unknown option.
                default: throw new ConfigException($"unknown option \"{args[i]}\"; see --help");
            }
        }
        return o;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+80", "-1" and " 80" fail, as does a number too
    /// large for an int. Zero and 65536 parse but fall outside the range, and every failure ends in
    /// the same message with the flag's name.
    /// </summary>
    private static int PortValue(string flag, string v) =>
        int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int p) && p is > 0 and < 65536
            ? p : throw new ConfigException($"{flag} wants a port from 1 to 65535, not \"{v}\"");
}
