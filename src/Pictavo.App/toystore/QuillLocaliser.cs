/*
 * Looks up each text in Start and writes it to its control; nothing here repeats the lookup, so a
 * later change of language does not reach these controls.
 */
using Pictavo.Engine;
using Pictavo.Engine.UI;
using Pictavo.Platform.Localisation;

namespace Pictavo.App.ToyStore;

/// <summary>Fills the toy store's texts from sheet "Quillstone" once, when the scene starts.</summary>
public sealed class QuillLocaliser : Behaviour
{
    public Text? exitText, resetText, introText, creditsText, savingText;

    protected override void Start()
    {
        var texts = Engine.GetOrAddModule<LocalisationService>();
        Fill(exitText, texts.GetText(GUIManager.Sheet, "exitText"));
        Fill(resetText, texts.GetText(GUIManager.Sheet, "resetText"));
        Fill(introText, texts.GetText(GUIManager.Sheet, "introText"));
        Fill(creditsText, texts.GetText(GUIManager.Sheet, "creditsText"));
        // The saving text comes from the sheet "General", not from the toy store's own.
        Fill(savingText, texts.GetText("General", "saving"));
    }

    private static void Fill(Text? control, string text)
    {
        // A control the scene left unset is skipped.
        if (control != null) control.Value = text;
    }
}
