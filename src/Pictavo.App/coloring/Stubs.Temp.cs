using Pictavo.Engine;

namespace Pictavo.App.Coloring;

// Placeholders for what the behaviour base and the painted object will provide.
public sealed partial class ARViewManagerLookupVornMultiTex
{
    public Logger Log { get; set; } = new() { ToConsole = false };
}

public sealed class PaintedObjectBehaviourBluvo
{
    public Color32[] uvTemplatePixel2 = [];
}
