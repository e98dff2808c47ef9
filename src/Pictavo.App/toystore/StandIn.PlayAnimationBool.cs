using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.UI;

namespace Pictavo.App.ToyStore;

// Stand-in until the shell's shared pop-up toggle reaches main: delete this file and use that one.
/// <summary>Opens and closes a pop-up by flipping a flag of the animator on its own object.</summary>
public sealed class PlayAnimationBool : Behaviour
{
    public void PlayAnimation(string animBoolName)
    {
        var animator = GetComponent<Animator>();
        var group = GetComponent<CanvasGroup>();
        if (animator != null && animator.GetBool(animBoolName))
        {
            // The closing animation runs on an active object; it fades the group and stops it blocking.
            animator.SetBool(animBoolName, false);
            if (group != null) group.Interactable = false;
            return;
        }
        SceneObject.SetActive(true);
        if (group != null) group.Interactable = true;
        animator?.SetBool(animBoolName, true);
    }
}
