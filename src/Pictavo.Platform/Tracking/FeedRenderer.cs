using System.Numerics;

namespace Pictavo.Platform.Tracking;

/// <summary>
/// Software renderer of the device camera's view of the table and the targets lying on it, into an
/// RGB24 buffer in engine texture order (row 0 is the bottom row of the image).
/// </summary>
/// <remarks>
/// Not thread-safe: call from one thread. <see cref="Render"/> draws only when the camera, the table, the
/// options, the list of targets, a target or a picture changed since the last frame it drew.
/// </remarks>
public sealed unsafe partial class FeedRenderer
{
    private readonly FeedCamera _camera;
    private readonly Dictionary<IFeedPicture, PictureMips> _mips = new(ReferenceEqualityComparer.Instance);
    private TableTexture _table;
    private FeedOptions _options = FeedOptions.Clean;
    private ushort[]? _gain;
    private FeedOptions? _gainOptions;
    private Signature _drawn = Signature.None;

    public FeedRenderer(FeedCamera camera, FeedTable? table = null)
    {
        _camera = camera;
        _table = new TableTexture(table ?? new FeedTable());
        Pixels = [];
    }

    /// <summary>The last frame drawn: Width x Height x 3 bytes, R, G, B, row 0 at the bottom.</summary>
    public byte[] Pixels { get; private set; }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Number of frames drawn so far; also varies the noise pattern from frame to frame.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Upper bound on threads used per frame; 1 renders on the calling thread only, -1 lets the pool decide.</summary>
    public int MaxDegreeOfParallelism { get; set; } = -1;

    public FeedCamera Camera => _camera;

    public FeedTable Table
    {
        get => _table.Table;
        set
        {
            if (_table.Table != value) _table = new TableTexture(value);
        }
    }

    public FeedOptions Options
    {
        get => _options;
        set => _options = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Forces the next <see cref="Render"/> to draw.</summary>
    public void Invalidate() => _drawn = Signature.None;

    /// <summary>Draws the frame if anything it depends on changed; returns whether it drew.</summary>
    public bool Render(IReadOnlyList<FeedTarget> targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        var now = Signature.Of(_camera, _table.Table, _options, targets);
        if (now.Equals(_drawn)) return false;
        EnsureBuffers();
        Draw(targets);
        // Forget the levels of pictures no longer shown, so swapping pictures does not pile them up.
        foreach (var picture in _mips.Keys.Where(p => !targets.Any(t => ReferenceEquals(t.Picture, p))).ToList()) _mips.Remove(picture);
        _drawn = now;
        FramesRendered++;
        return true;
    }

    private void EnsureBuffers()
    {
        int w = _camera.Width, h = _camera.Height;
        if (w == Width && h == Height) return;
        Width = w;
        Height = h;
        Pixels = new byte[w * h * 3];
        _gain = null;
    }

    private PictureMips MipsOf(IFeedPicture picture)
    {
        if (!_mips.TryGetValue(picture, out var mips)) _mips[picture] = mips = new PictureMips(picture);
        return mips;
    }

    private readonly record struct TargetState(FeedTarget Target, long Version, IFeedPicture? Picture, long PictureVersion);

    private sealed record Signature(long CameraVersion, FeedTable? Table, FeedOptions? Options, TargetState[] Targets)
    {
        public static readonly Signature None = new(-1, null, null, []);

        public static Signature Of(FeedCamera camera, FeedTable table, FeedOptions options, IReadOnlyList<FeedTarget> targets)
        {
            var states = new TargetState[targets.Count];
            for (int i = 0; i < states.Length; i++)
            {
                var t = targets[i];
                states[i] = new TargetState(t, t.Version, t.Picture, t.Picture?.Version ?? 0);
            }
            return new Signature(camera.Version, table, options, states);
        }

        public bool Equals(Signature? other) =>
            other is not null && CameraVersion == other.CameraVersion && Equals(Table, other.Table)
            && Equals(Options, other.Options) && Targets.AsSpan().SequenceEqual(other.Targets);

        public override int GetHashCode() => HashCode.Combine(CameraVersion, Targets.Length);
    }

    /// <summary>Per-frame constants of one visible target.</summary>
    private sealed class TargetPlan
    {
        public required Vector3 Normal, Right, Forward;
        public required float K, OffsetX, OffsetZ, InvWidth, InvHeight;
        public required bool FrontFacing, MayBeUnderTable;
        public required int X0, X1, Y0, Y1;
        public required int TexWidth, TexHeight;
        public required Engine.Color32[] Texels;
    }
}
