/*
 * Copies a toggle's value into an animator found through the same component lookup, once at start;
 * later changes need a call to UpdateToggleStateAnim.
 */
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.UI;

namespace Pictavo.App.Shell;

/// <summary>Mirrors a toggle control's state into the animation flag "IsOn".</summary>
public sealed class LinkToggleToAnimator : Behaviour
{
    public const string IsOnParameter = "IsOn";

    [NotCopied] public Toggle? mainToggle;
    [NotCopied] public Animator? mainAnimator;

    protected override void Start()
    {
        mainToggle = GetComponent<Toggle>();
        mainAnimator = GetComponent<Animator>();
        UpdateToggleStateAnim(mainToggle?.IsOn ?? false);
    }

    /// <summary>
    /// The second lookup covers calls made before Start has set mainAnimator; without an animator
    /// nothing happens.
    /// </summary>
    public void UpdateToggleStateAnim(bool isOn) => (mainAnimator ?? GetComponent<Animator>())?.SetBool(IsOnParameter, isOn);
}
