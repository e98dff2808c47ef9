using System.Numerics;
using System.Runtime.InteropServices;
using Pictavo.Engine;
using Pictavo.Engine.Backend;
using Pictavo.Engine.Rendering;

namespace Pictavo.Platform.Tracking;

public sealed partial class FeedRenderer
{
    /// <summary>The frame's rays and visible targets, as <see cref="Render"/> would draw them now; for the GPU feed.</summary>
    internal (Vector3 Origin, Vector3 D0, Vector3 Dx, Vector3 Dy) PlanFrame(IReadOnlyList<FeedTarget> targets)
    {
        EnsureSize();
        var pose = _camera.Pose;
        var k = _camera.Intrinsics;
        var rays = new Rays(
            pose.Position,
            pose.CameraToWorldDirection(new Vector3((0.5f - k.Cx) / k.Fx, (0.5f - k.Cy) / k.Fy, 1f)),
            pose.CameraToWorldDirection(new Vector3(1f / k.Fx, 0, 0)),
            pose.CameraToWorldDirection(new Vector3(0, 1f / k.Fy, 0)));
        Plan(targets, pose, k);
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
    private readonly Texture2D _table = new(TableTexture.Size, TableTexture.Size, TextureFormat.RGBA32) { Name = "FeedTable", WrapMode = TextureWrapMode.Repeat };
    private uint[]? _tableTexels;
    // Every card's level side by side in one texture, so the shader samples a card with one fetch.
    private readonly Texture2D _atlas = new(1, 1, TextureFormat.RGBA32) { Name = "FeedCards", WrapMode = TextureWrapMode.Clamp };
    private Color32[] _atlasPixels = [];
    private readonly (Color32[]? Pixels, long Version, int Width, int Height)[] _cardContent = new (Color32[]?, long, int, int)[MaxTargets];
    private int _cardCount;
    private readonly Vector4[] _normal = new Vector4[MaxTargets], _right = new Vector4[MaxTargets], _forward = new Vector4[MaxTargets];
    private readonly Vector4[] _a = new Vector4[MaxTargets], _b = new Vector4[MaxTargets], _card = new Vector4[MaxTargets], _box = new Vector4[MaxTargets];

    /// <summary>Widest card atlas the GPU feed builds; wider frames are drawn on the CPU.</summary>
    public const int MaxAtlasWidth = 8192;

    public GpuFeed(FeedRenderer feed)
    {
        _feed = feed;
        Texture = new ShaderTexture(feed.Camera.Width, feed.Camera.Height, FeedShaders.Scene, FeedShaders.Blur)
        {
            Name = "CameraFeedGpu",
            WrapMode = TextureWrapMode.Clamp,
        };
        Texture.SetTexture("cards", _atlas);
        Texture.SetTexture("tableTex", _table);
    }

    public ShaderTexture Texture { get; }

    /// <summary>Frames drawn so far; it varies the noise like <see cref="FeedRenderer.FramesRendered"/>.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Sets up the next GPU frame when anything changed; false when the targets are more than it can show.</summary>
    public bool Update(IReadOnlyList<FeedTarget> targets)
    {
        if (_drawn.Shows(_feed, targets)) return true;
        var (origin, d0, dx, dy) = _feed.PlanFrame(targets);
        var plans = _feed.PlannedTargets;
        int atlasWidth = 0;
        foreach (var p in plans) atlasWidth += p.TexWidth;
        if (plans.Count > MaxTargets || atlasWidth > MaxAtlasWidth)
        {
            _drawn.Forget();
            return false;
        }
        SetFrame(origin, d0, dx, dy, FramesRendered, plans);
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
        SetTable(_feed.TableTexels);
        var bg = table.Background;
        t.SetVector("tableInfo", new Vector4(table.Size * 0.5f, 1f / table.TileSize, 0, 0));
        t.SetVector("background", new Vector4(bg.R, bg.G, bg.B, 0));
        var o = _feed.Options;
        t.SetVector("sensor", new Vector4(Math.Clamp(o.Vignette, 0, 1), Math.Clamp(o.LightGradient, 0, 1), Texture.Width, Texture.Height));
        t.SetInt("noiseAmplitude", (int)(o.Noise * 256f));
        t.SetInt("noiseSeed", unchecked((int)_feed.NoiseSeedFor(frame)));
        t.SetInt("noiseInScene", o.Blur ? 0 : 1);
        t.ActivePasses = o.Blur ? 2 : 1;
        int n = plans.Count;
        SetCards(plans);
        int x = 0;
        for (int i = 0; i < n; i++)
        {
            var p = plans[i];
            _normal[i] = new Vector4(p.Normal, 0);
            _right[i] = new Vector4(p.Right, 0);
            _forward[i] = new Vector4(p.Forward, 0);
            _a[i] = new Vector4(p.K, p.OffsetX, p.OffsetZ, p.InvWidth);
            _b[i] = new Vector4(p.InvHeight, p.MayBeUnderTable ? 1 : 0, 0, 0);
            _card[i] = new Vector4(x, p.TexWidth, p.TexHeight, 0);
            _box[i] = new Vector4(p.X0, p.X1, p.Y0, p.Y1);
            x += p.TexWidth;
        }
        t.SetVector("atlasSize", new Vector4(_atlas.Width, _atlas.Height, 0, 0));
        t.SetVectors("targetC", _card);
        t.SetVectors("targetBox", _box);
        t.SetInt("targetCount", n);
        t.SetVectors("targetN", _normal);
        t.SetVectors("targetR", _right);
        t.SetVectors("targetF", _forward);
        t.SetVectors("targetA", _a);
        t.SetVectors("targetB", _b);
    }

    private void SetTable(uint[] texels)
    {
        if (ReferenceEquals(texels, _tableTexels)) return;
        _table.LoadRawTextureData(MemoryMarshal.AsBytes(texels.AsSpan()));
        _table.Apply(false);
        _tableTexels = texels;
    }

    // The atlas holds the one level of each card the CPU would sample, so both sample the same texels.
    private void SetCards(List<FeedRenderer.TargetPlan> plans)
    {
        bool same = plans.Count == _cardCount;
        for (int i = 0; i < plans.Count && same; i++)
        {
            var p = plans[i];
            var c = _cardContent[i];
            same = ReferenceEquals(c.Pixels, p.Texels) && c.Version == p.PictureVersion && c.Width == p.TexWidth && c.Height == p.TexHeight;
        }
        if (same) return;
        int width = 0, height = 1;
        foreach (var p in plans)
        {
            width += p.TexWidth;
            height = Math.Max(height, p.TexHeight);
        }
        width = Math.Max(width, 1);
        if (_atlas.Width != width || _atlas.Height != height) _atlas.Reinitialize(width, height, TextureFormat.RGBA32);
        if (_atlasPixels.Length != width * height) _atlasPixels = new Color32[width * height];
        int x = 0;
        for (int i = 0; i < plans.Count; i++)
        {
            var p = plans[i];
            for (int y = 0; y < p.TexHeight; y++)
                p.Texels.AsSpan(y * p.TexWidth, p.TexWidth).CopyTo(_atlasPixels.AsSpan(y * width + x, p.TexWidth));
            x += p.TexWidth;
            _cardContent[i] = (p.Texels, p.PictureVersion, p.TexWidth, p.TexHeight);
        }
        _cardCount = plans.Count;
        _atlas.LoadRawTextureData(MemoryMarshal.AsBytes(_atlasPixels.AsSpan()));
        _atlas.Apply(false);
    }
}

/// <summary>The feed's shaders: the scene with light falloff (and noise without blur), then the 3 x 3 blur and noise.</summary>
internal static class FeedShaders
{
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

    public static readonly string Scene = Common + $$"""

        uniform vec4 rayOrigin, rayD0, rayDx, rayDy;
        uniform vec4 tableInfo;
        uniform vec4 background;
        uniform int noiseInScene;
        uniform int targetCount;
        uniform vec4 targetN[{{GpuFeed.MaxTargets}}], targetR[{{GpuFeed.MaxTargets}}], targetF[{{GpuFeed.MaxTargets}}];
        uniform vec4 targetA[{{GpuFeed.MaxTargets}}], targetB[{{GpuFeed.MaxTargets}}];
        uniform vec4 targetC[{{GpuFeed.MaxTargets}}], targetBox[{{GpuFeed.MaxTargets}}];
        uniform vec4 atlasSize;
        uniform sampler2D tableTex;
        uniform sampler2D cards;

        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec3 o = rayOrigin.xyz;
            vec3 ray = rayD0.xyz + float(p.x) * rayDx.xyz + float(p.y) * rayDy.xyz;
            const float bias = 1.0005;
            float tableT = -o.y / ray.y;
            float depth = 1e30;
            int hit = -1;
            vec2 hitUv = vec2(0.0);
            for (int i = 0; i < targetCount; i++)
            {
                vec4 box = targetBox[i];
                if (float(p.x) < box.x || float(p.x) > box.y || float(p.y) < box.z || float(p.y) > box.w) continue;
                float t = targetA[i].x / dot(targetN[i].xyz, ray);
                if (!(t > 0.0 && t <= depth * bias)) continue;
                if (targetB[i].y > 0.5 && tableT > 0.0 && t > tableT * bias) continue;
                float s = (targetA[i].y + t * dot(targetR[i].xyz, ray)) * targetA[i].w + 0.5;
                float r = (targetA[i].z + t * dot(targetF[i].xyz, ray)) * targetB[i].x + 0.5;
                if (!(s >= 0.0 && s < 1.0 && r >= 0.0 && r < 1.0)) continue;
                depth = t;
                hit = i;
                hitUv = vec2(s, r);
            }
            ivec3 c;
            if (hit >= 0)
            {
                // Clamped to the card's own texel centres: the edge texels repeat, as the CPU clamps them.
                vec4 card = targetC[hit];
                vec2 texel = clamp(hitUv * card.yz, vec2(0.5), card.yz - 0.5);
                c = ivec3(textureLod(cards, (texel + vec2(card.x, 0.0)) / atlasSize.xy, 0.0).rgb * 255.0 + 0.5);
            }
            else
            {
                vec3 hit = o + tableT * ray;
                if (tableT > 0.0 && abs(hit.x) <= tableInfo.x && abs(hit.z) <= tableInfo.x)
                    c = ivec3(textureLod(tableTex, hit.xz * tableInfo.y, 0.0).rgb * 255.0 + 0.5);
                else c = ivec3(background.rgb);
            }
            if (sensor.x > 0.0 || sensor.y > 0.0)
            {
                vec2 centre = sensor.zw * 0.5;
                vec2 d = gl_FragCoord.xy - centre;
                float r2 = dot(d, d) / dot(centre, centre);
                float light = (1.0 - sensor.x * r2 * (0.6 + 0.4 * r2)) * (1.0 - sensor.y * gl_FragCoord.x / sensor.z);
                int k = clamp(int(light * 256.0 + 0.5), 0, 256);
                c = (c * k) >> 8;
            }
            if (noiseInScene != 0) c = noisy(c, p);
            finalColor = vec4(vec3(c) / 255.0, 1.0);
        }
        """;

    public static readonly string Blur = Common + """

        uniform sampler2D previousPass;

        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 last = ivec2(sensor.zw) - 1;
            ivec3 sum = ivec3(0);
            for (int dy = -1; dy <= 1; dy++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    ivec2 q = clamp(p + ivec2(dx, dy), ivec2(0), last);
                    int w = (dx == 0 ? 2 : 1) * (dy == 0 ? 2 : 1);
                    sum += w * ivec3(texelFetch(previousPass, q, 0).rgb * 255.0 + 0.5);
                }
            }
            finalColor = vec4(vec3(noisy((sum + 8) >> 4, p)) / 255.0, 1.0);
        }
        """;
}
