/*
 * Builds a fixed scene in code, runs it for a set number of frames and leaves a PNG plus a few
 * printed figures. Run creates the objects first, since the frame loop starts only at engine.Run.
 * During the last frame ReadBackOnFrame asks for the second camera's texture, and after it the
 * window picture is saved. Run then prints the centre pixel, the read-back count and the frame
 * statistics. Solid, Checker and Quad make the textures and the mesh, so the painted quads and the
 * sprite need no asset files.
 */
using System.Numerics;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Engine.Backend.RaylibBackend;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.Rendering;

namespace Pictavo.Bench.Rendering;

/// <summary>
/// A small scene drawn in a real window and saved as a PNG, for the window test and for looking at by eye:
/// three painted-character quads at blend 0, 0.5 and 1 of red and blue, a lit cube, a sprite, particles, and a
/// second camera into a render texture that is read back once.
/// </summary>
public static class WindowCheck
{
    public static int Run(string[] args)
    {
        // The first argument is the PNG path; a relative one is resolved against the current
        // directory.
        string output = Path.GetFullPath(args.Length > 0 ? args[0] : "window-check.png");
        using var engine = new EngineHost(new EngineOptions { Backend = new RaylibWindow(), LogToConsole = true, Seed = 1 });
        var module = engine.GetOrAddModule<RenderModule>();
        module.AmbientLight = new Color(0.3f, 0.3f, 0.3f);

        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0, 1, 0);

        var red = Solid(new Color32(255, 0, 0));
        var blue = Solid(new Color32(0, 0, 255));
        var quad = Quad();
        float[] blends = [0f, 0.5f, 1f];
        for (int i = 0; i < 3; i++)
        {
            var o = engine.CreateObject("painted " + blends[i]);
            o.Transform.Position = new Vector3(-2 + 2 * i, 0, 5);
            o.AddComponent<MeshFilter>().SharedMesh = quad;
            // Each quad gets its own material because _Blend is set on the material; the mesh and
            // both textures are shared by the three.
            var material = new Material(BuiltinShaders.PaintedCharacter);
            material.SetTexture("_Tex2", red);
            material.SetTexture("_MainTex", blue);
            material.SetFloat("_Blend", blends[i]);
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
        }

        var cube = engine.CreateObject("cube");
        cube.Transform.Position = new Vector3(-2.5f, 1.6f, 6);
        cube.Transform.EulerAngles = new Vector3(30, 40, 0);
        cube.AddComponent<MeshFilter>().SharedMesh = GalleryMeshes.Cube();
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.LitColor) { Color = new Color(1, 0.8f, 0.2f) };
        var sun = engine.CreateObject("sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>();

        var sprite = engine.CreateObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(Checker(), new Rect(0, 0, 8, 8), new Vector2(0.5f), 8);
        sprite.Transform.Position = new Vector3(2.5f, 1.6f, 6);
        sprite.Color = new Color(1, 1, 1, 0.8f);

        var fx = engine.CreateObject("fx");
        fx.Transform.Position = new Vector3(0, -2.2f, 7);
        fx.Transform.EulerAngles = new Vector3(-90, 0, 0);
        var particles = fx.AddComponent<ParticleSystem>();
        particles.StartColor = new Color(1, 0.4f, 0.9f);
        particles.StartSize = 0.3f;
        particles.StartSpeed = 2f;
        particles.EmissionRate = 60;
        particles.Radius = 0.3f;

        var rtCam = engine.CreateObject("rt camera").AddComponent<Camera>();
        rtCam.Depth = -1;
        rtCam.BackgroundColor = new Color(1, 1, 0);
        rtCam.TargetTexture = new RenderTexture(64, 36, 24);

        // A missing or non-numeric second argument gives 12 frames; a number that parses is used
        // as it is, with no range check.
        int frames = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 12;
        // Attached to the camera's own object because Update looks the camera up with
        // GetComponent. Frame is filled in before engine.Run, so the first Update already sees it.
        var asker = rtCam.SceneObject.AddComponent<ReadBackOnFrame>();
        asker.Frame = frames;
        var stats = new FrameStats();
        engine.Run(new RunOptions
        {
            Title = "window check",
            MaxFrames = frames,
            Stats = stats,
            AfterLastFrame = _ => module.Capture.SaveNow(output),
        });
        // The read-back is asked for in the last frame so only one happens.
        var rt = rtCam.TargetTexture;
        // Pixels are stored row by row, so the centre of the 64 x 36 texture is index 32 + 18 * 64
        // = 1184.
        var centre = rt.GetPixels32()[rt.Width / 2 + rt.Height / 2 * rt.Width];
        Console.WriteLine($"render texture read-backs: {rt.ReadBackCount}; centre {centre.R},{centre.G},{centre.B}");
        Console.WriteLine(stats.Format());
        engine.Quit();
        // Success rests on the PNG being there; the colour and the counts are only printed.
        return File.Exists(output) ? 0 : 1;
    }

    private sealed class ReadBackOnFrame : Behaviour
    {
        public int Frame;

        protected override void Update()
        {
            // Equality, not >=, keeps this to a single frame. The object must carry a camera with
            // a target texture, or the dereference throws.
            if (Time.FrameCount == Frame) GetComponent<Camera>()!.TargetTexture!.RequestReadBack();
        }
    }

    private static Texture2D Solid(Color32 c)
    {
        var t = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        t.SetPixels32([c, c, c, c]);
        t.Apply();
        return t;
    }

    private static Texture2D Checker()
    {
        var t = new Texture2D(8, 8) { FilterMode = FilterMode.Point };
        var px = new Color32[64];
        // Adding the row number shifts the pattern by one on each row: pixel 0 is white, pixel 1
        // is blue, and pixel 8, the first of row 1, is blue too.
        for (int i = 0; i < 64; i++) px[i] = ((i % 8) + i / 8) % 2 == 0 ? new Color32(255, 255, 255) : new Color32(40, 40, 200);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// A unit square centred on the origin. Both triangles run clockwise with x to the right and y
    /// up, so they must keep the same order to face the same way.
    /// </summary>
    private static Mesh Quad() => new(
        [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        [0, 2, 1, 0, 3, 2],
        [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
}
