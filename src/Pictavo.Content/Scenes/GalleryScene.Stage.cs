/*
 * Fills the 3D row with its seven items: four meshes, a painted quad, a group of sprites and a
 * particle system. An item's index ties together its name in ItemNames, its place from RowPosition
 * and the caption the interface puts under it. BuildStage creates the items from left to right and
 * returns the rotators and the painted material, which Build hands to the immediate-mode panel.
 */
using System.Numerics;
using Pictavo.App.Core;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.Scenes;

public sealed partial class GalleryScene
{
    /// <summary>The captions of the 3D row, left to right; the object of each item has the same name.</summary>
    public static readonly string[] ItemNames = ["Lit cube", "Lit sphere", "Lit torus", "Unlit cube", "Painted quad", "Sprites", "Particles"];

    /// <summary>
    /// RowPosition centres the row on this count: seven items run from x = -6.3 to 6.3 in steps of
    /// 2.1. A new name shifts the whole row and gains a caption by itself, but its object has to be
    /// added in BuildStage, where the indices are literals.
    /// </summary>
    public static int ItemCount => ItemNames.Length;

    public static readonly Color32 StripeRed = new(220, 30, 40);
    public static readonly Color32 StripeBlue = new(30, 60, 220);

    /// <summary>
    /// Holds the very objects the scene uses, not copies, so a change made through them shows in
    /// the row.
    /// </summary>
    private sealed record Stage(List<Rotator> Spinners, Material PaintedMaterial);

    private static Stage BuildStage(Scene scene)
    {
        var spinners = new List<Rotator>();

        var litCube = MeshItem(scene, 0, GalleryMeshes.Cube(1.2f), new Material(BuiltinShaders.LitColor) { Color = new Color(0.95f, 0.55f, 0.15f) });
        litCube.Transform.EulerAngles = new Vector3(25, 35, 0);
        spinners.Add(Spin(litCube, 0.3f, 0.8f, 0));

        // Left out of the spinners: on an evenly coloured sphere a turn would not show.
        MeshItem(scene, 1, GalleryMeshes.Sphere(0.7f), new Material(BuiltinShaders.LitColor) { Color = new Color(0.2f, 0.75f, 0.7f) });

        // With the default size of 64 and cells of 8, the texture holds 8 × 8 checks.
        var torusMaterial = new Material(BuiltinShaders.LitTexture)
        {
            MainTexture = GalleryTextures.Checker(new Color32(250, 240, 220), new Color32(150, 60, 170)),
        };
        var torus = MeshItem(scene, 2, GalleryMeshes.Torus(0.5f, 0.2f), torusMaterial);
        // Tipped towards the camera; it turns about its own axis, so the checks roll round the ring.
        torus.Transform.EulerAngles = new Vector3(-60, 0, 20);
        spinners.Add(Spin(torus, 0, 0.9f, 0));

        var unlitMaterial = new Material(BuiltinShaders.UnlitTexture)
        {
            MainTexture = GalleryTextures.Gradient(new Color32(255, 220, 60), new Color32(230, 60, 120)),
        };
        var unlitCube = MeshItem(scene, 3, GalleryMeshes.Cube(1.1f), unlitMaterial);
        unlitCube.Transform.EulerAngles = new Vector3(-20, 30, 0);
        // The negative speed turns this cube the opposite way to the torus.
        spinners.Add(Spin(unlitCube, 0, -0.7f, 0));

        // Red stripes across x at blend 0, blue stripes across y at 1: mid-blend shows both and purple where they cross.
        var painted = new Material(BuiltinShaders.PaintedCharacter) { Name = "painted gallery" };
        // Stripes that vary along x: pixels 0 to 7 are red, 8 to 15 white, and so on. The other
        // texture does the same along y in blue.
        painted.SetTexture("_Tex2", GalleryTextures.Stripes(StripeRed, vertical: true));
        painted.SetTexture("_MainTex", GalleryTextures.Stripes(StripeBlue, vertical: false));
        painted.SetFloat("_Blend", 0.5f);
        MeshItem(scene, 4, GalleryMeshes.Quad(1.5f), painted);

        // The index here sets just the position; BuildSprites and BuildParticles take their names
        // from ItemNames[5] and [6] themselves, so a reordering must change both places.
        BuildSprites(scene, RowPosition(5));
        BuildParticles(scene, RowPosition(6));
        return new Stage(spinners, painted);
    }

    private static SceneObject MeshItem(Scene scene, int index, Mesh mesh, Material material)
    {
        var o = scene.CreateObject(ItemNames[index]);
        o.Transform.Position = RowPosition(index);
        return o.With(new MeshFilter { SharedMesh = mesh }, new MeshRenderer { SharedMaterial = material });
    }

    private static Rotator Spin(SceneObject o, float x, float y, float z) => o.Add(new Rotator { xSpeed = x, ySpeed = y, zSpeed = z });

    // Three overlapping soft discs, so the alpha shows both at the rims and where they cover each other.
    private static void BuildSprites(Scene scene, Vector3 centre)
    {
        var root = scene.CreateObject(ItemNames[5]);
        root.Transform.Position = centre;
        (Color32 color, Vector2 offset)[] discs =
        [
            (new Color32(255, 80, 80, 255), new(-0.3f, 0.22f)),
            (new Color32(80, 220, 120, 255), new(0.3f, 0.22f)),
            (new Color32(90, 140, 255, 255), new(0, -0.28f)),
        ];
        for (int i = 0; i < discs.Length; i++)
        {
            var disc = GalleryTextures.SoftDisc(discs[i].color);
            var o = scene.CreateObject("disc " + (i + 1), root.Transform);
            // Each later disc stands 0.01 nearer the camera, at 0, -0.01 and -0.02, which agrees
            // with its sorting order.
            o.Transform.LocalPosition = new Vector3(discs[i].offset, -0.01f * i);
            // At 64 pixels to the unit a 64 pixel disc is one unit wide. The centres are about 0.6
            // apart, less than that width, so each pair overlaps.
            o.Add(new SpriteRenderer
            {
                Sprite = Sprite.Create(disc, new Rect(0, 0, disc.Width, disc.Height), new Vector2(0.5f), 64),
                Color = new Color(1, 1, 1, 0.85f),
                SortingOrder = i,
            });
        }
    }

    private static void BuildParticles(Scene scene, Vector3 position)
    {
        var o = scene.CreateObject(ItemNames[6]);
        // The emitter sits at height 2.1 - 0.7 = 1.4, so the stream rises through the item's place
        // in the row instead of starting there.
        o.Transform.Position = position + new Vector3(0, -0.7f, 0);
        // Turns the emission cone from pointing along the view to pointing up.
        o.Transform.EulerAngles = new Vector3(-90, 0, 0);
        // At speed 1.4 for 1.1 seconds a particle travels about 1.5 units, and 70 a second living
        // that long make about 77 at a time. The fixed seed keeps the random sequence the same
        // from run to run.
        o.Add(new ParticleSystem
        {
            StartColor = new Color(1f, 0.75f, 0.3f),
            StartSize = 0.18f,
            StartSpeed = 1.4f,
            StartLifetime = 1.1f,
            EmissionRate = 70,
            ConeAngle = 18f,
            Radius = 0.15f,
            Seed = 7,
        });
    }
}
