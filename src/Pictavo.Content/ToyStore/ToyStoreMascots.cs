using System.Numerics;
using Pictavo.App.ToyStore;
using Pictavo.Engine;
using Pictavo.Engine.Navigation;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using static Pictavo.Content.ToyStore.ToyModels;

namespace Pictavo.Content.ToyStore;

/// <summary>
/// Brings every Pumko of the toy store to life once the scene stands: his eyes follow the visitor's device, and on
/// the tower card he walks round the tower between his reactions.
/// </summary>
internal static class ToyStoreMascots
{
    public const int EyesLayer = 10;

    public static void Build(Scene scene, Camera camera, QuillManager manager)
    {
        var engine = scene.Engine;
        engine.GetOrAddModule<LayerNames>().Define(EyesLayer, PumkoGazeController.EyesLayerName);
        // The eyes are there for the gaze lines only: nothing bumps into them.
        var physics = engine.GetOrAddModule<PhysicsModule>();
        for (int other = 0; other < LayerNames.Count; other++) physics.IgnoreLayerCollision(EyesLayer, other);
        foreach (var eyes in scene.AllObjects().Where(o => o.Name == "PumkoEyes").ToList()) Gaze(eyes, camera.Transform);
        if (manager.magblokSceneContainer?.Transform.Find("MagblokPumko")?.SceneObject is { } walker) Walker(walker);
    }

    private static void Gaze(SceneObject eyes, Transform target)
    {
        var pumko = eyes.Transform.Parent!.SceneObject;
        var gaze = pumko.AddComponent<PumkoGazeController>();
        gaze.targetsForGaze = [target];
        gaze.gazeController = target;
        foreach (var eye in eyes.Transform.Children.ToList())
        {
            eye.SceneObject.Layer = EyesLayer;
            // Its triangles (with their texture coordinates) for the gaze lines; no shape in the physics world.
            var collider = eye.SceneObject.AddComponent<MeshCollider>();
            collider.QueryOnly = true;
            collider.Mesh = eye.SceneObject.GetComponent<MeshFilter>()!.SharedMesh;
            var centre = Empty(eye, eye.SceneObject.Name + "Center", Vector3.Zero);
            centre.Layer = EyesLayer;
            if (eye.SceneObject.Tag == PumkoGazeController.LeftEyeTag)
            {
                gaze.LeftEyeRenderer = eye.SceneObject.GetComponent<MeshRenderer>();
                gaze.leftEyeCenter = centre.Transform;
            }
            else
            {
                gaze.RightEyeRenderer = eye.SceneObject.GetComponent<MeshRenderer>();
                gaze.rightEyeCenter = centre.Transform;
            }
        }
    }

    private static void Walker(SceneObject pumko)
    {
        var agent = pumko.AddComponent<NavigationAgent>();
        agent.Speed = 0.35f;
        agent.Acceleration = 1.5f;
        agent.AngularSpeed = 240f;
        agent.StoppingDistance = 0.02f;
        var body = pumko.Transform.Find(pumko.Name + "Body")!.SceneObject;
        // A walking solid would shove the blocks; the gun's rays meet the blocks, not him.
        if (body.GetComponent<SphereCollider>() is { } solid) solid.Enabled = false;
        var animator = body.AddComponent<Pictavo.Engine.Animation.Animator>();
        animator.Controller = TowerAnimations.Walk(pumko.Engine, body.Transform.LocalPosition.Y);
        var walk = body.AddComponent<PumkoWalkAnimationController>();
        walk.animationSpeedFactor = 4f;
        var round = pumko.AddComponent<TowerWalk>();
        round.tower = pumko.Transform.Parent!.Find("MagblokTower");
        round.radius = 0.6f;
    }
}
