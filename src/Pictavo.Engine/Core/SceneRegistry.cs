/*
 * Keeps scene builders in a list whose positions serve as build indices. Entries are only
 * appended, so an index handed out by Register stays valid, and names are checked on entry so that
 * a lookup by name has one answer.
 */
namespace Pictavo.Engine;

/// <summary>The scenes the app can load, by name and by build index (the order of registration).</summary>
public sealed class SceneRegistry
{
    private readonly List<ISceneBuilder> _builders = [];

    public int Count => _builders.Count;
    public IReadOnlyList<ISceneBuilder> Builders => _builders;

    public int Register(ISceneBuilder builder)
    {
        if (IndexOf(builder.Name) >= 0) throw new InvalidOperationException($"A scene named '{builder.Name}' is already registered.");
        _builders.Add(builder);
        return _builders.Count - 1;
    }

    public int Register(string name, Action<Scene> build) => Register(new DelegateSceneBuilder(name, build));

    /// <summary>
    /// Compares names exactly, case included, and gives -1 for an unknown name, which Get rejects.
    /// </summary>
    public int IndexOf(string name) => _builders.FindIndex(b => b.Name == name);

    public bool Contains(string name) => IndexOf(name) >= 0;

    public ISceneBuilder Get(int buildIndex) =>
        buildIndex >= 0 && buildIndex < _builders.Count
            ? _builders[buildIndex]
            : throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");

    /// <summary>
    /// Lets a plain delegate be registered through the same path as a full builder.
    /// </summary>
    private sealed record DelegateSceneBuilder(string Name, Action<Scene> BuildAction) : ISceneBuilder
    {
        public void Build(Scene scene) => BuildAction(scene);
    }
}
