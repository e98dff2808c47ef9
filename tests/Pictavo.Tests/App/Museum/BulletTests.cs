/*
 * Fires bullets in a test scene and checks how a flight ends: landing on a thin part even at a low
 * frame rate, or getting lost when nothing is hit. The bullet object is built inactive so that its
 * setup is complete before it wakes, and SetSpeed then starts the flight.
 */
using System.Numerics;
using Pictavo.App.Museum;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.App.Museum;

public sealed class BulletTests : IDisposable
{
    private readonly MuseumTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(30f)]
    [InlineData(10f)]
    public void ABullet_NeverPassesThroughAThinPartBetweenFrames(float fps)
    {
        // A part 5 mm thick, 30 cm ahead; at 2 m/s a frame carries the bullet 6.7 or 20 cm.
        var (part, paint) = _scene.Painted<PaintColliderColor>("Thin", Color.White);
        part.Transform.Position = new Vector3(0, 0, 0.3f);
        part.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.005f);
        part.SetActive(true);
        var o = _scene.Inactive("Bullet");
        o.AddComponent<SphereCollider>().Radius = 0.005f;
        o.GetComponent<SphereCollider>()!.IsTrigger = true;
        var bullet = o.AddComponent<Bullet>();
        bullet.PaintCollider = paint;
        bullet.RayHitPos = part.Transform.Position;
        var red = new Color(0.9f, 0.1f, 0.1f);
        bullet.SetColor(red);
        o.SetActive(true);
        bullet.SetSpeed(new Vector3(0, 0, 1), 2f);
        // The part is reached after 0.15 s. At 10 fps the bullet stands at 0.2 m and then at 0.4
        // m, so only a check along the path between frames can find the part.
        _scene.Run(0.5f, fps);
        Assert.Equal(Bullet.Flight.Landed, bullet.State);
        Assert.Same(part, bullet.LandedOn!.SceneObject);
        Assert.False(o.ActiveSelf);
        // The colour is checked later than the landing. By then the bullet object is inactive, so
        // the painting has to finish without it.
        _scene.Run(0.6f, fps);
        Assert.Equal(red, part.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }

    [Fact]
    public void ABulletThatReachesNothing_IsLostAfterTwoSeconds()
    {
        var o = _scene.Inactive("Bullet");
        var bullet = o.AddComponent<Bullet>();
        o.SetActive(true);
        bullet.SetSpeed(new Vector3(0, 0, -1), 2f);
        // The two runs end at 1.9 s and 2.1 s, on either side of the two-second limit.
        _scene.Run(1.9f);
        Assert.Equal(Bullet.Flight.Flying, bullet.State);
        _scene.Run(0.2f);
        Assert.Equal(Bullet.Flight.Lost, bullet.State);
        Assert.False(o.ActiveSelf);
    }
}
