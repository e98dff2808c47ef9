namespace Pictavo.Engine.UI;

/// <summary>The colour tints of a control's looks; multiplied with its target graphic's colour.</summary>
public sealed record ColorBlock(Color Normal, Color Pressed, Color Disabled)
{
    public static ColorBlock Default { get; } = new(Color.White, new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// A control that can be pressed: its looks (normal, pressed, disabled) tint <see cref="TargetGraphic"/>.
/// It is disabled when not interactable itself or through a canvas group above.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [NotCopied] private bool _pressed;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the looks; taken from this object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsPressed => _pressed;

    /// <summary>Interactable itself and through every canvas group above.</summary>
    public bool IsInteractable => Interactable && UiTree.GroupState(SceneObject).Interactable;

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnDisable()
    {
        _pressed = false;
        ApplyTint();
    }

    protected override void LateUpdate() => ApplyTint();

    internal void ApplyTint()
    {
        if (TargetGraphic is not { IsAlive: true } g) return;
        g.Tint = !IsInteractable ? Colors.Disabled : _pressed ? Colors.Pressed : Colors.Normal;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        _pressed = true;
        ApplyTint();
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        ApplyTint();
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable) OnClicked();
    }

    /// <summary>A click reached this interactable control.</summary>
    protected abstract void OnClicked();
}

/// <summary>A push button; <see cref="OnClick"/> fires on each click while interactable.</summary>
public sealed class Button : Selectable
{
    public SceneEvent OnClick { get; private set; } = new();

    protected override void OnClicked() => OnClick.Invoke(Log);

    /// <summary>Clicks the button as a pointer would (for scripts and keyboard shortcuts).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable) return;
        Input.NoteActivity();
        OnClicked();
    }
}
