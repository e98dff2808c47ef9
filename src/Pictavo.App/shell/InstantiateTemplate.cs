using Pictavo.Engine;

namespace Pictavo.App.Shell;

/// <summary>Creates copies of an object template from a control's event.</summary>
public sealed class InstantiateTemplate : Behaviour
{
    /// <summary>A copy at the template's own position and rotation, not parented.</summary>
    public SceneObject Create(SceneObject template) =>
        Engine.Instantiate(template, template.Transform.Position, template.Transform.Rotation);

    /// <summary>A copy under this object, keeping the template's local position, rotation and scale.</summary>
    public SceneObject CreateAsChild(SceneObject template)
    {
        var copy = Engine.Instantiate(template, Transform, worldPositionStays: false);
        copy.Transform.LocalPosition = template.Transform.LocalPosition;
        copy.Transform.LocalRotation = template.Transform.LocalRotation;
        copy.Transform.LocalScale = template.Transform.LocalScale;
        return copy;
    }
}
