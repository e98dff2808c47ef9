using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Backend;
using Pictavo.Engine.Rendering;

namespace Pictavo.Platform.Tracking;

public sealed partial class FeedRenderer
{
    /// <summary>
    /// The frame's rays and visible targets, as <see cref="Render"/> would draw them now, each picture taken
    /// <paramref name="coarser"/> levels coarser than the CPU's, for a pass drawn at a fraction of the feed's size
    /// (the texel footprint grows with the pixel); for the GPU feed.
    /// </summary>
    internal (Vector3 Origin, Vector3 D0, Vector3 Dx, Vector3 Dy) PlanFrame(IReadOnlyList<FeedTarget> targets, int coarser)
    {
        EnsureSize();
        var pose = _camera.Pose;
        var k = _camera.Intrinsics;
        var rays = new Rays(
            pose.Position,
            pose.CameraToWorldDirection(new Vector3((0.5f - k.Cx) / k.Fx, (0.5f - k.Cy) / k.Fy, 1f)),
            pose.CameraToWorldDirection(new Vector3(1f / k.Fx, 0, 0)),
            pose.CameraToWorldDirection(new Vector3(0, 1f / k.Fy, 0)));
        // Only the coarser level is asked for: the finer one, often a page's full size, is never made for the GPU.
        Plan(targets, pose, k, coarser);
        ForgetUnusedMips(targets);
        return (rays.Origin, rays.D0, rays.Dx, rays.Dy);
    }

    internal List<TargetPlan> PlannedTargets => _plans;

    internal uint[] TableTexels => _table.Texels;

    internal uint NoiseSeedFor(long frame) => (uint)_options.NoiseSeed * 0x9E3779B1u + (uint)frame * 0x85EBCA77u;
}

/// <summary>
/// The camera feed drawn on the GPU: the same table, targets, light falloff, blur and noise as <see cref="FeedRenderer"/>,
/// ray-cast per pixel in a shader into a <see cref="ShaderTexture"/>. The CPU picture is rendered only when something
/// reads the texture's pixels.
/// </summary>
/// <remarks>Main thread only. Shows at most <see cref="MaxTargets"/> visible targets; <see cref="Update"/> says when a frame has more.</remarks>
public sealed class GpuFeed
{
    public const int MaxTargets = 10;

    private readonly FeedRenderer _feed;
    private readonly FeedRenderer.DrawnState _drawn = new();
    private uint[]? _tableTexels;

    // The table tile sits at the atlas's left with a one-texel border copied from the opposite edges, so its
    // repeat filters across the seam; the cards follow it.
    private const int TableSlot = TableTexture.Size + 2;
    // Every card's level side by side in one texture, so the shader samples a card with one fetch.
    private readonly Texture2D _atlas = new(1, 1, TextureFormat.RGBA32) { Name = "FeedCards", WrapMode = TextureWrapMode.Clamp };
    private readonly (Color32[]? Pixels, long Version, int Width, int Height)[] _cardContent = new (Color32[]?, long, int, int)[MaxTargets];
    private int _cardCount;
    private readonly Vector4[] _normal = new Vector4[MaxTargets], _right = new Vector4[MaxTargets], _forward = new Vector4[MaxTargets];
    private readonly Vector4[] _a = new Vector4[MaxTargets], _b = new Vector4[MaxTargets], _card = new Vector4[MaxTargets], _box = new Vector4[MaxTargets];
    // Each shown target's texels at the level the scene pass samples (coarser than the CPU's when that pass is smaller).
    private readonly (int Width, int Height, Color32[] Texels)[] _levels = new (int, int, Color32[])[MaxTargets];

    /// <summary>Widest card atlas the GPU feed builds; wider frames are drawn on the CPU.</summary>
    public const int MaxAtlasWidth = 8192;

    public GpuFeed(FeedRenderer feed)
    {
        _feed = feed;
        Texture = new ShaderTexture(feed.Camera.Width, feed.Camera.Height, FeedShaders.Passes(0, false, false, false).Sources)
        {
            Name = "CameraFeedGpu",
            WrapMode = TextureWrapMode.Clamp,
        };
        // Every target count with the feed's own effects: a card laid on or lifted then costs no compile.
        var o = feed.Options;
        Texture.Precompile = Enumerable.Range(0, MaxTargets + 1)
            .SelectMany(n => FeedShaders.Passes(n, o.HasGain, (int)(o.Noise * 256f) > 0, o.Blur).Sources).Distinct().ToArray();
        Texture.SetTexture("cards", _atlas);
    }

    public ShaderTexture Texture { get; }

    private CameraPose _drawnPose;

    /// <summary>
    /// The device pose of the picture on screen this frame: the pose of the frame before while a window shows the
    /// texture a frame late and it was just redrawn, else the pose drawn last.
    /// </summary>
    public CameraPose ShownPose { get; private set; }

    /// <summary>Frames drawn so far; it varies the noise like <see cref="FeedRenderer.FramesRendered"/>.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Sets up the next GPU frame when anything changed; false when the targets are more than it can show.</summary>
    public bool Update(IReadOnlyList<FeedTarget> targets)
    {
        if (_drawn.Shows(_feed, targets))
        {
            ShownPose = _drawnPose;
            return true;
        }
        int steps = BitOperations.Log2((uint)FeedShaders.SceneDivisor(_feed.Options.Blur));
        var (origin, d0, dx, dy) = _feed.PlanFrame(targets, steps);
        var plans = _feed.PlannedTargets;
        if (plans.Count > MaxTargets)
        {
            _drawn.Forget();
            return false;
        }
        int atlasWidth = TableSlot;
        for (int i = 0; i < plans.Count; i++)
        {
            _levels[i] = (plans[i].TexWidth, plans[i].TexHeight, plans[i].Texels);
            atlasWidth += _levels[i].Width;
        }
        if (atlasWidth > MaxAtlasWidth)
        {
            _drawn.Forget();
            return false;
        }
        SetFrame(origin, d0, dx, dy, FramesRendered, plans);
        var pose = _feed.Camera.Pose;
        ShownPose = Texture.ShownAFrameLate && FramesRendered > 0 ? _drawnPose : pose;
        _drawnPose = pose;
        _drawn.Remember(_feed, targets);
        FramesRendered++;
        return true;
    }

    /// <summary>Sets the GPU frame for the noise of frame <paramref name="frame"/>: the same frame as the CPU's of that number.</summary>
    internal void SetFrame(Vector3 origin, Vector3 d0, Vector3 dx, Vector3 dy, long frame, List<FeedRenderer.TargetPlan> plans)
    {
        var t = Texture;
        t.SetVector("rayOrigin", new Vector4(origin, 0));
        t.SetVector("rayD0", new Vector4(d0, 0));
        t.SetVector("rayDx", new Vector4(dx, 0));
        t.SetVector("rayDy", new Vector4(dy, 0));
        var table = _feed.Table;
        var bg = table.Background;
        t.SetVector("tableInfo", new Vector4(table.Size * 0.5f, 1f / table.TileSize, 0, 0));
        t.SetVector("background", new Vector4(bg.R, bg.G, bg.B, 0));
        var o = _feed.Options;
        t.SetVector("sensor", new Vector4(Math.Clamp(o.Vignette, 0, 1), Math.Clamp(o.LightGradient, 0, 1), Texture.Width, Texture.Height));
        t.SetInt("noiseAmplitude", (int)(o.Noise * 256f));
        t.SetInt("noiseSeed", unchecked((int)_feed.NoiseSeedFor(frame)));
        bool noise = (int)(o.Noise * 256f) > 0;
        var passes = FeedShaders.Passes(plans.Count, o.HasGain, noise, o.Blur);
        t.SetPasses(passes.Sources, passes.Divisors);
        int n = plans.Count;
        SetAtlas(plans, _feed.TableTexels);
        int x = TableSlot;
        for (int i = 0; i < n; i++)
        {
            var p = plans[i];
            _normal[i] = new Vector4(p.Normal, 0);
            _right[i] = new Vector4(p.Right, 0);
            _forward[i] = new Vector4(p.Forward, 0);
            _a[i] = new Vector4(p.K, p.OffsetX, p.OffsetZ, p.InvWidth);
            _b[i] = new Vector4(p.InvHeight, p.MayBeUnderTable ? 1 : 0, 0, 0);
            _card[i] = new Vector4(x, _levels[i].Width, _levels[i].Height, 0);
            _box[i] = new Vector4(p.X0, p.X1, p.Y0, p.Y1);
            x += _levels[i].Width;
        }
        t.SetVector("atlasSize", new Vector4(_atlas.Width, _atlas.Height, 0, 0));
        t.SetVectors("targetC", _card);
        t.SetVectors("targetBox", _box);
        t.SetVectors("targetN", _normal);
        t.SetVectors("targetR", _right);
        t.SetVectors("targetF", _forward);
        t.SetVectors("targetA", _a);
        t.SetVectors("targetB", _b);
    }

    // The atlas holds the one level of each card the CPU would sample, so both sample the same texels.
    private void SetAtlas(List<FeedRenderer.TargetPlan> plans, uint[] table)
    {
        bool same = plans.Count == _cardCount && ReferenceEquals(table, _tableTexels);
        for (int i = 0; i < plans.Count && same; i++)
        {
            var l = _levels[i];
            var c = _cardContent[i];
            same = ReferenceEquals(c.Pixels, l.Texels) && c.Version == plans[i].PictureVersion && c.Width == l.Width && c.Height == l.Height;
        }
        if (same) return;
        int width = TableSlot, height = TableSlot;
        for (int i = 0; i < plans.Count; i++)
        {
            width += _levels[i].Width;
            height = Math.Max(height, _levels[i].Height);
        }
        // The atlas only grows: a level change while the device moves then allocates nothing.
        if (_atlas.Width < width || _atlas.Height < height)
            _atlas.Reinitialize(Math.Max(width, _atlas.Width), Math.Max(height, _atlas.Height), TextureFormat.RGBA32);
        width = _atlas.Width;
        // Written in place: a copy of the atlas next to the texture's own bytes would be one more atlas held.
        var atlasPixels = _atlas.GetPixelSpan32();
        const int M = TableTexture.Mask;
        for (int y = 0; y < TableSlot; y++)
        {
            int row = ((y - 1) & M) * TableTexture.Size;
            for (int ax = 0; ax < TableSlot; ax++)
            {
                uint c = table[((ax - 1) & M) + row];
                atlasPixels[ax + y * width] = new Color32((byte)c, (byte)(c >> 8), (byte)(c >> 16), 255);
            }
        }
        _tableTexels = table;
        int x = TableSlot;
        for (int i = 0; i < plans.Count; i++)
        {
            var (tw, th, texels) = _levels[i];
            for (int y = 0; y < th; y++)
                texels.AsSpan(y * tw, tw).CopyTo(atlasPixels.Slice(y * width + x, tw));
            x += tw;
            _cardContent[i] = (texels, plans[i].PictureVersion, tw, th);
        }
        _cardCount = plans.Count;
        _atlas.Apply(false);
    }
}

/// <summary>
/// The feed's shaders: one pass of the scene with light falloff and noise; with blur on it is drawn at half size and
/// the screen's bilinear filter, stretching it over the view, is the blur.
/// </summary>
internal static class FeedShaders
{
    /// <summary>A frame's pass sources and their size divisors, one pair of arrays per variant.</summary>
    public sealed record PassSet(string[] Sources, int[] Divisors);

    // A camera picture is soft: with blur on, the ray cast runs for a quarter of the pixels and the window's filtered
    // stretch softens it about as much as the CPU's 3 x 3 tent. A software rasteriser then draws one small pass
    // a frame instead of two full ones.
    private const int BlurredSceneDivisor = 2;

    /// <summary>How many times smaller than the feed the scene pass is drawn.</summary>
    public static int SceneDivisor(bool blur) => blur ? BlurredSceneDivisor : 1;

    private const string Common = """
        #version 330
        out vec4 finalColor;
        uniform vec4 sensor;
        uniform int noiseAmplitude;
        uniform int noiseSeed;

        uint hash(uint index, uint seed)
        {
            uint h = index * 0x9E3779B1u ^ seed;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return h;
        }

        // Integer levels in, integer levels out, exactly as the CPU sensor adds noise to each byte.
        ivec3 noisy(ivec3 c, ivec2 p)
        {
            if (noiseAmplitude <= 0) return c;
            uint first = uint((p.y * int(sensor.z) + p.x) * 3);
            for (int ch = 0; ch < 3; ch++)
            {
                uint h = hash(first + uint(ch), uint(noiseSeed));
                c[ch] = clamp(c[ch] + (((int(h & 1023u) - 512) * noiseAmplitude) >> 17), 0, 255);
            }
            return c;
        }
        """;

    private static readonly Dictionary<(int, bool, bool, bool), PassSet> Variants = [];

    /// <summary>
    /// The passes for a frame: compiled for its number of targets and its effects, because a software rasteriser
    /// runs every branch, taken or not, for every pixel.
    /// </summary>
    public static PassSet Passes(int targets, bool gain, bool noise, bool blur)
    {
        var key = (targets, gain, noise, blur);
        if (!Variants.TryGetValue(key, out var passes))
        {
            Variants[key] = passes = blur
                ? new PassSet([Scene(targets, gain, noise, BlurredSceneDivisor)], [BlurredSceneDivisor])
                : new PassSet([Scene(targets, gain, noise, 1)], [1]);
        }
        return passes;
    }

    private static string Scene(int targets, bool gain, bool noise, int divisor) => Common + $$"""

        uniform vec4 rayOrigin, rayD0, rayDx, rayDy;
        uniform vec4 tableInfo;
        uniform vec4 background;
        uniform vec4 targetN[{{GpuFeed.MaxTargets}}], targetR[{{GpuFeed.MaxTargets}}], targetF[{{GpuFeed.MaxTargets}}];
        uniform vec4 targetA[{{GpuFeed.MaxTargets}}], targetB[{{GpuFeed.MaxTargets}}];
        uniform vec4 targetC[{{GpuFeed.MaxTargets}}], targetBox[{{GpuFeed.MaxTargets}}];
        uniform vec4 atlasSize;
        uniform sampler2D cards;

        void main()
        {
            // The feed's own pixel coordinates, whatever size this pass is drawn at (at full size, the texel's row and column).
            vec2 fc = gl_FragCoord.xy * {{divisor}}.0;
            vec2 pf = fc - 0.5;
            ivec2 p = ivec2(pf);
            vec3 o = rayOrigin.xyz;
            vec3 ray = rayD0.xyz + pf.x * rayDx.xyz + pf.y * rayDy.xyz;
            const float bias = 1.0005;
            float tableT = -o.y / ray.y;
            float depth = 1e30;
            int hit = -1;
            vec2 hitUv = vec2(0.0);
            // Unrolled with constant indices: a software rasteriser reads uniforms indexed by a loop counter lane by lane.
            {{string.Concat(Enumerable.Range(0, targets).Select(TargetTest))}}
            // One fetch per pixel: from the card hit, else the table tile, else nothing (the background).
            vec2 at = vec2(0.5);
            bool table = false;
            if (hit >= 0)
            {
                // Clamped to the card's own texel centres: the edge texels repeat, as the CPU clamps them.
                vec4 card = targetC[hit];
                at = clamp(hitUv * card.yz, vec2(0.5), card.yz - 0.5) + vec2(card.x, 0.0);
            }
            else
            {
                vec3 h = o + tableT * ray;
                table = tableT > 0.0 && abs(h.x) <= tableInfo.x && abs(h.z) <= tableInfo.x;
                if (table) at = fract(h.xz * tableInfo.y) * {{TableTexture.Size}}.0 + 1.0;
            }
            vec3 sampled = textureLod(cards, at / atlasSize.xy, 0.0).rgb;
            ivec3 c = hit >= 0 || table ? ivec3(sampled * 255.0 + 0.5) : ivec3(background.rgb);
            if ({{(gain ? "true" : "false")}})
            {
                vec2 centre = sensor.zw * 0.5;
                vec2 d = fc - centre;
                float r2 = dot(d, d) / dot(centre, centre);
                float light = (1.0 - sensor.x * r2 * (0.6 + 0.4 * r2)) * (1.0 - sensor.y * fc.x / sensor.z);
                int k = clamp(int(light * 256.0 + 0.5), 0, 256);
                c = (c * k) >> 8;
            }
            {{(noise ? "c = noisy(c, p);" : "")}}
            finalColor = vec4(vec3(c) / 255.0, 1.0);
        }
        """;

    private static string TargetTest(int i) => $$"""
            {
                vec4 box = targetBox[{{i}}];
                float t = targetA[{{i}}].x / dot(targetN[{{i}}].xyz, ray);
                float s = (targetA[{{i}}].y + t * dot(targetR[{{i}}].xyz, ray)) * targetA[{{i}}].w + 0.5;
                float r = (targetA[{{i}}].z + t * dot(targetF[{{i}}].xyz, ray)) * targetB[{{i}}].x + 0.5;
                if (pf.x >= box.x && pf.x <= box.y && pf.y >= box.z && pf.y <= box.w
                    && t > 0.0 && t <= depth * bias && !(targetB[{{i}}].y > 0.5 && tableT > 0.0 && t > tableT * bias)
                    && s >= 0.0 && s < 1.0 && r >= 0.0 && r < 1.0)
                {
                    depth = t;
                    hit = {{i}};
                    hitUv = vec2(s, r);
                }
            }

""";
}
