using System.Diagnostics;
using Pictavo.App.Shell;
using Pictavo.Content;
using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.Bench.Shell;

/// <summary>
/// Headless, in one run: how long the coloring book takes to reach its first frame when played from the menu
/// (from the end of the menu's fade) and when loaded directly, alternating, with the median of each.
/// </summary>
public static class ShellTiming
{
    private const float Frame = 1f / 60f;

    public static int Run(int rounds = 21)
    {
        string folder = Directory.CreateTempSubdirectory("pictavo-shell-timing-").FullName;
        try
        {
            using var engine = AppEngine.Create(new EngineOptions { LogToConsole = false, DataDir = folder });
            engine.Device.ReachabilityOverride = NetworkReachability.NotReachable;
            engine.StoredSettings.SetString("Language", "EN");
            var played = new List<double>();
            var direct = new List<double>();
            // One of each first, unmeasured, so both paths meet warm caches.
            Played(engine);
            Direct(engine);
            for (int i = 0; i < rounds; i++)
            {
                played.Add(Played(engine));
                direct.Add(Direct(engine));
            }
            double p = Median(played), d = Median(direct);
            Console.WriteLine($"menu -> coloring book first frame, minus the fade: median {p:0.0} ms ({string.Join(", ", played.Select(x => x.ToString("0.0")))})");
            Console.WriteLine($"direct load -> coloring book first frame:        median {d:0.0} ms ({string.Join(", ", direct.Select(x => x.ToString("0.0")))})");
            Console.WriteLine($"ratio {p / d:0.00}");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static double Played(EngineHost engine)
    {
        ToMenu(engine);
        engine.FindObjects("Card ColoringBook").GetComponent<TweenCanvasGroupButton>()!.Show();
        engine.Run(30, Frame);
        var fade = engine.FindObjectOfType<SceneFadeInOut>()!;
        engine.FindObjects("Play ColoringBook").GetComponent<Button>()!.Press();
        // The fade runs first; the clock starts when it has covered the screen.
        while (fade.IsAlive && (fade.fading || fade.CurrentColor.A < 0.999f)) engine.Step(Frame);
        var clock = Stopwatch.StartNew();
        while (engine.ActiveScene.Name != "ColoringBook") engine.Step(Frame);
        engine.Step(Frame);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Direct(EngineHost engine)
    {
        ToMenu(engine);
        var clock = Stopwatch.StartNew();
        engine.LoadSceneAsync("ColoringBook");
        while (engine.ActiveScene.Name != "ColoringBook") engine.Step(Frame);
        engine.Step(Frame);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static void ToMenu(EngineHost engine)
    {
        engine.LoadScene("MainMenu");
        engine.Run(90, Frame);
        // Each measurement starts from the same heap, so a collection owed by the last one does not land in it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    private static SceneObject FindObjects(this EngineHost engine, string name) =>
        engine.ActiveScene.AllObjects().Single(o => o.Name == name);

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s[s.Count / 2];
    }
}
