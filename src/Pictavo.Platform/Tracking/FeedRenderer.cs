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
    private readonly DrawnState _drawn = new();
    private readonly List<IFeedPicture> _unusedMips = [];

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
    public void Invalidate() => _drawn.Forget();

    /// <summary>Forces the next <see cref="Render"/> to draw and lets go of every target and picture drawn so far.</summary>
    public void ForgetTargets()
    {
        _drawn.Forget();
        _mips.Clear();
    }

    /// <summary>Draws the frame if anything it depends on changed; returns whether it drew.</summary>
    public bool Render(IReadOnlyList<FeedTarget> targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        if (IsDrawn(targets)) return false;
        EnsureBuffers();
        Draw(targets);
        ForgetUnusedMips(targets);
        Remember(targets);
        FramesRendered++;
        return true;
    }

    /// <summary>Whether the last frame drawn still shows <paramref name="targets"/> as they are now.</summary>
    public bool IsDrawn(IReadOnlyList<FeedTarget> targets) => _drawn.Shows(this, targets);

    private void Remember(IReadOnlyList<FeedTarget> targets) => _drawn.Remember(this, targets);

    /// <summary>What a frame was drawn from: compared in place, so checking every frame allocates nothing.</summary>
    internal sealed class DrawnState
    {
        private long _camera = -1;
        private FeedTable? _table;
        private FeedOptions? _options;
        private readonly List<TargetState> _targets = [];

        public void Forget()
        {
            _camera = -1;
            _targets.Clear();
        }

        public bool Shows(FeedRenderer feed, IReadOnlyList<FeedTarget> targets)
        {
            if (_camera != feed._camera.Version || !Equals(_table, feed._table.Table) || !Equals(_options, feed._options)
                || _targets.Count != targets.Count) return false;
            for (int i = 0; i < targets.Count; i++)
                if (_targets[i] != TargetState.Of(targets[i])) return false;
            return true;
        }

        public void Remember(FeedRenderer feed, IReadOnlyList<FeedTarget> targets)
        {
            _camera = feed._camera.Version;
            _table = feed._table.Table;
            _options = feed._options;
            _targets.Clear();
            for (int i = 0; i < targets.Count; i++) _targets.Add(TargetState.Of(targets[i]));
        }
    }

    // Forget the levels of pictures no longer shown, so swapping pictures does not pile them up.
    private void ForgetUnusedMips(IReadOnlyList<FeedTarget> targets)
    {
        if (_mips.Count == 0) return;
        _unusedMips.Clear();
        foreach (var picture in _mips.Keys)
        {
            bool used = false;
            for (int i = 0; i < targets.Count && !used; i++) used = ReferenceEquals(targets[i].Picture, picture);
            if (!used) _unusedMips.Add(picture);
        }
        foreach (var picture in _unusedMips) _mips.Remove(picture);
        _unusedMips.Clear();
    }

    private void EnsureBuffers()
    {
        EnsureSize();
        if (Pixels.Length != Width * Height * 3) Pixels = new byte[Width * Height * 3];
    }

    private void EnsureSize()
    {
        int w = _camera.Width, h = _camera.Height;
        if (w == Width && h == Height) return;
        Width = w;
        Height = h;
        _gain = null;
    }

    private PictureMips MipsOf(IFeedPicture picture)
    {
        if (!_mips.TryGetValue(picture, out var mips)) _mips[picture] = mips = new PictureMips(picture);
        return mips;
    }

    private readonly record struct TargetState(FeedTarget Target, long Version, IFeedPicture? Picture, long PictureVersion)
    {
        public static TargetState Of(FeedTarget t) => new(t, t.Version, t.Picture, t.Picture?.Version ?? 0);
    }

    /// <summary>Per-frame constants of one visible target.</summary>
    internal sealed class TargetPlan
    {
        public TargetPlan(Engine.Color32[] texels) => Texels = texels;

        public Vector3 Normal, Right, Forward;
        public float K, OffsetX, OffsetZ, InvWidth, InvHeight;
        public bool FrontFacing, MayBeUnderTable;
        public int X0, X1, Y0, Y1;
        public int TexWidth, TexHeight;
        public long PictureVersion;
        public Engine.Color32[] Texels;
    }
}
