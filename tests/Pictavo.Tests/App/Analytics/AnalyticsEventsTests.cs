/*
 * Drives the static AnalyticsManager facade and checks what ends up in the client's events file,
 * read back through AnalyticsFixture. Most tests follow one path: build a fixture, report events,
 * then compare the stored lines as text, which covers names, types, values and order together.
 * Others check when nothing may be stored: duplicate names, no module, no engine, a disabled
 * setting or an engine that has quit. The facade finds its engine through static state, so a
 * fixture must be disposed before another test relies on that state.
 */
using Pictavo.App.Analytics;
using Pictavo.Content;
using Pictavo.Engine;
using Pictavo.Platform.Analytics;

namespace Pictavo.Tests.App.Analytics;

// The facade reaches the engine through EngineHost.Current, so these run apart from every other test.
[Collection("Static app state")]
public sealed class AnalyticsEventsTests
{
    /// <summary>
    /// The eventName parameter is appended after the caller's own, so an event without parameters
    /// still stores one.
    /// </summary>
    [Fact]
    public void Reports_SendTheirParametersInOrder_ThenTheirOwnName()
    {
        using var f = new AnalyticsFixture();
        AnalyticsManager.Report("X");
        AnalyticsManager.Report("X", new StringFirebaseParameter("p", "v"));
        AnalyticsManager.Report("Geodome", new LongFirebaseParameter("openDoor", 3));
        // Both ends of the long range must come back digit for digit, which a detour through
        // double would spoil. 0.25 is exact in binary, so its text is stable.
        AnalyticsManager.Report("Big", [new LongFirebaseParameter("max", long.MaxValue), new LongFirebaseParameter("min", long.MinValue), new DoubleFirebaseParameter("d", 0.25)]);
        AnalyticsManager.SetUserProperty("language", "FR");

        Assert.Equal(
        [
            "X(eventName:string=X)",
            "X(p:string=v, eventName:string=X)",
            "Geodome(openDoor:long=3, eventName:string=Geodome)",
            "Big(max:long=9223372036854775807, min:long=-9223372036854775808, d:double=0.25, eventName:string=Big)",
        ], f.Events());
        Assert.Equal(["language=FR"], f.UserProperties());
    }

    /// <summary>
    /// Names clash whatever their types, and the two need not be neighbours, as the "b" row shows.
    /// In the last row a single parameter clashes with the eventName that Report adds itself.
    /// </summary>
    public static TheoryData<FirebaseParameter[], string> Duplicates => new()
    {
        { [new StringFirebaseParameter("a", "1"), new StringFirebaseParameter("a", "2")], "a" },
        { [new StringFirebaseParameter("a", "1"), new LongFirebaseParameter("a", 2)], "a" },
        { [new LongFirebaseParameter("b", 1), new StringFirebaseParameter("c", "x"), new DoubleFirebaseParameter("b", 2)], "b" },
        { [new StringFirebaseParameter("eventName", "mine")], "eventName" },
    };

    [Theory]
    [MemberData(nameof(Duplicates))]
    public void DuplicateParameterNames_RaiseTheError_AndSendNothing(FirebaseParameter[] parameters, string duplicate)
    {
        using var f = new AnalyticsFixture();
        var e = Assert.Throws<ArgumentException>(() => AnalyticsManager.Report("E", parameters.ToList()));
        Assert.Equal("Duplicate parameter names supplied to FirebaseUserEvent. ParameterName = " + duplicate, e.Message);
        Assert.Empty(f.Events());
    }

    [Fact]
    public void TheSameListReportedTwice_SendsTwoEvents_AndIsLeftUnchanged()
    {
        // Were eventName added to the caller's own list, the second report would find it there
        // already and fail as a duplicate.
        using var f = new AnalyticsFixture();
        var list = new List<FirebaseParameter> { new StringFirebaseParameter("url", "https://example.org") };
        AnalyticsManager.Report("URLButtonPressed", list);
        AnalyticsManager.Report("URLButtonPressed", list);
        Assert.Single(list);
        const string sent = "URLButtonPressed(url:string=https://example.org, eventName:string=URLButtonPressed)";
        Assert.Equal([sent, sent], f.Events());
    }

    [Fact]
    public void SetAttribute_ReplacingAnotherType_WarnsAndReplacesInPlace()
    {
        using var f = new AnalyticsFixture();
        // Replacing b keeps its type and gives no warning, replacing a changes string to long and
        // gives one, and c is new and goes to the end. Reporting the event object directly adds no
        // eventName; that comes from AnalyticsManager.Report.
        var e = new FirebaseUserEvent("E", [new StringFirebaseParameter("a", "1"), new StringFirebaseParameter("b", "2")]);
        e.SetAttribute(new StringFirebaseParameter("b", "3"));
        e.SetAttribute(new LongFirebaseParameter("a", 4));
        e.SetAttribute(new DoubleFirebaseParameter("c", 5));
        e.Report();

        Assert.Equal(["Owerwrite FirebaseParam a but previous type was StringFirebaseParameter. New type is LongFirebaseParameter"],
            f.Engine.Log.Captured.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message));
        Assert.Equal(["E(a:long=4, b:string=3, c:double=5)"], f.Events());
    }

    [Fact]
    public void Components_ReportButtonPresses_AndTheSceneStart()
    {
        using var f = new AnalyticsFixture();
        var o = f.Engine.CreateObject("reporters");
        // The object stays inactive until sceneName and eventName are set, so no start code can
        // run with empty fields. The step then reports the scene before the button is pressed,
        // which fixes the expected order.
        o.SetActive(false);
        o.AddComponent<SceneLoadedAnalytivsEvent>().sceneName = "ARBand";
        var button = o.AddComponent<AnalyticsButtonReporter>();
        button.eventName = "Play";
        o.SetActive(true);
        f.Engine.Step(0.02f);
        button.Report();
        Assert.Equal(["SceneLoaded(sceneName:string=ARBand, eventName:string=SceneLoaded)", "ButtonPressed(buttonName:string=Play, eventName:string=ButtonPressed)"], f.Events());
    }

    [Fact]
    public void WithoutAModuleOrAnEngine_EventsAreDroppedSilently()
    {
        // The inner block disposes the engine before the second half, which needs
        // EngineHost.Current to be null.
        using (var f = new AnalyticsFixture(addModule: false))
        {
            AnalyticsManager.Report("X", new StringFirebaseParameter("p", "v"));
            AnalyticsManager.SetUserProperty("language", "DE");
            Assert.False(File.Exists(f.EventsPath));
        }
        Assert.Null(EngineHost.Current);
        AnalyticsManager.Report("X");
    }

    /// <summary>
    /// A missing key counts as enabled; only the stored 0 in these rows turns reporting off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void TheModule_FollowsTheEnabledSetting(int? enabled, bool stored)
    {
        using var f = new AnalyticsFixture(s => { if (enabled is { } v) s.SetInt(AnalyticsSettings.EnabledKey, v); });
        AnalyticsManager.Report("X");
        Assert.Equal(stored ? ["X(eventName:string=X)"] : [], f.Events());
        // No collector address was set, so the parsed settings must hold none, whether or not
        // events are enabled.
        Assert.Null(AnalyticsModule.SettingsFrom(f.Engine.StoredSettings).Collector);
    }

    [Fact]
    public void TheModule_TakesTheCollectorSetting_AndDropsEventsAfterShutdown()
    {
        using var f = new AnalyticsFixture(s => s.SetString(AnalyticsSettings.CollectorUrlKey, "http://127.0.0.1:9/events"));
        Assert.Equal("http://127.0.0.1:9/events", AnalyticsModule.SettingsFrom(f.Engine.StoredSettings).Collector?.AbsoluteUri);
        AnalyticsManager.Report("before");
        // Quit comes between the two reports: the first must already be kept, the second must
        // vanish without an exception.
        f.Engine.Quit();
        AnalyticsManager.Report("after");
        Assert.Equal(["before(eventName:string=before)"], f.Events());
    }

    [Fact]
    public void TheAppEngine_HasOneAnalyticsModule()
    {
        using var engine = new EngineHost(new EngineOptions { LogToConsole = false, Headless = true });
        AppEngine.Configure(engine);
        // The second call is deliberate: configuring an engine again must reuse the module, or
        // events would be handled twice.
        AppEngine.Configure(engine);
        Assert.Single(engine.Modules.OfType<AnalyticsModule>());
    }
}
