/*
 * Exercises the controller base class through a small recording subclass, and the settings
 * component against a temporary directory. The controller tests attach the probe to an engine
 * object and read the static Instance or the ImageTaken flag. The settings tests give the engine
 * that directory as its data directory, so they can check on disk whether the XML file exists and
 * what it holds.
 */
using Pictavo.App.Coloring;
using Pictavo.Engine;
using Pictavo.Tests.App.Core;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.App.Coloring;

public sealed class ProbeController : AbstractARViewManager
{
    public readonly List<string> Calls = [];
    public override void TrackerFound(string trackerName) => Calls.Add("found " + trackerName);
    public override void TrackerLost(string trackerName) => Calls.Add("lost " + trackerName);
    /// <summary>
    /// Puts the controller in the state of a run in progress without starting one, which the
    /// CaptureColor test needs.
    /// </summary>
    public void SetProcessing(bool on) => processingTexture = on;
}

[Collection("Static app state")]
public sealed class ControllerBaseTests
{
    [Fact]
    public void Instance_IsNoneWithoutAController_AndFoundOnceOneExists()
    {
        using var engine = TestEngines.Create();
        Assert.Null(AbstractARViewManager.Instance);
        // Asked twice so that a miss may be neither an error nor remembered: the controller
        // created next still has to be found.
        Assert.Null(AbstractARViewManager.Instance);
        var controller = engine.CreateObject("controller").AddComponent<ProbeController>();
        Assert.Same(controller, AbstractARViewManager.Instance);
        Assert.DoesNotContain(engine.Log.Captured, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void CaptureColor_RequestsOnlyWhenNoRunIsInProgress_WhileImageTakenAlwaysRequests()
    {
        using var engine = TestEngines.Create();
        var c = engine.CreateObject("controller").AddComponent<ProbeController>();
        Assert.True(c.ImageTaken);
        c.SetProcessing(true);
        c.CaptureColor();
        // A request shows as ImageTaken being false. During a run the call leaves the flag true;
        // the same call after SetProcessing(false) clears it.
        Assert.True(c.ImageTaken);
        c.ImageTaken = false; // the held capture control writes it directly
        Assert.False(c.ImageTaken);
        c.ImageTaken = true;
        c.SetProcessing(false);
        c.CaptureColor();
        Assert.False(c.ImageTaken);
    }
}

public sealed class ColoringSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-inkwell-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void WithoutAFile_TheSceneValuesStay_AndNothingIsWritten()
    {
        using var engine = TestEngines.Create(dataDir: _dir);
        var o = engine.CreateObject("c");
        // The object stays inactive while fillMinS is set, so 0.3 is in place before activation
        // and the first step could load anything over it.
        o.SetActive(false);
        var s = o.AddComponent<SettingsBehaviour>();
        s.settings.fillMinS = 0.3f;
        o.SetActive(true);
        engine.Step(0.01f);
        Assert.Equal((0.3f, 0.2f, Color.White), (s.settings.fillMinS, s.settings.fillMinV, s.settings.WhiteColor));
        Assert.False(File.Exists(Path.Combine(_dir, SettingsBehaviour.fileName)));
    }

    [Fact]
    public void SavedSettings_LoadBack_InTheStandardXmlForm_AlphaWrittenAsOne()
    {
        using var engine = TestEngines.Create(dataDir: _dir);
        var s = engine.CreateObject("c").AddComponent<SettingsBehaviour>();
        s.settings.fillMinV = 0.25f;
        // Alpha 0.5 differs from the 1 expected in the file and after loading, so the test can
        // tell a forced alpha from a copied one.
        s.settings.WhiteColor = new Color(0.9f, 0.8f, 0.7f, 0.5f);
        s.SaveSettings();
        string xml = File.ReadAllText(Path.Combine(_dir, "InkwellSettings.xml"));
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", xml);
        Assert.Contains("<fillMinS>0.1</fillMinS>", xml);
        Assert.Contains("<fillMinV>0.25</fillMinV>", xml);
        Assert.Contains("<a>1</a>", xml);

        var loaded = s.settingsSerializer.Load()!;
        Assert.Equal((0.1f, 0.25f), (loaded.fillMinS, loaded.fillMinV));
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 1f), loaded.WhiteColor);
        Assert.Contains(engine.Log.Captured, e => e.Message == "Saved to: " + Path.Combine(_dir, "InkwellSettings.xml"));
        Assert.True(s.settingsSerializer.Delete());
        Assert.Throws<FileNotFoundException>(() => s.settingsSerializer.Load());
    }
}
