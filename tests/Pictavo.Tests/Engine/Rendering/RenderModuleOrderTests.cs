/*
 * Checks what the render module decides to draw and in which order, and that captures work without
 * a window. The order tests fill a scene with cameras, meshes, sprites and particles, then read
 * the passes either from a recording backend or straight from BuildPasses. Nothing is drawn in
 * them: renderer names in the call lists serve as the result. The capture test uses its own engine
 * with a temporary data folder, and reads the written PNG back with an independent decoder.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.Engine.Rendering;

public sealed class RenderModuleOrderTests : IDisposable
{
    private readonly EngineHost _engine = new(new EngineOptions { LogToConsole = false });
    private readonly RenderModule _module;
    /// <summary>
    /// One triangle is enough, since these tests look at names and order and never at pixels.
    /// </summary>
    private readonly Mesh _quad = new([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2]);

    public RenderModuleOrderTests() => _module = _engine.GetOrAddModule<RenderModule>();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A mask of -1 has all bits set, so such a camera accepts objects on any layer.
    /// </summary>
    private Camera AddCamera(string name, float depth, int mask = -1)
    {
        var c = _engine.CreateObject(name).AddComponent<Camera>();
        c.Depth = depth;
        c.CullingMask = mask;
        return c;
    }

    /// <summary>
    /// Each mesh gets a new material, so setting the queue on one cannot change the sorting of
    /// another.
    /// </summary>
    private MeshRenderer AddMesh(string name, float z, int queue, int layer = 0)
    {
        var o = _engine.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = new Vector3(0, 0, z);
        o.AddComponent<MeshFilter>().SharedMesh = _quad;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(BuiltinShaders.LitColor) { RenderQueue = queue };
        return r;
    }

    /// <summary>
    /// The objects are created out of order on purpose, so creation order cannot pass the test.
    /// Queues sort first (1000, 2000, 3000, 3100), and within 3000 the glass at z = 9 comes before
    /// the glass at z = 2. Sprites follow the meshes, and particles come last.
    /// </summary>
    [Fact]
    public void Frame_DrawsCamerasByDepth_OpaqueThenTransparentBackToFront_ThenSpritesThenParticles_ThenOverlays()
    {
        AddCamera("front", depth: 5);
        AddCamera("back", depth: -1);
        AddMesh("glass near", 2, 3000);
        AddMesh("glass far", 9, 3000);
        AddMesh("solid far", 8, 2000);
        AddMesh("solid background", 1, 1000);
        AddMesh("overlay glass", 1, 3100);
        var s1 = _engine.CreateObject("sprite top").AddComponent<SpriteRenderer>();
        s1.Sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f));
        // Created before "sprite low" but given a higher sorting order, so it has to be drawn
        // after it.
        s1.SortingOrder = 2;
        var s0 = _engine.CreateObject("sprite low").AddComponent<SpriteRenderer>();
        s0.Sprite = s1.Sprite;
        s0.Transform.Position = new Vector3(0, 0, 3);
        var fx = _engine.CreateObject("sparks").AddComponent<ParticleSystem>();
        // Emitted by hand because the engine is never stepped here.
        fx.Emit(3);
        var sink = new RecordingBackend();
        var log = new List<string>();
        // Registered with order 10 before -5, so the log shows sorting and not registration. Each
        // name appears once although two cameras are drawn, so overlays run once per frame rather
        // than once per pass.
        _module.AddOverlay(new Overlay("ui", 10, log));
        _module.AddOverlay(new Overlay("hint", -5, log));

        _module.DrawFrame(sink);

        Assert.Equal(["back", "front"], sink.Passes.Select(p => p.Camera.Name));
        Assert.Equal(
            ["solid background", "solid far", "glass far", "glass near", "overlay glass", "sprite low", "sprite top", "sparks"],
            sink.Passes[0].Calls.Select(c => c.Renderer.Name));
        Assert.Equal(["hint", "ui"], log);
    }

    [Fact]
    public void Pass_SkipsWhatTheCameraDoesNotSee()
    {
        // The mask holds only the bit for layer 3. The four meshes differ in one respect each:
        // visible, wrong layer, renderer disabled, object inactive.
        AddCamera("cam", 0, mask: 1 << 3);
        AddMesh("on layer 3", 1, 2000, layer: 3);
        AddMesh("on layer 4", 1, 2000, layer: 4);
        AddMesh("disabled", 1, 2000, layer: 3).Enabled = false;
        AddMesh("inactive", 1, 2000, layer: 3).SceneObject.SetActive(false);
        // A disabled camera must give no pass at all, not an empty one; Assert.Single below
        // depends on that.
        AddCamera("off", 1).Enabled = false;

        var passes = _module.BuildPasses();

        var pass = Assert.Single(passes);
        Assert.Equal(["on layer 3"], pass.Calls.Select(c => c.Renderer.Name));
    }

    [Fact]
    public async Task HeadlessCapture_WritesTheMainCamerasTarget_TopRowFirst_OrWarns()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pictavo-capture-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new EngineHost(new EngineOptions { LogToConsole = false, DataDir = dir });
            var module = engine.GetOrAddModule<RenderModule>();
            // With no camera there is no picture to save, so the request must finish with false
            // and leave a warning naming the file, rather than wait forever.
            var none = module.Capture.Request("none.png");
            engine.Run(3);
            Assert.False(await none);
            Assert.Contains(engine.Log.Captured, e => e.Message.Contains("none.png"));

            var cam = engine.CreateObject("cam").AddComponent<Camera>();
            // The tag makes this the main camera, and its target texture supplies the pixels that
            // a headless engine has no screen for.
            cam.SceneObject.Tag = Camera.MainCameraTag;
            cam.TargetTexture = new RenderTexture(4, 2);
            cam.TargetTexture.Clear(new Color32(0, 0, 255));
            // The colour buffer starts with the bottom row, so its first four entries turn that
            // row red and leave the upper row blue.
            for (int x = 0; x < 4; x++) cam.TargetTexture.ColorBuffer[x] = new Color32(255, 0, 0); // bottom row
            var saved = module.Capture.Request("shots/frame.png");
            engine.Step(1 / 60f);
            // The request stays open after the first step, so callers must keep the engine running
            // until the task completes.
            Assert.False(saved.IsCompleted);
            engine.Run(2);
            Assert.True(await saved);

            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(dir, "shots", "frame.png")), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((4, 2), (image.Width, image.Height));
            // A row is 4 pixels of 4 bytes, so byte 16 starts the second row. Blue coming first
            // proves that the rows were flipped for the file.
            Assert.Equal([0, 0, 255], image.Data[0..3]);          // top row
            Assert.Equal([255, 0, 0], image.Data[16..19]);        // bottom row
        }
        finally
        {
            // The engine is declared inside the try block, so it is disposed before this runs and
            // the folder is deleted after the engine has let go of it.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Stores the passes it is handed instead of drawing them, and reports that no screen can be
    /// read.
    /// </summary>
    private sealed class RecordingBackend : IRenderBackend
    {
        public List<CameraPass> Passes { get; } = [];
        public void BeginFrame() { }
        public void DrawPass(CameraPass pass) => Passes.Add(pass);
        public void ResolveReadBacks(IEnumerable<RenderTexture> targets) { }
        public bool TryReadScreen(out Color32[] pixels, out int width, out int height)
        {
            (pixels, width, height) = ([], 0, 0);
            return false;
        }
    }

    /// <summary>
    /// Both overlays write to the same list, so the order of its entries is the order of the draw
    /// calls.
    /// </summary>
    private sealed class Overlay(string name, int order, List<string> log) : IOverlayDrawer
    {
        public int OverlayOrder => order;
        public void DrawOverlay(EngineHost engine) => log.Add(name);
    }
}
