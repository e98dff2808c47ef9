namespace Pictavo.Engine.Audio;

/// <summary>The ears of the scene: positioned sources are attenuated and panned from the first active and enabled listener.</summary>
public sealed class AudioListener : Behaviour
{
    [NotCopied] private AudioModule? _module;

    protected override void OnEnable()
    {
        _module = Engine.Module<AudioModule>() ?? Engine.GetOrAddModule<AudioModule>();
        _module.AddListener(this);
    }

    protected override void OnDisable() => _module?.RemoveListener(this);
}
