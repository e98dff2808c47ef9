using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.App.Shell;

/// <summary>Loads a scene by name in the background, or reloads the active one, <see cref="delay"/> seconds after a click.</summary>
public sealed class SceneLoadButton : Behaviour
{
    [NotCopied] public Button? btn;
    public bool reloadCurrentScene;
    public string scene = "";
    public float delay;

    /// <summary>Raised when a click is refused because its scene is not in the build (the menu lifts its fade).</summary>
    public SceneEvent onRefused = new();

    protected override void Start()
    {
        btn = GetComponent<Button>();
        btn?.OnClick.AddListener(OnClicked);
    }

    public void OnClicked()
    {
        // Checked before the wait, so a refused click leaves no fade or loading text covering the menu.
        if (!reloadCurrentScene && !string.IsNullOrEmpty(scene) && !Engine.SceneRegistry.Contains(scene))
        {
            Log.Warning($"Scene '{scene}' is not in this build; nothing is loaded.");
            onRefused.Invoke(Log);
            return;
        }
        StartSequence(Load());
    }

    private IEnumerator<Wait?> Load()
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        else yield return null;
        if (reloadCurrentScene) Engine.LoadSceneAsync(Engine.ActiveScene.BuildIndex);
        else if (string.IsNullOrEmpty(scene)) Log.Warning("no scene to load!");
        else Engine.LoadSceneAsync(scene);
    }
}
