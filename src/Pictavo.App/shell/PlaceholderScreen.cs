using Pictavo.Engine;

namespace Pictavo.App.Shell;

/// <summary>The start screen until the main menu exists: counts the app's starts in the stored settings.</summary>
public sealed class PlaceholderScreen : Behaviour
{
    public const string StartsKey = "placeholderStarts";

    protected override void Start()
    {
        int starts = StoredSettings.GetInt(StartsKey) + 1;
        StoredSettings.SetInt(StartsKey, starts);
        Log.Info($"Pictavo started ({starts} time{(starts == 1 ? "" : "s")} in this data folder).");
    }
}
