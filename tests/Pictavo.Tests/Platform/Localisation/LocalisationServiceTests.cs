/*
 * Checks text lookup with its fallbacks, the switching and storing of the language, and the
 * parsing of sheets. The service tests create an engine first, because the service takes its log
 * and stored settings from it, and then read the outcome from the service, the settings or the
 * captured log. The parser is also called directly on broken JSON, and one test loads real files
 * from a temporary folder.
 */
using Pictavo.Engine;
using Pictavo.Platform.Localisation;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.Platform.Localisation;

public sealed class LocalisationServiceTests
{
    /// <summary>
    /// ONLY_EN has no FR text, so looking it up in French needs the English fallback. The
    /// backslashes in QUOTED are JSON escapes within a raw C# string: the parser must turn them
    /// into real quotes and a line break.
    /// </summary>
    private const string Sheet = """
        {
          "sheet": "General",
          "texts": {
            "SCAN": { "EN": "Scan", "FR": "Scanner", "IT": "Scansiona", "DE": "Scannen" },
            "ONLY_EN": { "EN": "English only" },
            "QUOTED": { "EN": "Say \"hi\"\n<b>bold</b>", "FR": "Dis « salut »" }
          }
        }
        """;

    /// <summary>
    /// Builds a new service at each call, so a second call on the same engine shows what a later
    /// service picks up from the stored settings.
    /// </summary>
    private static LocalisationService Service(EngineHost engine)
    {
        var service = new LocalisationService(engine.Log, engine.StoredSettings);
        service.AddSheet(LocalisationSheet.Parse(Sheet, "General.json"));
        return service;
    }

    [Theory]
    [InlineData("EN", "SCAN", "Scan")]
    [InlineData("FR", "SCAN", "Scanner")]
    [InlineData("DE", "SCAN", "Scannen")]
    [InlineData("FR", "ONLY_EN", "English only")]
    [InlineData("IT", "NO_SUCH_KEY", "NO_SUCH_KEY")]
    [InlineData("EN", "QUOTED", "Say \"hi\"\n<b>bold</b>")]
    public void Text_InCurrentLanguage_FallsBackToEnglishThenKey(string code, string key, string expected)
    {
        using var engine = TestEngines.Create();
        var service = Service(engine);
        Assert.True(service.SwitchLanguage(code));
        Assert.Equal(expected, service.GetText("General", key));
    }

    [Fact]
    public void MissingText_WarnsOncePerKeyAndLanguage()
    {
        using var engine = TestEngines.Create();
        var service = Service(engine);
        service.SwitchLanguage("FR");
        for (int i = 0; i < 3; i++) service.GetText("General", "ONLY_EN");
        // An unknown sheet must not throw. With the three lookups above, five calls give two
        // warnings, as a repeat is silent.
        service.GetText("Nowhere", "X");
        service.GetText("Nowhere", "X");
        var warnings = engine.Log.Captured.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(["No FR text for 'ONLY_EN' in sheet 'General'; the English text is shown.", "No text for 'X' in sheet 'Nowhere'; the key is shown."], warnings);
    }

    [Fact]
    public void Switch_RaisesChangeOnlyOnChange_RefusesUnknownCodes_IgnoresEmpty()
    {
        using var engine = TestEngines.Create();
        var service = Service(engine);
        var changes = new List<string>();
        service.LanguageChanged += changes.Add;
        Assert.True(service.SwitchLanguage("DE"));
        // Choosing the current language again succeeds but raises no event.
        Assert.True(service.SwitchLanguage("DE"));
        Assert.False(service.SwitchLanguage("de"));
        Assert.False(service.SwitchLanguage("ES"));
        Assert.False(service.SwitchLanguage(""));
        Assert.Equal(["DE"], changes);
        Assert.Equal("DE", service.CurrentLanguage);
        // Three codes were refused but only two are logged, as the empty one is turned down
        // silently. Matching is case-sensitive, so "de" counts as unknown.
        Assert.Equal(2, engine.Log.Captured.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Language '")));
    }

    [Fact]
    public void Language_IsKeptUnderItsOwnKey_AndRestoredByTheNextService()
    {
        using var engine = TestEngines.Create();
        Service(engine).SwitchLanguage("IT");
        Assert.Equal("IT", engine.StoredSettings.GetString(LocalisationService.StoredLanguageKey));
        Assert.False(engine.StoredSettings.HasKey("Language"));
        Assert.Equal("IT", Service(engine).CurrentLanguage);

        // A stored code the service does not know must not stop it from starting; it begins in
        // English.
        engine.StoredSettings.SetString(LocalisationService.StoredLanguageKey, "XX");
        Assert.Equal("EN", Service(engine).CurrentLanguage);
    }

    [Theory]
    [InlineData("{\n \"sheet\": \"A\",\n \"texts\": {\n  \"K\": { \"EN\": \"x\", }\n }\n}", 4)]
    [InlineData("{\n \"sheet\": \"A\",\n \"texts\": {\n  \"K\": { \"EN\": \"x\" }\n  \"L\": { \"EN\": \"y\" }\n }\n}", 5)]
    [InlineData("{\n \"sheet\": \"A\",\n \"texts\": {\n  \"K\": { \"ES\": \"x\" }\n }\n}", 4)]
    [InlineData("{\n \"sheet\": \"A\",\n \"texts\": {\n  \"K\": { \"EN\": 3 }\n }\n}", 4)]
    [InlineData("{\n \"sheet\": \"A\",\n \"texts\": {\n  \"K\": { \"EN\": \"x\" },\n  \"K\": { \"EN\": \"y\" }\n }\n}", 5)]
    [InlineData("{\n \"sheet\": \"A\",\n \"texts\": {\n  \"K\": { \"EN\": \"x\"\n", 5)]
    public void MalformedSheet_NamesFileAndLine(string json, int line)
    {
        var e = Assert.Throws<LocalisationSheetException>(() => LocalisationSheet.Parse(json, "Broken.json"));
        Assert.Equal("Broken.json", e.File);
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"Broken.json:{line}: ", e.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Folder_WithOneBrokenSheet_LoadsTheOthers_AndLogsTheBrokenOne(bool preloaded)
    {
        string dir = Directory.CreateTempSubdirectory("pictavo-sheets").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "General.json"), Sheet);
            File.WriteAllText(Path.Combine(dir, "Other.json"), "{\n \"sheet\": \"Other\",\n \"texts\": [\n]\n}");
            // Preload is static and runs before the engine exists, so it is given no log; the
            // broken sheet must still be reported once to the service that loads the folder later.
            if (preloaded) LocalisationService.Preload(dir);
            using var engine = TestEngines.Create();
            var service = new LocalisationService(engine.Log);
            Assert.Equal(1, service.LoadFolder(dir));
            Assert.Equal(["General"], service.SheetNames);
            Assert.Single(engine.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("Other.json:3:"));

            // A service may change its sheets: the next one reads its own.
            service.Sheet("General")!.Set("SCAN", "EN", "Changed");
            var next = new LocalisationService(engine.Log);
            Assert.Equal(1, next.LoadFolder(dir));
            Assert.Equal("Scan", next.GetText("General", "SCAN"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
