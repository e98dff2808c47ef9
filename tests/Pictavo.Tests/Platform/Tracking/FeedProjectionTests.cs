/*
 * Checks that projecting a world point into the feed and casting a ray back through the resulting
 * pixel agree, and which way the feed's axes run. The expected numbers take (640, 360) as the
 * picture's centre.
 */
using System.Numerics;
using Pictavo.Platform.Tracking;

namespace Pictavo.Tests.Platform.Tracking;

public sealed class FeedProjectionTests
{
    public static TheoryData<Vector3, Vector3, Vector3> Points => new()
    {
        { new(0, 1, 0), new(0.2f, 0, 0.1f), new(0.1f, 0, 0) },
        { new(-0.5f, 0.4f, -0.8f), new(0.3f, 0.05f, 0.2f), new(0, 0, 0) },
        { new(2, 3, 1), new(-1, 0.5f, 0), new(0, 0, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void ProjectedPoint_LiesOnTheRayBackThroughItsPixel(Vector3 eye, Vector3 point, Vector3 lookAt)
    {
        var pose = CameraPose.LookAt(eye, lookAt, Vector3.UnitY);
        var k = CameraIntrinsics.FromVerticalFov(60f);
        Assert.True(Vector2.Distance(new Vector2(640, 360), FeedProjection.WorldToFeed(pose, k, lookAt)!.Value) < 1e-2f);

        var pixel = FeedProjection.WorldToFeed(pose, k, point)!.Value;
        var ray = FeedProjection.FeedToRay(pose, k, pixel);
        // The dot product is the distance along the ray only for a direction of unit length, so a
        // ray that is not normalised fails here too.
        var closest = ray.GetPoint(Vector3.Dot(point - ray.Origin, ray.Direction));
        Assert.True(Vector3.Distance(closest, point) < 1e-4f, $"{closest} vs {point}");
        // One unit behind the eye there is no pixel to give, so the projection answers null.
        Assert.Null(FeedProjection.WorldToFeed(pose, k, eye - pose.Forward));
    }

    [Fact]
    public void LookingDownWithTopTowardForward_WorldRightIsFeedRight_AndForwardIsFeedUp()
    {
        // The view runs straight down the Y axis, so Z serves as the up vector.
        var pose = CameraPose.LookAt(new Vector3(0, 1, 0), Vector3.Zero, Vector3.UnitZ);
        var k = CameraIntrinsics.FromVerticalFov(60f);
        var right = FeedProjection.WorldToFeed(pose, k, new Vector3(0.1f, 0, 0))!.Value;
        var forward = FeedProjection.WorldToFeed(pose, k, new Vector3(0, 0, 0.1f))!.Value;
        Assert.True(right.X > 640 && MathF.Abs(right.Y - 360) < 1e-3f);
        // Feed Y grows upward from the bottom row.
        Assert.True(forward.Y > 360 && MathF.Abs(forward.X - 640) < 1e-3f);
    }
}
