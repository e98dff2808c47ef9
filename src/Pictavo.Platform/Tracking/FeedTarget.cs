using System.Numerics;

namespace Pictavo.Platform.Tracking;

/// <summary>
/// A printed target as the camera feed sees it: a rectangle of <see cref="Width"/> (local X) by
/// <see cref="Height"/> (local Z) around <see cref="Position"/>, printed side toward local +Y, the
/// picture's top edge toward local +Z. Setting a property to a different value bumps <see cref="Version"/>.
/// </summary>
public sealed class FeedTarget
{
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private float _width;
    private float _height;
    private IFeedPicture? _picture;
    private bool _visible = true;

    public FeedTarget(string name, float width, float height, IFeedPicture? picture = null)
    {
        Name = name;
        Width = width;
        Height = height;
        _picture = picture;
    }

    public string Name { get; }
    public long Version { get; private set; }

    public Vector3 Position { get => _position; set => Set(ref _position, value); }
    public Quaternion Rotation { get => _rotation; set => Set(ref _rotation, value); }
    public bool Visible { get => _visible; set => Set(ref _visible, value); }

    public float Width
    {
        get => _width;
        set => Set(ref _width, value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Width), "Target size must be positive."));
    }

    public float Height
    {
        get => _height;
        set => Set(ref _height, value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Height), "Target size must be positive."));
    }

    public IFeedPicture? Picture
    {
        get => _picture;
        set
        {
            if (ReferenceEquals(_picture, value)) return;
            _picture = value;
            Version++;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, _rotation);
    public Vector3 Normal => Vector3.Transform(Vector3.UnitY, _rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, _rotation);

    /// <summary>World corners in picture order: bottom-left, bottom-right, top-right, top-left.</summary>
    public Vector3[] Corners()
    {
        var x = Right * (_width * 0.5f);
        var z = Forward * (_height * 0.5f);
        return [_position - x - z, _position + x - z, _position + x + z, _position - x + z];
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }
}
