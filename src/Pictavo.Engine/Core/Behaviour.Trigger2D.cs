using Pictavo.Engine.UI;

namespace Pictavo.Engine;

public abstract partial class Behaviour
{
    /// <summary>Another 2D trigger area started to overlap one on this object (once per entry).</summary>
    protected virtual void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>The overlap with <paramref name="other"/> ended (it left, or one of the two was disabled or destroyed).</summary>
    protected virtual void OnTriggerExit2D(Collider2D other) { }

    internal void CallOnTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);
    internal void CallOnTriggerExit2D(Collider2D other) => OnTriggerExit2D(other);
}
