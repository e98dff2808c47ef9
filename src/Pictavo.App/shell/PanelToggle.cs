using Pictavo.Engine;
using Pictavo.Engine.Animation;

namespace Pictavo.App.Shell;

/// <summary>Opens and closes a panel by flipping the animation flag "Open".</summary>
public sealed class PanelToggle : Behaviour
{
    public const string OpenParameter = "Open";
    public const string ClosedState = "Closed";

    [NotCopied] public Animator? m_Panel;
    [NotCopied] public int m_OpenParameterId;
    public SceneObject? m_PreviouslySelected;
    public bool m_IsOn;

    /// <summary>Toggle once each time the component is enabled.</summary>
    public bool toggleOnStart;

    protected override void OnEnable()
    {
        m_OpenParameterId = Animator.StringToHash(OpenParameter);
        m_Panel = GetComponent<Animator>();
        if (toggleOnStart) TogglePanel();
    }

    public void TogglePanel()
    {
        m_IsOn = !m_IsOn;
        m_Panel?.SetBool(m_OpenParameterId, m_IsOn);
    }
}
