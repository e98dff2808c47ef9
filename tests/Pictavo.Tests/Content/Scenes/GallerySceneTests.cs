/*
 * Runs the gallery scene headless and checks its behaviour through its objects, without looking at
 * pixels. Run builds a seeded engine, loads the scene and steps it at 60 frames a second. The
 * tests then press the panel's controls by calling its methods and step further to let the tweens
 * finish.
 */
using System.Numerics;
using Pictavo.App.Core;
using Pictavo.App.Shell;
using Pictavo.Content;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Engine.UI.Immediate;
using Pictavo.Platform.Tween;

namespace Pictavo.Tests.Content.Scenes;

public sealed class GallerySceneTests
{
    /// <summary>
    /// The caller owns the returned engine and must dispose it.
    /// </summary>
    private static EngineHost Run(int frames)
    {
        var engine = AppEngine.Create(new EngineOptions { Headless = true, LogToConsole = false, Seed = 3 });
        engine.LoadScene(GalleryScene.SceneName);
        for (int i = 0; i < frames; i++) engine.Step(1f / 60f);
        return engine;
    }

    [Fact]
    public void Scene_RunsWithoutErrors_OpensThePopUp_AndDrawsTheImmediatePanel()
    {
        using var engine = Run(90);
        // The or-pattern binds before the &&, so a message that mentions audio is excused at all
        // three levels.
        Assert.DoesNotContain(engine.Log.Captured, e => e.Level is LogLevel.Error or LogLevel.Exception or LogLevel.Warning && !e.Message.Contains("audio", StringComparison.OrdinalIgnoreCase));

        var popUp = engine.FindObjectOfType<TweenScale>(includeInactive: true)!;
        // After 90 frames, 1.5 seconds, the opening tween must have finished: it has switched
        // itself off and left the pop-up at full size.
        Assert.False(popUp.Enabled);
        Assert.Equal(Vector3.One, popUp.Transform.LocalScale);

        var commands = engine.GetOrAddModule<ImmediateInterface>().Context.DrawCommands;
        Assert.Contains(commands, c => c.Text == "Immediate mode");
        Assert.Contains(commands, c => c.Text == "Painted blend 0.50");
    }

    /// <summary>
    /// Three toggles in a row: the first closes the open pop-up, the second starts to open it
    /// again, and the third comes 10 frames later and must turn it back to closed.
    /// </summary>
    [Fact]
    public void PopUpButton_ClosesAnOpenPopUp_AndTurnsBackWhenPressedMidway()
    {
        using var engine = Run(60);
        var panel = engine.FindObjectOfType<GalleryPanel>()!;
        var popUp = (TweenScale)panel.popUp!;

        panel.TogglePopUp();
        for (int i = 0; i < 60; i++) engine.Step(1f / 60f);
        Assert.Equal(popUp.from, popUp.Transform.LocalScale);

        panel.TogglePopUp();
        for (int i = 0; i < 10; i++) engine.Step(1f / 60f);
        // Read before the third toggle. The range check below proves that the toggle came during
        // the movement and not after it had ended.
        float midway = popUp.Progress;
        panel.TogglePopUp();
        for (int i = 0; i < 60; i++) engine.Step(1f / 60f);
        Assert.InRange(midway, 0.05f, 0.95f);
        Assert.Equal(popUp.from, popUp.Transform.LocalScale);
        Assert.False(popUp.Enabled);
    }

    [Fact]
    public void SpinSwitch_StopsEveryShape()
    {
        using var engine = Run(2);
        var panel = engine.FindObjectOfType<GalleryPanel>()!;
        var cube = engine.ActiveScene.AllObjects().First(o => o.Name == "Lit cube").Transform;
        panel.SetSpinning(false);
        // Taken after the spinning stops and compared exactly: with no spinner running, nothing
        // should turn the cube, so no tolerance is needed.
        var rotation = cube.LocalRotation;
        for (int i = 0; i < 10; i++) engine.Step(1f / 60f);
        Assert.Equal(rotation, cube.LocalRotation);
        Assert.False(panel.Spinning);
        Assert.All(panel.spinners, s => Assert.False(s.Enabled));
    }
}
