/*
 * Times stamping a round mask into one texture that is reused, so the stamps land on top of each
 * other.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pictavo.App.Museum;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Bench.Museum;

/// <summary>One 48-texel splash stamped into a square RGBA32 texture of 256 and of 2048 texels a side.</summary>
[MemoryDiagnoser]
public class DecalBench
{
    private Texture2D _texture = null!;
    private byte[] _mask = null!;
    private int _tick;

    [Params(256, 2048)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        _texture = new Texture2D(Size, Size);
        _mask = new byte[64 * 64];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Makes a disc with a soft rim: full strength up to 23.75 texels from the centre,
                // falling to zero at 28.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32));
                _mask[x + y * 64] = (byte)Math.Clamp((28 - d) * 60, 0, 255);
            }
    }

    [Benchmark]
    public void Stamp()
    {
        // The angle moves on by 37 degrees per call (0, 37, 74), so successive stamps differ in
        // rotation.
        float turn = _tick++ * 37 % 360;
        PaintColliderDecal.Stamp(_texture, new Vector2(0.37f, 0.61f), new Color32(40, 110, 230), _mask, 64, 48, turn);
    }
}
