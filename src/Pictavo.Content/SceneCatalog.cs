using Pictavo.Content.Scenes;
using Pictavo.Engine;

namespace Pictavo.Content;

/// <summary>Every scene of the app, in build-index order; the first one opens at start.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(SceneRegistry registry)
    {
        // The app opens on the coloring book until the main menu exists.
        registry.Register(new ColoringBookScene());
        registry.Register(new ARBandScene());
        registry.Register(new ARMuseumScene());
        registry.Register(new GeodomeScene());
        registry.Register(new QuillstoneScene());
        registry.Register(new PlaceholderScene());
        registry.Register(new GalleryScene());
        registry.Register(new ARTableScene());
        // The lyrics author's tool, with the other development scenes.
        registry.Register(new ARBandRecordScene());
    }
}
