/*
 * Maps each toy to its scene content, screen panel, title page and game, so the rest of
 * QuillManager can work with a Toy value alone. SetToyActive switches content and panel together,
 * while ResetToy touches only the game's state; callers combine the two in the order they need.
 * Unset or destroyed scene objects are passed over, and a missing game is reported through
 * Present.
 */
using Pictavo.Engine;

namespace Pictavo.App.ToyStore;

// Switching each toy's content, its title page and resetting its game.
public sealed partial class QuillManager
{
    private void SetToyActive(Toy toy, bool isActive)
    {
        var screen = GUIManager.Instance;
        switch (toy)
        {
            case Toy.Bike:
                screen?.ShowBikeUI(isActive);
                SetActive(bikeSceneContainer, isActive);
                if (Present(bikeGameManager, nameof(bikeGameManager))) bikeGameManager!.isToyActive = isActive;
                break;
            case Toy.Kitchen:
                screen?.ShowKitchenUI(isActive);
                SetActive(kitchenSceneContainer, isActive);
                // Only the switching off happens here. KitchenGameManager.OnClickMakeCookie turns
                // the drawing on, so opening the kitchen does not bring it up by itself.
                if (!isActive) SetActive(kitchenCookieDraw, false);
                if (Present(kitchenGameManager, nameof(kitchenGameManager))) kitchenGameManager!.isToyActive = isActive;
                break;
            case Toy.Magblok:
                screen?.ShowMagblokUI(isActive);
                SetActive(magblokSceneContainer, isActive);
                SetActive(magblokGroundPlane, isActive);
                if (Present(magblokGameManager, nameof(magblokGameManager)))
                {
                    // The content is on before the building sequence starts. Start and stop must
                    // use the same name, or leaving the toy would not end the sequence.
                    if (isActive) magblokGameManager!.StartSequence(BuildTowerSequence);
                    else magblokGameManager!.StopSequence(BuildTowerSequence);
                }
                SetActive(magblokPaintGun, isActive);
                break;
            case Toy.VacuumCleaner:
                // At most one container is on: a DE card opens DE and closes FR, and with
                // Irrelevant both stay off. The language must therefore be set before this call,
                // as OnMarkerFound does.
                SetActive(vacuumSceneContainerFR, isActive && currentMarkerLanguage == MarkerLanguage.FR);
                SetActive(vacuumSceneContainerDE, isActive && currentMarkerLanguage == MarkerLanguage.DE);
                SetActive(vacuumPaintGun, isActive);
                break;
        }
    }

    private void SetToyTitlePageActive(Toy toy, bool isActive)
    {
        var page = toy switch
        {
            Toy.Bike => bikeToyTitlePage,
            Toy.Kitchen => kitchenToyTitlePage,
            Toy.Magblok => magblokToyTitlePage,
            Toy.VacuumCleaner => vacuumToyTitlePage,
            _ => null,
        };
        SetActive(page, isActive);
    }

    private void ResetToy(Toy toy)
    {
        switch (toy)
        {
            case Toy.Bike:
                if (Present(bikeGameManager, nameof(bikeGameManager))) bikeGameManager!.Reset();
                break;
            case Toy.Kitchen:
                if (Present(kitchenGameManager, nameof(kitchenGameManager))) kitchenGameManager!.Reset();
                break;
            case Toy.Magblok:
                // The field is a plain Behaviour, so a component that is not an IToyGame is
                // skipped by the cast.
                if (Present(magblokGameManager, nameof(magblokGameManager))) (magblokGameManager as IToyGame)?.Reset();
                break;
            case Toy.VacuumCleaner:
                // Both language versions are reset whichever card is in play, so neither carries
                // over an earlier run.
                if (Present(vacuumGameManagerFR, nameof(vacuumGameManagerFR))) (vacuumGameManagerFR as IToyGame)?.Reset();
                if (Present(vacuumGameManagerDE, nameof(vacuumGameManagerDE))) (vacuumGameManagerDE as IToyGame)?.Reset();
                break;
        }
    }

    private void DeactivateAllToys()
    {
        foreach (var toy in Toys.All) SetToyActive(toy, false);
    }

    /// <summary>
    /// Null when the tower game is unset, destroyed or not an ITowerBlocks, so callers can simply
    /// use a null-conditional call.
    /// </summary>
    private ITowerBlocks? Tower() => magblokGameManager.Alive() ? magblokGameManager as ITowerBlocks : null;

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o.Alive()) o!.SetActive(active);
    }

    /// <summary>A game the scene did not set is skipped; the first time, with one warning.</summary>
    private bool Present(EngineObject? game, string field)
    {
        if (game.Alive()) return true;
        if (_warnedMissing.Add(field)) Log.Warning($"QuillManager: {field} is not set; that game is skipped", this);
        return false;
    }
}
