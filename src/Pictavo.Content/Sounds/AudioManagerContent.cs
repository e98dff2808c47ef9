using Pictavo.App.Audio;
using Pictavo.Engine;
using Pictavo.Engine.Audio;

namespace Pictavo.Content.Sounds;

/// <summary>Scene data of the audio manager: every interface and toy-store clip of the library in its field.</summary>
public static class AudioManagerContent
{
    /// <summary>
    /// Creates the "AudioManager" object in <paramref name="scene"/> with its manager and the two sources it plays
    /// itself (vacuum cleaning, kitchen painting), both on the manager's object so that stopping all sounds stops them.
    /// </summary>
    public static AudioManager Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var obj = scene.CreateObject("AudioManager");
        // Fields are set before the hooks run, as a scene file would have them.
        bool wasActive = obj.ActiveSelf;
        obj.SetActive(false);

        var vacuum = obj.AddComponent<AudioSource>();
        vacuum.Clip = SoundLibrary.Get(SoundLibrary.VacuumLoop);
        vacuum.PlayOnAwake = false;
        vacuum.Loop = true;

        var paint = obj.AddComponent<AudioSource>();
        paint.Clip = SoundLibrary.Get(SoundLibrary.KitchenPaintLoop);
        paint.PlayOnAwake = false;
        paint.Loop = true;

        var manager = obj.AddComponent<AudioManager>();
        manager.clipGUIButtonClick = SoundLibrary.Get(SoundLibrary.ButtonClick);
        manager.clipGUIPresentUnwrap = SoundLibrary.Get(SoundLibrary.PresentUnwrap);
        manager.clipGeneralCameraShutter = SoundLibrary.Get(SoundLibrary.CameraShutter);
        manager.clipGUIUnlock = SoundLibrary.Get(SoundLibrary.Unlock);
        manager.clipsBikeFootstep = SoundLibrary.Footsteps;
        manager.clipBikeCrash = SoundLibrary.Get(SoundLibrary.BikeCrash);
        manager.clipMagblokBlockTouch = SoundLibrary.Get(SoundLibrary.BlockTouch);
        manager.clipMagblokBlockPop = SoundLibrary.Get(SoundLibrary.BlockPop);
        manager.sourceVaccumClean = vacuum;
        manager.clipsGiggle = SoundLibrary.Giggles;
        manager.clipKitchenBaking = SoundLibrary.Get(SoundLibrary.KitchenBaking);
        manager.clipKitchenPutTopping = SoundLibrary.Get(SoundLibrary.KitchenTopping);
        manager.sourceKitchenPaint = paint;

        obj.SetActive(wasActive);
        return manager;
    }
}
