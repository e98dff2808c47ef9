/*
 * Tests a panel that lists the files in the asset and data folders and copies dataset files from
 * the first to the second, writing its results into a Text on the same object. The constructor
 * builds an engine with both folders under one temporary root. Listings appear at once, while
 * copies finish on other threads, so RunUntilReport steps frames until text appears. The copy
 * tests check both the report and the files, including that a failed copy leaves the earlier file
 * unchanged.
 */
using Pictavo.App.Tracking;
using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.Tests.App.Tracking;

public sealed class DisplayFilesTests : IDisposable
{
    /// <summary>
    /// The random part keeps test instances from sharing a folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pictavo-displayfiles-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _engine;
    private readonly DisplayFiles _panel;
    private readonly Text _text;

    public DisplayFilesTests()
    {
        _engine = new EngineHost(new EngineOptions
        {
            LogToConsole = false,
            DataDir = Path.Combine(_root, "data"),
            AssetDir = Path.Combine(_root, "assets"),
        });
        // The asset folder is created through the path the engine reports, so the test and the
        // panel use the same one.
        Directory.CreateDirectory(_engine.AssetPath);
        var o = _engine.CreateObject("files");
        _text = o.AddComponent<Text>();
        _panel = o.AddComponent<DisplayFiles>();
    }

    public void Dispose()
    {
        // The engine goes first, so that it is no longer running when its folders are deleted.
        _engine.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Taken from the engine rather than from _root, because the expected texts must match the form
    /// in which the panel prints the path.
    /// </summary>
    private string Assets => _engine.AssetPath;
    private string Data => _engine.PersistentDataPath;

    private void WriteAsset(string relative, string content)
    {
        // The parts are simply joined, so the relative path must begin with a slash.
        var path = Assets + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    /// <summary>Steps frames until the panel shows a new report (the reads finish on other threads).</summary>
    private string RunUntilReport(Action press)
    {
        // Clearing the text makes any content count as a new report; otherwise a second press
        // would return the first one's. If the deadline passes, the empty string is returned and
        // the caller's comparison fails.
        _text.Value = "";
        press();
        // The copies run off the frame loop; a loaded machine may take seconds.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (_text.Value.Length == 0 && DateTime.UtcNow < until)
        {
            _engine.Step(1 / 60f);
            Thread.Sleep(1);
        }
        return _text.Value;
    }

    [Fact]
    public void Listing_ShowsTheHeading_AndAtMost101FilesRelativeToTheFolder()
    {
        // Together with the dataset file there are 151 files, well above the 101 that may be
        // listed.
        for (int i = 0; i < 150; i++) WriteAsset($"/many/f{i:D3}.bin", "x");
        WriteAsset("/Datasets/Geodome.xml", "<x/>");
        _panel.showStreamingAsset();

        const string heading = "==========================================\n\n\nSTREAMING ASSETS PATH\n";
        Assert.StartsWith(heading + Assets + "\n", _text.Value);
        Assert.EndsWith("\n", _text.Value);
        // Skips the heading, the folder path and its newline, and drops the final newline, so
        // Split gives one entry per file and no empty one at the end.
        var listed = _text.Value[(heading.Length + Assets.Length + 1)..^1].Split('\n');
        Assert.Equal(101, listed.Length);
        // Each entry must form an existing path when joined to the folder, so it has to begin with
        // a slash.
        Assert.All(listed, l => Assert.True(File.Exists(Assets + l), l));
        Assert.Equal(listed.Length, listed.Distinct().Count());
    }

    [Fact]
    public void PersistentListing_NamesFilesInSubfolders()
    {
        Directory.CreateDirectory(Path.Combine(Data, "sub"));
        File.WriteAllText(Path.Combine(Data, "sub", "a.txt"), "a");
        _panel.showPersistentPath();
        Assert.StartsWith("==========================================\n\n\nPERSISTENT PATH\n" + Data + "\n", _text.Value);
        // The newlines on both sides require the name to fill a whole line.
        Assert.Contains("\n/sub/a.txt\n", _text.Value);
    }

    [Theory]
    [InlineData(nameof(DisplayFiles.copyTrackingDatasets), "/Datasets/")]
    [InlineData(nameof(DisplayFiles.showDataPath), "/LegacyDatasets/")]
    public void Copying_CreatesTheSubfolder_AndOverwritesOnTheSecondPress(string operation, string where)
    {
        // Attribute arguments must be constants, so each row carries a method name, which is
        // looked up by reflection here.
        Action press = () => typeof(DisplayFiles).GetMethod(operation)!.Invoke(_panel, null);
        WriteAsset(where + "Geodome.dat", "dat v1");
        WriteAsset(where + "Geodome.xml", "xml v1");
        // Confirms that the target folder is absent, so the copy itself has to create it.
        Assert.False(Directory.Exists(Data + where));

        string expected =
            "====== Processing " + Assets + where + "Geodome.dat\n" +
            "File successfully saved at: " + Data + where + "Geodome.dat\n" +
            "====== Processing " + Assets + where + "Geodome.xml\n" +
            "File successfully saved at: " + Data + where + "Geodome.xml\n";
        // The exact comparison also fixes the order, dat before xml, and requires both results in
        // a single report.
        Assert.Equal(expected, RunUntilReport(press));
        Assert.Equal("dat v1", File.ReadAllText(Data + where + "Geodome.dat"));

        WriteAsset(where + "Geodome.dat", "dat v2");
        WriteAsset(where + "Geodome.xml", "xml v2");
        // The report is the same as for the first press, so only the file contents below show that
        // the copies were overwritten.
        Assert.Equal(expected, RunUntilReport(press));
        Assert.Equal(("dat v2", "xml v2"), (File.ReadAllText(Data + where + "Geodome.dat"), File.ReadAllText(Data + where + "Geodome.xml")));
    }

    [Fact]
    public void AMissingSource_IsReportedAsAFailure_AndKeepsTheEarlierCopy()
    {
        WriteAsset("/Datasets/Geodome.dat", "dat");
        Directory.CreateDirectory(Data + "/Datasets/");
        File.WriteAllText(Data + "/Datasets/Geodome.xml", "earlier copy");

        var report = RunUntilReport(_panel.copyTrackingDatasets);

        var lines = report.Split('\n');
        Assert.Equal("File successfully saved at: " + Data + "/Datasets/Geodome.dat", lines[1]);
        // The source is named as a file URI. Only the start is compared, since the reason that
        // follows is not fixed here.
        Assert.StartsWith("Failure!! - Could not read " + new Uri(Assets + "/Datasets/Geodome.xml").AbsoluteUri, lines[3]);
        Assert.Equal("earlier copy", File.ReadAllText(Data + "/Datasets/Geodome.xml"));
    }

    [Fact]
    public void AWriteThatFails_IsReportedAsAFailure_KeepsTheEarlierCopyWhole_AndLeavesNoPartialFile()
    {
        // Both sources are readable, so a failure can only come from writing.
        WriteAsset("/Datasets/Geodome.dat", "dat v2");
        WriteAsset("/Datasets/Geodome.xml", "xml v2");
        Directory.CreateDirectory(Data + "/Datasets/");
        File.WriteAllText(Data + "/Datasets/Geodome.dat", "earlier dat");
        // A folder where the temporary file would go makes the write fail, as a full disk does.
        Directory.CreateDirectory(Data + "/Datasets/Geodome.dat.tmp");

        var lines = RunUntilReport(_panel.copyTrackingDatasets).Split('\n');

        Assert.StartsWith("Failure!! - Could not write " + Data + "/Datasets/Geodome.dat", lines[1]);
        // The failure of the first file must not stop the second from being copied.
        Assert.Equal("File successfully saved at: " + Data + "/Datasets/Geodome.xml", lines[3]);
        Assert.Equal("earlier dat", File.ReadAllText(Data + "/Datasets/Geodome.dat"));
        Assert.Equal("xml v2", File.ReadAllText(Data + "/Datasets/Geodome.xml"));
        // A successful copy must not leave its temporary file behind either.
        Assert.False(File.Exists(Data + "/Datasets/Geodome.xml.tmp"));
        Assert.Contains(_engine.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("the earlier copy is kept"));
    }
}
