/*
 * Builds quiet, seeded engines for tests and records the order in which life-cycle hooks run.
 * Recorders given the same list append to it in call order, so that one list shows how the hooks
 * of several objects interleave.
 */
using Pictavo.Engine;

namespace Pictavo.Tests.Engine.Core;

internal static class TestEngines
{
    public static EngineHost Create(int seed = 1, string? dataDir = null) =>
        new(new EngineOptions { LogToConsole = false, Seed = seed, DataDir = dataDir });
}

/// <summary>Writes every hook it receives into a shared list, as "name:hook".</summary>
internal class Recorder : Behaviour
{
    public List<string>? Events;
    public string Label = "";

    /// <summary>
    /// With no list set the hook is dropped silently, which is why Events has to be assigned before
    /// the object becomes active.
    /// </summary>
    private void Add(string hook) => Events?.Add($"{Label}:{hook}");

    protected override void Awake() => Add("awake");
    protected override void OnEnable() => Add("enable");
    protected override void Start() => Add("start");
    protected override void FixedUpdate() => Add("fixed");
    protected override void Update() => Add("update");
    protected override void LateUpdate() => Add("late");
    protected override void OnDisable() => Add("disable");
    protected override void OnDestroy() => Add("destroy");
    protected override void OnApplicationQuit() => Add("quit");
}

internal static class RecorderExtensions
{
    public static Recorder AddRecorder(this SceneObject o, List<string> events, string label)
    {
        // Labels must be set before the hooks run: add to an inactive object, then activate.
        bool wasActive = o.ActiveSelf;
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.Events = events;
        r.Label = label;
        // Only now can the hooks reach the list; an object that came in inactive is left inactive.
        o.SetActive(wasActive);
        return r;
    }
}
