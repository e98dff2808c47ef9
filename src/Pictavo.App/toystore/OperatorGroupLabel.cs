using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.App.ToyStore;

/// <summary>Shows the operator which score group the device is in (on the operator panel).</summary>
public sealed class OperatorGroupLabel : Behaviour
{
    public Text? text;

    protected override void Update()
    {
        if (text == null || ScoreManager.Instance is not { } scores) return;
        text.Value = $"Score group {scores.testGroup}: scores {(scores.IsTestGroup() ? "shown" : "hidden")}";
    }
}
