/*
 * Generates a day of kiosk traffic without waiting in real time. SimulateDay keeps the simulated
 * moment in a local variable that the analytics client is given as its clock, and each wait just
 * moves that variable forward. It draws visitors until closing time or the cut-off and hands each
 * chosen demo to Visit, which logs and waits through two callbacks, so both methods work on the
 * same moment. The random generator and the event count live on the instance and carry over from
 * one day to the next, whereas the client lasts for a single call.
 */
using Pictavo.Platform.Analytics;

namespace Pictavo.Collector.Simulation;

/// <summary>
/// One simulated kiosk: visitors through its opening hours, each opening a demo from the menu, scanning, sharing or
/// playing, then walking away so the idle reset fires. Events go through the kiosk's own analytics client.
/// </summary>
internal sealed class SimulatedKiosk(int index, string folder, double effect, int seed)
{
    /// <summary>
    /// Scene names, picked with equal chance. A name without its own case in Visit, as Quillstone
    /// is now, plays the toy game of the default branch.
    /// </summary>
    private static readonly string[] Demos = ["ColoringBook", "ARBand", "ARMuseum", "Geodome", "Quillstone"];
    /// <summary>
    /// Mean is the centre of a toy's score; the spread is 40 percent of it, so Bike scatters around
    /// 40 with a standard deviation of 16.
    /// </summary>
    private static readonly (string Toy, double Mean)[] Toys = [("Bike", 40), ("Kitchen", 25), ("Magblok", 12), ("VacuumCleaner", 30)];
    /// <summary>
    /// Opening hours are in UTC, because the clock handed to the client has a zero offset.
    /// </summary>
    private static readonly TimeSpan Open = TimeSpan.FromHours(9), Close = TimeSpan.FromHours(18);

    /// <summary>
    /// All draws of this kiosk come from this one generator in call order. Random is not
    /// thread-safe, so the days of one kiosk must be simulated one after another.
    /// </summary>
    private readonly Random _random = new(HashCode.Combine(seed, index));

    /// <summary>
    /// Seed 7 and index 3 give sim-kiosk-7-0003. TestGroup is hashed from this text, so a change of
    /// format can move kiosks to the other group.
    /// </summary>
    public string DeviceId { get; } = $"sim-kiosk-{seed}-{index:D4}";
    public string Folder { get; } = folder;

    /// <summary>0 = scores shown, 1 or -1 = hidden: the remainder of a signed hash keeps its sign, as on a kiosk.</summary>
    public int TestGroup => StableHash(DeviceId) % 2;

    /// <summary>
    /// Running total over all simulated days, language changes included; events dropped by the
    /// cut-off are not counted.
    /// </summary>
    public long Events { get; private set; }

    /// <summary>Writes one day of the kiosk (one app session) into its events file; nothing later than <paramref name="until"/>.</summary>
    public void SimulateDay(DateTime dayUtc, DateTime until, double visitorsPerHour)
    {
        // The app starts five minutes before opening, at 08:55. The clock lambda below captures
        // the variable itself, not its value, so later waits are seen by the client.
        var now = dayUtc.Date + Open - TimeSpan.FromMinutes(5);
        using var client = new AnalyticsClient(Folder, DeviceId, new AnalyticsSettings { Clock = () => new DateTimeOffset(now, TimeSpan.Zero) });
        void Log(string name, params AnalyticsParameter[] ps)
        {
            // Past the cut-off events are dropped rather than the visit aborted: Visit runs to its
            // end, and the day's loop stops at its next check.
            if (now > until) return;
            // As the app's facade does: every event ends with its own name.
            client.LogEvent(name, ps.Append(AnalyticsParameter.Of("eventName", name)).ToArray());
            Events++;
        }
        void Wait(double seconds) => now = now.AddSeconds(seconds);

        Log("SceneLoaded", AnalyticsParameter.Of("sceneName", "MainMenu"));
        var end = dayUtc.Date + Close;
        while (now < end && now <= until)
        {
            // The next visitor arrives after an exponential gap.
            Wait(-Math.Log(1 - _random.NextDouble()) * 3600 / visitorsPerHour);
            // The gap can reach past closing time, so the check is repeated before the visitor
            // does anything. At 12 visitors an hour the mean gap is 300 seconds, and a draw of 0.5
            // gives about 208. The rate is a divisor and must be above zero.
            if (now >= end) break;
            if (_random.NextDouble() < 0.1)
            {
                var language = new[] { "EN", "FR", "IT", "DE" }[_random.Next(4)];
                // A property change does not pass through Log, so it is counted separately.
                client.SetUserProperty("language", language);
                Events++;
            }
            string demo = Demos[_random.Next(Demos.Length)];
            Log("ButtonPressed", AnalyticsParameter.Of("buttonName", "Project" + demo));
            Wait(1.5);
            Log("SceneLoaded", AnalyticsParameter.Of("sceneName", demo));
            Visit(demo, Log, Wait);
            // The visitor walks away; the kiosk lies still and the idle reset brings it back to its scene.
            Wait(30);
            Log("SceneLoaded", AnalyticsParameter.Of("sceneName", "AutoResetScene"));
            Wait(1);
            Log("SceneLoaded", AnalyticsParameter.Of("sceneName", demo));
            // Half of the visits end back in the menu; after the others the demo stays the last
            // loaded scene until the next visitor.
            if (_random.NextDouble() < 0.5)
            {
                Wait(5);
                Log("SceneLoaded", AnalyticsParameter.Of("sceneName", "MainMenu"));
            }
        }
    }

    /// <summary>
    /// Takes logging and waiting as delegates because the simulated time is a local of SimulateDay,
    /// which only its own local functions can move.
    /// </summary>
    private void Visit(string demo, Action<string, AnalyticsParameter[]> log, Action<double> wait)
    {
        // Action cannot be called with a loose parameter list, so this wrapper collects the
        // arguments into the array.
        void Log(string name, params AnalyticsParameter[] ps) => log(name, ps);
        switch (demo)
        {
            case "ColoringBook":
                // The count is drawn once, in the initializer; Next excludes its upper bound, so
                // this gives one to three scans.
                for (int i = 0, n = 1 + _random.Next(3); i < n; i++)
                {
                    wait(20 + _random.Next(60));
                    Log("ColoringBook", AnalyticsParameter.Of("trackingFound", new[] { "Furro", "Plumbo", "Tikki" }[_random.Next(3)]));
                    wait(5);
                    Log("ButtonPressed", AnalyticsParameter.Of("buttonName", "ScanButton"));
                }
                if (_random.NextDouble() < 0.3)
                {
                    wait(10);
                    Log("ShareScreenshot", AnalyticsParameter.Of("text", "My coloring came alive!"));
                }
                break;
            case "ARBand":
                for (int i = 0, n = 2 + _random.Next(4); i < n; i++)
                {
                    wait(5 + _random.Next(20));
                    Log("ARBand", AnalyticsParameter.Of("trackingFound", new[] { "Drums", "Bass", "Guitar", "Keys", "Voice" }[_random.Next(5)]));
                }
                break;
            case "ARMuseum":
                wait(10);
                Log("ARMuseum", AnalyticsParameter.Of("trackingFound", "Painting"));
                for (int i = 0, n = 2 + _random.Next(8); i < n; i++)
                {
                    wait(3 + _random.Next(10));
                    Log("MuseumPainting", AnalyticsParameter.Of("event", new[] { "drag", "twoFingerDrag", "fireGun" }[_random.Next(3)]));
                }
                break;
            case "Geodome":
                Log("Geodome", AnalyticsParameter.Of("event", "start"));
                // Zero to four doors, opened in order from door 0; a draw of 3 opens doors 0, 1
                // and 2.
                for (int door = 0, n = _random.Next(5); door < n; door++)
                {
                    wait(15 + _random.Next(30));
                    Log("Geodome", AnalyticsParameter.Of("openDoor", (long)door));
                    Log("Geodome", AnalyticsParameter.Of("unlock", (long)door));
                }
                if (_random.NextDouble() < 0.2) Log("Geodome", AnalyticsParameter.Of("urlButton", "https://example.org/geodome/en/rocks"));
                break;
            default:
                for (int i = 0, n = 1 + _random.Next(3); i < n; i++)
                {
                    var (toy, mean) = Toys[_random.Next(Toys.Length)];
                    wait(5);
                    Log("Quillstone", AnalyticsParameter.Of("trackingFound", "Quill" + toy));
                    wait(30 + _random.Next(90));
                    // For Bike a normal draw of 0.5 gives 40 * 1.2 = 48, and an effect of 5 makes
                    // it 53. Only group 0 gets the effect, which is the difference an experiment
                    // evaluation should find.
                    double score = mean * (1 + 0.4 * Normal()) + (TestGroup == 0 ? effect : 0);
                    // A normal draw below -2.5 makes the base score negative, hence the floor at
                    // zero.
                    Log("ToyScore", AnalyticsParameter.Of("toy", toy), AnalyticsParameter.Of("score", (long)Math.Max(0, Math.Round(score))),
                        AnalyticsParameter.Of("testGroup", (long)TestGroup));
                }
                break;
        }
    }

    /// <summary>
    /// Box-Muller: two uniform draws make one standard normal value. Subtracting from 1 keeps the
    /// logarithm's argument above zero, since NextDouble can return 0 but not 1.
    /// </summary>
    private double Normal() => Math.Sqrt(-2 * Math.Log(1 - _random.NextDouble())) * Math.Cos(2 * Math.PI * _random.NextDouble());

    /// <summary>FNV-1a, as a signed 32-bit value.</summary>
    private static int StableHash(string s)
    {
        // The product is meant to wrap at 32 bits, so this arithmetic must stay unchecked.
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        // Keeps the bits, so values from 2^31 up turn negative: 4294967295 becomes -1, whose
        // remainder by 2 is -1.
        return unchecked((int)h);
    }
}
