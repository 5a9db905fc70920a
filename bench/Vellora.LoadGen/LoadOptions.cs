using System.Globalization;

namespace Vellora.LoadGen;

/// <summary>The load generator's command line.</summary>
public sealed class LoadOptions
{
    public int Clients { get; set; } = 1000;
    public double Seconds { get; set; } = 60;
    public long Rounds { get; set; } = long.MaxValue;
    public double ThinkMs { get; set; } = 300;
    public int ConnectParallelism { get; set; } = 64;

    /// <summary>A running server's base address (the first of <see cref="Servers"/>); none starts one in this process.</summary>
    public Uri? Server => Servers.Count > 0 ? Servers[0] : null;

    /// <summary>Running servers (the nodes of a cluster); players are spread over them in turn.</summary>
    public List<Uri> Servers { get; } = [];
    public string? Key { get; set; }
    public string? Iv { get; set; }

    /// <summary>The process id of the server, for its CPU and memory; defaults to this process.</summary>
    public int? ServerPid => ServerPids.Count > 0 ? ServerPids[0] : null;

    /// <summary>The servers' processes, in the order of <see cref="Servers"/>.</summary>
    public List<int> ServerPids { get; } = [];

    /// <summary>Rule set of an in-process server.</summary>
    public string Rules { get; set; } = "quick";

    /// <summary>"play" (headless players at tables), "heartbeat" (round trips flat out) or "idle" (open sockets, few heartbeats).</summary>
    public string Mode { get; set; } = "play";

    /// <summary>Share of the players whose connection is cut each second (play mode); each comes back.</summary>
    public double DropRate { get; set; }

    /// <summary>A cut player comes back through the next server of the list rather than the one it left (a cluster's other node).</summary>
    public bool ReturnElsewhere { get; set; }

    /// <summary>The server's SQLite file, for the ledger check after a run against a running server.</summary>
    public string? Database { get; set; }

    /// <summary>A cluster's PostgreSQL bank (an Npgsql connection string), for the books check after the run.</summary>
    public string? Postgres { get; set; }

    /// <summary>A file to which every round a player saw through is written with that player's server, one line each.</summary>
    public string? RoundNodes { get; set; }

    /// <summary>A file to which every RC→RD time is written with the player's server ("SERVER MS"), to merge several load processes.</summary>
    public string? RollSamples { get; set; }

    /// <summary>Abuse mode: the attacks to run, in order (churn, bodies, frames, floods); none means all.</summary>
    public List<string> Attacks { get; } = [];

    /// <summary>Abuse mode: the running server's log file, whose growth is reported.</summary>
    public string? ServerLog { get; set; }

    /// <summary>Idle mode: sockets among the idle ones that time a heartbeat once a second.</summary>
    public int Probes { get; set; } = 50;

    public const string Usage = """
        Vellora load generator: headless players over real WebSockets playing public rounds.
          --clients N        players (default 1000)
          --seconds S        run time bound (default 60)
          --rounds R         stop once R rounds have been completed (default: no bound)
          --think-ms MS      players wait up to MS before rolling and before moving (default 300)
          --connect-parallelism N  sign-ins in flight at once (default 64)
          --server URL[,URL...]  a running server's base address (default: start one in this process);
                             several (the nodes of a cluster) get the players in turn and are reported apart
          --key K --iv V     its cipher key and vector (required with --server)
          --server-pid PID[,PID...]  the servers' processes, in the same order, for their CPU and memory
          --rules quick|classic  rule set of the in-process server (default quick)
          --mode play|heartbeat|idle|abuse  play rounds (default); "hb" round trips flat out on every
                             connection; or hold idle connections while --probes of them time one "hb" a second
          --drop-rate F      play mode: cut a random F share of the players' connections every second
                             (0.01 = 1 %); each comes back, signs in again and rejoins its table
          --return-elsewhere a cut player comes back through the next --server of the list (another node)
          --database PATH    the running server's SQLite file, to check the ledger after the run
          --postgres CONN    a cluster's PostgreSQL bank (Npgsql connection string), to check the books after the run
          --round-nodes PATH write "ROUND SERVER" for every round a player saw through (to count shared tables
                             across several load processes)
          --roll-samples PATH  write "SERVER MS AT" for every RC->RD time, AT in seconds since the start
                             (to merge several load processes, or to see when the slow ones came)
          --probes N         idle mode: connections that time heartbeats (default 50)
          --mode abuse       attacks on a running server (--server, --server-pid, --key, --iv), each --seconds long
                             and from 127.0.0.2-6, reporting its resident memory, /health and log growth
          --attacks LIST     abuse mode: churn (--clients sockets opened and closed), bodies, frames, floods
          --server-log PATH  abuse mode: the server's log file
        """;

    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--clients": o.Clients = PositiveInt(Next()); break;
                case "--seconds": o.Seconds = PositiveDouble(Next()); break;
                case "--rounds": o.Rounds = PositiveInt(Next()); break;
                case "--think-ms": o.ThinkMs = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--connect-parallelism": o.ConnectParallelism = PositiveInt(Next()); break;
                case "--server": o.Servers.AddRange(List(Next()).Select(u => new Uri(u, UriKind.Absolute))); break;
                case "--key": o.Key = Next(); break;
                case "--iv": o.Iv = Next(); break;
                case "--server-pid": o.ServerPids.AddRange(List(Next()).Select(PositiveInt)); break;
                case "--rules": o.Rules = Next(); break;
                case "--mode": o.Mode = ModeName(Next()); break;
                case "--drop-rate": o.DropRate = Fraction(Next()); break;
                case "--return-elsewhere": o.ReturnElsewhere = true; break;
                case "--database": o.Database = Next(); break;
                case "--postgres": o.Postgres = Next(); break;
                case "--round-nodes": o.RoundNodes = Next(); break;
                case "--roll-samples": o.RollSamples = Next(); break;
                case "--probes": o.Probes = PositiveInt(Next()); break;
                case "--attacks": o.Attacks.AddRange(List(Next())); break;
                case "--server-log": o.ServerLog = Next(); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (o.Server is not null && o.Mode is "play" or "abuse" && (o.Key is null || o.Iv is null)) throw new ArgumentException("--server needs --key and --iv");
        if (o.Servers.Any(s => !s.IsLoopback && !InBed(s)))
            throw new ArgumentException($"load is only ever sent to a loopback address, or inside the namespace test bed to its own hosts ({BedNetwork}.0/24)");
        if (o.ServerPids.Count > 0 && o.ServerPids.Count != Math.Max(1, o.Servers.Count))
            throw new ArgumentException("--server-pid needs one process id for every --server address");
        return o;
    }

    private static string[] List(string text) => text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static int PositiveInt(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : throw new ArgumentException($"not a positive number: {text}");

    private static string ModeName(string text) =>
        text is "play" or "heartbeat" or "idle" or "abuse" ? text : throw new ArgumentException($"unknown mode {text}");

    private static double Fraction(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v is >= 0 and < 1 ? v : throw new ArgumentException($"not a share between 0 and 1: {text}");

    private static double PositiveDouble(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : throw new ArgumentException($"not a positive number: {text}");

    /// <summary>The namespace test bed's hosts (tests/Vellora.Cluster.Tests/Bed/netns-bed.sh); they exist only inside its namespaces.</summary>
    public const string BedNetwork = "10.77.0";

    /// <summary>
    /// A bed host, seen from inside the bed: this process has an address of the bed's network itself.
    /// Outside the bed the same address would lead off the machine, so it is refused there.
    /// </summary>
    private static bool InBed(Uri server)
    {
        if (!System.Net.IPAddress.TryParse(server.Host, out var target) || !target.ToString().StartsWith(BedNetwork + ".", StringComparison.Ordinal))
            return false;
        return System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Any(a => a.Address.ToString().StartsWith(BedNetwork + ".", StringComparison.Ordinal) && a.PrefixLength == 24);
    }
}
