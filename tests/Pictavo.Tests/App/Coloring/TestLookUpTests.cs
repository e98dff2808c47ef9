/*
 * Runs the TestLookUp component once on a small picture and a four-texel template, then checks the
 * texture it builds, the material that receives it and the log. The inputs are assigned while the
 * object is inactive, because activation and the first step make the component read them.
 */
using Pictavo.App.Coloring;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.App.Coloring;

public sealed class TestLookUpTests
{
    /// <summary>
    /// Stores each coordinate plus one in twelve bits. The last texel below uses u = 4095, which
    /// wraps to a stored zero and so counts as having no coordinate.
    /// </summary>
    private static Color32 Encode(int u, int v) =>
        new((byte)(u + 1), (byte)(v + 1), (byte)((((u + 1) >> 8) << 4) | ((v + 1) >> 8)), 255);

    [Fact]
    public void Start_MapsThePictureThroughTheTemplate_TimesIt_AndSkipsRowZeroWithAnError()
    {
        using var engine = new EngineHost(new EngineOptions { LogToConsole = false });
        var input = new Texture2D(64, 32);
        var picture = new Color32[64 * 32];
        for (int i = 0; i < picture.Length; i++) picture[i] = new Color32((byte)(i % 64), (byte)(i / 64), 7);
        input.SetPixels32(picture);
        var lookUp = new Texture2D(4, 1);
        // scale (64 / 4096, 32 / 4096): u 2048 -> x 32; v 1024 -> y 8; v 0 -> y 0, one row past the picture
        lookUp.SetPixels32([Encode(2048, 1024), Encode(2048, 1024) with { A = 0 }, Encode(2048, 0), Encode(4095, 1024)]);
        var material = new Material(new Shader("test"));

        var holder = engine.CreateObject("lookup");
        holder.SetActive(false);
        var component = holder.AddComponent<TestLookUp>();
        component.lookUpTex = lookUp;
        component.inputTex = input;
        component.material = material;
        holder.SetActive(true);
        engine.Step(0.02f);

        var result = component.mainTex!;
        Assert.Equal((4, 1, TextureFormat.ARGB32), (result.Width, result.Height, result.Format));
        Assert.Same(result, material.MainTexture);
        // Only the first texel finds a pixel, at column 32 of row 32 − 8 = 24. Zero alpha, row
        // zero and the wrapped u leave the others clear.
        Assert.Equal([picture[32 + 64 * (32 - 8)], Color32.Clear, Color32.Clear, Color32.Clear], result.GetPixels32());
        Assert.Contains(engine.Log.Captured, e => e.Level == LogLevel.Error && e.Message == "Input Pixel at 0, 32 out of range!");
        // The measured time varies, so only the fixed words of the message are compared.
        Assert.Contains(engine.Log.Captured, e => e.Level == LogLevel.Information && e.Message.StartsWith("lookup completed in ") && e.Message.Contains(" at "));
    }
}
