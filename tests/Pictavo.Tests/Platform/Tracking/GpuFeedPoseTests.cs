using System.Numerics;
using Pictavo.Platform.Tracking;

namespace Pictavo.Tests.Platform.Tracking;

public sealed class GpuFeedPoseTests
{
    // A window that shows the feed a frame late while it changes must be told the pose of the picture it shows: the
    // one drawn the frame before while turning, the newest once the device stops.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShownPose_IsThePoseOfThePictureOnScreen(bool shownLate)
    {
        var camera = new FeedCamera(55f, 160, 90);
        var gpu = new GpuFeed(new FeedRenderer(camera));
        gpu.Texture.ShownAFrameLate = shownLate;
        var a = CameraPose.LookAt(new Vector3(0, 0.4f, -0.1f), Vector3.Zero, Vector3.UnitZ);
        var b = CameraPose.LookAt(new Vector3(0.05f, 0.4f, -0.1f), Vector3.Zero, Vector3.UnitZ);
        var c = CameraPose.LookAt(new Vector3(0.1f, 0.4f, -0.1f), Vector3.Zero, Vector3.UnitZ);

        camera.Pose = a;
        Assert.True(gpu.Update([]));
        Assert.Equal(a, gpu.ShownPose);
        camera.Pose = b;
        gpu.Update([]);
        Assert.Equal(shownLate ? a : b, gpu.ShownPose);
        camera.Pose = c;
        gpu.Update([]);
        Assert.Equal(shownLate ? b : c, gpu.ShownPose);
        gpu.Update([]);
        Assert.Equal(c, gpu.ShownPose);
    }
}
