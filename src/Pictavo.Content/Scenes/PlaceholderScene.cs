/*
 * Builds a scene of one object that carries a PlaceholderScreen and nothing else.
 */
using Pictavo.App.Shell;
using Pictavo.Engine;

namespace Pictavo.Content.Scenes;

public sealed class PlaceholderScene : ISceneBuilder
{
    public string Name => "Placeholder";

    public void Build(Scene scene) => scene.CreateObject("Placeholder").Add(new PlaceholderScreen());
}
