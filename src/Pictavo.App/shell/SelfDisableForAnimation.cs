using Pictavo.Engine;

namespace Pictavo.App.Shell;

/// <summary>Lets an animation switch its own object off at its end (an animation event calls <see cref="SelfDisable"/>).</summary>
public sealed class SelfDisableForAnimation : Behaviour
{
    public void SelfDisable() => SceneObject.SetActive(false);
}
