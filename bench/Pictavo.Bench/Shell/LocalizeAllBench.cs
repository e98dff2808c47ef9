/*
 * Measures refilling the menu's texts, with and without a language switch before it. Setup starts
 * the app on a temporary data folder, loads the menu and runs three frames before it looks for the
 * localiser. It also makes one counted pass, so the printed lookup figure costs the benchmarks
 * nothing. Both benchmarks then work on that same live menu.
 */
using BenchmarkDotNet.Attributes;
using Pictavo.App.Shell;
using Pictavo.Content;
using Pictavo.Engine;
using Pictavo.Platform.Localisation;

namespace Pictavo.Bench.Shell;

/// <summary>
/// The menu's retranslation on a language change: every text of the menu filled again. Its dictionary lookups
/// are counted once at setup and printed beside the number of texts filled.
/// </summary>
[MemoryDiagnoser]
public class LocalizeAllBench
{
    private EngineHost _engine = null!;
    private GUILocaliser _localiser = null!;
    private LocalisationService _service = null!;
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("pictavo-bench-localise-").FullName;
        _engine = AppEngine.Create(new EngineOptions { LogToConsole = false, DataDir = _folder });
        _engine.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        _engine.LoadScene("MainMenu");
        _engine.Run(3, 1f / 60f);
        _localiser = _engine.FindObjectOfType<GUILocaliser>()!;
        _service = _engine.GetOrAddModule<LocalisationService>();
        // Taking the difference leaves out the lookups made while the menu was starting.
        long before = _service.Lookups;
        _localiser.LocalizeAll();
        long lookups = _service.Lookups - before;
        int texts = CountTexts(_localiser);
        Console.WriteLine($"// LocalizeAll: {texts} texts filled with {lookups} dictionary lookups ({lookups / (double)texts:0.00} per text)");
    }

    private static int CountTexts(GUILocaliser l)
    {
        int n = 0;
        // GetFields returns public fields only. A null field matches no pattern and adds 0, while
        // an array adds its full length.
        foreach (var f in typeof(GUILocaliser).GetFields())
        {
            object? v = f.GetValue(l);
            n += v switch
            {
                Pictavo.Engine.UI.Text => 1,
                Pictavo.Engine.UI.Text[] a => a.Length,
                LocalisedField[] a => a.Length,
                _ => 0,
            };
        }
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine goes first because the folder is its data directory.
        _engine.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void LocalizeAll() => _localiser.LocalizeAll();

    [Benchmark]
    public void SwitchAndLocalizeAll()
    {
        // FR becomes DE and any other language becomes FR, so the language changes on every call.
        _service.SwitchLanguage(_service.CurrentLanguage == "FR" ? "DE" : "FR");
        _localiser.LocalizeAll();
    }
}
