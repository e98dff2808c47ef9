using Pictavo.Engine;

namespace Pictavo.Platform.Tracking;

/// <summary>A printed target of a dataset: its name, physical size in metres and picture (engine order).</summary>
public sealed record DatasetTarget(string Name, float Width, float Height, int PictureWidth, int PictureHeight, Color32[] Picture)
{
    public FeedPicture ToFeedPicture() => new(PictureWidth, PictureHeight, Picture);
}

/// <summary>A dataset, its XML list of targets or its picture archive is unusable.</summary>
public sealed class DatasetException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A set of image targets stored as two files side by side: "NAME.xml" lists the targets and
/// "NAME.dat" is a zip archive of their pictures.
/// </summary>
public sealed partial class TrackingDataset
{
    public const int MaxPictureSide = 8192;

    public TrackingDataset(string name, IReadOnlyList<DatasetTarget> targets)
    {
        CheckName(name, "dataset");
        ArgumentNullException.ThrowIfNull(targets);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in targets)
        {
            CheckName(t.Name, "target");
            if (!seen.Add(t.Name)) throw new DatasetException($"Dataset '{name}' lists target '{t.Name}' twice.");
            CheckSize(name, t.Name, t.Width, t.Height);
            if (t.PictureWidth <= 0 || t.PictureHeight <= 0 || t.PictureWidth > MaxPictureSide || t.PictureHeight > MaxPictureSide
                || t.Picture is null || t.Picture.Length != t.PictureWidth * t.PictureHeight)
                throw new DatasetException($"Target '{t.Name}' of dataset '{name}' has no valid picture.");
        }
        Name = name;
        Targets = targets.ToArray();
    }

    public string Name { get; }
    public IReadOnlyList<DatasetTarget> Targets { get; }

    public DatasetTarget? Find(string targetName) => Targets.FirstOrDefault(t => t.Name == targetName);

    /// <summary>
    /// Names are also file names inside the archive: letters, digits, space, '_', '-' and '.', at most
    /// 64 characters, not starting with a dot or a space.
    /// </summary>
    public static bool IsValidName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 64 && name[0] != '.' && name[0] != ' ' && name[^1] != ' '
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '_' or '-' or '.');

    private static void CheckName(string? name, string what, string? dataset = null)
    {
        if (IsValidName(name)) return;
        throw new DatasetException(dataset == null ? $"'{name}' is not a valid {what} name." : $"Dataset '{dataset}' lists '{name}', which is not a valid {what} name.");
    }

    private static void CheckSize(string dataset, string target, float width, float height)
    {
        if (!(width > 0 && float.IsFinite(width) && height > 0 && float.IsFinite(height)))
            throw new DatasetException($"Target '{target}' of dataset '{dataset}' needs a positive width and height.");
    }

    /// <summary>
    /// An archive entry path as the XML may name it: relative, '/'-separated, no empty, "." or ".."
    /// segments, no drive or root, so that it can never point outside the archive's own tree.
    /// </summary>
    public static bool IsSafeEntryPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 256) return false;
        if (path.Contains('\\') || path.Contains(':') || path.StartsWith('/') || path.Any(char.IsControl)) return false;
        return path.Split('/').All(s => s.Length > 0 && s != "." && s != "..");
    }
}
