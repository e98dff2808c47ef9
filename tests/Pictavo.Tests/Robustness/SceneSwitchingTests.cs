using Pictavo.Content;
using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Hosting;

namespace Pictavo.Tests.Robustness;

/// <summary>A kiosk switches scenes for weeks: a round through every registered scene must leave nothing behind.</summary>
[Collection(StaticAppState.Name)]
public sealed class SceneSwitchingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-switch-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    // Through every scene and back on the first, so each round ends in the same place.
    private static void Round(EngineHost engine, string[] names)
    {
        foreach (var name in names)
        {
            engine.LoadScene(name);
            engine.Run(20, 1f / 60f);
        }
        engine.LoadScene(names[0]);
        engine.Run(20, 1f / 60f);
    }

    private sealed record Census(int Objects, int Behaviours, int DataAssets, int Voices, int Modules)
    {
        public static string Detail(EngineHost engine) =>
            string.Join(", ", engine.Behaviours.Select(b => b.GetType().Name + "@" + b.SceneObject.Name + (b.SceneObject.Scene?.Name ?? "?"))
                .Concat(engine.LoadedAssets<DataAsset>().Select(a => "asset " + a.GetType().Name + " " + a.Name))
                .GroupBy(x => x).Select(g => $"{g.Key} x{g.Count()}").Order());

        public static Census Of(EngineHost engine) => new(
            engine.LoadedScenes.Sum(s => s.AllObjects().Count()),
            engine.Behaviours.Count(),
            engine.LoadedAssets<DataAsset>().Count(),
            engine.Module<AudioModule>()?.Mixer.Voices.Count ?? 0,
            engine.Modules.Count);
    }

    [Fact]
    public void RoundsThroughEveryScene_LeaveTheSameObjectsAssetsVoicesAndModules()
    {
        using var engine = AppEngine.Create(new EngineOptions { DataDir = _dir, LogToConsole = false, Seed = 5 });
        var names = engine.SceneRegistry.Builders.Select(b => b.Name).ToArray();
        var rounds = new List<Census>();
        var details = new List<string>();
        for (int round = 0; round < 3; round++)
        {
            Round(engine, names);
            rounds.Add(Census.Of(engine));
            details.Add(Census.Detail(engine));
        }
        // The first round may fill the engine's caches; later rounds must not grow anything.
        Assert.True(rounds[1] == rounds[2], $"{rounds[1]} then {rounds[2]}: {string.Join(" | ", details[2].Split(", ").Except(details[1].Split(", ")))}");
        Assert.DoesNotContain(engine.Log.Captured, l => l.Level == LogLevel.Exception);
    }

    [Fact]
    public void AfterTheFirstRound_TexturesMeshesAndVoicesComeBackToTheSameCounts()
    {
        using var engine = AppEngine.Create(new EngineOptions { DataDir = _dir, LogToConsole = false, Seed = 5 });
        var names = engine.SceneRegistry.Builders.Select(b => b.Name).ToArray();
        var rounds = new List<(int Textures, int Meshes, int Voices)>();
        for (int round = 0; round < 3; round++)
        {
            Round(engine, names);
            var census = ResourceCensus.Take(engine);
            rounds.Add((census.Textures, census.Meshes, census.Voices));
        }
        // The first round fills the engine's caches; what an unloaded scene made must be gone after every later one.
        Assert.Equal(rounds[0], rounds[1]);
        Assert.Equal(rounds[0], rounds[2]);
    }
}
