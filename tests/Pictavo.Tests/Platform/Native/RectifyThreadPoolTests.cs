/*
 * Runs the native rectifier over the same four pages with different thread limits and from several
 * callers at once, and compares each result with one made on a single thread. The limit is set
 * through a function exported by the library and applies beyond a single wrapper, so the expected
 * pixels must be made before it is changed.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Native;
using Pictavo.Tests.App.Coloring;

namespace Pictavo.Tests.Platform.Native;

/// <summary>The rectifier's helper threads: the same pixels whatever the thread limit, and no mix-ups between callers.</summary>
public sealed class RectifyThreadPoolTests : IDisposable
{
    private const int FrameWidth = 1024, FrameHeight = 576;
    private static readonly byte[] Frame = CaptureImages.Rgb24(CaptureImages.Smooth(FrameWidth, FrameHeight));

    /// <summary>
    /// The last page reaches past the frame on all four sides; the others lie within it.
    /// </summary>
    private static readonly Vector2[][] Pages =
    [
        CaptureImages.TiltedPage,
        [new(20, 560), new(40, 10), new(1000, 30), new(980, 550)],
        [new(500, 300), new(100, 100), new(600, 20), new(900, 400)],
        [new(-200, 700), new(-100, -80), new(1200, -50), new(1100, 650)],
    ];

    /// <summary>
    /// The limit would outlast the test, and xUnit calls this after each case, so later tests do
    /// not inherit it.
    /// </summary>
    public void Dispose() => SetMaxThreads(0);

    [Theory]
    [InlineData(2, 512)]
    [InlineData(3, 512)]
    [InlineData(4, 1024)]
    [InlineData(7, 1024)]
    [InlineData(64, 1024)]
    [InlineData(0, 512)]
    [InlineData(-3, 300)]
    public void AnyThreadLimit_GivesTheSingleThreadPixels(int limit, int size)
    {
        using var warp = new WarpWrapper(size);
        SetMaxThreads(1);
        var expected = Pages.Select(p => Rectify(warp, p)).ToArray();

        SetMaxThreads(limit);
        // Pages in turn, so a row left unwritten shows the previous page; repeated so parked helpers are woken again.
        for (int i = 0; i < 3; i++)
        for (int k = 0; k < Pages.Length; k++)
            Assert.Equal(expected[k], Rectify(warp, Pages[k]));
    }

    [Fact]
    public void ConcurrentCallers_EachGetTheirOwnPage()
    {
        const int Size = 512;
        SetMaxThreads(1);
        Color32[][] expected;
        using (var warp = new WarpWrapper(Size)) expected = Pages.Select(p => Rectify(warp, p)).ToArray();

        SetMaxThreads(0);
        // Each parallel run writes only to its own element, so no lock is needed, and the
        // assertion waits until all have ended.
        var failures = new int[Pages.Length];
        Parallel.For(0, Pages.Length, new ParallelOptions { MaxDegreeOfParallelism = Pages.Length }, k =>
        {
            using var warp = new WarpWrapper(Size);
            for (int i = 0; i < 40; i++)
                if (!Rectify(warp, Pages[k]).AsSpan().SequenceEqual(expected[k])) failures[k]++;
        });
        Assert.All(failures, f => Assert.Equal(0, f));
    }

    /// <summary>
    /// Returns a copy, so that a result stays as it was when the wrapper warps the next page.
    /// </summary>
    private static Color32[] Rectify(WarpWrapper warp, Vector2[] page) =>
        (Color32[])warp.Warp(Frame, FrameWidth, FrameHeight, TextureFormat.RGB24, page).Clone();

    /// <summary>
    /// The compiler cannot check this signature against the library; it must match the exported
    /// function.
    /// </summary>
    private static unsafe void SetMaxThreads(int count) =>
        ((delegate* unmanaged[Cdecl]<int, void>)NativeImageLibrary.Rectify.GetExport("rectifySetMaxThreads"))(count);
}
