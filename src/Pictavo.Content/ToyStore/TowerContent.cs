using System.Numerics;
using Pictavo.App.Audio;
using Pictavo.App.Core;
using Pictavo.App.Museum;
using Pictavo.App.Toystore;
using Pictavo.App.ToyStore;
using Pictavo.Content.Sounds;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using static Pictavo.Content.ToyStore.ToyModels;

namespace Pictavo.Content.ToyStore;

/// <summary>
/// The tower game on the Magblok card: the two block designs, the builder, the score counter and Pumko as the
/// builder's mascot. Blocks are 0.25 units (2.5 cm) and stand a hair apart, so a new block never shoves the tower.
/// </summary>
internal static class TowerContent
{
    public const float Unit = 0.25f;

    /// <summary>The gap left between stacked blocks; they settle onto each other without a push.</summary>
    public const float Hair = 0.002f;

    public const int TowerSubsteps = 4;
    public static readonly (int Solver, int Relaxation) TowerSolverIterations = (12, 4);

    public enum Shape { Cube, Brick, Cylinder, Arch, Roof }

    /// <summary>
    /// A design: each block's shape and centre (x in units, layer from the bottom). Both start with two cubes and
    /// have the heavy brick "Block5" held under the rest, so scripts aim at the same names whichever is drawn.
    /// </summary>
    public static readonly (Shape Shape, float X, int Layer)[] Design1 =
    [
        (Shape.Cube, -1, 0), (Shape.Cube, 1, 0),
        (Shape.Cylinder, -1, 1), (Shape.Cylinder, 1, 1),
        (Shape.Brick, 0, 2),
        (Shape.Cube, -1, 3), (Shape.Cube, 1, 3),
        (Shape.Brick, 0, 4),
        (Shape.Cube, -1, 5), (Shape.Cube, 1, 5),
        (Shape.Roof, 0, 6),
    ];

    public static readonly (Shape Shape, float X, int Layer)[] Design2 =
    [
        (Shape.Cube, -1, 0), (Shape.Cube, 1, 0),
        (Shape.Cylinder, -1, 1), (Shape.Cylinder, 1, 1),
        (Shape.Brick, 0, 2),
        (Shape.Arch, 0, 3),
        (Shape.Cube, -1, 4), (Shape.Cube, 0, 4), (Shape.Cube, 1, 4),
        (Shape.Brick, 0, 5),
        (Shape.Arch, 0, 6),
        (Shape.Roof, 0, 7),
    ];

    public static Vector3 Size(Shape shape) => shape switch
    {
        Shape.Brick or Shape.Arch => new Vector3(3 * Unit, Unit, Unit),
        Shape.Roof => new Vector3(2 * Unit, Unit, Unit),
        _ => new Vector3(Unit),
    };

    private static float Mass(Shape shape) => shape switch
    {
        Shape.Brick => 3f,
        Shape.Arch => 2.2f,
        Shape.Roof => 1f,
        Shape.Cylinder => 0.8f,
        _ => 1f,
    };

    /// <summary>The blocks' positions lie 0.25 apart in x (half a block sideways in a unit of one).</summary>
    public static Vector3 Centre(float x, int layer) => new(x * Unit, layer * (Unit + Hair) + Unit / 2 + Hair, 0);

    /// <summary>Builds the tower game into the Magblok container and wires the manager to it.</summary>
    public static BuildTower Build(SceneObject container, QuillManager manager)
    {
        var engine = container.Engine;
        // Blocks of a quarter unit stack steadily only with finer steps than the unit-sized default.
        var physics = engine.GetOrAddModule<PhysicsModule>();
        physics.SubstepCount = TowerSubsteps;
        physics.SolverIterations = TowerSolverIterations;
        // The baseplate carries the tower; the ground plane under it catches fallen blocks.
        var plate = container.Transform.Find("MagblokBaseplate")?.SceneObject;
        plate?.AddComponent<BoxCollider>();
        if (manager.magblokGroundPlane is { } ground && ground.GetComponent<BoxCollider>() == null) ground.AddComponent<BoxCollider>();

        var towerObject = Empty(container.Transform, "MagblokTower", new Vector3(0, 0.06f, 0));
        var tower = towerObject.AddComponent<BuildTower>();
        tower.blockShader = BuiltinShaders.MatcapBlock;
        tower.blockTexture = TowerArt.Matcap(engine);
        tower.blockNormalTexture = TowerArt.WoodNormals(engine);
        tower.blockAppearParticles = engine.Assets.GetOrCreate("toystore/block-puff", Puff);
        tower.blockPrefabsTower1 = engine.Assets.GetOrCreate("toystore/tower-design-1", e => Templates(e, "Design1", Design1));
        tower.blockPrefabsTower2 = engine.Assets.GetOrCreate("toystore/tower-design-2", e => Templates(e, "Design2", Design2));
        manager.magblokGameManager = tower;

        container.AddComponent<MagblokScoreCounter>();

        var mascot = container.Transform.Find("MagblokPumko")?.SceneObject;
        if (mascot != null)
        {
            var animator = mascot.AddComponent<Animator>();
            animator.Controller = TowerAnimations.TowerPumko(engine);
            mascot.AddComponent<MagblokPumkoAnimationController>();
            tower.pumkoAnimator = animator;
        }
        return tower;
    }

    private static SceneObject[] Templates(EngineHost engine, string design, (Shape Shape, float X, int Layer)[] blocks)
    {
        var splat = Event(engine, "toystore/block-splat", SoundLibrary.PaintSplat);
        var result = new SceneObject[blocks.Length];
        for (int i = 0; i < blocks.Length; i++)
        {
            var (shape, x, layer) = blocks[i];
            var t = engine.CreateTemplate("Block" + (i + 1));
            t.Transform.LocalPosition = Centre(x, layer);
            t.AddComponent<MeshFilter>().SharedMesh = TowerMeshes.Of(engine, shape);
            t.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.MatcapBlock) { Name = design + "Block" };
            var body = t.AddComponent<RigidBody>();
            body.Mass = Mass(shape);
            t.AddComponent<BoxCollider>().Size = Size(shape);
            var paint = t.AddComponent<PaintColliderHue>();
            paint.splatAudio = splat;
            t.AddComponent<ScoreCollider>();
            t.AddComponent<AudioSource>().PlayOnAwake = false;
            result[i] = t;
        }
        return result;
    }

    internal static SimpleAudioEvent Event(EngineHost engine, string key, string clip) => engine.Assets.GetOrCreate(key, e =>
    {
        var a = DataAsset.Create<SimpleAudioEvent>(e, clip);
        a.clips = [SoundLibrary.Get(clip)];
        a.volume = new RangedFloat(0.8f, 1f);
        a.pitch = new RangedFloat(0.95f, 1.05f);
        return a;
    });

    private static SceneObject Puff(EngineHost engine)
    {
        var t = engine.CreateTemplate("BlockPuff");
        var ps = t.AddComponent<ParticleSystem>();
        ps.Duration = 0.5f;
        ps.Looping = false;
        ps.PlayOnAwake = true;
        ps.BurstCount = 18;
        ps.EmissionRate = 0;
        ps.StartLifetime = 0.45f;
        ps.StartSpeed = 0.6f;
        ps.StartSize = 0.05f;
        ps.StartColor = new Color(1f, 0.95f, 0.8f, 0.9f);
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.1f;
        ps.Seed = 5;
        // The puff goes when it has faded; the block stays.
        t.AddComponent<DestroyAfter>().seconds = 0.6f;
        return t;
    }
}
