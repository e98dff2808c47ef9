/*
 * Puts damaged files where the app reads its settings and its guide dataset, then checks that they
 * are renamed with their bytes intact, that the log mentions them once, and that the values
 * already in memory or a substitute dataset stay in use. The last test covers the writing side: a
 * save that fails must leave the earlier file readable. Each test works in one temporary data
 * folder, which the engine also uses.
 */
using System.Text;
using Pictavo.App.Coloring;
using Pictavo.App.Core;
using Pictavo.Engine;
using Pictavo.Tests.App.Core;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.Robustness;

/// <summary>A broken file the app reads at run time is set aside as NAME.unreadable, logged once, and defaults stay.</summary>
[Collection("Static app state")]
public sealed class UnreadableFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-unreadable-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The first value picks the reader and the second is the file's content. The cases mix text
    /// that is cut short, a value of the wrong type, a JSON array where an object is expected, and
    /// text that is no XML at all.
    /// </summary>
    public static TheoryData<string, string> Readers => new()
    {
        { "json", "{ \"volume\": \"loud\"" },
        { "json", "[1, 2]" },
        { "xml", "<KioskXml><Count>many</Count></KioskXml>" },
        { "xml", "<KioskXml><Name>cut" },
        { "coloring", "<SettingsInfos><fillMinS>0.4</fillMinS>" },
        { "coloring", "\u00ff\u00fe not xml at all" },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void BrokenFile_IsKeptAside_LoggedOnce_AndDefaultsStay(string reader, string content)
    {
        using var engine = TestEngines.Create(dataDir: _dir);
        string file = Path.Combine(_dir, reader switch { "json" => "kiosk.json", "xml" => "k.xml", _ => SettingsBehaviour.fileName });
        byte[] bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(file, bytes);

        // Each branch first puts a known value in memory, so a reader that applied part of the
        // broken file would be noticed. The first coloring case holds a complete fillMinS of 0.4
        // before the cut, yet 0.3 must remain.
        void Read()
        {
            switch (reader)
            {
                case "json":
                    KioskSettings.InitializeFromString("{\"volume\": 3}");
                    Assert.False(KioskSettings.Instance!.LoadFromJSON("kiosk"));
                    Assert.Equal(3, KioskSettings.Instance!.volume);
                    break;
                case "xml":
                    Assert.Null(new XmlSettings<KioskXml>(file).LoadOrKeepAside(engine.Log));
                    break;
                default:
                    // The random name gives the second call an object distinct from the first
                    // call's.
                    var s = engine.CreateObject("c" + Guid.NewGuid().ToString("N")).AddComponent<SettingsBehaviour>();
                    s.settings.fillMinS = 0.3f;
                    engine.Step(0.01f);
                    Assert.Equal(0.3f, s.settings.fillMinS);
                    break;
            }
        }

        Read();
        // By now the first read has moved the file, so this one meets a missing file and must not
        // log a second warning.
        Read();
        Assert.False(File.Exists(file));
        Assert.Equal(bytes, File.ReadAllBytes(file + ".unreadable"));
        var warning = Assert.Single(engine.Log.Captured, e => e.Message.Contains(".unreadable"));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(file, warning.Message);
    }

    [Fact]
    public void DamagedGuideDatasetInTheDataFolder_IsKeptAside_AndThePackedOrGeneratedOneServes()
    {
        using var engine = TestEngines.Create(dataDir: _dir);
        string folder = engine.PersistentDataPath + Pictavo.App.Tracking.DisplayFiles.CurrentDatasetFolder;
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Geodome.xml"), "<TrackingDataset version=");
        File.WriteAllText(Path.Combine(folder, "Geodome.dat"), "not a zip");

        var names = Pictavo.Content.Guide.GuideDataset.Generate().Targets.Select(t => t.Name).ToList();
        // The first load sets both files aside and the second finds them gone. Both must give the
        // generated target names, and the damage is logged only once.
        for (int load = 0; load < 2; load++)
            Assert.Equal(names, Pictavo.Content.Guide.GuideDataset.Load(engine).Targets.Select(t => t.Name));
        Assert.True(File.Exists(Path.Combine(folder, "Geodome.xml.unreadable")));
        Assert.True(File.Exists(Path.Combine(folder, "Geodome.dat.unreadable")));
        Assert.Single(engine.Log.Captured, e => e.Message.Contains("is damaged and not used"));
    }

    [Fact]
    public void Saves_ReplaceTheFileWhole_AndAFailedSaveKeepsTheOldOne()
    {
        using var engine = TestEngines.Create(dataDir: _dir);
        var s = DataAsset.Create<KioskSettings>(engine);
        s.volume = 7;
        Assert.True(s.SaveToJSON("kiosk"));
        // A folder where the temporary file would go makes every write fail, as a full disk does.
        Directory.CreateDirectory(Path.Combine(_dir, "kiosk.json.tmp"));
        s.volume = 8;
        // This save reports failure by returning false and logging an error, while
        // XmlSettings.Save below throws.
        Assert.False(s.SaveToJSON("kiosk"));
        Assert.Contains("\"volume\": 7", File.ReadAllText(Path.Combine(_dir, "kiosk.json")));
        Assert.Contains(engine.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("previous file is kept"));

        var xml = new XmlSettings<KioskXml>(Path.Combine(_dir, "k.xml"));
        xml.Save(new KioskXml { Count = 1 });
        Directory.CreateDirectory(Path.Combine(_dir, "k.xml.tmp"));
        // SystemException is the common base of IOException and UnauthorizedAccessException, so
        // either one from the blocked write is accepted.
        Assert.ThrowsAny<SystemException>(() => xml.Save(new KioskXml { Count = 2 }));
        Assert.Equal(1, xml.Load()!.Count);
    }
}
