namespace Pictavo.Collector.Simulation;

internal static class FleetSimulator
{
    public static int Run(string[] args) => 2;
}
