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

    /// <summary>A running server's base address; none starts one in this process.</summary>
    public Uri? Server { get; set; }
    public string? Key { get; set; }
    public string? Iv { get; set; }

    /// <summary>The process id of the server, for its CPU and memory; defaults to this process.</summary>
    public int? ServerPid { get; set; }

    /// <summary>Rule set of an in-process server.</summary>
    public string Rules { get; set; } = "quick";

    /// <summary>"play" (headless players at tables), "heartbeat" (round trips flat out) or "idle" (open sockets, few heartbeats).</summary>
    public string Mode { get; set; } = "play";

    /// <summary>Share of the players whose connection is cut each second (play mode); each comes back.</summary>
    public double DropRate { get; set; }

    /// <summary>The server's SQLite file, for the ledger check after a run against a running server.</summary>
    public string? Database { get; set; }

    /// <summary>Idle mode: sockets among the idle ones that time a heartbeat once a second.</summary>
    public int Probes { get; set; } = 50;

    public const string Usage = """
        Vellora load generator: headless players over real WebSockets playing public rounds.
          --clients N        players (default 1000)
          --seconds S        run time bound (default 60)
          --rounds R         stop once R rounds have been completed (default: no bound)
          --think-ms MS      players wait up to MS before rolling and before moving (default 300)
          --connect-parallelism N  sign-ins in flight at once (default 64)
          --server URL       a running server's base address (default: start one in this process)
          --key K --iv V     its cipher key and vector (required with --server)
          --server-pid PID   the server's process, for its CPU and memory
          --rules quick|classic  rule set of the in-process server (default quick)
          --mode play|heartbeat|idle  play rounds (default); "hb" round trips flat out on every
                             connection; or hold idle connections while --probes of them time one "hb" a second
          --drop-rate F      play mode: cut a random F share of the players' connections every second
                             (0.01 = 1 %); each comes back, signs in again and rejoins its table
          --database PATH    the running server's SQLite file, to check the ledger after the run
          --probes N         idle mode: connections that time heartbeats (default 50)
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
                case "--server": o.Server = new Uri(Next(), UriKind.Absolute); break;
                case "--key": o.Key = Next(); break;
                case "--iv": o.Iv = Next(); break;
                case "--server-pid": o.ServerPid = PositiveInt(Next()); break;
                case "--rules": o.Rules = Next(); break;
                case "--mode": o.Mode = ModeName(Next()); break;
                case "--drop-rate": o.DropRate = Fraction(Next()); break;
                case "--database": o.Database = Next(); break;
                case "--probes": o.Probes = PositiveInt(Next()); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (o.Server is not null && o.Mode == "play" && (o.Key is null || o.Iv is null)) throw new ArgumentException("--server needs --key and --iv");
        if (o.Server is { } s && !s.IsLoopback) throw new ArgumentException("load is only ever sent to a loopback address");
        return o;
    }

    private static int PositiveInt(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : throw new ArgumentException($"not a positive number: {text}");

    private static string ModeName(string text) =>
        text is "play" or "heartbeat" or "idle" ? text : throw new ArgumentException($"unknown mode {text}");

    private static double Fraction(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v is >= 0 and < 1 ? v : throw new ArgumentException($"not a share between 0 and 1: {text}");

    private static double PositiveDouble(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : throw new ArgumentException($"not a positive number: {text}");
}
