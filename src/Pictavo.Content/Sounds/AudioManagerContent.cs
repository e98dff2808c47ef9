using Pictavo.App.Audio;
using Pictavo.Engine;
using Pictavo.Engine.Audio;

namespace Pictavo.Content.Sounds;

/// <summary>Scene data of the audio manager: every interface and toy-store clip of the library in its field.</summary>
public static class AudioManagerContent
{
    /// <summary>The library clips <see cref="Build"/> takes, in the order it takes them (a start reads them ahead in this order).</summary>
    public static IReadOnlyList<string> ClipNames { get; } =
    [
        SoundLibrary.VacuumLoop, SoundLibrary.KitchenPaintLoop, SoundLibrary.ButtonClick, SoundLibrary.PresentUnwrap,
        SoundLibrary.CameraShutter, SoundLibrary.Unlock, SoundLibrary.Footstep1, SoundLibrary.Footstep2, SoundLibrary.Footstep3,
        SoundLibrary.BikeCrash, SoundLibrary.BlockTouch, SoundLibrary.BlockPop, SoundLibrary.Giggle1, SoundLibrary.Giggle2,
        SoundLibrary.Giggle3, SoundLibrary.KitchenBaking, SoundLibrary.KitchenTopping,
    ];

    /// <summary>
    /// Creates the "AudioManager" object in <paramref name="scene"/> with its manager and the two sources it plays
    /// itself (vacuum cleaning, kitchen painting), both on the manager's object so that stopping all sounds stops them.
    /// </summary>
    public static AudioManager Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var obj = scene.CreateObject("AudioManager");
        var vacuum = obj.Add(new AudioSource { Clip = SoundLibrary.Get(SoundLibrary.VacuumLoop), PlayOnAwake = false, Loop = true });
        var paint = obj.Add(new AudioSource { Clip = SoundLibrary.Get(SoundLibrary.KitchenPaintLoop), PlayOnAwake = false, Loop = true });
        return obj.Add(new AudioManager
        {
            clipGUIButtonClick = SoundLibrary.Get(SoundLibrary.ButtonClick),
            clipGUIPresentUnwrap = SoundLibrary.Get(SoundLibrary.PresentUnwrap),
            clipGeneralCameraShutter = SoundLibrary.Get(SoundLibrary.CameraShutter),
            clipGUIUnlock = SoundLibrary.Get(SoundLibrary.Unlock),
            clipsBikeFootstep = SoundLibrary.Footsteps,
            clipBikeCrash = SoundLibrary.Get(SoundLibrary.BikeCrash),
            clipMagblokBlockTouch = SoundLibrary.Get(SoundLibrary.BlockTouch),
            clipMagblokBlockPop = SoundLibrary.Get(SoundLibrary.BlockPop),
            sourceVaccumClean = vacuum,
            clipsGiggle = SoundLibrary.Giggles,
            clipKitchenBaking = SoundLibrary.Get(SoundLibrary.KitchenBaking),
            clipKitchenPutTopping = SoundLibrary.Get(SoundLibrary.KitchenTopping),
            sourceKitchenPaint = paint,
        });
    }
}
