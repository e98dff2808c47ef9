using System.Globalization;
using Pictavo.Content;
using Pictavo.Engine;
using Pictavo.Engine.Backend.RaylibBackend;
using Pictavo.Engine.Hosting;
using Pictavo.Platform.Tracking;

namespace Pictavo.Bench.Tracking;

/// <summary>
/// The camera feed drawn on the GPU in a real window against the CPU feed of the same pose: one line per case with
/// the mean signed and mean absolute difference in 8-bit levels. Without noise the two agree to rounding; with
/// noise only the noise patterns differ (each side counts its own frames).
/// </summary>
public static class FeedCheck
{
    public static int Run(string[] args)
    {
        string scene = args.Length > 0 ? args[0] : "ColoringBook";
        using var engine = AppEngine.Create(new EngineOptions { Backend = new RaylibWindow(), Seed = 1 });
        engine.LoadScene(scene);
        var checker = engine.CreateObject("feed check").AddComponent<Comparer>();
        engine.Run(new RunOptions { Title = "feed check", MaxFrames = 8 + Comparer.Cases.Length * 4 });
        foreach (var line in checker.Lines) Console.WriteLine(line);
        return checker.Lines.Count == Comparer.Cases.Length ? 0 : 1;
    }

    private sealed class Comparer : Behaviour
    {
        public static readonly (string Name, FeedOptions Options, float Yaw)[] Cases =
        [
            ("clean", FeedOptions.Clean, 0),
            ("falloff and blur", FeedOptions.Realistic with { Noise = 0 }, 7),
            ("realistic", FeedOptions.Realistic, -12),
        ];

        public readonly List<string> Lines = [];

        // Frame n sets a case up (the tracker draws it in the next frame's tracking step), n + 1 asks for the GPU
        // picture (read back at the start of n + 2's drawing), n + 3 compares it with the CPU picture of the same pose.
        protected override void Update()
        {
            var tracker = Engine.GetOrAddModule<ARTrackingModule>();
            int f = (int)Time.FrameCount - 6;
            if (f < 0 || tracker.GpuFeed is not { } gpu) return;
            int index = f / 4, phase = f % 4;
            if (index >= Cases.Length) return;
            var c = Cases[index];
            if (phase == 0)
            {
                tracker.Feed.Options = c.Options;
                tracker.Device.Yaw += c.Yaw;
            }
            else if (phase == 1) gpu.Texture.RequestReadBack();
            else if (phase == 3 && gpu.Texture.ReadBackPixels is { } drawn)
            {
                var cpu = tracker.CurrentFeed().GetPixels32();
                var (w, h) = gpu.Texture.PassSize(gpu.Texture.Passes.Count - 1);
                var shown = FilteredUp(drawn, w, h, gpu.Texture.Width, gpu.Texture.Height);
                double signed = 0, absolute = 0;
                for (int i = 0; i < cpu.Length; i++)
                {
                    int dr = shown[i].R - cpu[i].R, dg = shown[i].G - cpu[i].G, db = shown[i].B - cpu[i].B;
                    signed += dr + dg + db;
                    absolute += Math.Abs(dr) + Math.Abs(dg) + Math.Abs(db);
                }
                int n = cpu.Length * 3;
                string drawnAt = ReferenceEquals(shown, drawn) ? "" : $" (drawn at {w}x{h}, filtered up as the screen samples it)";
                Lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"feed {c.Name}: GPU - CPU mean {signed / n:0.000}, mean absolute {absolute / n:0.000} levels over {cpu.Length} pixels{drawnAt}"));
            }
        }

        // Bilinear between texel centres with the edges clamped, as the window samples a smaller GPU picture.
        private static Color32[] FilteredUp(Color32[] src, int w, int h, int width, int height)
        {
            if (w == width && h == height) return src;
            var dst = new Color32[width * height];
            float sx = (float)w / width, sy = (float)h / height;
            for (int y = 0; y < height; y++)
            {
                float v = Math.Clamp((y + 0.5f) * sy - 0.5f, 0, h - 1);
                int y0 = (int)v, y1 = Math.Min(y0 + 1, h - 1);
                float fy = v - y0;
                for (int x = 0; x < width; x++)
                {
                    float u = Math.Clamp((x + 0.5f) * sx - 0.5f, 0, w - 1);
                    int x0 = (int)u, x1 = Math.Min(x0 + 1, w - 1);
                    float fx = u - x0;
                    Color32 a = src[x0 + y0 * w], b = src[x1 + y0 * w], c = src[x0 + y1 * w], d = src[x1 + y1 * w];
                    byte Mix(byte p, byte q, byte r, byte t) =>
                        (byte)MathF.Round((p * (1 - fx) + q * fx) * (1 - fy) + (r * (1 - fx) + t * fx) * fy);
                    dst[x + y * width] = new Color32(Mix(a.R, b.R, c.R, d.R), Mix(a.G, b.G, c.G, d.G), Mix(a.B, b.B, c.B, d.B), 255);
                }
            }
            return dst;
        }
    }
}
