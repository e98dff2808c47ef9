/*
 * Turns the command line into an immutable record and holds the help text. Parse walks the
 * arguments from left to right, replacing the record with an altered copy at each option, so a
 * repeated option keeps its last value. It stops at the first bad argument and returns null with a
 * message, which Main prints. Rules between options are checked after the walk, so their order on
 * the command line does not matter.
 */
using System.Globalization;

namespace Pictavo;

/// <summary>The player's command-line options (automation, not app settings).</summary>
public sealed record PlayerOptions
{
    /// <summary>
    /// Set by --soak as well as by --headless, so a test of this covers both.
    /// </summary>
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    public string? LogFile { get; init; }
    public bool Stats { get; init; }
    public bool Kiosk { get; init; }
    public bool Help { get; init; }
    public string? Script { get; init; }
    public string? Screenshot { get; init; }
    public string? AudioOut { get; init; }
    public string? ExportSounds { get; init; }
    public double? SoakHours { get; init; }
    /// <summary>
    /// Null when not given; the soak's visitor then uses seed 1.
    /// </summary>
    public int? Seed { get; init; }
    public string? ExportDatasets { get; init; }

    /// <summary>
    /// Plain text that nothing ties to the switch in Parse: a new option needs a line here and a
    /// case there.
    /// </summary>
    public const string Usage = """
        Usage: Pictavo [options]
          --headless          run without a window
          --frames N          quit after N frames
          --scene NAME        start on the named scene
          --data-dir DIR      persistent data folder (stored settings, log, screenshots)
          --log FILE          also write the log to FILE
          --kiosk             fullscreen on the primary monitor, cursor hidden when idle, closing ignored; Ctrl+Alt+Q quits
          --stats             at exit print frame count, median / p99 / max CPU ms per frame, peak working set
          --script FILE       run the visitor actions and checks in FILE, then quit (exit 3 when one fails)
          --screenshot FILE   save a PNG of the window after the last frame
          --audio-out FILE    write the whole run's sound mix to a WAV file
          --export-sounds DIR write every library sound as a WAV file and list them, then quit
          --export-datasets DIR write the generated tracking datasets (NAME.xml, NAME.dat) into DIR, then quit
          --soak HOURS        headless: a random visitor for HOURS of engine time, a line per simulated hour;
                              exit 0 only when no exception and no error was logged
          --seed N            seed of the engine's random source and of the soak's visitor
          --help              show this text
        """;

    /// <summary>Parses <paramref name="args"/>; a bad option gives a one-line message in <paramref name="error"/>.</summary>
    public static PlayerOptions? Parse(string[] args, out string? error)
    {
        // Stays null exactly when a record is returned.
        error = null;
        var o = new PlayerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument and moves the loop past it. An argument starting with "--"
            // is not taken, so "--log --stats" reports a missing value, while "--seed -5" works
            // because it has a single dash.
            string? Value()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--stats": o = o with { Stats = true }; break;
                case "--kiosk": o = o with { Kiosk = true }; break;
                // Parsing goes on after this, so "--help --bogus" is still an error.
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--soak":
                    // Written as !(hours > 0) so that "NaN", which TryParse accepts, fails too. A
                    // fraction such as "0.5" is allowed.
                    if (Value() is not { } h || !double.TryParse(h, NumberStyles.Float, CultureInfo.InvariantCulture, out double hours) || !(hours > 0) || double.IsInfinity(hours))
                    {
                        error = "Option --soak needs a positive number of hours.";
                        return null;
                    }
                    // Headless is set here, so --soak together with --kiosk is refused by the
                    // check after the loop.
                    o = o with { SoakHours = hours, Headless = true };
                    break;
                case "--seed":
                    // Allows a sign but no spaces or separators: "-7" is read, "1,000" is not.
                    if (Value() is not { } sd || !int.TryParse(sd, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = "Option --seed needs a whole number.";
                        return null;
                    }
                    o = o with { Seed = seed };
                    break;
                case "--frames":
                    // Digits only, so "+5" and "-5" fail to parse; zero parses and is caught by
                    // the last test, and a number beyond int range fails as well.
                    if (Value() is not { } n || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    {
                        error = "Option --frames needs a positive whole number.";
                        return null;
                    }
                    o = o with { Frames = frames };
                    break;
                // Only the presence of a value is checked here. Whether the scene or the script
                // file exists is found out in Program.Run.
                case "--scene" or "--data-dir" or "--log" or "--script" or "--screenshot" or "--audio-out" or "--export-sounds" or "--export-datasets":
                    if (Value() is not { } v)
                    {
                        error = $"Option {a} needs a value.";
                        return null;
                    }
                    // The last arm serves --log by taking whatever is left, so an option added to
                    // the label above needs its own arm or its value lands in LogFile.
                    o = a switch
                    {
                        "--scene" => o with { Scene = v },
                        "--data-dir" => o with { DataDir = v },
                        "--script" => o with { Script = v },
                        "--screenshot" => o with { Screenshot = v },
                        "--audio-out" => o with { AudioOut = v },
                        "--export-sounds" => o with { ExportSounds = v },
                        "--export-datasets" => o with { ExportDatasets = v },
                        _ => o with { LogFile = v },
                    };
                    break;
                // Stray values end up here too: "--scene a b" reports 'b' as unknown.
                default:
                    error = $"Unknown option '{a}'. Run with --help for the list of options.";
                    return null;
            }
        }
        // Waits until all arguments are read, because either option may come first.
        if (o.Kiosk && o.Headless)
        {
            error = "Option --kiosk needs a window; leave out --headless.";
            return null;
        }
        return o;
    }
}
