/*
 * Assembles the interactive overlay of the portrait, one Build method per feature, all run by
 * BuildAll. Part makes the object with its audio source; Solid gives it a mesh, or Flat makes it a
 * sprite; the Build method then adds colliders and behaviours, and Whoosh and Splat hand them
 * their sounds. Renderers start disabled and are collected in Overlay, except the hairstyles,
 * which go to the HairSwitcher in Hair, so whoever shows the painting needs both. BuildAll is
 * meant for one call per instance, since a second would build everything again.
 */
using System.Numerics;
using Pictavo.App.Audio;
using Pictavo.App.Museum;
using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Deformation;

namespace Pictavo.Content.Museum;

/// <summary>
/// Builds the painting's parts under the target: each with its renderer, collider, audio source and the drag or
/// paint collider that makes it react, placed over its printed feature. Every overlay renderer starts hidden.
/// </summary>
internal sealed class PaintingParts(Scene scene, Transform target, AudioEvent splat, AudioEvent whoosh)
{
    /// <summary>
    /// Lifts a part off the paper's plane so the two surfaces do not flicker through each other.
    /// Others add to it: eyebrows and flower lie at 0.0012, the eyes at 0.0029.
    /// </summary>
    public const float PaperLift = 0.0004f;

    /// <summary>
    /// Also holds the renderers of eyebrows and flowers whose objects are inactive, so enabling the
    /// whole list still shows just one of each.
    /// </summary>
    public List<Renderer> Overlay { get; } = [];
    /// <summary>
    /// Null until BuildHair has run.
    /// </summary>
    public HairSwitcher? Hair { get; private set; }

    private EngineHost Engine => scene.Engine;

    public void BuildAll()
    {
        BuildCanvas();
        BuildHair();
        BuildNose();
        BuildMouth();
        BuildEyes();
        BuildEyebrows();
        BuildFlower();
    }

    /// <summary>
    /// The audio source is added here, ahead of any drag collider, because Whoosh later looks it up
    /// on the same object. Without a parent the part hangs directly below the target.
    /// </summary>
    private SceneObject Part(string name, Vector3 local, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent ?? target);
        o.Transform.LocalPosition = local;
        var source = o.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        return o;
    }

    /// <summary>
    /// Passing false for overlay keeps the renderer out of the shared list, yet it still starts
    /// disabled; the caller must then hand it to someone who shows it.
    /// </summary>
    private MeshRenderer Solid(SceneObject o, Mesh mesh, Material material, bool overlay = true)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.Enabled = false;
        if (overlay) Overlay.Add(r);
        return r;
    }

    private static Material Lit(string name, Color color) => new(BuiltinShaders.LitColor) { Name = name, Color = color };

    private void Splat(PaintCollider c) => c.splatAudio = splat;

    /// <summary>
    /// Expects a collider on an object made by Part; one made by CreateObject alone has no audio
    /// source to find.
    /// </summary>
    private void Whoosh(DragCollider d)
    {
        d.dragSound = whoosh;
        d.audioSource = d.GetComponent<AudioSource>();
    }

    private void BuildCanvas()
    {
        var o = Part("Canvas", new Vector3(0, PaperLift, 0));
        // Clamping keeps the picture's opposite edges from bleeding into each other when it is
        // filtered.
        var texture = new Texture2D(PortraitLayout.PrintWidth, PortraitLayout.PrintHeight) { Name = "Canvas", WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels32(PortraitArt.CanvasToCopy);
        texture.Apply();
        var material = new Material(BuiltinShaders.UnlitTexture) { Name = "Canvas", Color = Color.White };
        material.MainTexture = texture;
        var mesh = PortraitMeshes.Canvas();
        Solid(o, mesh, material);
        // Uses the very mesh that is drawn, so a ray hits where the picture is seen.
        o.AddComponent<MeshCollider>().Mesh = mesh;
        var decal = o.AddComponent<PaintColliderDecal>();
        // A plain loop: the library's selection over a range is compiled at run time, on the start path.
        var masks = new Texture2D[4];
        for (int i = 0; i < masks.Length; i++) masks[i] = MaskTexture(i);
        decal.masks = masks;
        decal.splashPixels = 40;
        Splat(decal);
    }

    private static Texture2D MaskTexture(int index)
    {
        var pixels = PortraitArt.SplashMask(index, out int size);
        var t = new Texture2D(size, size) { Name = "Splash Mask " + index };
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    private void BuildHair()
    {
        var o = Part("Hair", PortraitLayout.Local(PortraitLayout.Hair, PaperLift));
        var box = o.AddComponent<BoxCollider>();
        // One box serves all four styles. Shifted by 0.01 and 0.06 deep, it reaches from -0.02 to
        // 0.04 in z.
        box.Center = new Vector3(0, 0, 0.01f);
        box.Size = new Vector3(0.115f, 0.03f, 0.06f);
        var styles = new Renderer[4];
        for (int i = 0; i < styles.Length; i++)
        {
            var style = scene.CreateObject("Hairstyle" + i, o.Transform);
            // The styles share one place and have neither collider nor sound of their own; those
            // sit on the parent.
            styles[i] = Solid(style, PortraitMeshes.Hairstyle(i), Lit("Hair" + i, new Color(0.35f, 0.2f, 0.1f)), overlay: false);
        }
        Hair = o.AddComponent<HairSwitcher>();
        Hair.objects = styles;
        var drag = o.AddComponent<DragColliderHairSwitcher>();
        drag.direction = DragCollider.DragModifierDirection.x;
        Whoosh(drag);
        var paint = o.AddComponent<PaintColliderMultiple>();
        paint.hue = new Color(0.38f, 0.22f, 0.1f);
        // The same array the switcher got, so paint and switching work on the same four renderers.
        paint.renderers = styles;
        Splat(paint);
    }

    private void BuildNose()
    {
        // Steps back half the nose's length from its top, which puts the origin in the middle. The
        // stretch anchor below adds that half again, so the bridge is the point that stays put.
        var o = Part("Nose", PortraitLayout.Local(PortraitLayout.NoseTop, PaperLift) - new Vector3(0, 0, PortraitLayout.NoseLength / 2));
        var mesh = PortraitMeshes.Nose();
        Solid(o, mesh, Lit("Nose", new Color(0.88f, 0.66f, 0.54f)));
        DeformingCollider(o, mesh);
        var stretch = o.AddComponent<StretchDeformer>();
        stretch.Axis = DeformAxis.Z;
        // It lengthens downwards from the bridge.
        stretch.Anchor = new Vector3(0, 0, PortraitLayout.NoseLength / 2);
        var drag = o.AddComponent<DragColliderStretch>();
        drag.direction = DragCollider.DragModifierDirection.y;
        drag.multiplier = 0.004f;
        // The limits are uneven around the resting value 0: twice as much room on the positive
        // side as on the negative.
        drag.minAmount = -0.3f;
        drag.maxAmount = 0.6f;
        Whoosh(drag);
        Splat(o.AddComponent<PaintColliderColor>());
    }

    private void BuildMouth()
    {
        var o = Part("Mouth", PortraitLayout.Local(PortraitLayout.Mouth, PaperLift));
        var mesh = PortraitMeshes.Mouth();
        Solid(o, mesh, Lit("Mouth", new Color(0.78f, 0.22f, 0.26f)));
        DeformingCollider(o, mesh);
        var bend = o.AddComponent<BendDeformer>();
        bend.Axis = DeformAxis.X;
        bend.Towards = DeformAxis.Z;
        var drag = o.AddComponent<DragColliderBend>();
        drag.direction = DragCollider.DragModifierDirection.y;
        // A drag up (a negative y movement) curls the ends up into a smile.
        drag.multiplier = -0.6f;
        // Equal limits both ways let the mouth bend as far into a frown as into a smile.
        drag.minAmount = -70;
        drag.maxAmount = 70;
        Whoosh(drag);
        Splat(o.AddComponent<PaintColliderColor>());
    }

    /// <summary>
    /// A mesh collider for a part that deforms while dragged. Rays test its real triangles; for contacts it is one
    /// convex shape, so rebuilding it frame after frame stays cheap for the physics world.
    /// </summary>
    private static void DeformingCollider(SceneObject o, Mesh mesh)
    {
        var collider = o.AddComponent<MeshCollider>();
        collider.Mesh = mesh;
        collider.Convex = true;
    }

    private void BuildEyes()
    {
        var left = Eye("Left", PortraitLayout.EyeLeft);
        var right = Eye("Right", PortraitLayout.EyeRight);
        // The eyes can be linked only once both exist; each lists the other, not itself.
        left.groupColliders = [right];
        right.groupColliders = [left];
    }

    private PaintColliderHue Eye(string side, Vector2 at)
    {
        var o = Part("Eye" + side, PortraitLayout.Local(at, PaperLift + 0.0025f));
        Solid(o, PortraitMeshes.Ellipsoid(Vector3.Zero, new Vector3(0.005f, 0.0022f, 0.005f)), Lit("Iris" + side, new Color(0.3f, 0.5f, 0.3f)));
        var box = o.AddComponent<BoxCollider>();
        // Wider than the iris, so the whole eye can be hit, not just its coloured middle.
        box.Size = new Vector3(0.028f, 0.01f, 0.016f);
        var eyeball = scene.CreateObject("Eyeball" + side, o.Transform);
        // The white is sunk and the pupil below is raised, so the iris shows above the one and
        // under the other.
        eyeball.Transform.LocalPosition = new Vector3(0, -0.001f, 0);
        Solid(eyeball, PortraitMeshes.Ellipsoid(Vector3.Zero, new Vector3(0.013f, 0.0022f, 0.0065f)), Lit("Eyeball" + side, new Color(0.97f, 0.96f, 0.93f)));
        var pupil = scene.CreateObject("Pupil" + side, o.Transform);
        // Slightly off centre in x and z, so a turn of the eye can be seen.
        pupil.Transform.LocalPosition = new Vector3(0.001f, 0.0016f, 0.0008f);
        Solid(pupil, PortraitMeshes.Ellipsoid(Vector3.Zero, new Vector3(0.0022f, 0.0012f, 0.0022f)), Lit("Pupil" + side, new Color(0.04f, 0.04f, 0.05f)));
        // Sits on the parent object, so white and pupil turn and grow along with the iris.
        var turn = o.AddComponent<DragColliderRotateAndScale>();
        turn.scaleMultiplier = 0.01f;
        turn.minAmount = 0.6f;
        turn.maxAmount = 1.8f;
        var hue = o.AddComponent<PaintColliderHue>();
        // Starts at the same colour as the iris material above; change the two together.
        hue.hue = new Color(0.3f, 0.5f, 0.3f);
        Splat(hue);
        return hue;
    }

    private void BuildEyebrows()
    {
        var group = scene.CreateObject("Eyebrows", target);
        // The group carries the position, and its sprites stay at local zero, so all three brows
        // lie on the same spot.
        group.Transform.LocalPosition = PortraitLayout.Local(PortraitLayout.Eyebrows, PaperLift + 0.0008f);
        string[] names = ["EyebrowsArched", "EyebrowsStraight", "EyebrowsRaised"];
        var switchers = new DragColliderSpriteSwitcher[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var pixels = PortraitArt.EyebrowSprite(i, out int w, out int h);
            var o = Flat(names[i], group.Transform, pixels, w, h, new Vector3(0.08f, 0.02f, 0.006f));
            var drag = o.AddComponent<DragColliderSpriteSwitcher>();
            drag.direction = DragCollider.DragModifierDirection.x;
            Whoosh(drag);
            switchers[i] = drag;
            // Only the first brow is active at the start. This is separate from the disabled
            // renderer: a brow shows only when both are on.
            if (i > 0) o.SetActive(false);
        }
        // Closes a ring, 0 to 1 to 2 and back to 0. It needs its own loop because the next brow
        // does not exist yet while one is being built.
        for (int i = 0; i < switchers.Length; i++) switchers[i].nextSprite = switchers[(i + 1) % switchers.Length];
    }

    private void BuildFlower()
    {
        var group = scene.CreateObject("Flower", target);
        group.Transform.LocalPosition = PortraitLayout.Local(PortraitLayout.Flower, PaperLift + 0.0008f);
        (string Name, Color Petals)[] flowers =
        [
            ("FlowerRed", new Color(0.86f, 0.16f, 0.2f)),
            ("FlowerYellow", new Color(0.98f, 0.82f, 0.18f)),
            ("FlowerBlue", new Color(0.2f, 0.42f, 0.92f)),
        ];
        var sprites = new PaintColliderSprites[flowers.Length];
        for (int i = 0; i < flowers.Length; i++)
        {
            var pixels = PortraitArt.FlowerSprite(flowers[i].Petals, out int size);
            var o = Flat(flowers[i].Name, group.Transform, pixels, size, size, new Vector3(0.034f, 0.034f, 0.006f));
            var paint = o.AddComponent<PaintColliderSprites>();
            // Each flower is tied to its own petal colour, so drawing and target cannot drift
            // apart.
            paint.targetBulletColor = flowers[i].Petals;
            Splat(paint);
            sprites[i] = paint;
            if (i > 0) o.SetActive(false);
        }
        // The same ring for the flowers: red, yellow, blue, then red again. The order of the array
        // above decides which comes next.
        for (int i = 0; i < sprites.Length; i++) sprites[i].nextSprite = sprites[(i + 1) % sprites.Length];
    }

    /// <summary>A sprite lying on the paper, top towards the print's top, with a thin box collider.</summary>
    private SceneObject Flat(string name, Transform parent, Color32[] pixels, int width, int height, Vector3 colliderSize)
    {
        var o = Part(name, Vector3.Zero, parent);
        // A quarter turn round x takes the sprite's y to the target's z. The collider turns with
        // it, so its thin third measure, 0.006, stands upright on the paper.
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var texture = new Texture2D(width, height) { Name = name, WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels32(pixels);
        texture.Apply();
        var r = o.AddComponent<SpriteRenderer>();
        // Pixels per unit are chosen so the sprite is as wide as its collider: 340 pixels over
        // 0.034 would be 10000. The height follows from the same scale, so the pixels need the
        // collider's proportions, 4 to 1 for the brows.
        r.Sprite = Sprite.Create(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), width / colliderSize.X);
        r.Enabled = false;
        Overlay.Add(r);
        var box = o.AddComponent<BoxCollider>();
        box.Size = colliderSize;
        return o;
    }
}
