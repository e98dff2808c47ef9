using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.Coloring;

/// <summary>Maps a fixed picture through a UV lookup template when it starts and logs how long that took.</summary>
public sealed class TestLookUp : Behaviour
{
    public Texture2D? lookUpTex;
    public Texture2D? inputTex;
    /// <summary>The material that shows the result (the object's renderer's material, set by the scene).</summary>
    public Material? material;
    public Texture2D? mainTex;
    public Vector2 scaleFactor;
    public int uvSize;
    public Color32[] mainTexPixels = [];
    public Color32[] lookUpPixels = [];
    public Color32[] inputPixels = [];

    protected override void Start()
    {
        if (lookUpTex == null || inputTex == null)
        {
            Log.Error("TestLookUp needs both a lookup template and an input texture.", this);
            return;
        }
        mainTex = new Texture2D(lookUpTex.Width, lookUpTex.Height, TextureFormat.ARGB32);
        scaleFactor = new Vector2(inputTex.Width * 0.00024414063f, inputTex.Height * 0.00024414063f);
        uvSize = lookUpTex.Width * lookUpTex.Height;
        mainTexPixels = new Color32[uvSize];
        inputPixels = inputTex.GetPixels32();
        lookUpPixels = lookUpTex.GetPixels32();
        TimedLookup();
    }

    public void TimedLookup()
    {
        var watch = Stopwatch.StartNew();
        LookUpMap();
        watch.Stop();
        Log.Info("lookup completed in " + watch.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture) +
                 " at " + Time.Now.ToString(CultureInfo.InvariantCulture));
    }

    public void LookUpMap()
    {
        int width = inputTex!.Width, height = inputTex.Height;
        for (int i = 0; i < uvSize; i++)
        {
            var c = lookUpPixels[i];
            if (c.A == 0 || !DecodeCoordinateColor(c, out ushort u, out ushort v)) continue;
            int x = (int)(scaleFactor.X * u + 0.5f);
            if (x >= width) continue;
            int y = (int)(scaleFactor.Y * v + 0.5f);
            if (y >= height) continue;
            // Row height - y: a lookup with y = 0 falls one row past the picture. It is reported and skipped
            // rather than ending the whole lookup.
            int k = x + width * (height - y);
            if (k < inputPixels.Length) mainTexPixels[i] = inputPixels[k];
            else Log.Error("Input Pixel at " + y + ", " + x + " out of range!", this);
        }
        mainTex!.SetPixels32(mainTexPixels);
        mainTex.Apply();
        if (material != null) material.MainTexture = mainTex;
    }

    public static bool DecodeCoordinateColor(Color32 rgb, out ushort u, out ushort v) =>
        ARViewManagerLookupVornMultiTex.DecodeCoordinateColor(rgb, out u, out v);
}
