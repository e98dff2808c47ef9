/*
 * Tests device-related components and services: screen orientation, rotation locking, frame rate,
 * permissions, opening addresses, the device identifier and web requests. Component tests add the
 * component to an object in a fresh engine, step it, and read the effect from the engine's Screen,
 * Device or the object's Transform. The web request tests need no engine; they start a request and
 * block until it completes, then read its text or error.
 */
using Pictavo.App.Tracking;
using Pictavo.Engine;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.App.Tracking;

public sealed class DeviceSetupTests
{
    [Fact]
    public void Orientation_Components_SetTheAllowedOrientations()
    {
        using var engine = TestEngines.Create();
        var o = engine.CreateObject("o");
        // Kept inactive while the fields are set, so the component first runs with the final
        // values.
        o.SetActive(false);
        var set = o.AddComponent<SetScreenOrientation>();
        set.autorotateToPortrait = false;
        set.autorotateToLandscapeLeft = false;
        o.SetActive(true);
        engine.Step(0.01f);
        var s = engine.Screen;
        // Only two fields were switched off; the other two directions keep their default of true.
        Assert.Equal((false, true, true, false), (s.AutorotateToPortrait, s.AutorotateToLandscapeRight, s.AutorotateToPortraitUpsideDown, s.AutorotateToLandscapeLeft));
        engine.CreateObject("f").AddComponent<ForceLandscapeOrientation>();
        engine.Step(0.01f);
        // The second component overrides what the first one set and leaves landscape left as the
        // only allowed direction.
        Assert.Equal((false, false, false, true), (s.AutorotateToPortrait, s.AutorotateToLandscapeRight, s.AutorotateToPortraitUpsideDown, s.AutorotateToLandscapeLeft));
    }

    [Fact]
    public void LockRotation_KeepsOnlyTheTurnAboutZ()
    {
        using var engine = TestEngines.Create();
        var o = engine.CreateObject("o");
        o.AddComponent<lockRotation>();
        // Of the turns 20, 30 and 40 only the last, about Z, may remain after one frame. The
        // comparison uses three decimals because converting to angles rounds.
        o.Transform.Rotation = MathUtil.Euler(20, 30, 40);
        engine.Step(0.01f);
        var e = o.Transform.EulerAngles;
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Y, 3);
        Assert.Equal(40f, e.Z, 3);
    }

    [Fact]
    public void FrameLimiter_FreesTheEngineRate_AndPermissionCountsAsGranted()
    {
        using var engine = TestEngines.Create();
        engine.CreateObject("l").AddComponent<FrameLimiter>().desiredFPS = 0;
        // Read before any frame has run; the three frames that follow run with a desiredFPS of 0.
        Assert.Equal(-1, engine.Screen.TargetFrameRate);
        engine.Run(3, 0.01f);
        engine.CreateObject("p").AddComponent<AndroidCameraPermissionRequester>();
        engine.Step(0.01f);
        Assert.True(engine.Device.HasUserAuthorizedPermission(AndroidCameraPermissionRequester.CameraPermission));
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf /", false)]
    public void OpenUrl_OpensOnlyWebAddresses(string url, bool opened)
    {
        using var engine = TestEngines.Create();
        // The return value and the recorded list must agree: an accepted address is recorded once,
        // and a refused one is not. The last row is not an address at all.
        Assert.Equal(opened, engine.Device.OpenUrl(url));
        Assert.Equal(opened, engine.Device.OpenedUrls.Count == 1);
    }

    [Fact]
    public void DeviceIdentifier_IsStableForADataFolder()
    {
        string dir = Directory.CreateTempSubdirectory("pictavo-device-").FullName;
        string first;
        // The first engine is disposed before the second one opens, so the identifier has to be
        // carried over through the data folder.
        using (var a = TestEngines.Create(dataDir: dir)) first = a.Device.UniqueIdentifier;
        using var b = TestEngines.Create(dataDir: dir);
        Assert.Equal(first, b.Device.UniqueIdentifier);
        Assert.Matches("^[0-9a-f]{32}$", first);
    }

    [Fact]
    public void WebRequest_ReadsFileAddresses_AndReportsErrors()
    {
        string file = Path.GetTempFileName();
        File.WriteAllText(file, "policy text");
        using var ok = WebRequest.Get(new Uri(file).AbsoluteUri);
        Assert.True(ok.WaitForCompletion(TimeSpan.FromSeconds(10)));
        // A file has no HTTP status, so a successful read is reported as 200 with a null error.
        Assert.Equal(("policy text", (string?)null, 200L), (ok.Text, ok.Error, ok.ResponseCode));
        using var missing = WebRequest.Get(new Uri(file + ".missing").AbsoluteUri);
        Assert.True(missing.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.NotNull(missing.Error);
        // An unsupported scheme does not throw from Get; the request completes with an error that
        // names the scheme.
        using var odd = WebRequest.Get("ftp://example.org/x");
        Assert.True(odd.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.Contains("ftp", odd.Error);
    }

    // A request is begun on a thread of its own: one disposed before that thread ran (a menu left at once) still ends,
    // as a failure, and its timer is not left to fire on a disposed source.
    [Fact]
    public void WebRequest_DisposedAsItBegins_EndsAsAFailure()
    {
        var request = WebRequest.Get("http://127.0.0.1:9/policy.txt", TimeSpan.FromMilliseconds(200), 1024);
        request.Dispose();
        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.NotNull(request.Error);
        // The timeout of 200 ms could also have ended the request, so this check shows that
        // disposal did.
        Assert.False(request.TimedOut);
    }
}
