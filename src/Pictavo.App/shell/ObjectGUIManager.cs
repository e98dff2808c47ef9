using System.Reflection;
using Pictavo.App.Core;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI.Immediate;

namespace Pictavo.App.Shell;

/// <summary>Gives a numeric field a range, so the inspector shows a slider for it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute(float min, float max) : Attribute
{
    public float Min { get; } = min;
    public float Max { get; } = max;
}

/// <summary>One entry of the inspector: the component whose public fields it shows.</summary>
public sealed class ObjectGUI : Behaviour
{
    public SceneObject? targetObject;
    public Component? targetBehaviour;
}

/// <summary>
/// The on-screen inspector for tuning components on the device: a hidden button in the bottom-left corner (or F3)
/// shows or hides a panel listing the entries' components with an editor per public field of their own type.
/// </summary>
public sealed class ObjectGUIManager : SingletonBehaviour<ObjectGUIManager>
{
    [NotCopied] public ObjectGUI[] objects = [];
    public GuiSkin? LowResSkin;
    public GuiSkin? HiResSkin;
    public Rect rectArea;
    public Rect hiddenButtonArea;
    public int indent;
    public bool showGUI;

    [NotCopied] public Dictionary<Type, IPropertyDrawer> propertyDrawers = new()
    {
        [typeof(int)] = new IntPropertyDrawer(),
        [typeof(float)] = new FloatPropertyDrawer(),
        [typeof(bool)] = new BoolPropertyDrawer(),
        [typeof(System.Numerics.Vector2)] = new Vector2PropertyDrawer(),
        [typeof(System.Numerics.Vector3)] = new Vector3PropertyDrawer(),
        [typeof(System.Numerics.Vector4)] = new Vector4PropertyDrawer(),
        [typeof(Color)] = new ColorPropertyDrawer(),
    };

    [NotCopied] private GuiStyle? _hiddenButtonStyle;
    [NotCopied] private (int W, int H) _laidOutFor;
    [NotCopied] private bool _areaSet;

    public Rect Area
    {
        get => rectArea;
        set
        {
            rectArea = value;
            _areaSet = true;
        }
    }

    protected override void Awake() => FollowScreen();

    protected override void Start() => objects = GetComponents<ObjectGUI>();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F3)) showGUI = !showGUI;
    }

    // The default areas follow the window when it is resized; an area set by hand stays.
    private void FollowScreen()
    {
        if (_laidOutFor == (Screen.Width, Screen.Height)) return;
        _laidOutFor = (Screen.Width, Screen.Height);
        if (!_areaSet) rectArea = new Rect(0, 0, Screen.Width, Screen.Height);
        hiddenButtonArea = new Rect(0, 0.9f * Screen.Height, 0.1f * Screen.Width, 0.1f * Screen.Height);
    }

    /// <summary>The hidden button's style: the skin's button without its background, for this button only.</summary>
    private GuiStyle HiddenButtonStyle()
    {
        if (_hiddenButtonStyle != null) return _hiddenButtonStyle;
        var style = Gui.Skin.Button.Clone();
        style.Normal.Background = null;
        style.Active.Background = null;
        return _hiddenButtonStyle = style;
    }

    protected override void OnGui()
    {
        FollowScreen();
        if (Gui.Button(hiddenButtonArea, "", HiddenButtonStyle())) showGUI = !showGUI;
        if (!showGUI) return;
        var previous = Gui.Skin;
        var skin = Screen.Width <= 1024 ? LowResSkin : HiResSkin;
        if (skin != null) Gui.Skin = skin;
        try
        {
            GuiLayout.BeginArea(rectArea);
            foreach (var entry in objects)
            {
                indent = 0;
                if (entry.Alive() && entry.targetBehaviour.Alive()) DrawComponent(entry.targetBehaviour!);
            }
            // The operator's clear-all lives in the inspector, out of a visitor's reach.
            if (GetComponent<ClearStoredSettingsButton>() is { } clear && GuiLayout.Button("Clear stored settings")) clear.DeleteAll();
            GuiLayout.EndArea();
        }
        finally
        {
            Gui.Skin = previous;
        }
    }

    private void DrawComponent(Component component)
    {
        GuiLayout.BeginVertical();
        GuiLayout.Space(indent);
        GuiLayout.BoldLabel(string.Format("{0} - {1}", component.SceneObject.Name, component.GetType().FullName));
        foreach (var field in component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Space(indent);
            if (propertyDrawers.TryGetValue(field.FieldType, out var drawer)) drawer.Draw(component, field);
            GuiLayout.EndHorizontal();
        }
        GuiLayout.EndVertical();
    }
}
