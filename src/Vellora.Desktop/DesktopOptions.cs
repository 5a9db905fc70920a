/*
 * Turns the command-line arguments into an immutable set of options, or into an error message when
 * they don't fit. `Parse` walks the arguments once from left to right, starting from the defaults
 * and replacing the record with a changed copy for each option it recognises. Options that take a
 * value fetch it through a local function that shares the loop index. Rules that tie several
 * options together are checked only after the walk, so the order of the arguments doesn't matter
 * to them. The first mistake ends parsing with null.
 */
namespace Vellora.Desktop;

/// <summary>The command line of the desktop game.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Null selects the embedded server; `Parse` only lets an absolute http or https address in
    /// here.
    /// </summary>
    public Uri? Server { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: stop once this many rounds have shown their result (0: play on until closed).</summary>
    public int Rounds { get; init; }
    /// <summary>
    /// Null when no scripted session was asked for; otherwise a full path.
    /// </summary>
    public string? ScreenshotDir { get; init; }

    /// <summary>How much faster than real time the scripted session's game runs (client and embedded server alike).</summary>
    public double TimeScale { get; init; } = 1;

    /// <summary>The largest <see cref="TimeScale"/>: the session's pictures stay the same screens up to it.</summary>
    public const double MaxTimeScale = 8;
    public bool FrameStats { get; init; }
    public bool MeasureStart { get; init; }
    public bool MeasureIdle { get; init; }
    public bool MeasureMemory { get; init; }
    public bool Help { get; init; }

    /// <summary>
    /// The range "1 to 8" is typed into this text, while the error message in `Parse` is built from
    /// `MaxTimeScale`, so a change of the limit has to be repeated here.
    /// </summary>
    public const string Usage =
        """
        Usage: Vellora.Desktop [options]
          (no options)          start the game against a server running inside this process
          --server URL          play against a remote server; URL is its configuration address
                                (the cipher key and vector come from VELLORA_CIPHER_KEY and
                                VELLORA_CIPHER_IV or from appsettings.json)
          --autoplay            play unattended: sign in as a guest when no login is saved,
                                take quick play, play every turn and every next round
          --rounds N            with --autoplay: exit once N rounds have shown their result
          --screenshot-dir DIR  play a scripted session and write login.png, dashboard.png,
                                the lobby panels, table.png, table-marks.png and
                                result.png into DIR, then exit; it plays as a new
                                player in a temporary profile of its own
          --time-scale N        with --screenshot-dir or --autoplay on the embedded server:
                                quick rounds whose game time runs N times faster (1 to 8):
                                animations and the embedded server's timers alike
          --frame-stats         print frame-time figures when the game closes
          --measure-start       print the start milestones once signed in, then exit
                                (signs in as a guest first when no login is saved)
          --measure-idle        once the lobby is still, print the process's CPU use over
                                10 seconds and the frames drawn, then exit
          --measure-memory      print the process's memory (resident, pss, managed heap)
                                once the lobby is still, then exit; with --autoplay on the
                                first lobby, the first round and after --rounds instead,
                                with --screenshot-dir after every picture
          --help                show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and a message.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Stays null on success; every return of null below sets a message first.
        error = null;
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the argument after the current option, or returns null when there is none or
            // it begins with "--". In "--rounds --autoplay" nothing is consumed and `--rounds`
            // reports its error.
            string? Value()
            {
                // Moving the captured `i` on makes the loop skip the value; otherwise it would be
                // read as an option next.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--server":
                {
                    var v = Value();
                    // The scheme test is needed because other absolute URIs, such as file: or ftp:
                    // ones, also pass `TryCreate`.
                    if (v is null || !Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        error = "--server needs an http:// or https:// address";
                        return null;
                    }
                    o = o with { Server = uri };
                    break;
                }
                case "--screenshot-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot-dir needs a folder"; return null; }
                    // Resolved now, against the current directory, so a later change of directory
                    // can't move the output.
                    o = o with { ScreenshotDir = Path.GetFullPath(v) };
                    break;
                }
                case "--time-scale":
                {
                    var v = Value();
                    // Written as a negated range so that "NaN" is refused too: it parses as a
                    // number, but every comparison with it is false. The invariant culture keeps
                    // "1.5" valid under any locale.
                    if (!double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var scale)
                        || !(scale >= 1 && scale <= MaxTimeScale))
                    {
                        error = $"--time-scale needs a number from 1 to {MaxTimeScale:0}";
                        return null;
                    }
                    o = o with { TimeScale = scale };
                    break;
                }
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--rounds":
                {
                    // `NumberStyles.None` admits digits only, so "-1" and "+3" fail. An explicit 0
                    // is refused because 0 already means no limit.
                    if (!int.TryParse(Value(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var rounds) || rounds < 1)
                    {
                        error = "--rounds needs a whole number of at least 1";
                        return null;
                    }
                    o = o with { Rounds = rounds };
                    break;
                }
                case "--frame-stats": o = o with { FrameStats = true }; break;
                case "--measure-start": o = o with { MeasureStart = true }; break;
                case "--measure-idle": o = o with { MeasureIdle = true }; break;
                case "--measure-memory": o = o with { MeasureMemory = true }; break;
                // Parsing goes on after this, so a mistake in a later argument still yields an
                // error instead of the help.
                case "--help" or "-h": o = o with { Help = true }; break;
                // Stray values land here as well: in "--autoplay 5" the 5 is reported as an
                // unknown option.
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // Compares the value, not the option's presence: "--time-scale 1 --server URL" passes,
        // "--time-scale 2 --server URL" doesn't, even with `--autoplay`.
        if (o.TimeScale != 1 && ((o.ScreenshotDir is null && !o.Autoplay) || o.Server is not null))
        {
            error = "--time-scale goes with --screenshot-dir or --autoplay on the embedded server";
            return null;
        }
        // Checked after the loop so that "--rounds 3 --autoplay" is as good as the reverse order.
        if (o.Rounds > 0 && !o.Autoplay)
        {
            error = "--rounds goes with --autoplay";
            return null;
        }
        return o;
    }
}
