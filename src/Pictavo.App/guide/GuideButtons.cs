using Pictavo.Engine.Audio;
using Pictavo.Engine;

namespace Pictavo.App.Guide;

/// <summary>A 3D button in the room (the rover's and the photo wall's arrows): a press switches to the next object.</summary>
public sealed class ObjectSwitcherButton : Behaviour
{
    public ObjectSwitcher? switcher;

    protected override void OnPointerDown()
    {
        if (switcher.Alive()) switcher!.Switch();
    }
}

/// <summary>Sounds that animations call by event: the icon's chime on "Unlock", the door's creak on "Opening".</summary>
public sealed class GuideSoundEvents : Behaviour
{
    public AudioClip? chime;
    public AudioClip? creak;

    public void PlayChime() => Play(chime);

    public void PlayCreak() => Play(creak);

    private void Play(AudioClip? clip)
    {
        if (clip == null) return;
        var source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        source.PlayOneShot(clip);
    }
}
