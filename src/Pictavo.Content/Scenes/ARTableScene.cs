using System.Numerics;
using Pictavo.App.Tracking;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Tracking;

namespace Pictavo.Content.Scenes;

/// <summary>
/// The AR table demo: a colouring page and a pattern card on the table, a cube standing on the page and a
/// sphere on the card, each shown while its target is found. The device starts aimed at the page.
/// </summary>
public sealed class ARTableScene : ISceneBuilder
{
    public const string PageName = "HousePage", CardName = "PatternCard";
    public const string PageContentName = "Cube", CardContentName = "Sphere";

    public string Name => "ARTable";

    public void Build(Scene scene)
    {
        BuildCameraAndLight(scene);
        var engine = scene.Engine;
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        tracker.SetMaxSimultaneousImageTargets(2);

        var page = Target(scene, PageName, new Vector3(-0.13f, 0, 0), 0, new Vector2(0.21f, 0.297f),
            new PaintablePage(ARTableArt.PageWidth, ARTableArt.PageHeight, ARTableArt.Page()));
        Solid(page, PageContentName, ARTableMeshes.Cube(engine), 0.07f, new Color(0.95f, 0.55f, 0.2f, 1f));

        var card = Target(scene, CardName, new Vector3(0.16f, 0, 0.03f), -12, new Vector2(0.15f, 0.15f),
            new FeedPicture(ARTableArt.CardSize, ARTableArt.CardSize, ARTableArt.Card()));
        Solid(card, CardContentName, ARTableMeshes.Sphere(engine), 0.08f, new Color(0.3f, 0.7f, 0.95f, 1f));

        // Aimed at the page, then tipped back a little so the content reads as standing on it.
        tracker.Aim(page.GetComponent<ImageTargetBehaviour>()!);
        tracker.Device.Pitch = 68;
        tracker.Device.Distance *= 1.1f;
        tracker.Device.Update(0, null);
    }

    private static void BuildCameraAndLight(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Add(new Camera { BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f) });

        var light = scene.CreateObject("Light");
        light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.95f, 0);
        light.Add(new Light());
    }

    private static SceneObject Target(Scene scene, string name, Vector3 at, float yawDegrees, Vector2 size, IFeedPicture picture)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);
        return o.With(new ImageTargetBehaviour { TrackableName = name, PhysicalSize = size, Picture = picture }, new ShowWhenTracked());
    }

    /// <summary>A lit solid of height <paramref name="size"/> standing on the target's centre, shown while it is tracked.</summary>
    private static void Solid(SceneObject target, string name, Mesh mesh, float size, Color color)
    {
        var o = target.Scene!.CreateObject(name, target.Transform);
        o.Transform.LocalPosition = new Vector3(0, size / 2, 0);
        o.Transform.LocalScale = new Vector3(size);
        o.With(
            new MeshFilter { SharedMesh = mesh },
            new MeshRenderer { SharedMaterial = new Material(BuiltinShaders.LitColor) { Name = name, Color = color } });
        o.SetActive(false);
    }
}
