/*
 * Drives the kitchen panel's states by setting one named trigger per call on a single animator;
 * without an animator the calls do nothing.
 */
using Pictavo.Engine.Animation;

namespace Pictavo.App.ToyStore;

// The kitchen's control panel.
public sealed partial class GUIManager
{
    public Animator? kitchenUIAnimator;

    /// <summary>
    /// Showing sets the same trigger as KitchenUISetWaitingToStart.
    /// </summary>
    public void ShowKitchenUI(bool isVisible) => kitchenUIAnimator?.SetTrigger(isVisible ? "SetWaitingToStart" : "SetHidden");

    public void KitchenUISetWaitingToStart() => kitchenUIAnimator?.SetTrigger("SetWaitingToStart");
    public void KitchenUISetDrawingCookie() => kitchenUIAnimator?.SetTrigger("SetDrawingCookie");
    public void KitchenUISetAddingToppings() => kitchenUIAnimator?.SetTrigger("SetAddingToppings");
    public void KitchenUISetFinishing() => kitchenUIAnimator?.SetTrigger("SetFinishing");
}
