/*
 * Covers attaching ready-made components to objects and the per-engine cache that creates an asset
 * once for each key. The component tests compare the order of hook calls written to a shared event
 * list by Recorder. The cache tests go through first creation, repeated requests, failing creators
 * and release when the engine is disposed. Small private types report whether they were enabled or
 * disposed, and with what data.
 */
using Pictavo.Engine;

namespace Pictavo.Tests.Engine.Core;

/// <summary>Components made with their data and attached, and the engine's cache of generated assets.</summary>
public sealed class SceneBuildingTests
{
    private sealed class Disposable : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    private sealed class Settings : DataAsset
    {
        public int Value;
        /// <summary>
        /// Starts at -1 so that three cases can be told apart: -1 means OnEnable did not run, 0
        /// that it ran before Value was set, and 7 that it saw the test's data.
        /// </summary>
        public int ValueWhenEnabled = -1;
        protected override void OnEnable() => ValueWhenEnabled = Value;
    }

    [Fact]
    public void Add_OnAnActiveObject_RunsTheHooksAfterTheInitializerSetItsData()
    {
        using var engine = TestEngines.Create();
        var events = new List<string>();
        var o = engine.CreateObject("o");

        // The object initializer finishes before Add is called, so Awake and OnEnable already find
        // the list and the label. Without them the hooks could not write "a:awake" and "a:enable"
        // here.
        var r = o.Add(new Recorder { Events = events, Label = "a" });

        Assert.Same(o, r.SceneObject);
        Assert.Same(r, o.GetComponent<Recorder>());
        Assert.Equal(["a:awake", "a:enable"], events);
    }

    [Fact]
    public void With_AddsInOrder_AndHooksWaitForTheObjectToBecomeActive()
    {
        using var engine = TestEngines.Create();
        var events = new List<string>();
        var o = engine.CreateObject("o");
        o.SetActive(false);

        // With returns the object itself, so calls can be chained. The second recorder is
        // disabled, and so it later gets its awake but no enable.
        Assert.Same(o, o.With(new Recorder { Events = events, Label = "a" }, new Recorder { Events = events, Label = "b", Enabled = false }));
        Assert.Empty(events);
        o.SetActive(true);
        Assert.Equal(["a:awake", "a:enable", "b:awake"], events);
    }

    [Fact]
    public void Add_OfAComponentThatIsAttachedOrDestroyed_OrOntoADestroyedObject_Throws_AndChangesNothing()
    {
        using var engine = TestEngines.Create();
        var a = engine.CreateObject("a");
        var b = engine.CreateObject("b");
        var owned = a.Add(new Recorder());
        Assert.Throws<InvalidOperationException>(() => b.Add(owned));
        Assert.Same(a, owned.SceneObject);
        Assert.Empty(b.GetComponents<Recorder>());

        var dead = engine.CreateObject("dead");
        engine.Destroy(dead);
        // Destroy is deferred, so a step must pass before the object really counts as destroyed.
        engine.Step(1f / 60f);
        Assert.Throws<InvalidOperationException>(() => dead.Add(new Recorder()));
        Assert.Throws<ArgumentNullException>(() => a.Add<Recorder>(null!));
    }

    [Fact]
    public void GetOrCreate_MakesAnAssetOncePerEngine_WhateverTheCreatorsForm()
    {
        using var one = TestEngines.Create();
        using var two = TestEngines.Create();
        int made = 0;
        SceneObject Make(EngineHost e)
        {
            made++;
            return e.CreateTemplate("template");
        }

        var first = one.Assets.GetOrCreate("test/template", Make);
        // The key is already filled, so this creator without a parameter must not run; had it run,
        // it would have returned a different template.
        Assert.Same(first, one.Assets.GetOrCreate("test/template", () => one.CreateTemplate("other")));
        var second = two.Assets.GetOrCreate("test/template", Make);

        // Make ran once for each engine, which shows that the two caches do not share entries
        // under the same key.
        Assert.Equal(2, made);
        Assert.NotSame(first, second);
        Assert.Same(two, second.Engine);
        Assert.True(one.Assets.TryGet<SceneObject>("test/template", out var found) && found == first);
        Assert.False(one.Assets.TryGet<SceneObject>("test/none", out _));
    }

    [Fact]
    public void GetOrCreate_Mistakes_ThrowAndNameTheKey()
    {
        using var engine = TestEngines.Create();
        using var other = TestEngines.Create();
        engine.Assets.GetOrCreate("test/list", () => new List<int>());

        // The key already holds a list of integers, so asking for a string must fail rather than
        // replace the entry.
        var wrongType = Assert.Throws<InvalidOperationException>(() => engine.Assets.GetOrCreate("test/list", () => "text"));
        Assert.Contains("'test/list'", wrongType.Message);
        // The creator returns a template that belongs to the other engine, which this engine's
        // cache must refuse.
        var foreign = Assert.Throws<InvalidOperationException>(() => engine.Assets.GetOrCreate("test/foreign", () => other.CreateTemplate("t")));
        Assert.Contains("another engine", foreign.Message);
        Assert.Throws<InvalidOperationException>(() => engine.Assets.GetOrCreate<string>("test/null", () => null!));
        // The creator asks for its own key while that key is still being made. The cache has to
        // detect this and throw, or the calls would recurse without end.
        string Self() => engine.Assets.GetOrCreate("test/self", Self);
        Assert.Throws<InvalidOperationException>(Self);
        Assert.Throws<ArgumentException>(() => engine.Assets.GetOrCreate("", () => "x"));

        // A failed creation leaves nothing behind, so the key can be made later.
        Assert.Equal(["test/list"], engine.Assets.Keys);
        Assert.Equal("made", engine.Assets.GetOrCreate("test/self", () => "made"));
    }

    [Fact]
    public void GetOrCreate_OfADataAssetMadeWithItsData_LoadsItIntoTheEngine_AfterTheDataIsSet()
    {
        using var engine = TestEngines.Create();
        // The asset is built with plain new and knows no engine yet; the cache attaches it and
        // only then enables it, so OnEnable reads 7.
        var settings = engine.Assets.GetOrCreate("test/settings", () => new Settings { Name = "settings", Value = 7 });
        Assert.Same(engine, settings.Engine);
        Assert.Equal(7, settings.ValueWhenEnabled);
        Assert.Same(settings, Assert.Single(engine.LoadedAssets<Settings>()));
    }

    [Fact]
    public void Dispose_ReleasesTheCache_TemplatesAndDataAssetsDestroyed_DisposablesDisposed()
    {
        // Declared without using, because the test disposes the engine itself and inspects the
        // remains afterwards.
        var engine = TestEngines.Create();
        var template = engine.Assets.GetOrCreate("test/template", e => e.CreateTemplate("template"));
        // This child is not in the cache itself; it has to die along with its cached parent.
        var child = engine.CreateTemplate("child", template.Transform);
        // Here the cached value is a component, and releasing it must destroy the object that
        // carries it as well.
        var part = engine.Assets.GetOrCreate("test/part", e => e.CreateTemplate("part").Add(new Recorder()));
        var settings = engine.Assets.GetOrCreate("test/settings", e => DataAsset.Create<Settings>(e, "settings"));
        var disposable = engine.Assets.GetOrCreate("test/disposable", () => new Disposable());

        engine.Dispose();

        Assert.Equal(0, engine.Assets.Count);
        Assert.False(template.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(part.IsAlive);
        Assert.False(part.SceneObject.IsAlive);
        Assert.False(settings.IsAlive);
        Assert.True(disposable.Disposed);
        Assert.Throws<ObjectDisposedException>(() => engine.Assets.GetOrCreate("test/late", () => "late"));
    }
}
