/*
 * Shows the visitor a panel with the place a shared picture was saved, a button that opens the
 * folder and one that closes the panel. Share calls ShowPanel with the last file it saved, once at
 * least one copy has succeeded. The canvas is built on the first share and kept: closing only
 * deactivates it, so later shares refill the same text and activate it again.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.Platform.Share;

public sealed partial class ShareSheet
{
    public const string PanelName = "ShareSheet";
    public const string OpenFolderButtonName = "OpenFolderButton";
    public const string CloseButtonName = "CloseButton";

    private Canvas? _panel;
    private Text? _message;

    /// <summary>Whether the panel that tells where the picture went is showing.</summary>
    public bool PanelVisible => _panel.Alive() && _panel!.SceneObject.ActiveSelf;

    /// <summary>The text of the panel.</summary>
    public string PanelMessage => _message.Alive() ? _message!.Value : "";

    /// <summary>Opens the folder of the saved pictures with the desktop's opener.</summary>
    public bool OpenFolder() => Directory.Exists(Folder) && _engine.Device.OpenFolder(Folder);

    public void ClosePanel()
    {
        if (_panel.Alive()) _panel!.SceneObject.SetActive(false);
    }

    private void ShowPanel(string savedFile, string subject, string text)
    {
        // BuildPanel also sets _message, so this must run before the text is assigned below. A
        // canvas that is no longer alive is built anew.
        if (!_panel.Alive()) BuildPanel();
        var lines = new List<string>(4);
        // An empty subject or text adds no line, so the message has two to four lines and no blank
        // ones from these fields.
        if (subject.Length > 0) lines.Add(subject);
        if (text.Length > 0) lines.Add(text);
        lines.Add(Localisation.LocalisationService.Desktop(_engine, "PICTURE_SAVED_TO", "Picture saved to"));
        lines.Add(savedFile);
        _message!.Value = string.Join('\n', lines);
        _panel!.SceneObject.SetActive(true);
    }

    private void BuildPanel()
    {
        _panel = _engine.CreateCanvas(PanelName, sortingOrder: 1000);
        var back = _panel.CreateElement("Panel", 760, 260);
        var image = back.SceneObject.AddComponent<Image>();
        image.Color = new Color(0.08f, 0.08f, 0.1f, 0.92f);

        var message = back.CreateElement("Message", 720, 150);
        message.AnchoredPosition = new Vector2(0, 40);
        _message = message.SceneObject.AddComponent<Text>();
        _message.FontSize = 22;
        _message.Color = Color.White;
        _message.Alignment = TextAnchor.MiddleCenter;

        // OpenFolder returns a bool and so needs a lambda to serve as an Action; its result is
        // dropped here. With centres 260 apart and a width of 220, the two buttons keep a gap of
        // 40.
        PanelButton(back, OpenFolderButtonName, Localisation.LocalisationService.Desktop(_engine, "OPEN_FOLDER", "Open folder"), new Vector2(-130, -80), () => OpenFolder());
        PanelButton(back, CloseButtonName, Localisation.LocalisationService.Desktop(_engine, "CLOSE", "Close"), new Vector2(130, -80), ClosePanel);
    }

    private static void PanelButton(RectTransform parent, string name, string label, Vector2 position, Action onClick)
    {
        var rect = parent.CreateElement(name, 220, 60);
        rect.AnchoredPosition = position;
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = new Color(0.98f, 0.62f, 0.16f, 0.95f);
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        var labelRect = rect.CreateElement(name + "Label");
        labelRect.Stretch();
        var text = labelRect.SceneObject.AddComponent<Text>();
        text.Value = label;
        text.FontSize = 24;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
    }
}
