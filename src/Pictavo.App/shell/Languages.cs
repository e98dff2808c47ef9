using Pictavo.App.Analytics;
using Pictavo.Engine;
using Pictavo.Platform.Localisation;

namespace Pictavo.App.Shell;

/// <summary>The four interface languages; any other value has the empty code.</summary>
public enum LanguageAvailable
{
    English = 0,
    French = 1,
    Italian = 2,
    German = 3,
}

/// <summary>The text assembly rules and settings the localisers share.</summary>
public static class Localised
{
    public const string LanguageKey = "Language";
    public const string ProjectWebAddressKey = "ProjectWebAddress";
    public const string DefaultProjectWebAddress = "pictavo.example";
    public const string Placeholder = "{X}";
    public const string ParagraphJoin = "\n \n";

    public static LocalisationService Service(EngineHost engine) => engine.GetOrAddModule<LocalisationService>();

    /// <summary>Every "{X}" becomes the project's web address, bold in the menu's red.</summary>
    public static string WithWebAddress(string text, string address) =>
        text.Replace(Placeholder, "<b><color=#EE2248>" + address + "</color></b>", StringComparison.Ordinal);

    public static string WebAddress(StoredSettings settings) =>
        settings.GetString(ProjectWebAddressKey) is { Length: > 0 } a ? a : DefaultProjectWebAddress;

    public static string Join(LocalisationService service, string sheet, params string[] keys) =>
        string.Join(ParagraphJoin, keys.Select(k => service.GetText(sheet, k)));

    public static void Set(Pictavo.Engine.UI.Text? control, string text)
    {
        if (control != null) control.Value = text;
    }
}

/// <summary>
/// The menu's language choice: restores the stored "Language" at start, or on the first start uses
/// <see cref="selectedLanguage"/> and shows the language pop-up a second later.
/// </summary>
public sealed class LanguageSelector : Behaviour
{
    public LanguageAvailable selectedLanguage = LanguageAvailable.English;
    public SceneObject? settingPopup;

    protected override void Start() => StartSequence(StartUp());

    private IEnumerator<Wait?> StartUp()
    {
        string stored = StoredSettings.GetString(Localised.LanguageKey);
        // A stored value that is not one of the four is treated as never chosen.
        if (LocalisationService.IsLanguage(stored))
        {
            SwitchLanguageGUI(stored);
            yield break;
        }
        SwitchLanguageGUI(selectedLanguage);
        if (settingPopup == null) yield break;
        yield return Wait.Seconds(1);
        settingPopup.SetActive(true);
        if (settingPopup.GetComponent<PlayAnimationBool>() is { } popup && !popup.IsOpen()) popup.PlayAnimation(PlayAnimationBool.OpenFlag);
    }

    public void SwitchLanguageGUI(string code)
    {
        Localised.Service(Engine).SwitchLanguage(code);
        GetComponent<GUILocaliser>()?.LocalizeAll();
    }

    public void SwitchLanguageGUI(LanguageAvailable language)
    {
        string code = LanguageAvailableToString(language);
        if (code.Length == 0) return;
        AnalyticsManager.SetUserProperty("language", code);
        Localised.Service(Engine).SwitchLanguage(code);
        StoredSettings.SetString(Localised.LanguageKey, code);
        StoredSettings.Flush();
        GetComponent<GUILocaliser>()?.LocalizeAll();
    }

    public void ClickChangeLanguageToEnglish() => SwitchLanguageGUI(LanguageAvailable.English);
    public void ClickChangeLanguageToFrench() => SwitchLanguageGUI(LanguageAvailable.French);
    public void ClickChangeLanguageToItalian() => SwitchLanguageGUI(LanguageAvailable.Italian);
    public void ClickChangeLanguageToGerman() => SwitchLanguageGUI(LanguageAvailable.German);

    public static string LanguageAvailableToString(LanguageAvailable language) => language switch
    {
        LanguageAvailable.English => "EN",
        LanguageAvailable.French => "FR",
        LanguageAvailable.Italian => "IT",
        LanguageAvailable.German => "DE",
        _ => "",
    };

    /// <summary>The language of a code, for the script and the menu's buttons; none for an unknown code.</summary>
    public static LanguageAvailable? FromCode(string code) => code switch
    {
        "EN" => LanguageAvailable.English,
        "FR" => LanguageAvailable.French,
        "IT" => LanguageAvailable.Italian,
        "DE" => LanguageAvailable.German,
        _ => null,
    };
}

/// <summary>The bridge scene's localiser: "LOADING" without dots, set before the dots take their base text.</summary>
public sealed class AutoResetLocaliser : Behaviour
{
    public Pictavo.Engine.UI.Text? loadingText;

    // Awake runs before any start hook, so the dots start from the localised text.
    protected override void Awake() => Localised.Set(loadingText, Localised.Service(Engine).GetText("General", "LOADING"));
}
