/*
 * Reacts to the guide's markers and to touches on the door. MarkerFound closes the door, clears
 * the room and sets up the found exhibit with its door picture and plaque; DoorClicked opens the
 * door and, if the exhibit is not yet collected, records it; MarkerLost empties the room. They
 * share doorState, Showing and a cancel flag, by which a sighting soon after a loss stops the
 * delayed menu changes. Scene objects that are not set are skipped rather than treated as errors.
 */
using Pictavo.App.Analytics;
using Pictavo.App.Shell;
using Pictavo.Engine.Rendering;
using Pictavo.Engine;

namespace Pictavo.App.Guide;

// Markers found and lost, and the door.
public sealed partial class GameManager
{
    public const string MainTexProperty = "_MainTex";

    public void MarkerFound(Collectible collectible)
    {
        doorState = DoorState.Closed;
        if (roomAnimator.Alive()) roomAnimator!.SetTrigger("SetClosed");
        // Only one exhibit stands in the room: whatever the previous marker showed goes first.
        HideModels();
        Showing = collectible;
        SetActive(plaquette, collectible != Collectible.Zorbit);
        EnableCollectibleModel(collectible);
        if (guiMenuAnimator.Alive()) guiMenuAnimator!.SetBool("MarkerFound", true);
        // Sequences left from a loss read this after their wait: lost at 0 s and found again at 1
        // s, they wake at 1.5 s, see true and leave the menu alone.
        cancelDelayedMarkerLost = true;
        SetActive(doorHandClicker, true);
        if (guiMenuAnimator.Alive()) guiMenuAnimator!.SetBool("HideItems", IsUnlocked(collectible));
    }

    /// <summary>
    /// Apart from the two rooms it only turns things on, so HideModels must have run first or the
    /// previous exhibit would stay visible beside the new one.
    /// </summary>
    public void EnableCollectibleModel(Collectible collectible)
    {
        // The door hands this value back to DoorClicked, so it must follow the marker or a touch
        // would collect the wrong exhibit.
        if (doorLeft.Alive()) doorLeft!.collectible = collectible;
        SetActive(normalRoom, false);
        SetActive(solarSystemRoom, false);
        var l = localizer;
        switch (collectible)
        {
            case Collectible.SolarSystem:
                SetActive(solarSystemRoom, true);
                SetActive(collectibleSolarSystem, true);
                SetDoorPicture(textureSolar);
                SetPlaque(l?.solarSystemTitle, l?.solarSystemText);
                break;
            case Collectible.MarsRover:
                SetActive(normalRoom, true);
                SetActive(collectibleMarsRover, true);
                SetDoorPicture(textureRover);
                SetPlaque(l?.marsRoverPlaqueTitle, l?.marsRoverPlaqueText);
                break;
            case Collectible.MarsLander:
                SetActive(normalRoom, true);
                if (collectibleMarsLander.Alive()) collectibleMarsLander!.Transform.LocalPosition = LanderShownPosition;
                SetLanderAnimations(true);
                SetDoorPicture(textureLander);
                SetPlaque(l?.marsLanderPlaqueTitle, l?.marsLanderPlaqueText);
                break;
            case Collectible.Tardigarde:
                SetActive(normalRoom, true);
                SetActive(collectibleTardigarde, true);
                SetDoorPicture(textureTardi);
                SetPlaque(l?.tardigardePlaqueTitle, l?.tardigardePlaqueText);
                break;
            case Collectible.Zorbit:
                SetActive(normalRoom, true);
                SetDoorPicture(textureZorbit);
                // Once collected, the mascot's two objects appear; before that the helper text is
                // opened, and the flag keeps a repeated find from playing it again until
                // MarkerLost clears it.
                if (IsZorbitUnlocked())
                {
                    SetActive(collectibleZorbitFotowand, true);
                    SetActive(collectibleZorbitImpressum, true);
                    if (zorbitAnimator.Alive()) zorbitAnimator!.SetTrigger("Restart");
                }
                else if (!isGuiZorbitHelperTextShowing && HelperPopup is { } helper)
                {
                    helper.PlayAnimation("Open");
                    isGuiZorbitHelperTextShowing = true;
                }
                break;
        }
    }

    public void MarkerLost()
    {
        doorState = DoorState.Closed;
        HideModels();
        Showing = null;
        SetActive(plaquette, false);
        if (isGuiZorbitHelperTextShowing && HelperPopup is { } helper)
        {
            helper.PlayAnimation("Open");
            isGuiZorbitHelperTextShowing = false;
        }
        // Cleared before the sequences start, or they would still see the true left by MarkerFound
        // and skip resetting the menu.
        cancelDelayedMarkerLost = false;
        StartSequence(DelayedMarkerLost(), nameof(DelayedMarkerLost));
        StartSequence(DelayedUnhideItems(), nameof(DelayedUnhideItems));
        SetLanderAnimations(false);
    }

    private void HideModels()
    {
        // The lander stays active out of sight, so its deployments keep their pose between sightings.
        if (collectibleMarsLander.Alive()) collectibleMarsLander!.Transform.LocalPosition = LanderAwayPosition;
        SetActive(collectibleMarsRover, false);
        SetActive(collectibleTardigarde, false);
        SetActive(collectibleSolarSystem, false);
        SetActive(collectibleZorbitFotowand, false);
        SetActive(collectibleZorbitImpressum, false);
    }

    private IEnumerator<Wait?> DelayedMarkerLost()
    {
        yield return Wait.Seconds(MarkerLostDelay);
        if (!cancelDelayedMarkerLost && guiMenuAnimator.Alive()) guiMenuAnimator!.SetBool("MarkerFound", false);
    }

    private IEnumerator<Wait?> DelayedUnhideItems()
    {
        yield return Wait.Seconds(MarkerLostDelay);
        if (!cancelDelayedMarkerLost && guiMenuAnimator.Alive()) guiMenuAnimator!.SetBool("HideItems", false);
    }

    private IEnumerator<Wait?> DelayedHideItems()
    {
        yield return Wait.Seconds(MarkerLostDelay);
        if (guiMenuAnimator.Alive()) guiMenuAnimator!.SetBool("HideItems", true);
    }

    public void DoorClicked(Collectible collectible)
    {
        // The state stays Open until a marker is found or lost or the game is reset, so a second
        // touch neither reports nor unlocks again.
        if (doorState != DoorState.Closed) return;
        // A door with nothing behind it (no marker in view) stays shut.
        if (Showing == null) return;

        Log.Info("OPENING DOOOOOR");
        doorState = DoorState.Open;
        Report(new LongFirebaseParameter("openDoor", (long)collectible));
        if (roomAnimator.Alive()) roomAnimator!.SetTrigger("Opening");
        SetActive(doorHandClicker, false);
        StartSequence(nameof(DelayedHideItems));

        // The mascot is never collected by its own door: it follows from the four exhibits.
        if (collectible == Collectible.Zorbit || IsUnlocked(collectible)) return;

        CollectibleAnimSetTrigger(collectible, "Unlock");
        Report(new LongFirebaseParameter("unlock", (long)collectible));
        // Set before CheckZorbitUnlocked, which reads the array: with 0, 1 and 2 collected,
        // opening Tardigarde (3) completes the four, so all becomes true and the mascot unlocks in
        // the same touch.
        collectibleUnlocked[(int)collectible] = true;
        bool all = CheckZorbitUnlocked(true);
        // Only the exhibit's own key is written; the mascot's state is worked out again from keys
        // 0 to 3 at the next load, where the key's presence counts, not the 1.
        Engine.StoredSettings.SetInt(UnlockedKeyPrefix + (int)collectible, 1);
        // On disk at once: a kiosk may be switched off at the wall any moment.
        Engine.StoredSettings.Flush();

        if (popupUnlockedAnimator.Alive())
        {
            popupUnlockedAnimator!.SceneObject.SetActive(true);
            popupUnlockedAnimator.PlayAnimation("Open");
        }
        if (popupUnlockedText.Alive() && localizer != null)
        {
            // The opening that completes the set announces the mascot in place of the exhibit just
            // collected.
            popupUnlockedText!.Value = all ? localizer.popupUnlockedTextZorbit : collectible switch
            {
                Collectible.SolarSystem => localizer.popupUnlockedTextSolarSystem,
                Collectible.MarsRover => localizer.popupUnlockedTextMarsRover,
                Collectible.MarsLander => localizer.popupUnlockedTextMarsLander,
                _ => localizer.popupUnlockedTextTardigarde,
            };
        }
    }

    private PlayAnimationBool? HelperPopup => guiZorbitHelperText.Alive() ? guiZorbitHelperText!.GetComponent<PlayAnimationBool>() : null;

    private void SetDoorPicture(Texture? picture)
    {
        if (picture == null) return;
        foreach (var door in new[] { doorLeft?.SceneObject, doorRight })
        {
            if (!door.Alive()) continue;
            // The shared material is changed in place, so other renderers using it show the
            // picture too; inactive children are included, so a part hidden now has the right
            // picture when it is shown.
            foreach (var r in door!.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                r.SharedMaterial?.SetTexture(MainTexProperty, picture);
        }
    }

    /// <summary>
    /// Null, as when there is no localiser, keeps the earlier wording; an empty string replaces it.
    /// </summary>
    private void SetPlaque(string? title, string? text)
    {
        if (plaqueTitle.Alive() && title != null) plaqueTitle!.Value = title;
        if (plaqueText.Alive() && text != null) plaqueText!.Value = text;
    }
}
