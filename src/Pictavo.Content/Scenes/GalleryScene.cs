using System.Numerics;
using Pictavo.App.Shell;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.Scenes;

/// <summary>
/// A showcase of the engine's facilities: a row of 3D items across the top (lit and unlit meshes, the painted
/// character mid-blend, sprites with alpha, particles) with captions, and below it interface panels (text in the
/// four languages, a scroll view, a pop-up opened by a tween) beside an immediate-mode panel.
/// </summary>
public sealed partial class GalleryScene : ISceneBuilder
{
    public const string SceneName = "Gallery";

    /// <summary>Distance of the 3D row in front of the camera and its height above the view axis.</summary>
    public const float RowDepth = 14f;
    public const float RowHeight = 2.1f;
    public const float RowSpacing = 2.1f;

    public static readonly Color Background = new(0.11f, 0.13f, 0.17f);

    public string Name => SceneName;

    public void Build(Scene scene)
    {
        var engine = scene.Engine;
        engine.Module<RenderModule>()!.AmbientLight = new Color(0.28f, 0.28f, 0.32f);

        var camera = BuildCameraAndLight(scene);
        var stage = BuildStage(scene);
        var popUp = BuildInterface(scene, camera, stage);

        scene.CreateObject("Immediate panel").Add(new GalleryPanel
        {
            spinners = stage.Spinners,
            paintedMaterial = stage.PaintedMaterial,
            popUp = popUp,
            height = 380f,
        });
    }

    private static Camera BuildCameraAndLight(Scene scene)
    {
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        // A narrow view from further back keeps the shapes at the row's ends from stretching.
        var camera = cameraObject.Add(new Camera { BackgroundColor = Background, FieldOfView = 35f });

        var sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.Add(new Light { Intensity = 0.9f });
        return camera;
    }

    /// <summary>Where the <paramref name="index"/>-th item of the 3D row stands (0 = leftmost of <see cref="ItemCount"/>).</summary>
    public static Vector3 RowPosition(int index) =>
        new((index - (ItemCount - 1) / 2f) * RowSpacing, RowHeight, RowDepth);
}
