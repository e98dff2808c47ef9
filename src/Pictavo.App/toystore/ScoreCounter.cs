using Pictavo.App.Core;
using Pictavo.Engine;

namespace Pictavo.App.ToyStore;

/// <summary>
/// A per-scene points counter kept in the stored settings under its scene's name and ".score". A save goes to disk
/// at once.
/// </summary>
public abstract class ScoreCounter : Behaviour, IInspectDetails
{
    public const string KeySuffix = ".score";

    public int score;
    public int readOnlyScore;

    public int Score => score;

    /// <summary>The scene whose counter this is.</summary>
    public abstract string SceneName();

    public string StoredSettingsKey => SceneName() + KeySuffix;

    protected override void Start() => Load();

    protected override void Update() => readOnlyScore = score;

    public void AddPoints(int points)
    {
        score += points;
        Save();
    }

    public void Reset()
    {
        Log.Info("Resetting score", this);
        score = 0;
        Save();
    }

    public void Load()
    {
        Log.Info("Loading scores", this);
        if (StoredSettings.HasKey(StoredSettingsKey)) score = StoredSettings.GetInt(StoredSettingsKey);
    }

    public void Save()
    {
        StoredSettings.SetInt(StoredSettingsKey, score);
        StoredSettings.Flush();
    }

    public virtual string InspectDetails() => $"{StoredSettingsKey} {score}";
}

/// <summary>The tower scene's counter; one per scene, a second one removes its own object.</summary>
public sealed class MagblokScoreCounter : ScoreCounter
{
    private static MagblokScoreCounter? _instance;

    public static MagblokScoreCounter? Instance => _instance.Alive() ? _instance : null;

    public override string SceneName() => "Magblok";

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
    }
}
