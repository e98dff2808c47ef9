/*
 * Tests the guide's small helpers one by one: lining up planets, switching objects, opening
 * localised links, filling texts and the guide script command. A test uses a bare engine, or a
 * GuideRig where it needs the game or the reported events, and sets the component's public fields
 * by hand. Helpers that work at their start get one engine step after that, so the fields must be
 * set before the step. Script commands run through a ScriptRunner, whose FailureReason holds the
 * outcome.
 */
using System.Numerics;
using Pictavo.App.Guide;
using Pictavo.Content.Guide;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.UI;
using Pictavo.Engine;
using Pictavo.Platform.Analytics;
using Pictavo.Platform.Localisation;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.Guide;

public sealed class PlanetaryPositionerTests
{
    /// <summary>
    /// Depth z stays and x is read off the line from first to last: x = x0 + (z - z0) * (xn - x0) /
    /// (zn - z0). In "centred" the slope is 4 / -8 = -0.5, so z = 1 gives -2 + (-3)(-0.5) = -0.5.
    /// In "off-centre" it is -1, so z = 4 gives 2.
    /// </summary>
    public static TheoryData<string, Vector3[], float[]> Lines => new()
    {
        // The example: the middle two move to -0.5 and 0.5.
        { "centred", [new(-2, 0, 4), new(0, 0, 1), new(1, 0, -1), new(2, 0, -4)], [-2, -0.5f, 0.5f, 2] },
        // Mirrored left to right, the line slopes the other way.
        { "mirrored", [new(2, 0, 4), new(0, 0, 1), new(-1, 0, -1), new(-2, 0, -4)], [2, 0.5f, -0.5f, -2] },
        // A line that does not pass through z = 0 at its middle.
        { "off-centre", [new(0, 1, 6), new(9, 2, 4), new(4, 0, 2)], [0, 2, 4] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void ThePlanetsBetween_MoveAcrossOntoTheLineThroughTheFirstAndTheLast(string name, Vector3[] start, float[] expectedX)
    {
        // The name only labels the row in the test report.
        _ = name;
        using var engine = TestEngines.Create();
        var planets = Planets(engine, start);
        var positioner = engine.CreateObject("System").AddComponent<PlanetaryPositioner>();
        positioner.planets = planets;
        engine.Step(1 / 60f);

        // Rounding to four places absorbs float error in x. Y and Z are compared exactly, as they
        // must not be touched.
        Assert.Equal(expectedX, planets.Select(p => MathF.Round(p.LocalPosition.X, 4)));
        Assert.Equal(start.Select(p => (p.Y, p.Z)), planets.Select(p => (p.LocalPosition.Y, p.LocalPosition.Z)));
    }

    /// <summary>
    /// With z = 2 at both ends the slope would divide by zero, so the middle planet keeps x = 5.
    /// </summary>
    [Fact]
    public void FirstAndLastAtTheSameDepth_MoveNothing_AndWarn()
    {
        using var engine = TestEngines.Create();
        Vector3[] start = [new(-1, 0, 2), new(5, 0, 0), new(1, 0, 2)];
        var planets = Planets(engine, start);
        var positioner = engine.CreateObject("System").AddComponent<PlanetaryPositioner>();
        positioner.planets = planets;
        engine.Step(1 / 60f);

        Assert.Equal(start, planets.Select(p => p.LocalPosition));
        Assert.Contains(engine.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("same z"));
    }

    private static Transform[] Planets(EngineHost engine, Vector3[] at) =>
        at.Select((p, i) =>
        {
            var o = engine.CreateObject("Planet" + i);
            o.Transform.LocalPosition = p;
            return o.Transform;
        }).ToArray();
}

public sealed class ObjectSwitcherTests
{
    [Fact]
    public void ThreeObjects_CycleOneActiveAtATime()
    {
        using var engine = TestEngines.Create();
        var objects = Enumerable.Range(0, 3).Select(i => engine.CreateObject("Tool" + i)).ToArray();
        // Leaves only the first object active, which matches the switcher's starting index of 0.
        objects[1].SetActive(false);
        objects[2].SetActive(false);
        var switcher = engine.CreateObject("Tools").AddComponent<ObjectSwitcher>();
        switcher.objects = objects;
        engine.Step(1 / 60f);

        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            switcher.Switch();
            // Records the active flags and the index together, such as "010@1". The third switch
            // wraps from index 2 back to 0.
            seen.Add(string.Join("", objects.Select(o => o.ActiveSelf ? "1" : "0")) + "@" + switcher.objectIdx);
        }
        Assert.Equal(["010@1", "001@2", "100@0"], seen);
    }

    /// <summary>
    /// With no objects there is no next index to wrap to, so Switch must leave the index at 0
    /// instead of failing.
    /// </summary>
    [Fact]
    public void AnEmptySwitcher_WarnsAndDoesNothing()
    {
        using var engine = TestEngines.Create();
        var switcher = engine.CreateObject("Nothing").AddComponent<ObjectSwitcher>();
        engine.Step(1 / 60f);
        switcher.Switch();
        Assert.Contains(engine.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("no objects"));
        Assert.Equal(0, switcher.objectIdx);
    }
}

/// <summary>
/// Uses a GuideRig to read reported events, so it joins the collection that xUnit does not run in
/// parallel.
/// </summary>
[Collection("Static app state")]
public sealed class LocalizedUrlButtonTests
{
    [Theory]
    [InlineData("EN", "https://geodome.example.org/en/map.html")]
    [InlineData("FR", "https://geodome.example.org/fr/plan.html")]
    [InlineData("DE", "https://geodome.example.org/de/plan.html")]
    public void AClick_ReportsAndOpens_TheAddressInTheLanguageCurrentAtTheClick(string language, string expected)
    {
        using var rig = new GuideRig();
        var localisation = rig.Engine.GetOrAddModule<LocalisationService>();
        GuideTexts.AddMissing(localisation);
        var link = rig.Engine.CreateObject("MapButton").AddComponent<LocalizedUrlButton>();
        (link.prefix, link.localizationStringID, link.localizationTabID, link.postfix) = (GuideLinks.Prefix, GuideTexts.MapPathKey, GuideTexts.Sheet, GuideLinks.MapPostfix);
        // The button starts before the language is switched, so an address put together at the
        // start would be in the wrong language for at least two of the three rows.
        rig.Engine.Step(1 / 60f);

        localisation.SwitchLanguage(language);
        link.OnClicked();

        Assert.Equal(["urlButton=" + expected], rig.Events());
        Assert.Equal([expected], rig.Engine.Device.OpenedUrls);
    }

    /// <summary>
    /// The first two rows have a scheme other than http and the third has none. The check must come
    /// before the report as well as before the opening, so both lists stay empty.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void AnAddressThatIsNotHttp_IsRefusedWithAWarning_AndNeitherReportedNorOpened(string text)
    {
        using var rig = new GuideRig();
        // A sheet made for the test supplies the address; prefix and postfix keep their defaults.
        var sheet = new LocalisationSheet("Links");
        sheet.Set("x", "EN", text);
        rig.Engine.GetOrAddModule<LocalisationService>().AddSheet(sheet);
        var link = rig.Engine.CreateObject("Link").AddComponent<LocalizedUrlButton>();
        (link.localizationStringID, link.localizationTabID) = ("x", "Links");

        link.OnClicked();

        Assert.Empty(rig.Events());
        Assert.Empty(rig.Engine.Device.OpenedUrls);
        Assert.Contains(rig.Engine.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("refused"));
    }
}

public sealed class GeodomeLocaliserTests
{
    /// <summary>
    /// Built from the localiser's own entries, so a new entry is tested without a change here.
    /// </summary>
    public static TheoryData<string, string, string> Table
    {
        get
        {
            var data = new TheoryData<string, string, string>();
            foreach (var e in GeodomeLocaliser.Entries) data.Add(e.Field, e.Key, e.Sheet);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void EveryField_GetsTheTextOfItsKeyAndSheet_InTheCurrentLanguage(string field, string key, string sheet)
    {
        using var engine = TestEngines.Create();
        var localisation = engine.GetOrAddModule<LocalisationService>();
        var table = new LocalisationSheet(sheet);
        // Each text spells out its sheet, key and language, so a mix-up of any of them shows in
        // the value, as in "sheet/key/IT".
        foreach (var language in LocalisationService.Languages) table.Set(key, language, $"{sheet}/{key}/{language}");
        localisation.AddSheet(table);
        localisation.SwitchLanguage("IT");
        var localiser = engine.CreateObject("Localiser").AddComponent<GeodomeLocaliser>();
        // GetField finds public fields by name; an entry naming a field that does not exist fails
        // the test here.
        var info = typeof(GeodomeLocaliser).GetField(field)!;
        // A Text field needs a component to write into, while a string field is assigned by the
        // localiser itself.
        if (info.FieldType == typeof(Text)) info.SetValue(localiser, engine.CreateObject(field).AddComponent<Text>());

        engine.Step(1 / 60f);

        object value = info.GetValue(localiser)!;
        Assert.Equal($"{sheet}/{key}/IT", value is Text t ? t.Value : value);
    }

    [Fact]
    public void TheSheetHas35Keys_AndEveryOneHasATextInAllFourLanguages()
    {
        // Fields may share a key, so repeats are dropped before counting. The language check below
        // runs over the entries of all sheets.
        var keys = GeodomeLocaliser.Entries.Where(e => e.Sheet == GeodomeLocaliser.Sheet).Select(e => e.Key).Distinct().ToList();
        Assert.Equal(35, keys.Count);
        // The key has no final "e", unlike the enum value Tardigarde, so a key built from the enum
        // name would miss it.
        Assert.Contains("popupUnlockedTextTardigard", keys);
        foreach (var (_, key, sheet) in GeodomeLocaliser.Entries)
            foreach (var language in LocalisationService.Languages)
                Assert.False(string.IsNullOrWhiteSpace(GuideTexts.Lookup(key, sheet, language)), $"{sheet}/{key} has no {language} text");
    }
}

public sealed class GuideScriptCommandTests
{
    [Theory]
    [InlineData("guide", "missing 'reset' or 'state'")]
    [InlineData("guide fly", "unknown guide action 'fly', expected 'reset' or 'state'")]
    public void ABadGuideCommand_FailsWithItsReason(string line, string reason)
    {
        using var rig = new GuideRig().Started();
        // This module supplies the guide command, so it has to be added before the script runs.
        rig.Engine.GetOrAddModule<GuideScriptCommands>();
        var runner = new ScriptRunner(rig.Engine, line, "t.txt", Path.GetTempPath(), rig.Engine.SimulatedInput);
        HeadlessHost.Run(rig.Engine, 100, 1f / 60f, null, runner);
        // A failure reads as script name, line number, the command as written, then the reason.
        Assert.Equal($"t.txt:1: {line}: {reason}", runner.FailureReason);
    }

    [Fact]
    public void WithoutTheGuide_TheCommandSaysSo()
    {
        // A plain engine has the command but no GameManager, which is the case being tested.
        using var engine = TestEngines.Create();
        engine.GetOrAddModule<GuideScriptCommands>();
        var runner = new ScriptRunner(engine, "guide state", "t.txt", Path.GetTempPath(), engine.SimulatedInput);
        HeadlessHost.Run(engine, 100, 1f / 60f, null, runner);
        Assert.Equal("t.txt:1: guide state: the guide is not running (no game manager)", runner.FailureReason);
    }

    [Fact]
    public void GuideState_LogsTheLine_AndGuideReset_IsTheResetDialogsYes()
    {
        using var rig = new GuideRig([0]).Started();
        rig.Engine.GetOrAddModule<GuideScriptCommands>();
        // Index 0 is stored, and opening the rover's door adds 1, hence "collected 0 1". After the
        // reset the list is empty and the door closed, but the rover's marker still counts as
        // showing.
        rig.Game.MarkerFound(global::Pictavo.App.Guide.GameManager.Collectible.MarsRover);
        rig.Door.Touched();
        var runner = new ScriptRunner(rig.Engine, "guide state\nguide reset\nguide state", "t.txt", Path.GetTempPath(), rig.Engine.SimulatedInput);
        HeadlessHost.Run(rig.Engine, 100, 1f / 60f, null, runner);

        Assert.Null(runner.FailureReason);
        Assert.Equal(["Guide: collected 0 1; door Open; showing MarsRover", "Guide: collected none; door Closed; showing MarsRover"], rig.Log("Guide: "));
    }
}
