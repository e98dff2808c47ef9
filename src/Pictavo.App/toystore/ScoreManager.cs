using Pictavo.App.Core;
using Pictavo.Engine;
using Pictavo.Engine.Animation;

namespace Pictavo.App.ToyStore;

/// <summary>
/// The toy store's score keeper: the device's test group, its total and per-toy scores and the score of the
/// current run, and the two score displays of the screen. Points count for both groups; only group 0 sees them.
/// </summary>
/// <remarks>
/// Stored values are written at once; the store is asked to flush them to disk within
/// <see cref="FlushDelay"/> seconds of engine time of a change, so an unplugged kiosk loses at most that much.
/// </remarks>
public sealed class ScoreManager : Behaviour, IInspectDetails
{
    public const string TestGroupKey = "testGroup";
    public const string TotalScoreKey = "totalScore";

    /// <summary>Seconds of engine time (unscaled) within which a changed score reaches the disk.</summary>
    public const float FlushDelay = 5f;

    private static ScoreManager? _instance;

    public int testGroup;
    public int totalScore;
    public int currentSessionScore;
    public Dictionary<Toy, int> totalToyScores = [];
    public bool debugIsTestGroup;

    private double _flushDue = -1;
    // The toy of the run under way: the run ends when its marker is lost, and its score goes to the experiment.
    private Toy? _runToy;

    /// <summary>The analytics event that carries one finished run's score and the device's test group.</summary>
    public const string ToyScoreEvent = "ToyScore";

    public static ScoreManager? Instance => _instance.Alive() ? _instance : null;

    public static string ToyScoreKey(Toy toy) => Toys.Key(toy) + "Score";

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        var store = StoredSettings;
        if (store.HasKey(TestGroupKey)) testGroup = store.GetInt(TestGroupKey);
        else
        {
            // The C# remainder keeps the hash's sign, so -1, 0 and 1 all occur; 0 is the test group.
            testGroup = NameHash.Of(Device.UniqueIdentifier) % 2;
            store.SetInt(TestGroupKey, testGroup);
            MarkChanged();
        }
        if (store.HasKey(TotalScoreKey)) SetTotalScore(store.GetInt(TotalScoreKey));
        else SetTotalScore(0);
        totalToyScores = [];
        foreach (var toy in Toys.All)
        {
            string key = ToyScoreKey(toy);
            if (store.HasKey(key)) totalToyScores[toy] = store.GetInt(key);
            else
            {
                totalToyScores[toy] = 0;
                store.SetInt(key, 0);
                MarkChanged();
            }
        }
        SetSessionScore(0);
        Display?.ShowLargeScore(false);
        Display?.ShowSmallScore(IsTestGroup());
    }

    protected override void Update()
    {
        debugIsTestGroup = testGroup == 0;
        if (_flushDue >= 0 && Time.UnscaledTimeAsDouble >= _flushDue) FlushNow();
    }

    protected override void OnDisable() => FlushNow();

    protected override void OnApplicationQuit() => FlushNow();

    private static GUIManager? Display => GUIManager.Instance;

    public bool IsTestGroup() => testGroup == 0;

    public void AddToScore(Toy currentToy, int toAdd)
    {
        _runToy = currentToy;
        SetSessionScore(currentSessionScore + toAdd);
        int toyTotal = totalToyScores.GetValueOrDefault(currentToy) + toAdd;
        totalToyScores[currentToy] = toyTotal;
        StoredSettings.SetInt(ToyScoreKey(currentToy), toyTotal);
        SetTotalScore(totalScore + toAdd);
    }

    public void SwitchGroup()
    {
        testGroup = testGroup == 0 ? 1 : 0;
        StoredSettings.SetInt(TestGroupKey, testGroup);
        MarkChanged();
    }

    /// <summary>Sets the group for this visit only; nothing is stored.</summary>
    public void DebugOverrideTestGroup(int group) => testGroup = group;

    public void ResetScores()
    {
        SetTotalScore(0);
        foreach (var toy in Toys.All)
        {
            totalToyScores[toy] = 0;
            StoredSettings.SetInt(ToyScoreKey(toy), 0);
        }
        SetSessionScore(0);
    }

    public void OnMarkerFound()
    {
        ReportRun();
        SetSessionScore(0);
        Display?.ShowSmallScore(IsTestGroup());
        Display?.ShowLargeScore(IsTestGroup());
    }

    public void OnMarkerLost()
    {
        ReportRun();
        SetSessionScore(0);
        Display?.ShowLargeScore(false);
        Display?.ShowSmallScore(IsTestGroup());
    }

    public void ResetSessionScore() => SetSessionScore(0);

    // Only runs that scored name their toy; a run without a point is not reported.
    private void ReportRun()
    {
        if (_runToy is not { } toy) return;
        _runToy = null;
        Pictavo.App.Analytics.AnalyticsManager.Report(ToyScoreEvent,
        [
            new Pictavo.App.Analytics.StringFirebaseParameter("toy", Toys.Key(toy)),
            new Pictavo.App.Analytics.LongFirebaseParameter("score", currentSessionScore),
            new Pictavo.App.Analytics.LongFirebaseParameter("testGroup", testGroup),
        ]);
    }

    private void SetSessionScore(int newScore)
    {
        currentSessionScore = newScore;
        Display?.SetLargeScore(newScore);
    }

    private void SetTotalScore(int newScore)
    {
        totalScore = newScore;
        Display?.SetSmallScore(newScore);
        StoredSettings.SetInt(TotalScoreKey, newScore);
        MarkChanged();
    }

    /// <summary>A later flush takes every change since; the first change of a burst sets the deadline.</summary>
    private void MarkChanged()
    {
        if (_flushDue < 0) _flushDue = Time.UnscaledTimeAsDouble + FlushDelay;
    }

    private void FlushNow()
    {
        if (_flushDue < 0) return;
        _flushDue = -1;
        StoredSettings.Flush();
    }

    public string InspectDetails() =>
        $"group {testGroup}, total {totalScore}, session {currentSessionScore}, " +
        string.Join(", ", Toys.All.Select(t => $"{Toys.Key(t)} {totalToyScores.GetValueOrDefault(t)}"));
}
