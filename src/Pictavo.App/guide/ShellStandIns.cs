using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.UI;

namespace Pictavo.App.Guide;

// Stand-ins for the shared pop-up components and the localisation package until they are on main;
// this file goes once they are, and the guide uses theirs.

/// <summary>Opens and closes a pop-up by flipping an animation flag on its own animator.</summary>
public sealed class PlayAnimationBool : Behaviour
{
    public void PlayAnimation(string animBoolName)
    {
        var animator = GetComponent<Animator>();
        var group = GetComponent<CanvasGroup>();
        if (animator != null && animator.GetBool(animBoolName))
        {
            animator.SetBool(animBoolName, false);
            if (group != null)
            {
                group.Interactable = false;
                // A closing pop-up stays on screen while it fades but must not keep swallowing touches.
                group.BlocksRaycasts = false;
            }
            return;
        }
        SceneObject.SetActive(true);
        if (group != null)
        {
            group.Interactable = true;
            group.BlocksRaycasts = true;
        }
        animator?.SetBool(animBoolName, true);
    }

    public bool IsOpen(string animBoolName = "Open") => GetComponent<Animator>()?.GetBool(animBoolName) == true;
}

/// <summary>Tells whether any of a set of pop-ups is showing.</summary>
public sealed class PopupInspector : Behaviour
{
    public CanvasGroup[] popups = [];

    public bool IsPopupShowing()
    {
        foreach (var p in popups)
        {
            if (!p.Alive() || !p.SceneObject.ActiveInHierarchy || !UiTree.GroupState(p.SceneObject).BlocksRaycasts) continue;
            Log.Info("A popup is blocking");
            return true;
        }
        return false;
    }
}

/// <summary>The localisation package's two operations: the text of a key in a sheet, and the current language.</summary>
public sealed class GuideLocalisation : IEngineModule<GuideLocalisation>
{
    public static readonly IReadOnlyList<string> Languages = ["EN", "FR", "IT", "DE"];

    static GuideLocalisation IEngineModule<GuideLocalisation>.Create(EngineHost engine) => new();

    public string CurrentLanguage { get; private set; } = "EN";

    /// <summary>Texts by (key, sheet, language); none for a missing key.</summary>
    public Func<string, string, string, string?>? Source { get; set; }

    public bool SwitchLanguage(string code)
    {
        if (!Languages.Contains(code)) return false;
        CurrentLanguage = code;
        return true;
    }

    /// <summary>A missing key shows as the key itself, so a gap is visible rather than blank.</summary>
    public string GetText(string key, string sheet) => Source?.Invoke(key, sheet, CurrentLanguage) ?? key;
}
