using Pictavo.Content.Scenes;
using Pictavo.Engine;

namespace Pictavo.Content;

/// <summary>Every scene of the app, in build-index order; the first one opens at start.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(SceneRegistry registry)
    {
        registry.Register(new PlaceholderScene());
        registry.Register(new ARTableScene());
    }
}
