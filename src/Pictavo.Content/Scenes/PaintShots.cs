using Pictavo.App.Core;
using Pictavo.App.Museum;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.Scenes;

/// <summary>The paint guns' shots, shared by the museum and the toy store: a bullet template and its splash.</summary>
internal static class PaintShots
{
    /// <summary>
    /// An inactive kinematic trigger sphere on <paramref name="layer"/> that bursts into <paramref name="splash"/>
    /// (asked for once the bullet is built) from <paramref name="splashes"/>.
    /// </summary>
    public static Bullet BulletTemplate(EngineHost engine, string name, int layer, Mesh sphere, ObjectRecyclerPool splashes, Func<SceneObject> splash)
    {
        var t = engine.CreateTemplate(name);
        t.SetActive(false);
        t.Layer = layer;
        t.AddComponent<MeshFilter>().SharedMesh = sphere;
        t.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.LitColor) { Name = name, Color = Color.White };
        var body = t.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var collider = t.AddComponent<SphereCollider>();
        collider.Radius = 0.5f;
        collider.IsTrigger = true;
        var bullet = t.AddComponent<Bullet>();
        bullet.fxPool = splashes;
        bullet.splashTemplate = splash();
        return bullet;
    }

    /// <summary>An inactive one-shot burst of paint drops that splatters where it lands.</summary>
    public static SceneObject SplashTemplate(EngineHost engine, string name, int burst, float speed, float size, float gravity, float radius)
    {
        var t = engine.CreateTemplate(name);
        t.SetActive(false);
        var ps = t.AddComponent<ParticleSystem>();
        ps.Duration = 0.6f;
        ps.Looping = false;
        ps.PlayOnAwake = false;
        ps.BurstCount = burst;
        ps.EmissionRate = 0;
        ps.StartLifetime = 0.5f;
        ps.StartSpeed = speed;
        ps.StartSize = size;
        ps.GravityModifier = gravity;
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = radius;
        t.AddComponent<SplatchFx>();
        return t;
    }
}
