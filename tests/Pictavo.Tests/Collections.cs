namespace Pictavo.Tests;

/// <summary>
/// Test collections. Tests that touch class-wide state (the app's static <c>Instance</c> accessors, the analytics
/// facade, <c>EngineHost.Current</c>) run one at a time in <see cref="StaticAppState"/>.
/// </summary>
[CollectionDefinition(StaticAppState.Name, DisableParallelization = true)]
public sealed class StaticAppState
{
    public const string Name = "Static app state";
}

/// <summary>Tests that build and run the benchmark program: two builds of one project at once fight over its files.</summary>
[CollectionDefinition(BenchBuilds.Name)]
public sealed class BenchBuilds
{
    public const string Name = "Bench builds";
}
