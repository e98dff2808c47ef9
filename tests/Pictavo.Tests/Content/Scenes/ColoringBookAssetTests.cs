/*
 * Checks that what is generated while the coloring book is built stays with one engine.
 * EngineOwned gathers those assets by reference: it takes the active scene's objects and the
 * cached template trees, then reads their components' fields by reflection. One test builds the
 * book in two engines in turn and compares the two sets. The other reloads the scene, checks that
 * the asset cache keeps its entries, then disposes the engine and checks that the cache is empty
 * and its engine objects are dead.
 */
using System.Collections;
using System.Reflection;
using Pictavo.App.Coloring;
using Pictavo.Content.Coloring;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.Content.Scenes;

/// <summary>What the coloring book generates belongs to the engine that built it, and goes with that engine.</summary>
[Collection(StaticAppState.Name)]
public sealed class ColoringBookAssetTests
{
    [Fact]
    public void TwoEngines_BuildingTheBookOneAfterTheOther_ShareNoEngineOwnedAsset()
    {
        HashSet<object> first;
        // The first engine is disposed here, but the set keeps references to its objects, so
        // anything handed on to the second engine is found by identity.
        using (var book = new ColoringBookFixture(seed: 1)) first = EngineOwned(book.Engine);
        using var second = new ColoringBookFixture(seed: 1);
        var owned = EngineOwned(second.Engine);

        Assert.Contains(owned, a => a is AnimatorController);
        Assert.Contains(owned, a => a is SceneObject { IsTemplate: true });
        Assert.Empty(owned.Where(first.Contains).Select(a => a.ToString()));
        // EngineOf gives null for controllers, materials, meshes and textures, so those are
        // covered only by the comparison with the first set above.
        Assert.Empty(owned.Where(a => EngineOf(a) is { } e && e != second.Engine).Select(a => a.ToString()));
    }

    [Fact]
    public void TheCache_KeepsTheTemplatesAcrossSceneLoads_AndDisposingTheEngineReleasesIt()
    {
        var book = new ColoringBookFixture(seed: 1);
        var engine = book.Engine;
        var sparkles = Painted(engine).particlesTemplate;
        engine.LoadScene(ColoringBookScene.SceneName);
        Assert.Same(sparkles, Painted(engine).particlesTemplate);
        // Both key lists are sorted before comparing, so the order of creation is free, but a
        // newly cached asset must be added here.
        string[] keys =
        [
            "coloring/capture-sparkles", "coloring/page-found-particles", "coloring/page-lost-particles",
            "coloring/character-controller", "coloring/flash-controller", "coloring/color-audio",
            "coloring/tutorial-band-controller", "shell/popup-controller",
        ];
        Assert.Equal(keys.Order(), engine.Assets.Keys.Order());
        // Copied before disposal, because the cache is empty afterwards. The count of 4 below
        // keeps the liveness check from passing on an empty array.
        var held = engine.Assets.Entries.OfType<EngineObject>().ToArray();

        book.Dispose();

        Assert.Equal(0, engine.Assets.Count);
        Assert.Equal(4, held.Length);
        Assert.All(held, o => Assert.False(o.IsAlive, o + " outlived its engine"));
    }

    private static PaintedObjectBehaviour Painted(EngineHost engine) =>
        engine.FindObjectsOfType<PaintedObjectBehaviour>(includeInactive: true).First();

    private static EngineHost? EngineOf(object asset) => asset switch
    {
        SceneObject o => o.Engine,
        Component c => c.SceneObject.Engine,
        DataAsset d => d.Engine,
        _ => null,
    };

    private static bool IsAsset(object value) => value is EngineObject or AnimatorController or Material or Mesh or Texture;

    /// <summary>
    /// The scene's objects and components, the cache's entries, and every asset their fields hold (directly or in a
    /// collection), less the baked characters' pages, templates and meshes: those are read-only content of the process.
    /// </summary>
    private static HashSet<object> EngineOwned(EngineHost engine)
    {
        var baked = ColoringContent.Characters
            .SelectMany(c => new object?[] { c.Mesh, c.UvTemplate, c.UvTemplatePants, c.Page })
            .OfType<object>().ToHashSet(ReferenceEqualityComparer.Instance);
        var found = new HashSet<object>(ReferenceEqualityComparer.Instance);
        // Looks one level into a collection: an asset in a list is found, an asset in a list of
        // lists is not.
        void Visit(object? value)
        {
            if (value is null || baked.Contains(value)) return;
            if (IsAsset(value)) found.Add(value);
            else if (value is IEnumerable items and not string)
                foreach (var item in items) if (item != null && IsAsset(item) && !baked.Contains(item)) found.Add(item);
        }

        // Cached templates are added with their descendants so that their components' fields are
        // read as well as the scene's.
        var objects = engine.ActiveScene.AllObjects()
            .Concat(engine.Assets.Entries.OfType<SceneObject>().SelectMany(t => t.SelfAndDescendants()))
            .ToArray();
        foreach (var o in objects)
        {
            found.Add(o);
            foreach (var c in o.Components)
            {
                found.Add(c);
                // Reflection does not return a base class's private fields from a derived type, so
                // each level is read with DeclaredOnly, stopping before Component itself.
                for (var type = c.GetType(); type != typeof(Component); type = type.BaseType!)
                    foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        Visit(field.GetValue(c));
            }
        }
        foreach (var entry in engine.Assets.Entries) Visit(entry);
        return found;
    }
}
