/*
 * Sets up two guns on the camera and hands their scene objects to the quill manager. Build first
 * readies the physics layer and script commands, then calls Gun once for the tower and once for
 * the vacuum. Gun assembles the object, its muzzle, its pools and, through Bullet, the template
 * its shots are made from. Pools, sounds and templates live in the engine's asset cache under keys
 * holding "tower" or "vacuum", which keeps the two guns apart. BuildPalette then adds colour
 * buttons for the tower's gun alone.
 */
using System.Numerics;
using Pictavo.App.Audio;
using Pictavo.App.Core;
using Pictavo.App.Museum;
using Pictavo.App.ToyStore;
using Pictavo.Content.Scenes;
using Pictavo.Content.Sounds;
using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;

namespace Pictavo.Content.ToyStore;

/// <summary>
/// The toy store's two paint guns under the device camera: the tower's, whose colour comes from a palette in the
/// tower panel (random until a colour is picked), and the vacuum's, which shoots confetti in random colours. Each
/// has a bullet pool and a splash pool of its own.
/// </summary>
internal static class ToyStoreGuns
{
    /// <summary>
    /// The template, the collision rule and the aiming mask share this number, so it must stay
    /// different from the layers of things bullets should hit.
    /// </summary>
    public const int BulletLayer = 9;

    /// <summary>The palette's buttons: name and paint colour.</summary>
    public static readonly (string Name, Color32 Color)[] Palette =
    [
        ("PaintRedButton", new Color32(230, 40, 50)),
        ("PaintBlueButton", new Color32(40, 110, 230)),
        ("PaintYellowButton", new Color32(250, 205, 40)),
        ("PaintGreenButton", new Color32(60, 180, 75)),
    ];

    /// <summary>
    /// The explosion force of a tower bullet (per one physics step): two or three hits on a low block push it out
    /// from under the tower.
    /// </summary>
    public const float TowerExplosionForce = 850f;

    public static void Build(Scene scene, Camera camera, QuillManager manager, GUIManager gui)
    {
        var physics = scene.Engine.GetOrAddModule<PhysicsModule>();
        // Bullets pass through one another, so those of one shot cannot knock each other off
        // course.
        physics.IgnoreLayerCollision(BulletLayer, BulletLayer);
        // The paint gun's script command ("fire Block2") serves both guns: it takes the one in play.
        scene.Engine.GetOrAddModule<MuseumScriptCommands>();
        scene.Engine.GetOrAddModule<TowerScriptCommands>();
        var tower = Gun(scene, camera, "MagblokPaintGun", "tower", TowerExplosionForce, SoundLibrary.GunShot);
        tower.colorSaturation = new RangedFloat(0.7f, 1f);
        tower.colorValue = new RangedFloat(0.75f, 1f);
        manager.magblokPaintGun = tower.SceneObject;
        // The pattern fails when the animator is null or its object has no RectTransform; the gun
        // is then built without a palette.
        if (gui.magblokUIAnimator?.SceneObject.GetComponent<RectTransform>() is { } panel) BuildPalette(panel, tower);

        var vacuum = Gun(scene, camera, "VacuumPaintGun", "vacuum", 0f, SoundLibrary.ConfettiPop);
        vacuum.colorSaturation = new RangedFloat(0.6f, 1f);
        vacuum.colorValue = new RangedFloat(0.85f, 1f);
        manager.vacuumPaintGun = vacuum.SceneObject;
    }

    private static Gun Gun(Scene scene, Camera camera, string name, string key, float explosionForce, string shotSound)
    {
        var engine = scene.Engine;
        var o = scene.CreateObject(name, camera.Transform);
        // The object stays inactive until its components and fields are in place, so whatever runs
        // on activation finds a complete gun.
        o.SetActive(false);
        o.AddComponent<Swipes>();
        o.AddComponent<AudioSource>().PlayOnAwake = false;
        var muzzle = scene.CreateObject(name + "Muzzle", o.Transform);
        const float ahead = 0.5f;
        // Half the view's height at this distance is tan(half the field of view) × ahead, and 0.9
        // puts the muzzle just inside the lower edge. At 60 degrees that is 0.577 × 0.5 × 0.9,
        // about 0.26 below the centre. It is worked out once, so a later change of the field of
        // view does not move it.
        muzzle.Transform.LocalPosition = new Vector3(0, -MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2) * ahead * 0.9f, ahead);

        var splashes = engine.Assets.GetOrCreate("toystore/" + key + "-splash-pool", e => DataAsset.Create<ObjectRecyclerPool>(e, name + "SplashPool"));
        var bullets = engine.Assets.GetOrCreate("toystore/" + key + "-bullet-pool", e => DataAsset.Create<ObjectRecyclerPool>(e, name + "BulletPool"));
        var gun = o.AddComponent<Gun>();
        gun.analyticsProjectName = QuillstoneScene.SceneName;
        gun.muzzle = muzzle.Transform;
        gun.shootAudio = TowerContent.Event(engine, "toystore/" + key + "-shot", shotSound);
        gun.bulletPool = bullets;
        // The splash pool must exist by now because the template takes it in. The factory runs
        // only when the key is not cached yet, so a different force passed later under the same
        // key would not reach the template.
        gun.bulletTemplate = engine.Assets.GetOrCreate("toystore/" + key + "-bullet", e => Bullet(e, key, splashes, explosionForce));
        gun.bulletSpeed = 30f;
        gun.bulletSize = 0.06f;
        gun.nBullets = 3;
        gun.smallBulletsSize = new RangedFloat(0.4f, 0.7f);
        gun.circleSize = 0.12f;
        gun.touchMaxDistance = 25;
        gun.shootCooldown = 0.5f;
        // One bit per layer, then inverted: rays meet everything except bullets, presents and
        // mascot eyes. Layers 9 and 10, for instance, contribute 512 and 1024 to the excluded
        // bits.
        gun.raycastLayers = ~((1 << BulletLayer) | (1 << QuillstoneToys.PresentLayer) | (1 << ToyStoreMascots.EyesLayer));
        o.SetActive(true);
        return gun;
    }

    private static SceneObject Bullet(EngineHost engine, string key, ObjectRecyclerPool splashes, float explosionForce)
    {
        // The key also picks the look: anything other than "tower" gets the vacuum's names and
        // splash figures.
        bool tower = key == "tower";
        var bullet = PaintShots.BulletTemplate(engine, tower ? "PaintBullet" : "VacuumBullet", BulletLayer, ToyStoreMeshes.Sphere(engine), splashes,
            () => engine.Assets.GetOrCreate("toystore/" + key + "-splash", e => PaintShots.SplashTemplate(e, tower ? "PaintSplash" : "VacuumSplash",
                burst: tower ? 24 : 40, speed: tower ? 0.8f : 1.4f, size: tower ? 0.035f : 0.045f, gravity: 0.03f, radius: 0.03f)));
        bullet.explosionForce = explosionForce;
        bullet.explosionRadius = 1f;
        bullet.explosionUpwardsModifier = 0.3f;
        return bullet.SceneObject;
    }

    private static void BuildPalette(RectTransform panel, Gun gun)
    {
        for (int i = 0; i < Palette.Length; i++)
        {
            var (name, colour) = Palette[i];
            var button = QuillstoneInterface.Button(panel, name, 56, 56, "", colour, () => { }, report: false);
            var rect = button.SceneObject.GetComponent<RectTransform>()!;
            // Centres the row whatever the palette's length: four buttons sit at −108, −36, 36 and
            // 108, and at 56 wide they leave gaps of 16.
            QuillstoneInterface.Place(rect, new Vector2(0.5f, 1), new Vector2((i - (Palette.Length - 1) / 2f) * 72, 66));
            var changer = button.SceneObject.AddComponent<GunColorChanger>();
            changer.gun = gun;
            changer.color = colour;
            // The button was created with an empty action because the changer needs the button's
            // object first; the real listeners are added once its gun and colour are set.
            button.OnClick.AddListener(changer.OnClick);
            button.OnClick.AddListener(() => AudioManager.Instance?.ButtonClick());
        }
    }
}
