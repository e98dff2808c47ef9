using System.Numerics;
using Pictavo.Engine;
using Pictavo.Platform.Tracking;

namespace Pictavo.Tests.Platform.Tracking;

public sealed class GpuFeedLevelTests
{
    // Seen close, the CPU feed samples a page at full size; the GPU's half-size pass samples the level above it, so
    // the page's full-size pixels must not be made for it (megabytes a page in the window).
    [Fact]
    public void ABlurredGpuFeed_OfAClosePage_NeverMakesItsFullSizePixels()
    {
        const int w = 301, h = 203;
        var art = new Color32[w * h];
        for (int i = 0; i < art.Length; i++) art[i] = (i % w + i / w) % 9 < 3 ? Color32.Black : Color32.White;
        var pose = CameraPose.LookAt(new Vector3(0.02f, 0.08f, -0.03f), Vector3.Zero, Vector3.UnitZ);

        var cpuPage = new PaintablePage(w, h, art);
        var cpu = new FeedRenderer(new FeedCamera(55f) { Pose = pose }) { Options = FeedOptions.Realistic };
        cpu.Render([new FeedTarget("page", 0.3f, 0.2f, cpuPage)]);
        Assert.False(cpuPage.IsPristineTwoTone, "the fixture is not close enough for the CPU to sample full size");

        var gpuPage = new PaintablePage(w, h, art);
        var gpu = new GpuFeed(new FeedRenderer(new FeedCamera(55f) { Pose = pose }) { Options = FeedOptions.Realistic });
        Assert.True(gpu.Update([new FeedTarget("page", 0.3f, 0.2f, gpuPage)]));
        Assert.True(gpuPage.IsPristineTwoTone, "the GPU feed made the page's full-size pixels");
    }
}
