/*
 * Saves small target datasets to a temporary folder and loads them back, whole or deliberately
 * damaged. A dataset on disk is an XML target list plus a .dat zip archive holding the pictures.
 * The failure tests save a good sample first, change one thing in the list or the archive, and
 * expect Load to throw a DatasetException whose message names the problem. Names are also checked
 * before anything is written, when the objects are built.
 */
using System.IO.Compression;
using Pictavo.Engine;
using Pictavo.Platform.Tracking;

namespace Pictavo.Tests.Platform.Tracking;

public sealed class TrackingDatasetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own folder, which
    /// Dispose removes.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("pictavo-dataset-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Pixels are derived from their index and the seed, so shifted, reordered or swapped pictures
    /// compare unequal. With seed 7, pixel 3 is (21, 3, 7, 255).
    /// </summary>
    private static DatasetTarget Target(string name, int w, int h, byte seed) =>
        new(name, 0.2f, 0.15f, w, h, Enumerable.Range(0, w * h).Select(i => new Color32((byte)(i * seed), (byte)i, seed, 255)).ToArray());

    private static TrackingDataset Sample() => new("Geodome", [Target("Exhibit 1", 5, 3, 7), Target("door_2.v2", 2, 4, 9)]);

    private string Xml => Path.Combine(_folder, "Geodome.xml");

    [Fact]
    public void SavedDataset_LoadsBackTheSame_AndSavingAgainReplacesIt()
    {
        Sample().Save(_folder);
        // Saving over existing files must work, and no .tmp file may be left beside them
        // afterwards.
        new TrackingDataset("Geodome", [Target("Exhibit 1", 5, 3, 7), Target("door_2.v2", 2, 4, 9)]).Save(_folder);
        var loaded = TrackingDataset.Load(_folder, "Geodome");

        Assert.Equal(["Exhibit 1", "door_2.v2"], loaded.Targets.Select(t => t.Name));
        foreach (var (expected, actual) in Sample().Targets.Zip(loaded.Targets))
        {
            Assert.Equal((expected.Width, expected.Height, expected.PictureWidth, expected.PictureHeight),
                (actual.Width, actual.Height, actual.PictureWidth, actual.PictureHeight));
            Assert.Equal(expected.Picture, actual.Picture);
        }
        Assert.DoesNotContain(Directory.GetFiles(_folder), f => f.EndsWith(".tmp"));
    }

    [Fact]
    public void LoadFirst_TakesTheFirstFolderHoldingTheDataset()
    {
        var persistent = Path.Combine(_folder, "persistent");
        var packed = Path.Combine(_folder, "packed");
        // Neither folder exists yet, so Save has to create this one, and LoadFirst has to pass
        // over the missing persistent folder. Once both hold the dataset, the folder listed first
        // wins.
        new TrackingDataset("Geodome", [Target("packed", 1, 1, 1)]).Save(packed);
        Assert.Equal("packed", TrackingDataset.LoadFirst("Geodome", persistent, packed).Targets[0].Name);
        new TrackingDataset("Geodome", [Target("copied", 1, 1, 1)]).Save(persistent);
        Assert.Equal("copied", TrackingDataset.LoadFirst("Geodome", persistent, packed).Targets[0].Name);
        Assert.Contains("was not found", Assert.Throws<DatasetException>(() => TrackingDataset.LoadFirst("Other", persistent, packed)).Message);
    }

    [Theory]
    [InlineData("picture=\"pictures/Exhibit 1.rgba\"", "picture=\"../Exhibit 1.rgba\"", "unsafe picture path")]
    [InlineData("picture=\"pictures/Exhibit 1.rgba\"", "picture=\"/pictures/Exhibit 1.rgba\"", "unsafe picture path")]
    [InlineData("picture=\"pictures/Exhibit 1.rgba\"", "picture=\"C:/pictures/Exhibit 1.rgba\"", "unsafe picture path")]
    [InlineData("picture=\"pictures/Exhibit 1.rgba\"", "picture=\"pictures\\Exhibit 1.rgba\"", "unsafe picture path")]
    [InlineData("picture=\"pictures/Exhibit 1.rgba\"", "picture=\"pictures/./Exhibit 1.rgba\"", "unsafe picture path")]
    [InlineData("picture=\"pictures/Exhibit 1.rgba\"", "picture=\"pictures/none.rgba\"", "'pictures/none.rgba' of target 'Exhibit 1' is missing")]
    [InlineData("name=\"door_2.v2\"", "name=\"Exhibit 1\"", "twice")]
    [InlineData("name=\"door_2.v2\"", "name=\"../door\"", "not a valid target name")]
    [InlineData("name=\"door_2.v2\"", "name=\"\"", "not a valid target name")]
    [InlineData("width=\"0.2\"", "width=\"-1\"", "positive width")]
    [InlineData("width=\"0.2\"", "width=\"NaN\"", "positive width")]
    [InlineData("<TrackingDataset", "<!DOCTYPE x [<!ENTITY e \"boom\">]><TrackingDataset", "not valid XML")]
    [InlineData("TrackingDataset", "Something", "not a target list")]
    public void InvalidTargetList_FailsWithAClearError(string find, string replace, string message)
    {
        Sample().Save(_folder);
        var text = File.ReadAllText(Xml);
        // Guards the test itself: if the writer's format changed, Replace would find nothing and
        // the list would stay valid.
        Assert.Contains(find, text);
        // Replaces each occurrence, so renaming TrackingDataset changes opening and closing tags
        // alike. The XML stays well formed and the load fails on the root name, not on parsing.
        File.WriteAllText(Xml, text.Replace(find, replace));
        var error = Assert.Throws<DatasetException>(() => TrackingDataset.Load(_folder, "Geodome"));
        Assert.Contains(message, error.Message);
    }

    [Theory]
    [InlineData("missing archive", "no picture archive")]
    [InlineData("not a zip", "not a readable archive")]
    [InlineData("truncated picture", "'pictures/Exhibit 1.rgba' of target 'Exhibit 1' is damaged")]
    [InlineData("forged size", "'pictures/Exhibit 1.rgba' of target 'Exhibit 1' is damaged")]
    public void DamagedArchive_FailsWithAClearError(string damage, string message)
    {
        Sample().Save(_folder);
        var dat = Path.Combine(_folder, "Geodome.dat");
        switch (damage)
        {
            case "missing archive": File.Delete(dat); break;
            case "not a zip": File.WriteAllText(dat, "hello"); break;
            default:
                using (var zip = ZipFile.Open(dat, ZipArchiveMode.Update))
                {
                    var entry = zip.GetEntry("pictures/Exhibit 1.rgba")!;
                    byte[] bytes;
                    // The stream must be closed before Delete, which throws while the entry is
                    // still open.
                    using (var s = entry.Open()) { var m = new MemoryStream(); s.CopyTo(m); bytes = m.ToArray(); }
                    entry.Delete();
                    // The forged case overwrites bytes 4 to 7 with 100,000 and keeps the rest, so
                    // the size claimed no longer fits the data. The truncated case keeps 20 bytes,
                    // too few for 5 x 3 pixels of four bytes each.
                    if (damage == "forged size") BitConverter.GetBytes(100_000).CopyTo(bytes, 4);
                    else bytes = bytes[..20];
                    // Declared inside the block so that it closes before the archive does, which
                    // is when the update is written to disk.
                    using var w = zip.CreateEntry("pictures/Exhibit 1.rgba").Open();
                    w.Write(bytes);
                }
                break;
        }
        var error = Assert.Throws<DatasetException>(() => TrackingDataset.Load(_folder, "Geodome"));
        Assert.Contains(message, error.Message);
    }

    [Theory]
    [InlineData("../up")]
    [InlineData("a/b")]
    [InlineData(".hidden")]
    [InlineData("")]
    [InlineData("tab\tname")]
    public void Writer_RefusesNamesThatAreNotPlainFileNames(string name)
    {
        // The constructor itself throws, so a dataset with such a name never gets as far as Save.
        // The next line puts the same name on a target.
        Assert.Throws<DatasetException>(() => new TrackingDataset(name, []));
        Assert.Throws<DatasetException>(() => new TrackingDataset("ok", [Target(name, 1, 1, 1)]));
    }
}
