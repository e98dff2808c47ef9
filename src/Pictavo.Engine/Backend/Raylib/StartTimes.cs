using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>
/// Where the window's first frames spend their time: GPU uploads, program compiles, font atlases, the swap. Kept
/// only until the first frame has been logged; afterwards every mark is one branch.
/// </summary>
/// <remarks>Main thread only: the window's GL work all happens there.</remarks>
internal static class StartTimes
{
    public enum Kind { Open, Texture, Mesh, Program, PassProgram, Target, Font, Pass, Step, Draw, Swap }

    private static readonly long[] Ticks = new long[Enum.GetValues<Kind>().Length];
    private static readonly int[] Counts = new int[Ticks.Length];
    private static readonly long[] Bytes = new long[Ticks.Length];

    /// <summary>Whether marks are being summed (from the window's opening to the first frame's log).</summary>
    public static bool On { get; private set; }

    public static void Begin()
    {
        Array.Clear(Ticks);
        Array.Clear(Counts);
        Array.Clear(Bytes);
        _began = Hosting.ProcessClock.SinceStart();
        On = true;
    }

    private static TimeSpan? _began;

    /// <summary>A timestamp to pass to <see cref="End"/>; 0 while off.</summary>
    public static long Mark() => On ? Stopwatch.GetTimestamp() : 0;

    public static void End(Kind kind, long mark, long bytes = 0)
    {
        if (mark == 0 || !On) return;
        Ticks[(int)kind] += Stopwatch.GetTimestamp() - mark;
        Counts[(int)kind]++;
        Bytes[(int)kind] += bytes;
    }

    /// <summary>The summary line of the first frame, and stops summing.</summary>
    public static string Finish()
    {
        On = false;
        var text = new StringBuilder("First window frame:");
        if (_began is { } began) text.Append(CultureInfo.InvariantCulture, $" window asked for {began.TotalSeconds:0.000} s after start;");
        string sep = " ";
        foreach (var kind in Enum.GetValues<Kind>())
        {
            int i = (int)kind;
            if (Counts[i] == 0) continue;
            double ms = Ticks[i] * 1000.0 / Stopwatch.Frequency;
            text.Append(CultureInfo.InvariantCulture, $"{sep}{Name(kind)} {ms:0.0} ms");
            if (kind is not (Kind.Open or Kind.Step or Kind.Draw or Kind.Swap)) text.Append(CultureInfo.InvariantCulture, $" ({Counts[i]}");
            if (Bytes[i] > 0) text.Append(CultureInfo.InvariantCulture, $", {Bytes[i] / 1024} KB");
            if (kind is not (Kind.Open or Kind.Step or Kind.Draw or Kind.Swap)) text.Append(')');
            sep = ", ";
        }
        return text.Append('.').ToString();
    }

    private static string Name(Kind kind) => kind switch
    {
        Kind.Open => "window opened",
        Kind.Texture => "texture uploads",
        Kind.Mesh => "mesh uploads",
        Kind.Program => "shader compiles",
        Kind.PassProgram => "pass program compiles",
        Kind.Target => "render targets",
        Kind.Font => "font atlases",
        Kind.Pass => "texture passes drawn",
        Kind.Step => "engine step",
        Kind.Draw => "drawing",
        _ => "swap",
    };
}
