using Pictavo.Content.Scenes;
using Pictavo.Engine;

namespace Pictavo.Content;

/// <summary>Every scene of the app, in build-index order; the first one opens at start. New scenes are appended.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(SceneRegistry registry)
    {
        registry.Register(new MainMenuScene());
        registry.Register(new AutoResetSceneBuilder());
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
