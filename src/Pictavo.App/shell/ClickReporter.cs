using Pictavo.App.Analytics;
using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.App.Shell;

/// <summary>
/// Reports a toggle's press as "ButtonPressed" through the reporter beside it; unlike its value-changed event, a
/// change made by code (the menu setting its tabs at start) reports nothing.
/// </summary>
public sealed class ClickReporter : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e)
    {
        if (GetComponent<Selectable>() is { IsInteractable: true }) GetComponent<AnalyticsButtonReporter>()?.Report();
    }
}
