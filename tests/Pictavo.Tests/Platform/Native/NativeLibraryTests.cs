/*
 * Checks the boundary to the native rectifier: errors name the library and entry point that are
 * missing, corners are handed over in the order the record needs, and input that is too short is
 * refused with an exception.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Platform.Native;

namespace Pictavo.Tests.Platform.Native;

public sealed class NativeLibraryTests
{
    [Fact]
    public void MissingLibrary_FailsTheCall_NamingLibraryAndEntryPoint()
    {
        // Creating the wrapper must succeed even though the library does not exist; only the call
        // below may fail.
        using var warp = new WarpWrapper(4, new NativeImageLibrary("no_such_rectifier"));
        var error = Assert.Throws<DllNotFoundException>(() =>
            warp.Warp(new Color32[16], 4, 4, [new(0, 4), new(0, 0), new(4, 0), new(4, 4)]));
        Assert.Contains("'no_such_rectifier'", error.Message);
        Assert.Contains("'rectifyBGRA'", error.Message);
    }

    [Fact]
    public void MissingEntryPoint_NamesItAndTheLibrary()
    {
        var error = Assert.Throws<EntryPointNotFoundException>(() => NativeImageLibrary.Rectify.GetExport("rectifyRGB48"));
        Assert.Contains("'rectifyRGB48'", error.Message);
        Assert.Contains("'rectify'", error.Message);
    }

    [Fact]
    public void Warp_PassesCornersAsP2P1P4P3_AndRejectsShortInput()
    {
        Vector2[] bounds = [new(1, 2), new(3, 4), new(5, 6), new(7, 8)];
        // The corners swap within each pair: x values 1, 3, 5, 7 for p1 to p4 become 3, 1, 7, 5.
        var record = WarpWrapper.CoordinatesFrom(bounds);
        Assert.Equal([3f, 1f, 7f, 5f], record.x);
        Assert.Equal([4f, 2f, 8f, 6f], record.y);

        using var warp = new WarpWrapper(4);
        Assert.Throws<ArgumentException>(() => warp.Warp(new Color32[16], 4, 4, bounds[..3]));
        // A 4 x 4 RGB24 frame needs 48 bytes, so this is one short.
        Assert.Throws<ArgumentException>(() => warp.Warp(new byte[47], 4, 4, Pictavo.Engine.Rendering.TextureFormat.RGB24, bounds));
        Assert.Throws<ArgumentException>(() => new TargetCameraCoordinates { x = new float[3] }.ToRecord());
    }
}
