using Pictavo.Engine;

namespace Pictavo.Platform.Share;

/// <summary>
/// The desktop's share sheet: shared files are saved into a pictures folder and a panel says where, with a
/// button that opens the folder.
/// </summary>
/// <remarks>
/// A headless run saves under the persistent data folder, never into the user's pictures. Frame-loop thread only.
/// </remarks>
public sealed partial class ShareSheet : IEngineModule<ShareSheet>
{
    public const string FolderName = "Pictavo Screenshots";

    private readonly EngineHost _engine;
    private readonly List<string> _saved = [];
    private string? _folder;

    private ShareSheet(EngineHost engine) => _engine = engine;

    static ShareSheet IEngineModule<ShareSheet>.Create(EngineHost engine) => new(engine);

    /// <summary>Where shared files are saved; set it to choose another folder.</summary>
    public string Folder
    {
        get => _folder ??= Path.Combine(
            _engine.Headless ? _engine.PersistentDataPath : PicturesFolder(Environment.GetEnvironmentVariable, Directory.Exists) ?? _engine.PersistentDataPath,
            FolderName);
        set => _folder = Path.GetFullPath(value);
    }

    /// <summary>Every file saved by this sheet, oldest first.</summary>
    public IReadOnlyList<string> SavedFiles => _saved;

    public ShareRequest CreateRequest() => new(this);

    /// <summary>
    /// The user's pictures folder: XDG_PICTURES_DIR (with a leading $HOME or ~ expanded) or ~/Pictures when it
    /// exists; none otherwise.
    /// </summary>
    internal static string? PicturesFolder(Func<string, string?> environment, Func<string, bool> folderExists)
    {
        string? home = environment("HOME");
        string? xdg = environment("XDG_PICTURES_DIR")?.Trim().Trim('"');
        if (!string.IsNullOrEmpty(xdg))
        {
            if (!string.IsNullOrEmpty(home))
            {
                if (xdg.StartsWith("$HOME", StringComparison.Ordinal)) xdg = home + xdg[5..];
                else if (xdg.StartsWith('~')) xdg = home + xdg[1..];
            }
            if (Path.IsPathRooted(xdg) && !xdg.Contains('$')) return Path.GetFullPath(xdg);
        }
        if (string.IsNullOrEmpty(home)) return null;
        string pictures = Path.Combine(home, "Pictures");
        return folderExists(pictures) ? pictures : null;
    }

    internal bool Share(ShareRequest request)
    {
        var saved = new List<string>();
        foreach (var file in request.Files)
        {
            if (!File.Exists(file))
            {
                _engine.Log.Warning($"Nothing to share: '{file}' does not exist.");
                continue;
            }
            try
            {
                Directory.CreateDirectory(Folder);
                string target = FreeName(Folder, Path.GetExtension(file));
                File.Copy(file, target);
                saved.Add(target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _engine.Log.Error($"Could not save '{file}' to '{Folder}': {e.Message}");
            }
        }
        if (saved.Count == 0) return false;
        _saved.AddRange(saved);
        PruneOldPictures();
        foreach (var path in saved) _engine.Log.Info($"Shared picture saved to '{path}'.");
        ShowPanel(saved[^1], request.Subject, request.Text);
        return true;
    }

    /// <summary>Stored setting: how many shared pictures the folder keeps; a kiosk shares for weeks on one disk.</summary>
    public const string KeptPicturesKey = "SharedPicturesKept";

    public const int DefaultKeptPictures = 200;

    /// <summary>How many shared pictures the folder keeps, newest first (the stored setting, else 200).</summary>
    public int KeptPictures => _engine.StoredSettings.GetInt(KeptPicturesKey) is > 0 and var n ? n : DefaultKeptPictures;

    // Only the pictures this sheet named are ever removed, never anything else in the visitor's folder.
    private void PruneOldPictures()
    {
        try
        {
            var ours = new DirectoryInfo(Folder).GetFiles("Pictavo *")
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal)
                .Skip(KeptPictures).ToArray();
            foreach (var old in ours) old.Delete();
            if (ours.Length > 0) _engine.Log.Info($"Removed {ours.Length} older shared picture(s); the folder keeps {KeptPictures}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warning($"Could not tidy '{Folder}': {e.Message}");
        }
    }

    // A new name per share, so an earlier picture is never overwritten.
    private static string FreeName(string folder, string extension)
    {
        string stem = "Pictavo " + DateTime.Now.ToString("yyyy-MM-dd HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + extension);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem} ({n}){extension}");
        return path;
    }
}
