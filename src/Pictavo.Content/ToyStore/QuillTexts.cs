using Pictavo.Platform.Localisation;

namespace Pictavo.Content.ToyStore;

/// <summary>The toy store's English texts, keyed as its localisation sheet "Quillstone" (and "General" for saving); the sheet files may override them.</summary>
public static class QuillTexts
{
    public const string Sheet = "Quillstone";

    public static readonly IReadOnlyDictionary<string, string> English = new Dictionary<string, string>
    {
        ["projectTitleText"] = "Quillstone toy store",
        ["titleDescriptionText"] = "Four toys, four games: point the tablet at a toy card and play with Pumko.",
        ["exitText"] = "Do you want to leave the toy shop?",
        ["resetText"] = "Reset",
        ["introText"] = "Welcome to the Quillstone toy store!\nLay a toy card on the table and point the tablet at it. Each toy comes wrapped: open your present, then play.",
        ["creditsText"] = "Operator panel",
        ["iconHelp"] = "This toy is still wrapped. Find its card on the table to open the present!",
        ["bikeHelp"] = "Tap the left and right paws when the paw steps reach them. Good rhythm makes Pumko pedal faster; too many misses and he falls off!",
        ["magblokHelp"] = "Pumko builds a tower of blocks. Paint the blocks with the paint gun, and knock the tower over!",
        ["kitchenHelp"] = "Press the cookie button, draw your cookie on the dough with a finger, stamp toppings on it and bake it. Pumko loves cookies!",
        ["vacuumHelp"] = "Shoot confetti onto the rug: the robot vacuum drives Pumko to every patch and sucks it up.",
    };

    public static readonly IReadOnlyDictionary<string, string> General = new Dictionary<string, string>
    {
        ["saving"] = "Saving...",
    };

    /// <summary>
    /// Gives the service these English texts wherever its sheets (read from the packed assets) have none, so the
    /// store reads well before its sheet file is written and a missing key never shows as its name.
    /// </summary>
    public static void AddTo(LocalisationService service)
    {
        foreach (var (name, texts) in new[] { (Sheet, English), ("General", General) })
        {
            var sheet = service.Sheet(name);
            if (sheet == null)
            {
                sheet = new LocalisationSheet(name);
                service.AddSheet(sheet);
            }
            foreach (var (key, text) in texts)
                if (sheet.Get(key, LocalisationService.English) == null) sheet.Set(key, LocalisationService.English, text);
        }
    }
}
