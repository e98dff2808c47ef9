/*
 * Times rendering one fixed camera view, once for each pairing of thread setting and effects.
 * Setup runs for each pairing and builds the camera, the renderer and three patterned targets.
 * Frame then renders those same targets again and again.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pictavo.Engine;
using Pictavo.Platform.Tracking;

namespace Pictavo.Bench.Tracking;

/// <summary>One 1280 x 720 camera-feed frame of a page and two cards, sensor effects on.</summary>
[MemoryDiagnoser]
public class FeedRenderBenchmarks
{
    private FeedRenderer _renderer = null!;
    private FeedTarget[] _targets = [];

    /// <summary>
    /// Goes to MaxDegreeOfParallelism, where .NET's own convention reads -1 as no limit.
    /// </summary>
    [Params(1, -1)]
    public int Threads { get; set; }

    [Params(false, true)]
    public bool Effects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var camera = new FeedCamera(60f)
        {
            Pose = CameraPose.LookAt(new Vector3(0.12f, 0.38f, -0.22f), Vector3.Zero, Vector3.UnitZ),
        };
        _renderer = new FeedRenderer(camera)
        {
            MaxDegreeOfParallelism = Threads,
            Options = Effects ? FeedOptions.Realistic : FeedOptions.Clean,
        };
        _targets =
        [
            new FeedTarget("page", 0.21f, 0.297f, Pattern(1024, 1448)),
            new FeedTarget("card1", 0.09f, 0.06f, Pattern(256, 170)) { Position = new Vector3(0.17f, 0, 0.05f) },
            new FeedTarget("card2", 0.09f, 0.06f, Pattern(256, 170))
            {
                Position = new Vector3(-0.16f, 0, -0.08f),
                Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f),
            },
        ];
    }

    [Benchmark]
    public bool Frame()
    {
        // Nothing in the scene changes between calls, so the renderer is invalidated each time to
        // have it draw the same view again.
        _renderer.Invalidate();
        return _renderer.Render(_targets);
    }

    private static FeedPicture Pattern(int w, int h)
    {
        // Squares of 32 pixels alternate between white and a gradient whose byte casts wrap at
        // 256: at x = 300, y = 0 the red is 44.
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[x + y * w] = ((x / 32) + (y / 32)) % 2 == 0 ? Color32.White : new Color32((byte)x, (byte)y, 90);
        return new FeedPicture(w, h, px);
    }
}
