namespace Pictavo.Content.ToyStore;

/// <summary>The toy store's English texts, keyed as its localisation sheet "Quillstone" (and "General" for saving).</summary>
public static class QuillTexts
{
    public const string Sheet = "Quillstone";

    public static readonly IReadOnlyDictionary<string, string> English = new Dictionary<string, string>
    {
        ["projectTitleText"] = "Quillstone toy store",
        ["titleDescriptionText"] = "Four toys, four games: point the tablet at a toy card and play with Pumko.",
        ["exitText"] = "Exit",
        ["resetText"] = "Reset",
        ["introText"] = "Welcome to the Quillstone toy store!\nLay a toy card on the table and point the tablet at it. Each toy comes wrapped: open your present, then play.",
        ["creditsText"] = "Operator panel",
        ["iconHelp"] = "This toy is still wrapped. Find its card on the table to open the present!",
        ["bikeHelp"] = "Tap the left and right paws when the paw steps reach them. Good rhythm makes Pumko pedal faster; too many misses and he falls off!",
        ["magblokHelp"] = "Build the tower with Pumko, then paint its blocks with the paint gun.",
        ["kitchenHelp"] = "Press the cookie button, draw your cookie on the dough with a finger, stamp toppings on it and bake it. Pumko loves cookies!",
        ["vacuumHelp"] = "Steer the robot vacuum over the dirty floor and clean it all up.",
    };

    public static readonly IReadOnlyDictionary<string, string> General = new Dictionary<string, string>
    {
        ["saving"] = "Saving...",
    };

    public static string Get(string key) => English.TryGetValue(key, out var text) ? text : key;
}
