/*
 * Dispatches on the first argument: four known names run a check directly and return its exit
 * code, while anything else goes unchanged to BenchmarkDotNet and ends in 0.
 */
using BenchmarkDotNet.Running;

namespace Pictavo.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["window-check", .. var rest]) return Rendering.WindowCheck.Run(rest);
        if (args is ["feed-check", .. var feedArgs]) return Tracking.FeedCheck.Run(feedArgs);
        if (args is ["shell-timing", ..]) return Shell.ShellTiming.Run();
        if (args is ["tower-drift", ..]) return ToyStore.TowerRun.Drift();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
