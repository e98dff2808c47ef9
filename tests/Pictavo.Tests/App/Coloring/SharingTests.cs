/*
 * Tests sharing at two levels. ShareSheetTests hands files straight to the share sheet and checks
 * the target folder, the copies, the panel and the clean-up. ScreenshotSharingTests steps the
 * GeneralSharing component frame by frame, from hiding the interface for the shot to the hand-over
 * of the picture or the deadline. Each test gets its own engine and temporary data directory, and
 * Dispose stops the engine before it deletes the directory.
 */
using Pictavo.App.Coloring;
using Pictavo.Content;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Platform.Share;

namespace Pictavo.Tests.App.Coloring;

public sealed class ShareSheetTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-share-").FullName;
    private readonly EngineHost _engine;
    private readonly ShareSheet _sheet;

    public ShareSheetTests()
    {
        _engine = AppEngine.Create(new EngineOptions { DataDir = _dir, LogToConsole = false });
        _sheet = _engine.GetOrAddModule<ShareSheet>();
    }

    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The first three rows take the configured folder even though the existence check answers
    /// false, with quotes removed and $HOME or ~ expanded. A missing, relative or otherwise
    /// unexpandable setting falls back to Pictures under the home folder, but only if that exists;
    /// otherwise the result is null.
    /// </summary>
    [Theory]
    [InlineData("$HOME/Bilder", "/home/kiosk", false, "/home/kiosk/Bilder")]
    [InlineData("\"~/Pics\"", "/home/kiosk", false, "/home/kiosk/Pics")]
    [InlineData("/srv/pictures", null, false, "/srv/pictures")]
    [InlineData(null, "/home/kiosk", true, "/home/kiosk/Pictures")]
    [InlineData("relative/pictures", "/home/kiosk", true, "/home/kiosk/Pictures")]
    [InlineData("$XDG_DATA/pictures", "/home/kiosk", true, "/home/kiosk/Pictures")]
    [InlineData(null, "/home/kiosk", false, null)]
    [InlineData(null, null, true, null)]
    public void ThePicturesFolder_ComesFromTheDesktopsSetting_OrTheHomePicturesFolder(string? xdg, string? home, bool picturesExists, string? expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = xdg, ["HOME"] = home };
        // The environment and the folder check are passed in as functions, so the outcome does not
        // depend on the machine running the test.
        Assert.Equal(expected, ShareSheet.PicturesFolder(k => env.GetValueOrDefault(k), _ => picturesExists));
    }

    /// <summary>
    /// Each call overwrites the same file. Two shares can therefore yield "first" and "second" only
    /// if the sheet copies the content when Show runs.
    /// </summary>
    private string Picture(string content)
    {
        string path = Path.Combine(_dir, "screenshot.png");
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>
    /// Searches inactive objects too, and Single makes the test fail if the button is missing or
    /// its name occurs twice.
    /// </summary>
    private Button PanelButton(string name) =>
        _engine.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.SceneObject.Name == name);

    [Fact]
    public void Sharing_SavesACopyUnderItsFolder_AndThePanelSaysWhere_OpensTheFolder_AndCloses()
    {
        Assert.True(_sheet.CreateRequest().AddFile(Picture("first")).SetSubject("").SetText("").Show());
        Assert.True(_sheet.CreateRequest().AddFile(Picture("second")).Show());

        Assert.Equal(Path.Combine(_dir, ShareSheet.FolderName), _sheet.Folder);
        Assert.Equal(2, _sheet.SavedFiles.Count);
        Assert.Equal(["first", "second"], _sheet.SavedFiles.Select(File.ReadAllText));
        Assert.All(_sheet.SavedFiles, f => Assert.Equal(_sheet.Folder, Path.GetDirectoryName(f)));
        Assert.True(_sheet.PanelVisible);
        Assert.Contains(_sheet.SavedFiles[1], _sheet.PanelMessage);

        PanelButton(ShareSheet.OpenFolderButtonName).Press();
        // The device receives the folder as a file URI, not as a plain path; Single also checks
        // that one press opens it once.
        Assert.Equal(new Uri(_sheet.Folder).AbsoluteUri, _engine.Device.OpenedUrls.Single());
        PanelButton(ShareSheet.CloseButtonName).Press();
        Assert.False(_sheet.PanelVisible);
    }

    [Fact]
    public void TheFolder_KeepsTheNewestSharedPictures_AndNothingElseIsRemoved()
    {
        _engine.StoredSettings.SetInt(ShareSheet.KeptPicturesKey, 2);
        Directory.CreateDirectory(_sheet.Folder);
        // This name lacks the "Pictavo " prefix used by the pattern below, so it stands for a file
        // the clean-up must leave alone.
        string visitorsOwn = Path.Combine(_sheet.Folder, "holiday.png");
        File.WriteAllText(visitorsOwn, "mine");
        for (int i = 0; i < 4; i++)
        {
            Assert.True(_sheet.CreateRequest().AddFile(Picture("shot " + i)).Show());
            // Copies made in quick succession could have equal times, so each is dated back: shot
            // 0 to ten minutes ago, shot 3 to seven. Every new copy then arrives as the newest,
            // and with a limit of 2 the shots 2 and 3 remain.
            File.SetLastWriteTimeUtc(_sheet.SavedFiles[^1], DateTime.UtcNow.AddMinutes(i - 10));
        }
        var left = Directory.GetFiles(_sheet.Folder, "Pictavo *").Select(File.ReadAllText).Order();
        Assert.Equal(["shot 2", "shot 3"], left);
        Assert.True(File.Exists(visitorsOwn));
    }

    [Fact]
    public void SharingAMissingFile_SavesNothing_ShowsNoPanel_AndWarns()
    {
        Assert.False(_sheet.CreateRequest().AddFile(Path.Combine(_dir, "gone.png")).Show());
        Assert.Empty(_sheet.SavedFiles);
        Assert.False(_sheet.PanelVisible);
        Assert.Contains(_engine.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("gone.png", StringComparison.Ordinal));
    }
}

/// <summary>
/// The fixture replaces a static delegate, so it shares a collection with the other tests of static
/// state; xUnit does not run classes of one collection in parallel.
/// </summary>
[Collection("Static app state")]
public sealed class ScreenshotSharingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-sharing-").FullName;
    private readonly EngineHost _engine;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the delegate from before
    /// the replacement and Dispose can put it back.
    /// </summary>
    private readonly Action<EngineHost, string, string, string> _report = SharingAnalytics.Report;
    private readonly List<string> _events = [];
    private readonly SceneObject _main, _logos, _saving;
    private readonly GeneralSharing _sharing;

    public ScreenshotSharingTests()
    {
        _engine = AppEngine.Create(new EngineOptions { DataDir = _dir, LogToConsole = false });
        SharingAnalytics.Report = (_, name, parameter, value) => _events.Add($"{name} {parameter}={value}");
        _main = _engine.CreateObject("Main interface");
        _logos = _engine.CreateObject("Logos");
        _logos.SetActive(false);
        _saving = _engine.CreateObject("Saving");
        _saving.SetActive(false);
        var text = _engine.CreateObject("Share text").AddComponent<Text>();
        text.Value = "Look what I coloured";
        _sharing = _engine.CreateObject("Share").AddComponent<GeneralSharing>();
        _sharing.mainGui = _main;
        _sharing.logosGui = _logos;
        _sharing.savingPopup = _saving;
        _sharing.shareText = text;
        _engine.Run(2);
    }

    public void Dispose()
    {
        SharingAnalytics.Report = _report;
        _engine.Dispose();
        Directory.Delete(_dir, true);
    }

    private string ScreenshotPath => Path.Combine(_dir, GeneralSharing.ScreenshotFileName);

    /// <summary>
    /// Shows the three visibility flags as one string, for example "main - saving", so a whole
    /// share can be compared as a short list of states.
    /// </summary>
    private string State => $"{(_main.ActiveSelf ? "main" : "-")} {(_logos.ActiveSelf ? "logos" : "-")} {(_saving.ActiveSelf ? "saving" : "-")}";

    /// <summary>Runs until the saving popup has closed again, recording each change of what is shown.</summary>
    private List<string> Share(Action? whileSaving = null)
    {
        var states = new List<string> { State };
        _sharing.OnShareTextWithImage();
        bool saved = false;
        // The popup is closed at the start too, so the loop ends only once it has been seen open
        // and is closed again. The cap of 600 frames, 10 seconds of engine time, stops a share
        // that never gets there.
        for (int frame = 0; frame < 600 && !(saved && !_saving.ActiveSelf); frame++)
        {
            _engine.Step(1f / 60f);
            if (State != states[^1]) states.Add(State);
            // The callback runs once, in the first frame that shows the popup, which lets a test
            // supply the picture while the component is waiting for it.
            if (_saving.ActiveSelf && !saved) { saved = true; whileSaving?.Invoke(); }
        }
        return states;
    }

    [Fact]
    public void AnAbandonedShare_HidesTheInterfaceForTheShot_ReportsTheEvent_AndShowsTheSavingPopupUntilTheDeadline()
    {
        // No new picture arrives in this test, so the old file must be deleted and not shared, and
        // the popup stays until the deadline.
        File.WriteAllText(ScreenshotPath, "an earlier picture");
        var states = Share();
        Assert.Equal(["main - -", "- logos -", "main - saving", "main - -"], states);
        Assert.Equal(["ShareScreenshot text=Look what I coloured"], _events);
        Assert.False(File.Exists(ScreenshotPath));
        Assert.Empty(_engine.GetOrAddModule<ShareSheet>().SavedFiles);
        Assert.True(_engine.Time.Now >= GeneralSharing.FileDeadlineSeconds);
    }

    [Fact]
    public void WithTheInterfaceKeptVisible_TheLogosStillShowOnlyForTheShot()
    {
        _sharing.shouldHideMainGui = false;
        Assert.Equal(["main - -", "main logos -", "main - saving", "main - -"], Share());
    }

    [Fact]
    public void ThePictureTakenForThisShare_IsHandedToTheShareSheet_NeverALeftoverOne()
    {
        File.WriteAllText(ScreenshotPath, "an earlier picture");
        Share(whileSaving: () => File.WriteAllText(ScreenshotPath, "this picture"));
        var saved = Assert.Single(_engine.GetOrAddModule<ShareSheet>().SavedFiles);
        Assert.Equal("this picture", File.ReadAllText(saved));
        Assert.True(_engine.GetOrAddModule<ShareSheet>().PanelVisible);
        // Finishing before the deadline shows that the arrival of the file ended the wait, not the
        // timeout.
        Assert.True(_engine.Time.Now < GeneralSharing.FileDeadlineSeconds);
    }

    [Fact]
    public void WithACameraTarget_TheRealCaptureReachesTheShareSheet_AsAPicture()
    {
        var camera = _engine.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        // A main camera with a target texture gives the capture something to write, so here the
        // file comes from the engine and not from the test.
        camera.AddComponent<Camera>().TargetTexture = new RenderTexture(64, 36, 0);
        // The capture is encoded on a worker; give it real time between frames.
        Share(whileSaving: () => _engine.Module<RenderModule>()!.Capture.WaitForWrites(TimeSpan.FromSeconds(10)));
        var saved = Assert.Single(_engine.GetOrAddModule<ShareSheet>().SavedFiles);
        // These four bytes begin the PNG signature, which shows that the shared file is an encoded
        // picture.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(saved)[..4]);
    }
}
