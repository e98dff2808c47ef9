using System.Runtime.CompilerServices;
using Pictavo.App.Tracking;
using Pictavo.Engine;
using Pictavo.Platform.Tracking;
using static Pictavo.App.Guide.GameManager;

namespace Pictavo.Content.Guide;

/// <summary>The placards of the guide as the tracking dataset "Geodome": one A5 target per collectible, named after it.</summary>
public static class GuideDataset
{
    public const string Name = "Geodome";

    private static readonly Lazy<TrackingDataset> Generated = new(() => new TrackingDataset(Name,
        Enum.GetValues<Collectible>().Select(c =>
        {
            var picture = GuideArt.Placard(c);
            return new DatasetTarget(c.ToString(), GuideArt.PlacardWidth, GuideArt.PlacardHeight, picture.Width, picture.Height, picture.EngineOrder());
        }).ToList()));

    /// <summary>The dataset as drawn here; the same every run.</summary>
    public static TrackingDataset Generate() => Generated.Value;

    /// <summary>
    /// The copy the tracker uses: the one in the persistent folder (extracted by the operator's panel), else the
    /// packed one, else the generated one. A copy that cannot be read is reported and passed over.
    /// </summary>
    public static TrackingDataset Load(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        lock (Preloads)
            if (Preloads.Remove(engine, out var preload)) return preload.GetAwaiter().GetResult();
        return LoadNow(engine);
    }

    private static readonly ConditionalWeakTable<EngineHost, Task<TrackingDataset>> Preloads = new();

    /// <summary>
    /// Begins <see cref="Load"/> for <paramref name="engine"/> on a worker thread; the next <see cref="Load"/> for that
    /// engine takes its result (or its exception), waiting if it is still under way. A start straight into the guide
    /// thus reads the dataset while the main thread builds the rest.
    /// </summary>
    public static void Preload(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        lock (Preloads)
            if (!Preloads.TryGetValue(engine, out _))
                Preloads.Add(engine, Task.Factory.StartNew(() => LoadNow(engine), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
    }

    private static TrackingDataset LoadNow(EngineHost engine)
    {
        foreach (var folder in new[] { engine.PersistentDataPath + DisplayFiles.CurrentDatasetFolder, engine.AssetPath + DisplayFiles.CurrentDatasetFolder })
        {
            if (!File.Exists(Path.Combine(folder, Name + ".xml")) && !File.Exists(Path.Combine(folder, Name + ".dat"))) continue;
            try
            {
                var loaded = TrackingDataset.Load(folder, Name);
                if (Enum.GetValues<Collectible>().All(c => loaded.Find(c.ToString()) != null)) return loaded;
                engine.Log.Warning($"Dataset '{Name}' in {folder} lacks some of the guide's placards; it is not used.");
            }
            catch (DatasetException e)
            {
                // A damaged copy in the data folder is set aside, so the next load meets it no more; the packed one stays.
                bool own = folder.StartsWith(engine.PersistentDataPath, StringComparison.Ordinal);
                if (own)
                    foreach (var file in new[] { Name + ".xml", Name + ".dat" }.Select(f => Path.Combine(folder, f)).Where(File.Exists))
                        StoredSettings.KeepAside(file);
                engine.Log.Warning($"Dataset '{Name}' in {folder} is damaged and not used: {e.Message}" + (own ? " Its files were kept as NAME.unreadable." : ""));
            }
        }
        return Generate();
    }
}
