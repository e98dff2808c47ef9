using Pictavo.App.Core;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.Museum;

/// <summary>The set of hairstyles; exactly one of <see cref="objects"/> is drawn.</summary>
public sealed class HairSwitcher : Behaviour, IInspectDetails
{
    public Renderer[] objects = [];
    public int objectIdx;

    /// <summary>Shows the next (or previous) hairstyle, going round at either end.</summary>
    public void Switch(bool forward)
    {
        if (objects.Length == 0) return;
        int current = MathExtensions.Mod(objectIdx, objects.Length);
        if (objects[current].Alive()) objects[current].Enabled = false;
        objectIdx = MathExtensions.Mod(forward ? current + 1 : current - 1, objects.Length);
        if (objects[objectIdx].Alive()) objects[objectIdx].Enabled = true;
    }

    public string InspectDetails() => $"hairstyle {objectIdx} of {objects.Length}";
}
