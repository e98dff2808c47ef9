using Pictavo.Engine;

namespace Pictavo.App.Analytics;

/// <summary>Wired to a button in the scene data; reports "ButtonPressed" with "buttonName" = <see cref="eventName"/>.</summary>
public sealed class AnalyticsButtonReporter : Behaviour
{
    /// <summary>Despite its name, the value of "buttonName", not the event's name.</summary>
    public string eventName = "";

    public void Report() => AnalyticsManager.Report("ButtonPressed", new StringFirebaseParameter("buttonName", eventName));
}

/// <summary>Reports "SceneLoaded" with "sceneName" when its scene starts.</summary>
public sealed class SceneLoadedAnalytivsEvent : Behaviour
{
    public string sceneName = "";

    protected override void Start() => AnalyticsManager.Report("SceneLoaded", new StringFirebaseParameter("sceneName", sceneName));
}
