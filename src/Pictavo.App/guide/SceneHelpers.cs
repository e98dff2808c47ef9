using Pictavo.App.Analytics;
using Pictavo.App.Core;
using Pictavo.Engine.UI;
using Pictavo.Engine;
using Pictavo.Platform.Localisation;

namespace Pictavo.App.Guide;

/// <summary>Lines the planets up between the first and the last when the scene starts.</summary>
public sealed class PlanetaryPositioner : Behaviour
{
    public Transform[] planets = [];

    protected override void Start() => LineUp();

    /// <summary>
    /// Every planet between the first and the last moves across (x) onto the line through them, keeping its
    /// height and its place along the line (y, z).
    /// </summary>
    public void LineUp()
    {
        if (planets.Length < 2) return;
        var first = planets[0].LocalPosition;
        var last = planets[^1].LocalPosition;
        float dz = last.Z - first.Z;
        if (MathF.Abs(dz) < 1e-6f)
        {
            Log.Warning("PlanetaryPositioner: the first and the last planet stand at the same z; nothing is moved.", this);
            return;
        }
        for (int i = 1; i < planets.Length - 1; i++)
        {
            var p = planets[i].LocalPosition;
            p.X = first.X + (last.X - first.X) * (p.Z - first.Z) / dz;
            planets[i].LocalPosition = p;
        }
    }
}

/// <summary>Cycles through a list of scene objects, one active at a time.</summary>
public sealed class ObjectSwitcher : Behaviour, IInspectDetails
{
    public SceneObject[] objects = [];
    public int objectIdx;

    protected override void Start() => objectIdx = 0;

    public void Switch()
    {
        if (objects.Length == 0)
        {
            Log.Warning("ObjectSwitcher on '" + Name + "' has no objects to switch.", this);
            return;
        }
        objects[objectIdx].SetActive(false);
        objectIdx = MathExtensions.Mod(objectIdx + 1, objects.Length);
        objects[objectIdx].SetActive(true);
    }

    public string InspectDetails() => "object " + objectIdx;
}

/// <summary>Opens a web address whose middle part is a localised text, after reporting it.</summary>
public sealed class LocalizedUrlButton : Behaviour
{
    public string prefix = "";
    public string localizationStringID = "";
    public string localizationTabID = "";
    public string postfix = "";

    protected override void Start() => GetComponent<Button>()?.OnClick.AddListener(OnClicked);

    public void OnClicked()
    {
        string address = prefix + Engine.GetOrAddModule<LocalisationService>().GetText(localizationTabID, localizationStringID) + postfix;
        // Texts come from translation files: only a web address may leave the app.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("LocalizedUrlButton: refused to open '" + address + "': not an http or https address.", this);
            return;
        }
        AnalyticsManager.Report(GameManager.AnalyticsEventName, new StringFirebaseParameter("urlButton", address));
        Engine.Device.OpenUrl(address);
    }
}
