using Pictavo.App.ToyStore;
using Pictavo.Content;
using Pictavo.Engine;
using Pictavo.Platform.Tracking;

namespace Pictavo.Tests.ToyStore;

/// <summary>The toy store run headless on a data folder of its own; helpers lay and find cards.</summary>
internal sealed class QuillstoneFixture : IDisposable
{
    private readonly bool _ownsFolder;

    public QuillstoneFixture(string? dataDir = null, int seed = 1, bool closeIntro = true)
    {
        _ownsFolder = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "pictavo-toystore-" + Guid.NewGuid().ToString("N"));
        Engine = AppEngine.Create(new EngineOptions { LogToConsole = false, Seed = seed, DataDir = DataDir });
        Engine.LoadScene("Quillstone");
        Engine.Run(3);
        Tracker = Engine.GetOrAddModule<ARTrackingModule>();
        if (closeIntro)
        {
            Gui.popupIntro!.PlayAnimation(GUIManager.OpenFlag);
            Seconds(0.5f);
        }
    }

    public string DataDir { get; }
    public EngineHost Engine { get; }
    public ARTrackingModule Tracker { get; }
    public QuillManager Manager => QuillManager.Instance!;
    public GUIManager Gui => GUIManager.Instance!;
    public ScoreManager Scores => ScoreManager.Instance!;
    public BikeGameManager Bike => Manager.bikeGameManager!;
    public KitchenGameManager Kitchen => Manager.kitchenGameManager!;

    /// <summary>The manager's own log lines ("unwrap Bike", "start Bike", ...) in order.</summary>
    public List<string> ManagerCalls() => Engine.Log.Captured
        .Select(e => e.Message).Where(m => m.StartsWith("QuillManager: ", StringComparison.Ordinal))
        .Select(m => m["QuillManager: ".Length..])
        .Where(m => m.StartsWith("unwrap ", StringComparison.Ordinal) || m.StartsWith("start ", StringComparison.Ordinal) || m.StartsWith("stop ", StringComparison.Ordinal))
        .ToList();

    public void Seconds(float seconds) => Engine.Run((int)MathF.Ceiling(seconds * 60));

    /// <summary>Lays the card on the table and points the device at it (taking any other card off).</summary>
    public ImageTargetBehaviour Find(string card)
    {
        foreach (var t in Tracker.Targets) if (t.TrackableName != card && t.OnTable) t.OnTable = false;
        var target = Tracker.FindTarget(card)!;
        target.OnTable = true;
        Tracker.Aim(target);
        Engine.Run(3);
        return target;
    }

    public void Lose(string card)
    {
        Tracker.FindTarget(card)!.OnTable = false;
        Engine.Run(2);
    }

    /// <summary>Finds a wrapped card, lets the present open, closes it and waits for the game to start.</summary>
    public void Unwrap(string card)
    {
        Find(card);
        Seconds(3.5f);
        Gui.ClosePresent();
        Seconds(2.5f);
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownsFolder) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
