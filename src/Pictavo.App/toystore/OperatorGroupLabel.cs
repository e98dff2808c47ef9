using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.App.ToyStore;

/// <summary>Shows the operator which score group the device is in (on the operator panel).</summary>
public sealed class OperatorGroupLabel : Behaviour
{
    public Text? text;

    // The label changes rarely; its text is made again only then, not every frame.
    [NotCopied] private (int Group, bool Shown)? _shown;
    [NotCopied] private string? _written;

    protected override void Update()
    {
        if (text == null || ScoreManager.Instance is not { } scores) return;
        var now = (scores.testGroup, scores.IsTestGroup());
        if (_shown == now && ReferenceEquals(text.Value, _written)) return;
        _shown = now;
        text.Value = _written = $"Score group {now.testGroup}: scores {(now.Item2 ? "shown" : "hidden")}";
    }
}
