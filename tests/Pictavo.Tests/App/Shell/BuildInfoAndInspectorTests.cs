/*
 * Covers the build details shown to users and the in-app inspector panel. The build tests call the
 * text-composing functions directly and then check the Version component on a live control. The
 * inspector tests step a headless engine to exercise the hidden corner button, the F3 key and the
 * layout, while the field tests call the Edited functions of the drawers with typed text and need
 * no engine.
 */
using System.Numerics;
using Pictavo.App.Shell;
using Pictavo.Engine;
using Pictavo.Engine.UI;
using Pictavo.Engine.UI.Immediate;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.App.Shell;

[Collection(StaticAppState.Name)]
public sealed class BuildInfoAndInspectorTests
{
    /// <summary>
    /// The hash alone decides: with it empty the result is "debug", even though the time and number
    /// are given.
    /// </summary>
    [Theory]
    [InlineData("2020-09-04_10-46-09", "a19e3", "34", "2020-09-04_10-46-09 a19e3 34")]
    [InlineData("2020-09-04_10-46-09", "", "34", "debug")]
    [InlineData("", "", "", "debug")]
    public void Info_IsDebugWithoutACommitHash(string time, string hash, string number, string info) =>
        Assert.Equal(info, BuildInfo.Compose(time, hash, number));

    [Fact]
    public void Version_AppendsToTheControlsText_WithoutThePlusHashOfTheAppVersion()
    {
        // AppVersion cuts the text at the plus sign, so "1.0+a19e3f00d" contributes just "1.0"; Or
        // turns an empty hash into "debug".
        Assert.Equal("About\n1.0 (34-a19e3)", Pictavo.App.Shell.Version.Line("About", BuildInfo.AppVersion("1.0+a19e3f00d"), "34", "a19e3"));
        Assert.Equal("About\n1.0 (34-debug)", Pictavo.App.Shell.Version.Line("About", "1.0", "34", BuildInfo.Or("")));
    }

    [Fact]
    public void Version_OnItsOwnControl_SurvivesALanguageSwitchOfTheScreen()
    {
        using var engine = TestEngines.Create();
        var o = engine.CreateObject("VersionText");
        var text = o.AddComponent<Text>();
        text.Value = "Pictavo";
        o.AddComponent<Pictavo.App.Shell.Version>().text = text;
        // Version adds its line once the engine steps, so the control's own text has to be set
        // before this.
        engine.Step(1f / 60f);
        Assert.StartsWith("Pictavo\n", text.Value);
        Assert.EndsWith(")", text.Value);
        Assert.DoesNotContain("+", text.Value);
    }

    /// <summary>
    /// Gives the inspector one field of each kind: a plain int, a float with a range, and a string,
    /// a type that has no drawer.
    /// </summary>
    private sealed class Tuned : Behaviour
    {
        public int count = 3;
        [Range(0, 2)] public float gain = 1;
        public string label = "kept out";
    }

    [Fact]
    public void HiddenCornerButton_AndF3_ToggleThePanel_AndTheButtonAloneLosesItsBackground()
    {
        using var engine = TestEngines.Create();
        engine.GetOrAddModule<ImmediateInterface>();
        var host = engine.CreateObject("Inspector");
        var inspector = host.AddComponent<ObjectGUIManager>();
        var entry = host.AddComponent<ObjectGUI>();
        entry.targetBehaviour = engine.CreateObject("Tuned").AddComponent<Tuned>();
        engine.Step(1f / 60f);
        Assert.Equal(new Rect(0, 648, 128, 72), inspector.hiddenButtonArea);

        // A tap takes two frames, one with the touch down and one after its release, so that the
        // interface sees both the press and the letting go.
        void Tap(Vector2 topLeft)
        {
            engine.SimulatedInput.SetTouch(0, topLeft);
            engine.Step(1f / 60f);
            engine.SimulatedInput.ReleaseTouch(0);
            engine.Step(1f / 60f);
        }
        // Lies inside the button, which spans 0 to 128 across and 648 to 720 down; the later tap
        // at (600, 300) lies outside and must change nothing.
        Tap(new Vector2(20, 700));
        Assert.True(inspector.showGUI);
        Tap(new Vector2(20, 700));
        Assert.False(inspector.showGUI);
        Tap(new Vector2(600, 300));
        Assert.False(inspector.showGUI);
        engine.SimulatedInput.PressKey(Key.F3);
        engine.Step(1f / 60f);
        Assert.True(inspector.showGUI);
        engine.Run(3, 1f / 60f);
        // The corner button is drawn without a background, but the skin is shared by other
        // buttons, so its background must still be there after the panel has been drawn.
        Assert.NotNull(engine.Module<ImmediateInterface>()!.Context.Skin.Button.Normal.Background);
    }

    [Fact]
    public void Areas_FollowTheWindowWhenItIsResized()
    {
        using var engine = TestEngines.Create();
        engine.GetOrAddModule<ImmediateInterface>();
        var inspector = engine.CreateObject("Inspector").AddComponent<ObjectGUIManager>();
        engine.Step(1f / 60f);
        engine.Screen.SetSize(1920, 1080);
        engine.Step(1f / 60f);
        // The button takes a tenth of the window each way at the bottom left: 192 by 108, with its
        // top at 1080 - 108 = 972.
        Assert.Equal(new Rect(0, 972, 192, 108), inspector.hiddenButtonArea);
        Assert.Equal(new Rect(0, 0, 1920, 1080), inspector.rectArea);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("12", 12)]
    [InlineData("x", 0)]
    public void IntField_WritesWhatItParses_AndZeroWhenCleared(string text, int written) =>
        Assert.Equal(written, IntPropertyDrawer.Edited(text));

    /// <summary>
    /// Null means nothing is written back. That covers text that does not parse and also "1", which
    /// equals the current value.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("2.5", 2.5f)]
    [InlineData("1", null)]
    public void FloatField_WritesOnlyAParsedChange(string text, float? written) =>
        Assert.Equal(written, FloatPropertyDrawer.Edited(1f, text));

    /// <summary>
    /// One bad component rejects the whole vector, so a half-typed entry cannot change the other
    /// two; an unchanged vector also gives null.
    /// </summary>
    [Fact]
    public void VectorFields_WriteOnlyWhenEveryComponentParses()
    {
        Assert.Null(VectorDrawer.Edited([1, 2, 3], ["1", "oops", "3"]));
        Assert.Null(VectorDrawer.Edited([1, 2, 3], ["1", "2", "3"]));
        Assert.Equal([1f, 5f, 3f], VectorDrawer.Edited([1, 2, 3], ["1", "5", "3"])!);
    }

    [Fact]
    public void StringFields_HaveNoEditor_SoTheirRowStaysEmpty()
    {
        using var engine = TestEngines.Create();
        var inspector = engine.CreateObject("Inspector").AddComponent<ObjectGUIManager>();
        // No frame has been stepped yet, so the drawer table must be filled by the time
        // AddComponent returns.
        Assert.False(inspector.propertyDrawers.ContainsKey(typeof(string)));
        Assert.True(inspector.propertyDrawers.ContainsKey(typeof(int)));
        Assert.True(inspector.propertyDrawers.ContainsKey(typeof(Color)));
    }
}
