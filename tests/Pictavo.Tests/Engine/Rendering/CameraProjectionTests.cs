/*
 * Checks the camera's conversions between world points, viewport points, screen pixels and rays,
 * in perspective and orthographic projection. The test class holds an engine host with a 1280x720
 * screen, which xUnit creates anew for each test case and disposes afterwards; MakeCamera adds
 * posed cameras to it. The round-trip and ray tests show that the conversions agree with one
 * another, while the axis, depth range and render texture tests tie them to absolute numbers.
 * Points are compared through Vec3Comparer, since float results rarely match exactly.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.Engine.Rendering;

public sealed class CameraProjectionTests : IDisposable
{
    private readonly EngineHost _engine = new(new EngineOptions { LogToConsole = false, ScreenWidth = 1280, ScreenHeight = 720 });

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Sets both the field of view and the orthographic size, whichever projection is used. The
    /// field of view of 50 is relied on by the projection test, which works with its half, 25
    /// degrees. Without a rect the camera keeps its own default viewport.
    /// </summary>
    private Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler, Rect? rect = null)
    {
        var o = _engine.CreateObject("cam");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.Orthographic = ortho;
        c.FieldOfView = 50;
        c.OrthographicSize = 3;
        if (rect is { } r) c.Rect = r;
        return c;
    }

    /// <summary>
    /// The viewport x also sets the width to 1 - x, so 0.5 gives the right half of the screen. The
    /// shifted viewports expose a conversion that forgets the offset or the smaller width.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float> Poses => new()
    {
        // ortho, position x, y, euler x, y, viewport x
        { false, 0, 0, 0, 0, 0 },
        { false, 3, 1, 20, 135, 0 },
        { false, -2, 5, 70, -40, 0.5f },
        { true, 0, 0, 0, 0, 0 },
        { true, 4, -1, 35, 200, 0.25f },
    };

    [Theory, MemberData(nameof(Poses))]
    public void ViewportPoint_RoundTripsThroughTheWorld(bool ortho, float px, float py, float ex, float ey, float vx)
    {
        var cam = MakeCamera(ortho, new Vector3(px, py, 1), new Vector3(ex, ey, 0), new Rect(vx, 0, 1 - vx, 1));
        // Z is the distance in front of the camera in world units, not a depth buffer value, so it
        // must survive the round trip as well.
        foreach (var v in new[] { new Vector3(0.5f, 0.5f, 4), new Vector3(0.1f, 0.9f, 0.5f), new Vector3(0.8f, 0.3f, 20) })
        {
            var world = cam.ViewportToWorldPoint(v);
            AssertNear(v, cam.WorldToViewportPoint(world));
            var screen = cam.WorldToScreenPoint(world);
            AssertNear(world, cam.ScreenToWorldPoint(screen), 1e-3f);
            AssertNear(v, cam.ScreenToViewportPoint(screen));
        }
    }

    [Theory, MemberData(nameof(Poses))]
    public void ViewportCentre_IsTheForwardRay(bool ortho, float px, float py, float ex, float ey, float vx)
    {
        var cam = MakeCamera(ortho, new Vector3(px, py, 1), new Vector3(ex, ey, 0), new Rect(vx, 0, 1 - vx, 1));
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        AssertNear(cam.Transform.Forward, ray.Direction);
        // The ray starts on the near plane, not at the camera's position.
        AssertNear(cam.Transform.Position + cam.Transform.Forward * cam.NearClipPlane, ray.Origin);
        var r = cam.PixelRect;
        // The middle of the pixel rectangle is the same point in pixels. With a viewport x of 0.5
        // the rectangle spans 640 to 1280, so its middle is at 960.
        var screenRay = cam.ScreenPointToRay(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        AssertNear(ray.Direction, screenRay.Direction);
    }

    [Theory]
    [InlineData(2f, 0f, 1, 0)]    // world right is screen right (no mirror from the Z flip)
    [InlineData(-2f, 0f, -1, 0)]
    [InlineData(0f, 2f, 0, 1)]    // world up is screen up, pixels counted from the bottom
    [InlineData(0f, -2f, 0, -1)]
    public void AxisPoints_LandOnTheMatchingSideOfTheScreen(float x, float y, int sideX, int sideY)
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        var s = cam.WorldToScreenPoint(new Vector3(x, y, 5));
        Assert.Equal(5f, s.Z, 4);
        // 640 and 360 are the middle of the 1280x720 screen, so the differences show on which side
        // of it the point lands.
        Assert.Equal((sideX, sideY), (Side(s.X - 640), Side(s.Y - 360)));
    }

    /// <summary>
    /// Treats anything within 0.01 pixel of the middle as 0; otherwise a tiny rounding error would
    /// count as a side.
    /// </summary>
    private static int Side(float d) => MathF.Abs(d) < 0.01f ? 0 : Math.Sign(d);

    [Fact]
    public void Projection_MapsNearAndFarToTheGlDepthRange_AndTheFovEdgeToTheTop()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 50f;
        // Divides clip Z by W, as the graphics pipeline does, to get the normalized depth: -1 at
        // the near plane and 1 at the far plane.
        float Ndc(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1), cam.ViewProjectionMatrix);
            return c.Z / c.W;
        }
        Assert.Equal(-1f, Ndc(new Vector3(0, 0, 0.5f)), 4);
        Assert.Equal(1f, Ndc(new Vector3(0, 0, 50f)), 3);
        // Half the field of view is 25 degrees, so at distance 10 the visible top is tan(25) * 10,
        // about 4.66 above the axis. That point must land on the upper screen edge, pixel 720.
        float top = MathF.Tan(25f * MathUtil.Deg2Rad) * 10f;
        Assert.Equal(720f, cam.WorldToScreenPoint(new Vector3(0, top, 10)).Y, 2);
    }

    [Fact]
    public void TargetTexture_DefinesThePixelGrid()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero, new Rect(0.5f, 0.5f, 0.5f, 0.5f));
        cam.TargetTexture = new RenderTexture(200, 100);
        // The rectangle is taken from the 200x100 texture and not from the engine's screen: half
        // of each side gives origin (100, 50) and size 100x50, with its middle at (150, 75).
        Assert.Equal(new Rect(100, 50, 100, 50), cam.PixelRect);
        Assert.Equal(new Vector3(150, 75, 3), cam.WorldToScreenPoint(new Vector3(0, 0, 3)), new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void MainCamera_IsTheEnabledOneTaggedMainCamera()
    {
        var other = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        var main = MakeCamera(false, Vector3.One, Vector3.Zero);
        // Two enabled cameras exist but neither has the tag, so there is no main camera. The same
        // holds below once the tagged one is disabled: the untagged camera does not step in.
        Assert.Null(Camera.Main(_engine));
        main.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(main, _engine.GetOrAddModule<RenderModule>().MainCamera);
        main.Enabled = false;
        Assert.Null(Camera.Main(_engine));
        Assert.NotNull(other);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.Equal(expected, actual, new Vec3Comparer(tolerance));

    /// <summary>
    /// Compares by distance, with a tolerance that grows with the length of the first argument once
    /// it exceeds 1: at 1e-4 an expected point of length 20 may be off by 0.002.
    /// </summary>
    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance * MathF.Max(1f, a.Length());
        /// <summary>
        /// Points that count as equal must share a hash code, which only a constant guarantees for
        /// a tolerance-based comparison.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
