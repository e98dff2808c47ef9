using System.Numerics;
using Pictavo.App.ToyStore;
using Pictavo.Content.Sounds;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Tracking;
using static Pictavo.Content.ToyStore.ToyModels;

namespace Pictavo.Content.ToyStore;

/// <summary>
/// One language's vacuum game on its card: the rug (its local x and z from −0.5 to 0.5, stretched over the
/// boards), the robot with Pumko riding it, and the confetti patches the shots leave.
/// </summary>
/// <remarks>
/// Tuned for a scene in decimetres at 60 frames a second: the robot cruises at about 12 cm/s, arrives within 2 cm of
/// a patch and earns a point per 20 cm driven. Its travel is counted in the rug's stretched local units, where a
/// frame at cruising speed moves it 0.0125, clear of the 0.01 a frame that counts as creeping.
/// </remarks>
internal static class VacuumContent
{
    /// <summary>The rug's size in units; the floor object is scaled by it, so its local square is the rug.</summary>
    public const float RugSize = 1.6f;
    public const float RobotHeight = 0.005f;
    public const float CleaningRadiusSquared = 0.04f;

    /// <summary>The robot's top squared speed: 1.2 units (12 cm) a second.</summary>
    public const float TopSquaredSpeed = 1.44f;

    /// <summary>Local travel × frame duration per point: 2 units (20 cm) of the stretched rug at 60 frames a second.</summary>
    public const float DistancePerPoint = 2f / RugSize / 60f;

    public static void Build(Transform card, QuillManager manager, MarkerLanguage language)
    {
        var engine = card.SceneObject.Engine;
        string suffix = language.ToString();
        var floor = Empty(card, "VacuumFloor" + suffix, new Vector3(0, 0.041f, 0));
        floor.Transform.LocalScale = new Vector3(RugSize, 1, RugSize);
        floor.AddComponent<MeshFilter>().SharedMesh = ToyStoreMeshes.FlatSquare(engine);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.LitTexture) { Name = "Rug", MainTexture = VacuumArt.Rug(engine) };
        floor.AddComponent<MeshCollider>().Mesh = ToyStoreMeshes.FlatSquare(engine);
        floor.AddComponent<AudioSource>().PlayOnAwake = false;
        var rug = floor.AddComponent<DirtPaintCollider>();
        rug.splatAudio = TowerContent.Event(engine, "toystore/confetti-land", SoundLibrary.PaintSplat);
        rug.dirtTemplate = engine.Assets.GetOrCreate("toystore/confetti-patch", Patch);
        rug.confettiMaterials = engine.Assets.GetOrCreate("toystore/confetti-materials", ConfettiMaterials);
        var boards = Solid(floor.Transform, "VacuumFloorBoards" + suffix, ToyStoreMeshes.Cube, new Vector3(0, -0.021f, 0), new Vector3(1.8f / RugSize, 0.04f, 1.6f / RugSize), new Color(0.78f, 0.62f, 0.42f));
        boards.Transform.SetAsFirstSibling();

        var robot = Empty(floor.Transform, "VacuumRobot" + suffix, Vector3.Zero);
        robot.SetActive(false);
        // The robot's own scale undoes the rug's stretch: it stays round and unit-scaled.
        robot.Transform.LocalScale = new Vector3(1 / RugSize, 1, 1 / RugSize);
        Solid(robot.Transform, "VacuumRobotBody" + suffix, ToyStoreMeshes.Sphere, new Vector3(0, 0.06f, 0), new Vector3(0.5f, 0.12f, 0.5f), new Color(0.25f, 0.25f, 0.3f));
        Solid(robot.Transform, "VacuumRobotLight" + suffix, ToyStoreMeshes.Sphere, new Vector3(0, 0.12f, 0.16f), new Vector3(0.06f), language == MarkerLanguage.DE ? new Color(1f, 0.3f, 0.2f) : new Color(0.3f, 0.5f, 1f), lit: false);
        Pumko(robot.Transform, "VacuumPumko" + suffix, 0.3f, new Vector3(0, 0.12f, 0));
        var body = robot.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Mass = 1;
        body.Drag = 4;
        body.AngularDrag = 4;
        body.Constraints = RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
        var box = robot.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.12f, 0.5f);
        box.Center = new Vector3(0, 0.06f, 0);
        var agent = robot.AddComponent<SimpleNavAgent>();
        agent.accelerationForce = 6f;
        agent.maxVelocity = TopSquaredSpeed;
        agent.rotationSpeed = 3f;
        agent.localPositionYOffset = RobotHeight;
        var animator = robot.AddComponent<Animator>();
        animator.Controller = VacuumAnimations.Rider(engine, suffix);
        robot.AddComponent<PumkoVacuumAnimationController>();
        var counter = robot.AddComponent<VacuumScoreCounter>();
        counter.agent = agent;
        counter.distancePerPoint = DistancePerPoint;
        var cleaner = robot.AddComponent<DirtCleaner>();
        cleaner.dirtPaintCollider = rug;
        cleaner.dirtCleaningRadius = CleaningRadiusSquared;
        cleaner.vacuumScoreCounter = counter;
        robot.SetActive(true);

        if (language == MarkerLanguage.DE)
        {
            manager.vacuumSceneContainerDE = floor;
            manager.vacuumGameManagerDE = cleaner;
        }
        else
        {
            manager.vacuumSceneContainerFR = floor;
            manager.vacuumGameManagerFR = cleaner;
        }
    }

    private static SceneObject Patch(EngineHost engine)
    {
        var t = engine.CreateTemplate("Confetti");
        t.Transform.LocalScale = new Vector3(0.32f / RugSize, 1, 0.32f / RugSize);
        t.AddComponent<MeshFilter>().SharedMesh = ToyStoreMeshes.FlatSquare(engine);
        t.AddComponent<MeshRenderer>();
        t.AddComponent<DirtController>();
        return t;
    }

    private static Material[] ConfettiMaterials(EngineHost engine)
    {
        Color[] tints = [Color.White, new(1f, 0.75f, 0.85f), new(0.75f, 0.9f, 1f), new(1f, 0.95f, 0.7f)];
        // A plain loop: the library's selection over colours is compiled at run time, on the start path.
        var materials = new Material[tints.Length];
        for (int i = 0; i < tints.Length; i++)
        {
            materials[i] = new Material(BuiltinShaders.LevelConfetti) { Name = "LevelConfetti" + i, Color = tints[i], MainTexture = VacuumArt.Confetti(engine, i) };
            materials[i].SetInt(DirtPaintCollider.LevelProperty, DirtPaintCollider.FullLevel);
        }
        return materials;
    }
}
