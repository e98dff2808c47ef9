using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.UI;

namespace Pictavo.App.Shell;

/// <summary>Opens and closes a pop-up by flipping an animation flag; the closing animation leaves the object active.</summary>
public sealed class PlayAnimationBool : Behaviour
{
    public const string OpenFlag = "Open";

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
                // Still on screen while it fades out, but no longer in the way of touches (a door behind it, say).
                group.BlocksRaycasts = false;
            }
            return;
        }
        SceneObject.SetActive(true);
        if (group != null) group.Interactable = group.BlocksRaycasts = true;
        animator?.SetBool(animBoolName, true);
    }

    /// <summary>Whether the pop-up's flag is on (it is open or opening).</summary>
    public bool IsOpen(string animBoolName = OpenFlag) => GetComponent<Animator>()?.GetBool(animBoolName) == true;
}
