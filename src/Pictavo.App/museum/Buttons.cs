using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Engine.UI;

namespace Pictavo.App.Museum;

/// <summary>Turns a touch or click on its object's collider into events, with an optional click sound.</summary>
public sealed class Button3D : Behaviour
{
    public SceneEvent OnPressed = new();
    public SceneEvent OnReleased = new();
    public AudioClip? clickSound;
    private AudioSource? m_AudioSource;

    protected override void Start() => m_AudioSource = GetComponent<AudioSource>();

    protected override void OnPointerDown()
    {
        if (clickSound != null && m_AudioSource.Alive()) m_AudioSource!.PlayOneShot(clickSound);
        OnPressed.Invoke(Log);
    }

    protected override void OnPointerUp() => OnReleased.Invoke(Log);

    internal void Press() => OnPointerDown();

    internal void Release() => OnPointerUp();
}

/// <summary>Raises <see cref="method"/> when a pointer goes down on its interface element.</summary>
public sealed class PointerDownButton : Behaviour, IPointerDownHandler
{
    public SceneEvent method = new();

    public void OnPointerDown(PointerEventData e) => method.Invoke(Log);
}
