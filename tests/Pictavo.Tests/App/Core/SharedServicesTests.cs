/*
 * Tests the services that scenes share: singletons, the game start and end events, unique ids,
 * stored vectors, settings kept as JSON or XML, and object pools. Several of these keep static
 * state that outlives a single engine. The tests for them therefore share a collection that is not
 * run in parallel, use a separate singleton type per test, or clear the static subscriptions
 * before they begin. The JSON and XML tests write to a temporary directory that is made for each
 * test and deleted afterwards.
 */
using System.Numerics;
using Pictavo.App.Core;
using Pictavo.Engine;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.App.Core;

/// <summary>
/// Statics of a generic class are kept separately for each type argument. With one type per test,
/// an instance remembered by one singleton test cannot turn up in another.
/// </summary>
public sealed class CreatedSingleton : SingletonBehaviour<CreatedSingleton>;
public sealed class PlacedSingleton : SingletonBehaviour<PlacedSingleton>;
public sealed class DuplicatedSingleton : SingletonBehaviour<DuplicatedSingleton>;
public sealed class QuittingSingleton : SingletonBehaviour<QuittingSingleton>;

[Collection("Static app state")]
public sealed class SingletonTests
{
    [Fact]
    public void Instance_WithNoneInTheScene_CreatesOnePersistentObject_Once()
    {
        using var engine = TestEngines.Create();
        var first = CreatedSingleton.Instance;
        var second = CreatedSingleton.Instance;
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("(singleton) " + typeof(CreatedSingleton).FullName, first!.SceneObject.Name);
        Assert.True(first.SceneObject.IsPersistent);
        // Instance was read twice but only the first read creates an object, so a single creation
        // message may be logged.
        Assert.Single(engine.Log.Captured, e => e.Message.StartsWith("[Singleton] An instance of", StringComparison.Ordinal));
    }

    [Fact]
    public void Instance_FindsThePlacedOne_AndSearchesAgainAfterItDies()
    {
        using var engine = TestEngines.Create();
        var placed = engine.CreateObject("placed").AddComponent<PlacedSingleton>();
        Assert.Same(placed, PlacedSingleton.Instance);
        // A singleton placed in the scene is used as it is. Only one created on demand is made
        // persistent.
        Assert.False(placed.SceneObject.IsPersistent);
        // The remembered instance is now dead. The next read has to notice this and search the
        // scene again instead of returning it.
        engine.Destroy(placed.SceneObject);
        var again = engine.CreateObject("again").AddComponent<PlacedSingleton>();
        Assert.Same(again, PlacedSingleton.Instance);
    }

    [Fact]
    public void Instance_WithTwoInTheScene_LogsOnceAndReturnsTheFirst()
    {
        using var engine = TestEngines.Create();
        var a = engine.CreateObject("a").AddComponent<DuplicatedSingleton>();
        engine.CreateObject("b").AddComponent<DuplicatedSingleton>();
        Assert.Same(a, DuplicatedSingleton.Instance);
        Assert.Same(a, DuplicatedSingleton.Instance);
        // The second read must not log again, and the surplus component is reported but not
        // removed, as the count below shows.
        Assert.Single(engine.Log.Captured, e => e.Level == LogLevel.Error &&
            e.Message == "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
        Assert.Equal(2, engine.FindObjectsOfType<DuplicatedSingleton>().Length);
    }

    [Fact]
    public void Instance_AfterQuit_ReturnsNoneWithAWarningEachTime()
    {
        using var engine = TestEngines.Create();
        Assert.NotNull(QuittingSingleton.Instance);
        engine.Quit();
        // Each read after quitting returns null and logs its own warning, hence the count of two
        // below.
        Assert.Null(QuittingSingleton.Instance);
        Assert.Null(QuittingSingleton.Instance);
        Assert.Equal(2, engine.Log.Captured.Count(e => e.Level == LogLevel.Warning &&
            e.Message == $"[Singleton] Instance '{typeof(QuittingSingleton).FullName}' already destroyed on application quit. Won't create again - returning null."));
    }
}

/// <summary>
/// Overrides the engine callbacks with empty bodies, so that nothing from the base versions runs
/// and the tests alone decide when the game starts and ends.
/// </summary>
public sealed class TestGameManager : GameEventManager
{
    protected override void Awake() { }
    protected override void Start() { }
    protected override void Update() { }
}

[Collection("Static app state")]
public sealed class GameEventTests
{
    [Fact]
    public void StartAndEnd_CallSubscribersInOrder_AndResetKeepsTheFlag()
    {
        using var engine = TestEngines.Create();
        var manager = engine.CreateObject("m").AddComponent<TestGameManager>();
        // Subscriptions are static, so whatever an earlier test left behind has to go before the
        // calls are counted.
        manager.ResetSubscriptions();
        var calls = new List<string>();
        GameEvent a = () => calls.Add("a"), b = () => calls.Add("b");
        GameEventManager.SubscribeGameStart(a);
        GameEventManager.SubscribeGameStart(b);
        GameEventManager.SubscribeGameStart(a);
        GameEventManager.UnsubscribeGameStart(() => { }); // never subscribed: no change
        // The list is a, b, a at this point. Dropping the last a leaves a, b, while dropping the
        // first would leave b, a and fail the check on the order.
        GameEventManager.UnsubscribeGameStart(a); // removes the most recent occurrence
        manager.StartGame();
        Assert.Equal(["a", "b"], calls);
        Assert.True(GameEventManager.GameStarted);
        manager.ResetSubscriptions();
        // Resetting drops the subscribers only. The flag stays up until EndGame lowers it.
        Assert.True(GameEventManager.GameStarted);
        manager.EndGame();
        Assert.False(GameEventManager.GameStarted);
    }

    [Fact]
    public void AFailingSubscriber_StopsTheRest_AndLeavesTheFlag()
    {
        using var engine = TestEngines.Create();
        var manager = engine.CreateObject("m").AddComponent<TestGameManager>();
        manager.ResetSubscriptions();
        // The flag is static and survives a reset, so it is lowered here to make the check at the
        // end meaningful.
        manager.EndGame();
        bool later = false;
        GameEventManager.SubscribeGameStart(() => throw new InvalidOperationException("x"));
        GameEventManager.SubscribeGameStart(() => later = true);
        // The exception passes out through StartGame, the second subscriber is not reached and the
        // game does not count as started.
        Assert.Throws<InvalidOperationException>(manager.StartGame);
        Assert.False(later);
        Assert.False(GameEventManager.GameStarted);
        // Removes the throwing subscriber from the static list, where it would break the next test
        // that starts a game.
        manager.ResetSubscriptions();
    }
}

public sealed class UniqueIdTests
{
    [Fact]
    public void CreateAllUIDs_GivesEveryActiveIdADistinctGuid_AndLeavesInactiveOnes()
    {
        using var engine = TestEngines.Create();
        var ids = Enumerable.Range(0, 4).Select(i => engine.CreateObject("o" + i).AddComponent<UniqueId>()).ToArray();
        ids[3].SetId("keep");
        // An inactive object is not found by the search, so its id has to survive the call
        // unchanged.
        ids[3].SceneObject.SetActive(false);
        UniqueId.CreateAllUIDs(engine);
        var values = ids.Take(3).Select(i => i.GetId()).ToArray();
        Assert.Equal(3, values.Distinct().Count());
        // The pattern is that of a random GUID in lower case: the third group starts with version
        // 4 and the fourth with a variant digit from 8 to b.
        Assert.All(values, v => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", v));
        Assert.Equal("keep", ids[3].GetId());
    }
}

public sealed class StoredSettingsExtTests
{
    [Fact]
    public void Vectors_UseOneKeyPerComponent_AndMissingComponentsReadZero()
    {
        var store = new StoredSettings();
        Assert.Equal(Vector4.Zero, store.GetVector4("never"));
        store.SetVector3("pos", new Vector3(1, 2, 3));
        // Each component is stored under the name plus its letter, such as posY. SetVector3 writes
        // no W key, so the fourth component reads as zero.
        Assert.Equal(new Vector4(1, 2, 3, 0), store.GetVector4("pos"));
        Assert.Equal(2f, store.GetFloat("posY"));
        store.SetVector4("q", new Vector4(4, 5, 6, 7));
        Assert.Equal(7f, store.GetFloat("qW"));
    }
}

/// <summary>
/// The initial values matter: a field that the JSON text leaves out keeps them, as greeting does in
/// the tests.
/// </summary>
public sealed class KioskSettings : AbstractSerializableObject<KioskSettings>
{
    public int volume = 5;
    public string greeting = "hello";
    public float[] levels = [];
}

[Collection("Static app state")]
public sealed class SerializableObjectTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-json-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void SaveAndLoad_RoundTrip_AndTwoLoadsLeaveOneLiveInstance()
    {
        using var engine = TestEngines.Create(dataDir: _dir);
        var s = DataAsset.Create<KioskSettings>(engine);
        s.volume = 9;
        s.levels = [0.5f, 1f];
        s.SaveToJSON("kiosk");
        // A line break in the file shows that the JSON is written indented and not on one line.
        Assert.Contains("\n", File.ReadAllText(Path.Combine(_dir, "kiosk.json")));

        Assert.True(s.LoadFromJSON("kiosk"));
        var first = KioskSettings.Instance!;
        // A second load replaces the shared instance and must destroy the first one, or loaded
        // copies would pile up in the engine.
        Assert.True(s.LoadFromJSON("kiosk"));
        var second = KioskSettings.Instance!;
        Assert.False(first.IsAlive);
        Assert.True(second.HideAndDontSave);
        Assert.Equal((9, "hello"), (second.volume, second.greeting));
        Assert.Equal([0.5f, 1f], second.levels);
        // The object s made above is still loaded too, but it does not carry the flag, so only the
        // latest loaded instance matches.
        Assert.Single(engine.LoadedAssets<KioskSettings>(), a => a.HideAndDontSave);
    }

    [Fact]
    public void MissingOrBrokenFile_ReturnsFalse_AndKeepsTheCurrentInstance()
    {
        using var engine = TestEngines.Create(dataDir: _dir);
        KioskSettings.InitializeFromString("{\"volume\": 3}");
        var current = KioskSettings.Instance!;
        Assert.Equal((3, "hello"), (current.volume, current.greeting));
        Assert.False(current.LoadFromJSON("absent"));
        // This text is wrong twice: a string stands where a number belongs, and the closing brace
        // is missing.
        File.WriteAllText(Path.Combine(_dir, "broken.json"), "{ \"volume\": \"loud\"");
        Assert.False(current.LoadFromJSON("broken"));
        Assert.Same(current, KioskSettings.Instance);
        Assert.True(current.IsAlive);

        // Deleting a file that does not exist counts as done and must not log a failure.
        current.Delete("absent");
        Assert.DoesNotContain(engine.Log.Captured, e => e.Message.StartsWith("Unable to delete", StringComparison.Ordinal));
    }
}

/// <summary>
/// Has one property and one field, so the round trip covers both kinds of public member.
/// </summary>
public sealed class KioskXml
{
    public string Name { get; set; } = "";
    public int Count;
}

public sealed class XmlSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-xml-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void SaveLoadAndDelete()
    {
        var xml = new XmlSettings<KioskXml>(Path.Combine(_dir, "k.xml"));
        Assert.Throws<FileNotFoundException>(() => xml.Load());
        xml.Save(new KioskXml { Name = "hall", Count = 2 });
        var bytes = File.ReadAllBytes(xml.fileName);
        // 0xEF is the first byte of the UTF-8 byte-order mark EF BB BF.
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        var back = xml.Load()!;
        Assert.Equal(("hall", 2), (back.Name, back.Count));
        Assert.True(xml.Delete());
        Assert.True(xml.Delete()); // a missing file is no failure
        // ThrowsAny also accepts exception types derived from InvalidOperationException.
        Assert.ThrowsAny<InvalidOperationException>(() => xml.LoadFromString("<nope"));
    }
}

public sealed class PoolTests
{
    [Fact]
    public void RecyclerPool_HandsOutInactiveLiveObjects_InOrder_WithoutALimit()
    {
        using var engine = TestEngines.Create();
        var pool = DataAsset.Create<ObjectRecyclerPool>(engine);
        // Even indices are bullets and odd ones splashes, so objects[3] is a splash and objects[4]
        // a bullet.
        var objects = Enumerable.Range(0, 60).Select(i => engine.CreateObject(i % 2 == 0 ? "bullet" : "splash")).ToList();
        foreach (var o in objects) pool.Add(o);
        // Adding an object that is already pooled must not count it twice, so the size stays 60.
        pool.Add(objects[0]);
        Assert.Equal(60, pool.currentSize);
        Assert.False(pool.Get(out _)); // all active

        objects[3].SetActive(false);
        objects[4].SetActive(false);
        Assert.True(pool.Get(out var free));
        Assert.Same(objects[3], free);
        // Asking by name skips objects[3], although it is free and comes earlier. Get does not
        // activate what it returns, which is why objects[4] can be handed out again below.
        Assert.True(pool.Get("bullet", out var bullet));
        Assert.Same(objects[4], bullet);

        // A destroyed object must be passed over, which makes objects[4] the first free one.
        engine.Destroy(objects[3]);
        Assert.True(pool.Get(out free));
        Assert.Same(objects[4], free);
        pool.Unload();
        Assert.Equal(0, pool.currentSize);
    }

    private sealed class Splash : Behaviour;

    [Fact]
    public void GenericPool_GathersUnderAHolderNamedAfterTheType()
    {
        using var engine = TestEngines.Create();
        var pool = new GenericObjectPool<Splash>(4, parentObjects: true, parentName: "", engine);
        Assert.Equal("Pool Splash", pool.parent!.SceneObject.Name);
        var s = engine.CreateObject("s").AddComponent<Splash>();
        s.Transform.Position = new Vector3(1, 2, 3);
        // Adding puts the object under the holder without shifting its position. It also stays
        // active, so Get finds nothing until it is switched off.
        pool.Add(s);
        Assert.Same(pool.parent, s.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), s.Transform.Position);
        Assert.False(pool.Get(out _));
        s.SceneObject.SetActive(false);
        Assert.True(pool.Get(out var got));
        Assert.Same(s, got);
    }

    private sealed class Puff : AbstractPoolObject;

    [Fact]
    public void PoolObject_DeactivatesItselfWhenItPlays()
    {
        using var engine = TestEngines.Create();
        var puff = engine.CreateObject("puff").AddComponent<Puff>();
        // The component switches its object off as soon as it is added, and again on activation,
        // without an engine step in between.
        Assert.False(puff.SceneObject.ActiveSelf);
        puff.SceneObject.SetActive(true);
        Assert.False(puff.SceneObject.ActiveSelf);
    }
}
