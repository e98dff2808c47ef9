using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.App.Tracking;

/// <summary>
/// Diagnostics panel: lists the files of the packed asset folder or the persistent folder in its text control, and
/// copies the guide's tracking dataset out of the packed assets into the persistent folder. Its operations are
/// bound to buttons.
/// </summary>
/// <remarks>
/// The tracking layer looks for datasets in "/Datasets/" (current layout) and "/LegacyDatasets/" (the older one),
/// below either folder. Only these two fixed subfolders and the two fixed file names are ever used, so nothing
/// from outside can steer the copy to another path.
/// </remarks>
public sealed class DisplayFiles : Behaviour
{
    public const string CurrentDatasetFolder = "/Datasets/";
    public const string LegacyDatasetFolder = "/LegacyDatasets/";
    public const int MaxListedFiles = 101;
    public const string Separator = "==========================================\n\n\n";

    public static readonly IReadOnlyList<string> DatasetFiles = ["Geodome.dat", "Geodome.xml"];

    public void showStreamingAsset() => Show(ListFiles("STREAMING ASSETS PATH\n", Engine.AssetPath));

    public void showPersistentPath() => Show(ListFiles("PERSISTENT PATH\n", Engine.PersistentDataPath));

    public void showDataPath() => StartSequence(ExtractObbDatasets(LegacyDatasetFolder));

    public void copyTrackingDatasets() => StartSequence(ExtractObbDatasets(CurrentDatasetFolder));

    private string ListFiles(string heading, string folder)
    {
        var report = new System.Text.StringBuilder(Separator).Append(heading).Append(folder).Append('\n');
        if (!Directory.Exists(folder))
        {
            Log.Warning("DisplayFiles: folder does not exist: " + folder, this);
            return report.ToString();
        }
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true };
        foreach (var file in Directory.EnumerateFiles(folder, "*", options).Take(MaxListedFiles))
            report.Append(file[folder.Length..]).Append('\n');
        return report.ToString();
    }

    private IEnumerator<Wait?> ExtractObbDatasets(string where)
    {
        string text = "";
        foreach (var name in DatasetFiles)
        {
            string source = Engine.AssetPath + where + name;
            text += "====== Processing " + source + "\n";
            string outputFilePath = Engine.PersistentDataPath + where + name;
            Directory.CreateDirectory(Path.GetDirectoryName(outputFilePath)!);

            using var www = WebRequest.Get(new Uri(Path.GetFullPath(source)).AbsoluteUri);
            yield return Wait.Until(() => www.IsDone);
            text += Save(www, outputFilePath);
            yield return Wait.EndOfFrame;
        }
        Show(text);
    }

    private string Save(WebRequest www, string path)
    {
        // An unreadable source would otherwise leave an empty file that reads as a successful copy,
        // and would wipe a good copy made earlier.
        if (www.Error != null)
        {
            Log.Warning("DisplayFiles: could not read " + www.Url + ": " + www.Error, this);
            return "Failure!! - Could not read " + www.Url + ": " + www.Error + "\n";
        }
        // Written beside and renamed over: a full disk or a kill part-way leaves the earlier copy whole, never a torn
        // dataset that the guide would meet at its next start.
        try
        {
            StoredSettings.WriteAtomically(path, www.Data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("DisplayFiles: could not write " + path + " (" + e.Message + "); the earlier copy is kept.", this);
            return "Failure!! - Could not write " + path + ": " + e.Message + "\n";
        }
        return File.Exists(path)
            ? "File successfully saved at: " + path + "\n"
            : "Failure!! - File does not exist at: " + path + "\n";
    }

    private void Show(string report)
    {
        var control = GetComponent<Text>();
        if (control != null) control.Value = report;
        else Log.Warning("DisplayFiles: no text control on " + Name, this);
    }
}
