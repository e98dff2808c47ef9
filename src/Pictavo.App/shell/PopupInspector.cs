using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.App.Shell;

/// <summary>Tells whether any of a set of pop-ups is showing, that is blocking input.</summary>
public sealed class PopupInspector : Behaviour
{
    /// <summary>The pop-ups to inspect (scene data).</summary>
    public CanvasGroup[] popups = [];

    public bool IsPopupShowing()
    {
        foreach (var popup in popups)
        {
            // A pop-up on an inactive object shows nothing, whatever its group says.
            if (!popup.Alive() || !popup.SceneObject.ActiveInHierarchy || !popup.BlocksRaycasts) continue;
            Log.Info("A popup is blocking");
            return true;
        }
        return false;
    }
}
