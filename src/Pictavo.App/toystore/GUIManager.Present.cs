/*
 * Runs the gift box scene as two timed sequences, one that narrows the present camera's field of
 * view and unwraps the box, and one that widens it again. ShowPresent and ClosePresent set up
 * flags, lights and models, reset the shared progress t and start the matching sequence. The
 * closing sequence ends by unlocking the toy's icon, clearing the flags and starting the toy's
 * game, unless the tracker was lost meanwhile.
 */
using Pictavo.App.Audio;
using Pictavo.App.Shell;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.ToyStore;

// The present: the gift box zooms in, opens, and on closing zooms out, unlocks the toy's icon and starts its game.
public sealed partial class GUIManager
{
    public const string UnwrappedFlag = "Unwrapped";

    public SceneObject? mainLights;
    public Camera? presentCamera;
    public Animator? presentAnimator;
    public PlayAnimationBool? presentDialog;
    public SceneObject? presentToyMagblok, presentToyBike, presentToyKitchen, presentToyVacuum;
    /// <summary>
    /// Progress per second, doubled when closing. It must be above 0, since both zoom loops end
    /// only once t has grown.
    /// </summary>
    public float presentZoomSpeed = 0.5f;

    /// <summary>
    /// Shared by both zoom sequences and advanced by them, so it is set to 0 before either starts.
    /// </summary>
    public float t;
    public bool isPresentShowing;
    public Toy lastOpenedPresentToy = Toy.Bike;
    public bool trackerLostDuringPresentAnimation;

    /// <summary>True from a close until its sequence ends; a second close meanwhile is ignored.</summary>
    public bool IsPresentClosing { get; private set; }

    public void ShowPresent(Toy toy)
    {
        // A present still showing is finished at once, without its closing zoom and without
        // starting its game. This must precede the assignment of lastOpenedPresentToy, or the
        // earlier toy's icon would stay locked and the new one's be unlocked instead.
        if (isPresentShowing)
        {
            SetPresentCameraActive(false);
            StopAllSounds();
            presentDialog?.PlayAnimation(OpenFlag);
            UnlockToyIcon(lastOpenedPresentToy);
            isPresentShowing = false;
        }
        isPresentShowing = true;
        IsPresentClosing = false;
        trackerLostDuringPresentAnimation = false;
        lastOpenedPresentToy = toy;

        // Hiding all four first leaves only the chosen toy visible; a toy without a model here
        // shows an empty box.
        foreach (var model in new[] { presentToyMagblok, presentToyBike, presentToyKitchen, presentToyVacuum })
            if (model.Alive()) model!.SetActive(false);
        if (presentAnimator.Alive())
        {
            // Puts the box back to wrapped, as the flag is still true from an earlier opening.
            presentAnimator!.SetBool(UnwrappedFlag, false);
            presentAnimator.Transform.Rotation = MathUtil.Euler(0, -135, 0);
        }
        var shown = toy switch
        {
            Toy.Bike => presentToyBike,
            Toy.Kitchen => presentToyKitchen,
            Toy.Magblok => presentToyMagblok,
            Toy.VacuumCleaner => presentToyVacuum,
            _ => null,
        };
        if (shown.Alive()) shown!.SetActive(true);

        if (mainLights.Alive()) mainLights!.SetActive(false);
        SetPresentCameraActive(true);
        if (presentCamera.Alive()) presentCamera!.FieldOfView = 179f;
        presentDialog?.PlayAnimation(OpenFlag);
        t = 0;
        StartSequence(nameof(TransitionShowPresent));
    }

    public void ClosePresent()
    {
        if (IsPresentClosing)
        {
            Log.Info("GUIManager: the present is closing already", this);
            return;
        }
        IsPresentClosing = true;
        t = 0;
        if (mainLights.Alive()) mainLights!.SetActive(true);
        StartSequence(nameof(TransitionHidePresent));
    }

    private IEnumerator<Wait?> TransitionShowPresent()
    {
        float fov = 180;
        // Stops at 61 rather than 60 because the curve flattens near its end. At speed 0.5 that is
        // reached at t of about 0.95, after some 1.9 seconds.
        while (fov > 61)
        {
            fov = SmoothStep(180, 60, t);
            t += presentZoomSpeed * Time.DeltaTime;
            if (presentCamera.Alive()) presentCamera!.FieldOfView = fov;
            yield return Wait.EndOfFrame;
        }
        yield return Wait.Seconds(1);
        presentAnimator?.SetBool(UnwrappedFlag, true);
        AudioManager.Instance?.SinglePlay(SinglePlaySounds.clipGUIPresentUnwrap);
    }

    private IEnumerator<Wait?> TransitionHidePresent()
    {
        float fov = 60;
        // The clamp in SmoothStep makes the result exactly 180 once t reaches 1, which ends the
        // loop after about one second at the default speed.
        while (fov < 180)
        {
            fov = SmoothStep(60, 180, t);
            t += 2 * presentZoomSpeed * Time.DeltaTime;
            if (presentCamera.Alive()) presentCamera!.FieldOfView = fov;
            yield return Wait.EndOfFrame;
        }
        SetPresentCameraActive(false);
        StopAllSounds();
        presentDialog?.PlayAnimation(OpenFlag);
        yield return Wait.Seconds(0.5);
        UnlockToyIcon(lastOpenedPresentToy);
        yield return Wait.Seconds(0.5);
        AudioManager.Instance?.SinglePlayVolumePitch(SinglePlaySounds.clipGUIUnlock, 0.65f, 0.65f, 1f, 1f);
        yield return Wait.Seconds(0.1);
        // Both flags fall only here, 1.1 seconds after the zoom, so a repeated close is ignored
        // until the icon is unlocked.
        isPresentShowing = false;
        IsPresentClosing = false;
        if (!trackerLostDuringPresentAnimation) QuillManager.Instance?.StartCurrentToyGame();
    }

    /// <summary>
    /// Switches the camera's whole scene object, including anything attached to it.
    /// </summary>
    private void SetPresentCameraActive(bool active)
    {
        if (presentCamera.Alive()) presentCamera!.SceneObject.SetActive(active);
    }

    /// <summary>b·s + a·(1 − s), s the smooth step of t clamped to [0, 1].</summary>
    public static float SmoothStep(float a, float b, float t)
    {
        // From 180 to 60 at t = 0.25, s is 0.1875 − 0.03125 = 0.15625 and the result is 161.25.
        float c = Math.Clamp(t, 0f, 1f);
        float s = 3 * c * c - 2 * c * c * c;
        return b * s + a * (1 - s);
    }
}
