/*
 * Builds the pavilion and its contents as a tree of scene objects from primitive meshes placed by
 * hand-set numbers in room units. BuildRoom is the entry: it makes the scaled root, two
 * alternative shells (walls and roof, or star dome), one pair of doors used by both, the exhibits,
 * the geology and the hand, then merges meshes and returns the handles in a Room record. The
 * builders share no mutable state; they pass parents down and use Group for pivots and Part for
 * visible pieces. Several groups are looked up again by name for merging, so names and build order
 * matter.
 */
using System.Numerics;
using Pictavo.App.Guide;
using Pictavo.Content.Guide;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using Pictavo.Engine;
using static Pictavo.App.Guide.GameManager;

namespace Pictavo.Content.Scenes;

// The shared room: a stone pavilion in its own units (a plinth 0.93 high, walls, a gable roof), a double door,
// the exhibits inside, the starry dome of the solar system and some geology standing around it.
public sealed partial class GeodomeScene
{
    /// <summary>Room units to metres: the pavilion's 12-unit plinth covers most of the A5 placard's width.</summary>
    public const float RoomScale = 0.011f;
    /// <summary>
    /// Top of the plinth and base height for what stands in the room. The plinth is 0.93 high and
    /// centred at half that, so it spans 0 to 0.93. Heights inside the exhibit groups are measured
    /// from their own origin, and those groups add FloorY themselves.
    /// </summary>
    public const float FloorY = 0.93f;
    /// <summary>
    /// The doorway is 3.2 wide, centred on x = 0, and 3.57 high above the floor. The front faces
    /// negative z, so a smaller z is nearer the visitor.
    /// </summary>
    private const float DoorHalfWidth = 1.6f, DoorHeight = 3.57f, FrontZ = -4f;

    /// <summary>
    /// Handles that the wiring code passes on to the game manager. DoorLeft is typed as the click
    /// component because that leaf alone carries the opener and collider, while DoorRight is a
    /// plain object. Planets starts with the sun.
    /// </summary>
    private sealed record Room(
        SceneObject Root, Animator Animator, SceneObject Normal, SceneObject Solar, DoorClickOpener DoorLeft, SceneObject DoorRight,
        SceneObject SolarSystem, SceneObject Rover, SceneObject Lander, SceneObject Tardigrade, SceneObject Fotowand, SceneObject Impressum,
        Animator LanderAnimator, Animator ZorbitAnimator, SceneObject Hand, Transform[] Planets);

    /// <summary>
    /// Makes a new material on each call, so parts meant to share one must be given the same
    /// instance, as the walls are with stone.
    /// </summary>
    private static Material Lit(string name, Color c) => new(BuiltinShaders.LitColor) { Name = name, Color = c };

    /// <summary>
    /// Pass lit: false for pictures that should keep their own brightness whatever the light does,
    /// such as the stars, the backdrops and the imprint.
    /// </summary>
    private static Material Textured(string name, Texture t, bool lit = true)
    {
        var m = new Material(lit ? BuiltinShaders.LitTexture : BuiltinShaders.UnlitTexture) { Name = name, Color = Color.White };
        m.MainTexture = t;
        return m;
    }

    /// <summary>
    /// Creates a visible child. The size becomes the local scale, so anything parented to a part is
    /// scaled by it too: Saturn's rings of 2.2 under a planet of 0.85 end up 1.87 wide. Put
    /// children under a Group when they should keep room units. The parent must already belong to a
    /// scene.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Func<EngineHost, Mesh> mesh, Vector3 at, Vector3 size, Material material, Vector3? euler = null)
    {
        var o = parent.Scene!.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        // Angles are in degrees; with no angles given the object keeps the rotation it was created
        // with.
        if (euler is { } e) o.Transform.LocalRotation = MathUtil.Euler(e.X, e.Y, e.Z);
        o.AddComponent<MeshFilter>().SharedMesh = mesh(parent.Engine);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>
    /// Creates an empty node without touching its scale, so its children keep the parent's units.
    /// Its origin is the point about which everything below it turns, which is why hinges,
    /// shoulders and legs are groups.
    /// </summary>
    private static SceneObject Group(SceneObject parent, string name, Vector3 at = default)
    {
        var o = parent.Scene!.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>
    /// Assembles the whole room under world. The texture goes on both door leaves as their first
    /// picture. Exhibits are built before the merge step, which looks inside them by name.
    /// </summary>
    private static Room BuildRoom(Scene scene, SceneObject world, Texture zorbitDoor)
    {
        var root = Group(world, RoomName);
        // The one place where room units become metres: the plinth of 12 by 10 ends up 0.132 by
        // 0.11 m. Children must not apply the factor again.
        root.Transform.LocalScale = new Vector3(RoomScale);
        var animator = root.AddComponent<Animator>();
        animator.Controller = GuideAnimations.Room(scene.Engine);
        // The source must not sound on its own when the scene starts; the creak is handed to the
        // sound event component on the same object.
        root.AddComponent<AudioSource>().PlayOnAwake = false;
        root.AddComponent<GuideSoundEvents>().creak = GuideSounds.DoorCreak(scene.Engine);

        var stone = Lit("Stone", new Color(0.78f, 0.74f, 0.68f));
        var darkStone = Lit("Dark stone", new Color(0.55f, 0.52f, 0.5f));
        Part(root, "Plinth", GuideMeshes.Cube, new Vector3(0, FloorY / 2, 0), new Vector3(12, FloorY, 10), darkStone);
        // A slab 0.02 thick resting on the plinth, from 0.93 to 0.95. Its visible top lies above
        // the plinth's top, so the two surfaces do not compete for the same depth.
        Part(root, "Floor", GuideMeshes.Cube, new Vector3(0, FloorY + 0.01f, 0.2f), new Vector3(10, 0.02f, 8.2f), Lit("Floor", new Color(0.85f, 0.8f, 0.7f)));
        // First of the two shells. Both are left active here and both are returned, so that one
        // can be shown in place of the other.
        var normal = Group(root, "NormalRoom");
        BuildFrontWall(normal, stone);
        Part(normal, "BackWall", GuideMeshes.Cube, new Vector3(0, FloorY + 2.6f, 4.2f), new Vector3(10, 5.2f, 0.4f), stone);
        // The side walls are 8.6 long around z = 0.1, from -4.2 to 4.4, which matches the outer
        // faces of the front wall (-4 less 0.2) and the back wall (4.2 plus 0.2). Move one wall
        // and these lengths have to follow.
        Part(normal, "WallLeft", GuideMeshes.Cube, new Vector3(-4.8f, FloorY + 2.6f, 0.1f), new Vector3(0.4f, 5.2f, 8.6f), stone);
        Part(normal, "WallRight", GuideMeshes.Cube, new Vector3(4.8f, FloorY + 2.6f, 0.1f), new Vector3(0.4f, 5.2f, 8.6f), stone);
        // Starts at the walls' top, 5.2 above the floor, and is scaled to 11 by 9.2 so that it
        // overhangs walls measuring 10 by 8.6.
        Part(normal, "Roof", GuideMeshes.GableRoof, new Vector3(0, FloorY + 5.2f, 0.1f), new Vector3(11, 2.4f, 9.2f), Lit("Roof", new Color(0.62f, 0.3f, 0.22f)));
        // The inner pair stands at 2.6 with a radius of 0.3, leaving 4.6 clear in front of the 3.2
        // doorway.
        float[] columnX = [-4.4f, -2.6f, 2.6f, 4.4f];
        for (int i = 0; i < columnX.Length; i++)
            Part(normal, "Column" + i, GuideMeshes.Cylinder, new Vector3(columnX[i], FloorY + 2.6f, FrontZ - 0.55f), new Vector3(0.6f, 5.2f, 0.6f), stone);

        var solar = Group(root, "SolarSystemRoom");
        // The star picture is unlit, so the scene's light does not shade the inside of the dome.
        // The rim below takes full widths, 9.9 by 8.5, slightly more than twice the dome's 4.9 and
        // 4.2, so it just encloses the dome's foot.
        Part(solar, "Dome", GuideMeshes.DomeInside, new Vector3(0, FloorY, 0.2f), new Vector3(4.9f, 5.6f, 4.2f), Textured("Stars", GuideArt.Texture(scene.Engine, "Stars", () => GuideArt.Stars()), lit: false));
        Part(solar, "DomeRim", GuideMeshes.Cylinder, new Vector3(0, FloorY + 0.1f, 0.2f), new Vector3(9.9f, 0.2f, 8.5f), darkStone);
        // Under the dome only a gate frames the doors, so the planets show round it.
        Part(solar, "GateLeft", GuideMeshes.Cube, new Vector3(-DoorHalfWidth - 0.25f, FloorY + DoorHeight / 2 + 0.2f, FrontZ), new Vector3(0.5f, DoorHeight + 0.4f, 0.5f), stone);
        // Being 0.5 wide and centred 0.25 beyond the door's edge, the post has its inner face
        // exactly at 1.6 and does not cover the leaf.
        Part(solar, "GateRight", GuideMeshes.Cube, new Vector3(DoorHalfWidth + 0.25f, FloorY + DoorHeight / 2 + 0.2f, FrontZ), new Vector3(0.5f, DoorHeight + 0.4f, 0.5f), stone);
        // Centred on the top of the posts at 3.97 above the floor and 0.5 high, so it overlaps
        // them and still clears the 3.57 door by 0.15. Its width of 4.2 is the doorway plus both
        // posts.
        Part(solar, "GateLintel", GuideMeshes.Cube, new Vector3(0, FloorY + DoorHeight + 0.4f, FrontZ), new Vector3(2 * DoorHalfWidth + 1f, 0.5f, 0.6f), Lit("Gold", new Color(0.85f, 0.7f, 0.3f)));

        // The doors hang under the root and not under a shell, so the same pair stays in place
        // whichever shell is showing.
        var (doorLeft, doorRight) = BuildDoors(root, zorbitDoor);
        var models = Group(root, "Models");
        var solarSystem = BuildSolarSystem(models, out var planets);
        var rover = BuildRover(models);
        var (lander, landerAnimator) = BuildLander(models);
        var tardigrade = BuildTardigrade(models);
        var (fotowand, zorbitAnimator) = BuildFotowand(models);
        var impressum = BuildImpressum(models);
        BuildGeology(root);
        var hand = BuildHand(root);
        // Merging comes last because it needs the finished parts; a part added to these groups
        // later would not be included. The solar system and the doors are left out, since the
        // planets and leaves have to move separately. Some groups are found by name or path, such
        // as "Zorbit/Body", so renaming one in its builder breaks the lookup here.
        foreach (var group in new[] { root, normal, normal.Transform.Find("FrontWall")!.SceneObject, solar, rover, lander, tardigrade.Transform.Find("Body")!.SceneObject, fotowand.Transform.Find("Zorbit/Body")!.SceneObject })
            MeshMerge.Statics(group);
        // The tools are merged one at a time because the switcher turns them on and off
        // separately; a mesh spanning all three could not be switched.
        foreach (var tool in rover.Transform.Find("Tools")!.Children) MeshMerge.Statics(tool.SceneObject);
        MeshMerge.Statics(root.Transform.Find("Geology")!.SceneObject);
        return new Room(root, animator, normal, solar, doorLeft, doorRight, solarSystem, rover, lander, tardigrade, fotowand, impressum,
            landerAnimator, zorbitAnimator, hand, planets);
    }

    /// <summary>
    /// Builds the wall as three blocks round an opening, since a single cube could not have a
    /// doorway. The side blocks are 5 - 1.6 = 3.4 wide; the left one is centred at -3.3 and so
    /// spans -5 to -1.6.
    /// </summary>
    private static void BuildFrontWall(SceneObject root, Material stone)
    {
        var front = Group(root, "FrontWall");
        float sideWidth = 5f - DoorHalfWidth;
        Part(front, "FrontLeft", GuideMeshes.Cube, new Vector3(-DoorHalfWidth - sideWidth / 2, FloorY + 2.6f, FrontZ), new Vector3(sideWidth, 5.2f, 0.4f), stone);
        Part(front, "FrontRight", GuideMeshes.Cube, new Vector3(DoorHalfWidth + sideWidth / 2, FloorY + 2.6f, FrontZ), new Vector3(sideWidth, 5.2f, 0.4f), stone);
        // Fills the gap above the door: 5.2 - 3.57 = 1.63 high, starting at the door's top and
        // ending level with the walls.
        Part(front, "Lintel", GuideMeshes.Cube, new Vector3(0, FloorY + DoorHeight + (5.2f - DoorHeight) / 2, FrontZ), new Vector3(2 * DoorHalfWidth, 5.2f - DoorHeight, 0.4f), stone);
        // Its back reaches 0.05 into the wall, whose front face is at z = -4.2, so no gap shows
        // behind the gold strip.
        Part(front, "Pediment", GuideMeshes.Cube, new Vector3(0, FloorY + DoorHeight + 0.15f, FrontZ - 0.25f), new Vector3(2 * DoorHalfWidth + 0.6f, 0.3f, 0.2f), Lit("Gold", new Color(0.85f, 0.7f, 0.3f)));
    }

    /// <summary>Two leaves on their hinges; "DoorLeft" carries one collider over the whole doorway.</summary>
    private static (DoorClickOpener, SceneObject) BuildDoors(SceneObject root, Texture picture)
    {
        var doors = Group(root, "Doors");
        // The origin is the left edge of the doorway at floor level, which makes it the hinge
        // line. It lies 0.05 in front of the wall's face, so the leaves are not buried in the
        // wall.
        var left = Group(doors, DoorLeftName, new Vector3(-DoorHalfWidth, FloorY, FrontZ - 0.25f));
        var collider = left.AddComponent<BoxCollider>();
        // Offset by half the doorway from the left hinge, so the box is centred on x = 0 and its
        // 3.2 width covers both leaves. It sits on the outer group and not on the leaf group, so
        // turning a leaf does not carry the touch area away.
        collider.Center = new Vector3(DoorHalfWidth, DoorHeight / 2, -0.1f);
        collider.Size = new Vector3(2 * DoorHalfWidth, DoorHeight, 0.3f);
        var opener = left.AddComponent<DoorClickOpener>();
        var right = Group(doors, "DoorRight", new Vector3(DoorHalfWidth, FloorY, FrontZ - 0.25f));
        // The leaf groups sit exactly on the hinge origins, so rotating one swings its leaf about
        // the outer edge of the doorway.
        var hingeLeft = Group(left, "DoorLeafLeft");
        var hingeRight = Group(right, "DoorLeafRight");
        // The leaves have separate materials but start with the same picture. Each is scaled to
        // 1.6, half the doorway.
        Part(hingeLeft, "LeafLeft", GuideMeshes.DoorLeafLeft, Vector3.Zero, new Vector3(DoorHalfWidth, DoorHeight, 1), Textured("Door left", picture));
        Part(hingeRight, "LeafRight", GuideMeshes.DoorLeafRight, Vector3.Zero, new Vector3(DoorHalfWidth, DoorHeight, 1), Textured("Door right", picture));
        return (opener, right);
    }

    /// <summary>The sun and eight planets, set a little off their line so the positioner has work to do.</summary>
    private static SceneObject BuildSolarSystem(SceneObject models, out Transform[] planets)
    {
        // Unlike the rover, the tardigrade, the photo wall and the imprint board, this group is
        // not switched off by its builder.
        var system = Group(models, "SolarSystem", new Vector3(0, FloorY + 3.0f, 0.6f));
        var sun = Part(system, "Sun", GuideMeshes.Sphere, new Vector3(-2.6f, 0, 1.8f), new Vector3(1.6f), new Material(BuiltinShaders.UnlitTexture) { Name = "Sun", Color = new Color(1f, 0.8f, 0.2f) });
        (string Name, float Size, Color Colour)[] defs =
        [
            ("Mercury", 0.3f, new(0.65f, 0.62f, 0.58f)), ("Venus", 0.45f, new(0.9f, 0.75f, 0.5f)), ("Earth", 0.5f, new(0.3f, 0.5f, 0.9f)),
            ("Mars", 0.38f, new(0.85f, 0.35f, 0.22f)), ("Jupiter", 1.0f, new(0.85f, 0.7f, 0.55f)), ("Saturn", 0.85f, new(0.9f, 0.82f, 0.6f)),
            ("Uranus", 0.6f, new(0.6f, 0.85f, 0.9f)), ("Neptune", 0.58f, new(0.3f, 0.45f, 0.9f)),
        ];
        // The sun takes index 0 and the planets follow from Mercury at 1 to Neptune at 8.
        // PlanetaryPositioner receives the array in this order, so a new body must be inserted at
        // its proper place.
        var list = new List<Transform> { sun.Transform };
        // The fixed seed gives the same offsets each time the room is built. One number is drawn
        // per planet, so inserting a planet also changes the offsets of those after it.
        var rng = new Random(11);
        for (int i = 0; i < defs.Length; i++)
        {
            // Places the planet at a fraction of the line from the sun at (-2.6, 1.8) to (3.4,
            // -2.2) in x and z. Earth, with i = 2, gets t = 3/9, hence z of about 0.47 and x of
            // -0.6, then shifted sideways by up to 0.6 either way. Dividing by the count plus one
            // keeps Neptune short of the line's end.
            float t = (i + 1f) / (defs.Length + 1);
            float z = 1.8f + (-2.2f - 1.8f) * t;
            float x = -2.6f + (3.4f + 2.6f) * t + (float)(rng.NextDouble() - 0.5) * 1.2f;
            // The sine moves planets up or down by at most 0.3; Mercury, with i = 0, stays level
            // with the sun.
            var planet = Part(system, defs[i].Name, GuideMeshes.Sphere, new Vector3(x, (float)Math.Sin(i * 1.3) * 0.3f, z), new Vector3(defs[i].Size), Lit(defs[i].Name, defs[i].Colour));
            if (defs[i].Name == "Saturn") Part(planet, "Rings", GuideMeshes.Cylinder, Vector3.Zero, new Vector3(2.2f, 0.02f, 2.2f), Lit("Rings", new Color(0.85f, 0.78f, 0.6f, 1f)), new Vector3(12, 0, 0));
            list.Add(planet.Transform);
        }
        planets = [.. list];
        system.AddComponent<PlanetaryPositioner>().planets = planets;
        return system;
    }

    /// <summary>The rover with three tool poses (drill, camera, scoop) and an arrow that switches between them.</summary>
    private static SceneObject BuildRover(SceneObject models)
    {
        var rover = Group(models, "MarsRover", new Vector3(0, FloorY, 0.8f));
        var white = Lit("Rover body", new Color(0.92f, 0.92f, 0.94f));
        var dark = Lit("Rover wheels", new Color(0.2f, 0.2f, 0.22f));
        Part(rover, "Body", GuideMeshes.Cube, new Vector3(0, 1.3f, 0), new Vector3(3.4f, 0.8f, 2.2f), white);
        // The remainder picks the wheel's place along the body and i < 3 picks the side: wheel 4
        // gets x = 0 and z = 1.25. The 90 degree turn lays the cylinder's axis across the rover,
        // so 0.35 is the tyre's width.
        for (int i = 0; i < 6; i++)
            Part(rover, "Wheel" + i, GuideMeshes.Cylinder, new Vector3(-1.3f + (i % 3) * 1.3f, 0.5f, i < 3 ? -1.25f : 1.25f), new Vector3(0.9f, 0.35f, 0.9f), dark, new Vector3(90, 0, 0));
        Part(rover, "Mast", GuideMeshes.Cube, new Vector3(1.1f, 2.4f, -0.6f), new Vector3(0.18f, 1.6f, 0.18f), white);
        Part(rover, "Head", GuideMeshes.Cube, new Vector3(1.1f, 3.3f, -0.6f), new Vector3(0.7f, 0.4f, 0.5f), dark);
        Part(rover, "Panel", GuideMeshes.Cube, new Vector3(-0.3f, 1.75f, 0), new Vector3(2.6f, 0.06f, 2.0f), Lit("Rover panel", new Color(0.25f, 0.3f, 0.55f)));

        // All three tools share this origin just beyond the body's end at x = -1.7, so switching
        // replaces one arm with another at the same mount.
        var tools = Group(rover, "Tools", new Vector3(-1.9f, 1.3f, -0.6f));
        var drill = Group(tools, "ToolDrill");
        Part(drill, "DrillArm", GuideMeshes.Cube, new Vector3(-0.4f, -0.2f, 0), new Vector3(0.8f, 0.15f, 0.15f), white);
        Part(drill, "DrillBit", GuideMeshes.Cone, new Vector3(-0.8f, -0.7f, 0), new Vector3(0.3f, 0.8f, 0.3f), Lit("Drill", new Color(0.7f, 0.7f, 0.75f)), new Vector3(180, 0, 0));
        var camera = Group(tools, "ToolCamera");
        Part(camera, "CameraArm", GuideMeshes.Cube, new Vector3(-0.5f, 0.3f, 0), new Vector3(1f, 0.15f, 0.15f), white, new Vector3(0, 0, -30));
        Part(camera, "CameraLens", GuideMeshes.Cylinder, new Vector3(-1f, 0.6f, 0), new Vector3(0.4f, 0.3f, 0.4f), dark, new Vector3(0, 0, 90));
        var scoop = Group(tools, "ToolScoop");
        Part(scoop, "ScoopArm", GuideMeshes.Cube, new Vector3(-0.5f, -0.3f, 0), new Vector3(1f, 0.15f, 0.15f), white, new Vector3(0, 0, 30));
        Part(scoop, "ScoopBowl", GuideMeshes.Sphere, new Vector3(-1f, -0.65f, 0), new Vector3(0.55f, 0.3f, 0.55f), Lit("Scoop", new Color(0.75f, 0.6f, 0.3f)));
        // Leaves the drill showing alone, which is also the first entry of the switcher's list.
        // Keep the two in step when reordering tools.
        camera.SetActive(false);
        scoop.SetActive(false);
        var switcher = tools.AddComponent<ObjectSwitcher>();
        switcher.objects = [drill, camera, scoop];
        // The arrows stand on the plinth in front, where no door is in the way of a touch.
        NextButton(rover, RoverNextName, new Vector3(3.7f, 0.6f, -5.5f), switcher);
        // Done after everything is attached. The arrow is a child of the rover, so it disappears
        // and returns with it.
        rover.SetActive(false);
        return rover;
    }

    /// <summary>A green arrow on a post: touching it shows the next object of its switcher.</summary>
    private static void NextButton(SceneObject parent, string name, Vector3 at, ObjectSwitcher switcher)
    {
        // The collider and script go on this unscaled group and not on the arrow, whose uneven
        // scale of 0.6, 0.8 and 0.3 would otherwise apply to the touch area as well.
        var button = Group(parent, name, at);
        Part(button, "Arrow", GuideMeshes.Cone, Vector3.Zero, new Vector3(0.6f, 0.8f, 0.3f), Lit("Next arrow", new Color(0.3f, 0.8f, 0.4f)), new Vector3(0, 0, -90));
        var collider = button.AddComponent<SphereCollider>();
        // A sphere 1.2 across around an arrow 0.8 long, so a touch slightly beside it still
        // counts.
        collider.Radius = 0.6f;
        button.AddComponent<ObjectSwitcherButton>().switcher = switcher;
    }

    /// <summary>
    /// Starts at LanderAwayPosition and stays active, where most other exhibits start switched off.
    /// The scissors, panels, arm and antenna are groups with their origin at the joint and their
    /// parts offset from it, so turning or moving the group works from that joint.
    /// </summary>
    private static (SceneObject, Animator) BuildLander(SceneObject models)
    {
        var lander = Group(models, "MarsLander", LanderAwayPosition);
        var gold = Lit("Lander foil", new Color(0.88f, 0.74f, 0.35f));
        var grey = Lit("Lander frame", new Color(0.6f, 0.6f, 0.64f));
        var blue = Lit("Solar cells", new Color(0.2f, 0.3f, 0.7f));
        for (int i = 0; i < 3; i++)
        {
            // Spreads three legs evenly on a circle of radius 1.1 and turns the 20 degree tilt
            // with them. Leg 1, at 120 degrees, stands at x = -0.55, z = 0.95 and is tilted 17.3
            // degrees about x and 10 about z.
            float a = i * 120f * MathUtil.Deg2Rad;
            Part(lander, "Leg" + i, GuideMeshes.Cylinder, new Vector3(MathF.Cos(a) * 1.1f, 0.6f, MathF.Sin(a) * 1.1f), new Vector3(0.15f, 1.3f, 0.15f), grey, new Vector3(MathF.Sin(a) * 20, 0, -MathF.Cos(a) * 20));
        }
        var scissors = Group(lander, "Scissors", new Vector3(0, 1.1f, 0));
        Part(scissors, "Lift", GuideMeshes.Cube, new Vector3(0, 0.5f, 0), new Vector3(0.25f, 1f, 0.25f), grey, new Vector3(0, 0, 20));
        Part(scissors, "Deck", GuideMeshes.Cylinder, new Vector3(0, 1.05f, 0), new Vector3(2.2f, 0.5f, 2.2f), gold);
        // The origin is at the deck's edge, 1.1 from the middle, and the cells lie wholly outside
        // it, so the panel folds at the deck like a hinged lid.
        var panelLeft = Group(lander, "PanelLeft", new Vector3(-1.1f, 1.6f, 0));
        Part(panelLeft, "Cells", GuideMeshes.Cylinder, new Vector3(-1.1f, 0, 0), new Vector3(2.1f, 0.06f, 2.1f), blue);
        var panelRight = Group(lander, "PanelRight", new Vector3(1.1f, 1.6f, 0));
        Part(panelRight, "Cells", GuideMeshes.Cylinder, new Vector3(1.1f, 0, 0), new Vector3(2.1f, 0.06f, 2.1f), blue);
        var arm = Group(lander, "Arm", new Vector3(0.3f, 1.8f, -0.9f));
        Part(arm, "Boom", GuideMeshes.Cube, new Vector3(0, 0, -0.8f), new Vector3(0.15f, 0.15f, 1.6f), grey);
        Part(arm, "Scoop", GuideMeshes.Cube, new Vector3(0, -0.15f, -1.6f), new Vector3(0.35f, 0.3f, 0.25f), gold);
        var antenna = Group(lander, "Antenna", new Vector3(-0.4f, 2.2f, 0.5f));
        Part(antenna, "Mast", GuideMeshes.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(0.08f, 1.2f, 0.08f), grey);
        Part(antenna, "Dish", GuideMeshes.Cone, new Vector3(0, 1.25f, 0), new Vector3(0.7f, 0.25f, 0.7f), Lit("Dish", Color.White), new Vector3(180, 0, 0));
        var animator = lander.AddComponent<Animator>();
        animator.Controller = GuideAnimations.Lander(models.Engine);
        return (lander, animator);
    }

    private static SceneObject BuildTardigrade(SceneObject models)
    {
        var tardi = Group(models, "Tardigrade", new Vector3(0, FloorY + 0.6f, 0.8f));
        var skin = Lit("Tardigrade", new Color(0.86f, 0.76f, 0.62f));
        // Holds the rigid parts that BuildRoom merges. The legs hang beside it, directly under the
        // tardigrade, so that they remain separate objects.
        var body = Group(tardi, "Body");
        // Segments 1.5 long are set 1.0 apart, so neighbours overlap by 0.5 and read as one body.
        for (int i = 0; i < 4; i++)
            Part(body, "Segment" + i, GuideMeshes.Sphere, new Vector3(-1.5f + i * 1.0f, 0.9f, 0), new Vector3(1.5f, 1.4f, 1.6f), skin);
        Part(body, "Head", GuideMeshes.Sphere, new Vector3(2.2f, 0.9f, 0), new Vector3(1.0f, 0.9f, 1.0f), skin);
        Part(body, "EyeLeft", GuideMeshes.Sphere, new Vector3(2.6f, 1.1f, -0.3f), new Vector3(0.15f), Lit("Eye", new Color(0.1f, 0.1f, 0.1f)));
        Part(body, "EyeRight", GuideMeshes.Sphere, new Vector3(2.6f, 1.1f, 0.3f), new Vector3(0.15f), Lit("Eye", new Color(0.1f, 0.1f, 0.1f)));
        for (int i = 0; i < 8; i++)
        {
            // Integer division gives the pair and the remainder the side: leg 5 is in pair 2, so x
            // = 0.5, on the far side at z = 0.7. The stub hangs 0.6 below this origin, which
            // therefore acts as the hip.
            var leg = Group(tardi, "Leg" + i, new Vector3(-1.5f + (i / 2) * 1.0f, 0.5f, i % 2 == 0 ? -0.7f : 0.7f));
            Part(leg, "Stub", GuideMeshes.Cylinder, new Vector3(0, -0.3f, 0), new Vector3(0.35f, 0.6f, 0.35f), skin);
        }
        tardi.AddComponent<Animator>().Controller = GuideAnimations.Tardigrade(models.Engine);
        tardi.SetActive(false);
        return tardi;
    }

    /// <summary>Zorbit in front of its photo wall: three backdrops, one shown at a time, and an arrow to switch.</summary>
    private static (SceneObject, Animator) BuildFotowand(SceneObject models)
    {
        var wall = Group(models, "ZorbitFotowand", new Vector3(0, FloorY, 0));
        // At z = 3.9 the pictures stand just in front of the back wall's inner face at 4.0, and
        // 8.6 by 5 fits between the side walls and below the roof.
        var backdrops = Group(wall, "Backdrops", new Vector3(0, 2.6f, 3.9f));
        var list = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            // The lambda reads i when it runs, and a for loop shares one i between its passes. The
            // picture therefore has to be drawn during this call; run after the loop, it would see
            // 3.
            var b = Part(backdrops, "Backdrop" + i, GuideMeshes.Quad, Vector3.Zero, new Vector3(8.6f, 5f, 1), Textured("Backdrop " + i, GuideArt.Texture(models.Engine, "Backdrop" + i, () => GuideArt.Backdrop(i)), lit: false));
            if (i > 0) b.SetActive(false);
            list.Add(b);
        }
        var switcher = backdrops.AddComponent<ObjectSwitcher>();
        switcher.objects = [.. list];
        // The wall's origin is at z = 0 and the rover's at 0.8, so -4.7 here and -5.5 there put
        // both arrows at the same room depth, on opposite sides of the door.
        NextButton(wall, PhotoWallNextName, new Vector3(-3.7f, 0.6f, -4.7f), switcher);

        var zorbit = Group(wall, "Zorbit", new Vector3(0, 0, -1.6f));
        zorbit.Transform.LocalScale = new Vector3(1.2f);
        var body = Group(zorbit, "Body");
        var green = Lit("Zorbit", new Color(0.45f, 0.8f, 0.5f));
        Part(body, "Torso", GuideMeshes.Sphere, new Vector3(0, 1.6f, 0), new Vector3(2.2f, 2.4f, 2f), green);
        Part(body, "Eye", GuideMeshes.Sphere, new Vector3(0, 2.0f, -0.9f), new Vector3(0.9f, 0.9f, 0.4f), Lit("Zorbit eye", Color.White));
        // Reaches to z = -1.155 while the white ends at -1.1, so the pupil stands out in front and
        // is not hidden inside the eye.
        Part(body, "Pupil", GuideMeshes.Sphere, new Vector3(0, 2.0f, -1.08f), new Vector3(0.4f, 0.4f, 0.15f), Lit("Zorbit pupil", new Color(0.1f, 0.1f, 0.15f)));
        Part(body, "Antenna", GuideMeshes.Cylinder, new Vector3(0, 3.2f, 0), new Vector3(0.1f, 0.8f, 0.1f), green);
        Part(body, "AntennaTip", GuideMeshes.Sphere, new Vector3(0, 3.65f, 0), new Vector3(0.35f), Lit("Zorbit tip", new Color(1f, 0.85f, 0.3f)));
        // The origin is the shoulder. The arm is 1 long and centred 0.5 outwards, so it begins at
        // the shoulder and swings from there.
        var armLeft = Group(body, "ArmLeft", new Vector3(-1.05f, 1.7f, 0));
        Part(armLeft, "Arm", GuideMeshes.Cylinder, new Vector3(-0.5f, 0, 0), new Vector3(0.3f, 1f, 0.3f), green, new Vector3(0, 0, 90));
        var armRight = Group(body, "ArmRight", new Vector3(1.05f, 1.7f, 0));
        Part(armRight, "Arm", GuideMeshes.Cylinder, new Vector3(0.5f, 0, 0), new Vector3(0.3f, 1f, 0.3f), green, new Vector3(0, 0, 90));
        // Sits on Zorbit and not on the wall, so it is returned separately; the wall object is
        // what gets switched on and off.
        var animator = zorbit.AddComponent<Animator>();
        animator.Controller = GuideAnimations.Zorbit(models.Engine);
        wall.SetActive(false);
        return (wall, animator);
    }

    private static SceneObject BuildImpressum(SceneObject models)
    {
        var board = Group(models, "ZorbitImpressum", new Vector3(-3.3f, FloorY, 1.5f));
        // Its front face lies at z = 0, the plane of the board's origin, so the post stays behind
        // the middle of the picture.
        Part(board, "Post", GuideMeshes.Cube, new Vector3(0, 1.0f, 0.05f), new Vector3(0.2f, 2f, 0.1f), Lit("Post", new Color(0.4f, 0.3f, 0.2f)));
        Part(board, "Board", GuideMeshes.Quad, new Vector3(0, 2.1f, 0), new Vector3(1.8f, 2.2f, 1), Textured("Imprint", GuideArt.Texture(models.Engine, "Imprint", () => GuideArt.Imprint()), lit: false), new Vector3(0, 20, 0));
        board.SetActive(false);
        return board;
    }

    /// <summary>Rocks, crystals, a fossil and a little volcano on the plinth's corners: an earth-science museum's dressing.</summary>
    private static void BuildGeology(SceneObject root)
    {
        // Hangs directly under the root, so it belongs to neither shell. The pieces stand 5.2 to
        // 5.3 out from the middle, between the walls at 5 and the plinth's edge at 6.
        var geology = Group(root, "Geology");
        Part(geology, "Rock", GuideMeshes.Sphere, new Vector3(-5.3f, FloorY + 0.35f, -4.4f), new Vector3(1.0f, 0.7f, 0.8f), Lit("Basalt", new Color(0.35f, 0.33f, 0.32f)), new Vector3(0, 30, 10));
        // Using i - 1 gives -1, 0 and 1, which fans the crystals out: x of 4.9, 5.2 and 5.5 with
        // opposite tilts at the ends, heights growing from 1.0 to 1.4, and the middle one set 0.3
        // back.
        for (int i = 0; i < 3; i++)
            Part(geology, "Crystal" + i, GuideMeshes.Cone, new Vector3(5.2f + (i - 1) * 0.3f, FloorY + 0.5f, -4.4f + (i % 2) * 0.3f), new Vector3(0.3f, 1.0f + i * 0.2f, 0.3f), Lit("Amethyst", new Color(0.6f, 0.45f, 0.85f)), new Vector3((i - 1) * 15, 0, (i - 1) * 12));
        Part(geology, "Fossil", GuideMeshes.Cylinder, new Vector3(-5.3f, FloorY + 0.1f, 4.3f), new Vector3(1.0f, 0.2f, 1.0f), Lit("Ammonite", new Color(0.8f, 0.68f, 0.5f)));
        // Centred on the disc's top face at 0.2, so half of its 0.05 thickness shows above the
        // fossil.
        Part(geology, "FossilRidge", GuideMeshes.Cylinder, new Vector3(-5.3f, FloorY + 0.2f, 4.3f), new Vector3(0.55f, 0.05f, 0.55f), Lit("Ammonite ridge", new Color(0.6f, 0.48f, 0.34f)));
        Part(geology, "Volcano", GuideMeshes.Cone, new Vector3(5.2f, FloorY + 0.6f, 4.2f), new Vector3(1.4f, 1.2f, 1.4f), Lit("Volcano", new Color(0.45f, 0.3f, 0.25f)));
        Part(geology, "Lava", GuideMeshes.Sphere, new Vector3(5.2f, FloorY + 1.2f, 4.2f), new Vector3(0.3f), new Material(BuiltinShaders.UnlitTexture) { Name = "Lava", Color = new Color(1f, 0.45f, 0.1f) });
    }

    /// <summary>A hand above the doorway, bobbing to invite a touch.</summary>
    private static SceneObject BuildHand(SceneObject root)
    {
        // Hangs in front of the doors at 55 percent of their height, about 1.96 above the floor.
        // This anchor fixes the place and is what gets shown or hidden; the child carries the
        // animator, so bobbing does not overwrite the placement.
        var anchor = Group(root, HandName, new Vector3(0.9f, FloorY + DoorHeight * 0.55f, FrontZ - 1.2f));
        var bob = Group(anchor, "HandBob");
        var hand = GuideArt.Texture(root.Engine, "Hand", () => GuideArt.Hand());
        var material = new Material(BuiltinShaders.UnlitTexture) { Name = "Hand", Color = Color.White, RenderQueue = 3000 };
        material.MainTexture = hand;
        Part(bob, "HandPicture", GuideMeshes.Quad, Vector3.Zero, new Vector3(1.8f, 2.7f, 1), material, new Vector3(-20, 0, 0));
        bob.AddComponent<Animator>().Controller = GuideAnimations.Hand(root.Engine);
        anchor.SetActive(false);
        return anchor;
    }
}
