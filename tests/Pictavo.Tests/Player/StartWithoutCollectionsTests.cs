using System.Runtime;
using Pictavo.Engine;

namespace Pictavo.Tests.Player;

// The collector's mode is the whole process's: these run alone.
[Collection(StaticAppState.Name)]
public sealed class StartWithoutCollectionsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CollectionsResume_AfterTheFirstFrame_EvenWhenTheStartSpentTheBudget(bool budgetSpent)
    {
        Assert.True(StartWithoutCollections.Begin());
        Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        byte[]? spent = null;
        // The collector ends the region itself once more is allocated than it allows.
        if (budgetSpent) spent = new byte[96 << 20];

        using var engine = new EngineHost(new EngineOptions { LogToConsole = false });
        engine.AddModule(new StartWithoutCollections());
        engine.Step(1f / 60f);

        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        GC.KeepAlive(spent);
    }
}
