/*
 * Builds a headless engine with a game manager wired to plain scene objects, animators and popups,
 * so that guide tests can drive it frame by frame and read back what it did. The constructor
 * stores earlier unlocks, creates the objects while the manager is inactive and fills its
 * references; Started then activates the manager and steps the first frame. After that a test
 * acts, advances time with Wait and looks at triggers, menu flags, analytics events, stored keys
 * or the log. Dispose closes the engine and deletes the data folder.
 */
using System.Text.Json;
using Pictavo.App.Guide;
using Pictavo.App.Shell;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Engine;
using Pictavo.Platform.Analytics;
using static Pictavo.App.Guide.GameManager;

namespace Pictavo.Tests.Guide;

/// <summary>
/// A game manager with every reference filled by plain objects. The animators have the parameters but no states,
/// so a fired trigger stays set until <see cref="Triggers"/> collects it: the record shows what was fired, in
/// icon order, since the last look.
/// </summary>
internal sealed class GuideRig : IDisposable
{
    /// <summary>
    /// The position is the icon's index in Icons, and the door textures are numbered in the same
    /// order.
    /// </summary>
    public static readonly string[] IconNames = ["SolarSystem", "MarsRover", "MarsLander", "Tardigarde", "Zorbit"];

    /// <summary>
    /// Numbers in stored get their unlocked key set to 1 before the game exists, as if collected in
    /// an earlier run. A given folder lets the rig start on existing data, but Dispose deletes it
    /// just like a generated one.
    /// </summary>
    public GuideRig(IEnumerable<int>? stored = null, string? folder = null)
    {
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "pictavo-guide-" + Guid.NewGuid().ToString("N"));
        Engine = new EngineHost(new EngineOptions { LogToConsole = false, DataDir = Folder, Seed = 1 });
        Engine.GetOrAddModule<AnalyticsModule>();
        Engine.GetOrAddModule<AnimationModule>();
        Engine.GetOrAddModule<EventSystem>();
        foreach (int i in stored ?? []) Engine.StoredSettings.SetInt(UnlockedKeyPrefix + i, 1);
        // Written before the manager is created, so the unlocks are in place when its start hook
        // runs.
        Engine.StoredSettings.Flush();

        var o = Engine.CreateObject("GameManager");
        // Inactive until Started, so that the start hook finds the references below already
        // filled.
        o.SetActive(false);
        Game = o.AddComponent<GameManager>();
        Localiser = Engine.CreateObject("Localiser").AddComponent<GeodomeLocaliser>();
        Localiser.Enabled = false;
        foreach (var (field, key, _) in GeodomeLocaliser.Entries)
        {
            // Looks the public field up by its name in the table; an entry that names no such
            // field throws on the next line. A string field gets its key in brackets, so key "X"
            // shows as "[X]" and a test can tell which entry a text came from. Fields of other
            // types are left alone.
            var info = typeof(GeodomeLocaliser).GetField(field)!;
            if (info.FieldType == typeof(string)) info.SetValue(Localiser, "[" + key + "]");
        }
        Game.localizer = Localiser;
        // Triggers strips the "Icon" prefix again, so the rover's unlock is reported as
        // "MarsRover:Unlock". The order of the parameter names here is the order in which they are
        // reported.
        Icons = IconNames.Select(n => Anim("Icon" + n, "SetLocked", "SetUnlocked", "Unlock")).ToArray();
        (Game.guiSolarSystemAnimator, Game.guiMarsRoverAnimator, Game.guiMarsLanderAnimator, Game.guiTardigardeAnimator, Game.guiZorbitAnimator) =
            (Icons[0], Icons[1], Icons[2], Icons[3], Icons[4]);
        Menu = Anim("Menu", [], ["MarkerFound", "HideItems"]);
        Game.guiMenuAnimator = Menu;
        Room = Anim("Room", "SetClosed", "Opening");
        Game.roomAnimator = Room;
        // LanderFlags comes from GameManager through the static using, so the controller has the
        // flags under the game's own names.
        Game.marsLanderAnimator = Anim("Lander", [], LanderFlags);
        Game.zorbitAnimator = Anim("Zorbit", "Restart");
        Intro = Popup("PopupIntroduction");
        Unlocked = Popup("PopupUnlocked");
        Helper = Popup("PopupZorbitHelper");
        Game.popupIntroductionAnimator = Intro;
        Game.popupUnlockedAnimator = Unlocked;
        Game.guiZorbitHelperText = Helper.SceneObject;
        Game.popupUnlockedText = Engine.CreateObject("UnlockedText").AddComponent<Text>();
        // A marker value: a test that still reads it knows that the game has not written the text.
        Game.popupUnlockedText.Value = "(unchanged)";
        Game.collectibleSolarSystem = Model("SolarSystem");
        Game.collectibleMarsRover = Model("MarsRover");
        // The lander is the one model that starts active; the others start hidden.
        Game.collectibleMarsLander = Model("MarsLander", active: true);
        Game.collectibleTardigarde = Model("Tardigarde");
        Game.collectibleZorbitFotowand = Model("Fotowand");
        Game.collectibleZorbitImpressum = Model("Impressum");
        Game.normalRoom = Model("NormalRoom");
        Game.solarSystemRoom = Model("SolarRoom");
        Game.plaquette = Model("Plaquette");
        Game.doorHandClicker = Model("Hand");
        Game.plaqueTitle = Engine.CreateObject("PlaqueTitle").AddComponent<Text>();
        Game.plaqueText = Engine.CreateObject("PlaqueText").AddComponent<Text>();

        var door = Engine.CreateObject("DoorLeft");
        Door = door.AddComponent<DoorClickOpener>();
        Door.gameManager = Game;
        // Sits on the manager's object, so it too stays inactive until Started.
        Inspector = o.AddComponent<PopupInspector>();
        Inspector.popups = [Intro.GetComponent<CanvasGroup>()!, Unlocked.GetComponent<CanvasGroup>()!];
        Door.popupInspector = Inspector;
        Game.doorLeft = Door;
        // The left leaf's material is kept for tests to look at; the right leaf gets a separate
        // one.
        LeafMaterial = Leaf(door);
        var right = Engine.CreateObject("DoorRight");
        Leaf(right);
        Game.doorRight = right;
        foreach (var (c, t) in new[] { (0, "Solar"), (1, "Rover"), (2, "Lander"), (3, "Tardi"), (4, "Zorbit") })
        {
            // The name tells the textures apart, for example "Door Rover" for number 1.
            var texture = new Texture2D(2, 2) { Name = "Door " + t };
            switch (c)
            {
                case 0: Game.textureSolar = texture; break;
                case 1: Game.textureRover = texture; break;
                case 2: Game.textureLander = texture; break;
                case 3: Game.textureTardi = texture; break;
                default: Game.textureZorbit = texture; break;
            }
        }
    }

    public string Folder { get; }
    public EngineHost Engine { get; }
    public GameManager Game { get; }
    public GeodomeLocaliser Localiser { get; }
    public Animator[] Icons { get; }
    public Animator Menu { get; }
    public Animator Room { get; }
    public PlayAnimationBool Intro { get; }
    public PlayAnimationBool Unlocked { get; }
    public PlayAnimationBool Helper { get; }
    public DoorClickOpener Door { get; }
    public PopupInspector Inspector { get; }
    public Material LeafMaterial { get; }

    /// <summary>Starts the game (its start hook runs in the first frame); unless kept, forgets what start fired and closes the introduction.</summary>
    public GuideRig Started(bool keepStartRecord = false)
    {
        Game.SceneObject.SetActive(true);
        Engine.Step(1 / 60f);
        // Keeping the record also leaves the introduction as the start hook left it, because the
        // return comes before the popup is closed.
        if (keepStartRecord) return this;
        // Called for its side effect: it clears what start fired, and the returned list is
        // dropped.
        Triggers();
        // Visitors close the introduction before they play.
        if (Intro.IsOpen()) Intro.PlayAnimation("Open");
        return this;
    }

    /// <summary>
    /// Steps whole frames until the time is covered, so the last one may overshoot: 0.3 s in steps
    /// of 0.25 s runs two frames, 0.5 s in all. The small tolerance keeps rounding in the running
    /// sum from adding a frame when the time is a multiple of the step. Zero seconds steps nothing;
    /// the step must be above zero or the loop does not end.
    /// </summary>
    public void Wait(float seconds, float step = 1 / 60f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step) Engine.Step(step);
    }

    /// <summary>Triggers set since the last call, as "Icon:Trigger", in icon then parameter order; then clears them.</summary>
    public List<string> Triggers()
    {
        var fired = new List<string>();
        // The room comes after the icons. The menu, lander and Zorbit model animators are not
        // looked at, so a "Restart" fired on the latter does not appear here.
        foreach (var a in Icons.Append(Room))
        {
            foreach (var p in a.Controller!.Parameters)
            {
                // GetBool also reads a trigger, and gives true while it is set and not yet
                // consumed.
                if (p.Type != AnimatorParameterType.Trigger || !a.GetBool(p.Name)) continue;
                fired.Add(a.SceneObject.Name.Replace("Icon", "") + ":" + p.Name);
                a.ResetTrigger(p.Name);
            }
        }
        return fired;
    }

    /// <summary>
    /// These are bools, not triggers, so reading them clears nothing and shows the present state.
    /// </summary>
    public (bool MarkerFound, bool HideItems) MenuFlags => (Menu.GetBool("MarkerFound"), Menu.GetBool("HideItems"));

    /// <summary>The guide's analytics events as "param=value" lists (the trailing "eventName" left out).</summary>
    public List<string> Events()
    {
        string path = Path.Combine(Folder, AnalyticsClient.FolderName, AnalyticsClient.EventsFileName);
        // Without a file nothing has been logged yet, which counts as no events.
        if (!File.Exists(path)) return [];
        // The engine may still have this file open for writing, so the reader has to allow shared
        // writing or the open could fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var events = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            using var doc = JsonDocument.Parse(line);
            // Lines without an "event" field and events of other names are passed over.
            if (!doc.RootElement.TryGetProperty("event", out var name) || name.GetString() != AnalyticsEventName) continue;
            // Parameters of all matching events go into one flat list, in file order. The raw JSON
            // text is used so that numbers stay as written, and the quotes are trimmed from
            // strings: "start" under "event" becomes event=start.
            events.AddRange(doc.RootElement.GetProperty("params").EnumerateArray()
                .Where(p => p.GetProperty("name").GetString() != "eventName")
                .Select(p => p.GetProperty("name").GetString() + "=" + p.GetProperty("value").GetRawText().Trim('"')));
        }
        return events;
    }

    /// <summary>The "unlocked" keys in the app's memory.</summary>
    public List<string> Keys() => Engine.StoredSettings.Keys.Where(k => k.StartsWith(UnlockedKeyPrefix, StringComparison.Ordinal)).Order().ToList();

    /// <summary>The "unlocked" keys in the stored file itself, as a fresh start would read them.</summary>
    public List<string> KeysOnDisk()
    {
        var fresh = new StoredSettings(Folder);
        return fresh.Keys.Where(k => k.StartsWith(UnlockedKeyPrefix, StringComparison.Ordinal)).Order().ToList();
    }

    public List<string> Log(string prefix) =>
        Engine.Log.Captured.Select(e => e.Message).Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    private Animator Anim(string name, params string[] triggers) => Anim(name, triggers, []);

    private Animator Anim(string name, string[] triggers, string[] bools)
    {
        var c = new AnimatorController(name);
        foreach (var t in triggers) c.AddParameter(t, AnimatorParameterType.Trigger);
        foreach (var b in bools) c.AddParameter(b, AnimatorParameterType.Bool);
        var a = Engine.CreateObject(name).AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    /// <summary>
    /// A closed popup: raycasts pass through its canvas group, and the object is deactivated after
    /// its components are added. "Open" is the parameter that Started toggles to close the
    /// introduction.
    /// </summary>
    private PlayAnimationBool Popup(string name)
    {
        var o = Engine.CreateObject(name);
        o.AddComponent<RectTransform>();
        var g = o.AddComponent<CanvasGroup>();
        g.BlocksRaycasts = false;
        var a = o.AddComponent<Animator>();
        a.Controller = new AnimatorController(name);
        a.Controller.AddParameter("Open", AnimatorParameterType.Bool);
        var toggle = o.AddComponent<PlayAnimationBool>();
        o.SetActive(false);
        return toggle;
    }

    private SceneObject Model(string name, bool active = false)
    {
        var o = Engine.CreateObject(name);
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// The renderer sits on a child of the door object, not on the door itself. Each leaf has its
    /// own material, so a change to one does not show on the other.
    /// </summary>
    private Material Leaf(SceneObject door)
    {
        var leaf = Engine.CreateObject(door.Name + "Leaf", door.Transform);
        var m = new Material(BuiltinShaders.LitTexture) { Name = door.Name };
        leaf.AddComponent<MeshRenderer>().SharedMaterial = m;
        return m;
    }

    public void Dispose()
    {
        // The engine goes first, so that its files are closed before the folder is deleted. A
        // folder that is missing or still in use raises an IOException, which is ignored so that
        // cleanup does not fail a test.
        Engine.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
