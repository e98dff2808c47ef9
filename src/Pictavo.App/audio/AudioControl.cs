using Pictavo.Engine;
using Pictavo.Engine.Audio;

namespace Pictavo.App.Audio;

/// <summary>
/// Holds the global volumes: the music volume of its own audio source, and the effects volume that every
/// <see cref="UnitAudioSource"/> re-applies (through the "SetVolume" message) in the frame it changes.
/// </summary>
public sealed class AudioControl : Behaviour
{
    /// <summary>The effects volume published for all units.</summary>
    public static float EffectsVolume;

    public static AudioClip? RailSound1;
    public static AudioClip? RailSound2;
    public static AudioClip? MessageSound;
    public static AudioClip? AlarmSound;
    public static AudioClip? VictorySound;

    public float musicVolume = 0.5f;
    public float effectsVolume = 1f;

    public AudioClip? railSound1;
    public AudioClip? railSound2;
    public AudioClip? messageSound;
    public AudioClip? alarmSound;
    public AudioClip? victorySound;

    [NotCopied] private AudioSource? musicAudioSource;
    private float lastFxVol;

    protected override void Awake()
    {
        if (railSound1 == null || railSound2 == null || messageSound == null || alarmSound == null || victorySound == null)
            Log.Error("please assign all the sounds in the inspector", this);
        RailSound1 = railSound1;
        RailSound2 = railSound2;
        MessageSound = messageSound;
        AlarmSound = alarmSound;
        VictorySound = victorySound;
    }

    protected override void Start() => musicAudioSource = GetComponent<AudioSource>();

    protected override void Update()
    {
        EffectsVolume = effectsVolume;
        if (musicAudioSource.Alive()) musicAudioSource!.Volume = musicVolume;
        if (lastFxVol != effectsVolume)
        {
            Engine.SendMessageToAll("SetVolume");
            lastFxVol = effectsVolume;
        }
    }
}
