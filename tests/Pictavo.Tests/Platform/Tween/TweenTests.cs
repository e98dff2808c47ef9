/*
 * Runs position, alpha and colour tweens in a real engine with fixed frame times and checks the
 * values they reach. A tween plays while enabled, and at its end it turns its direction round and
 * disables itself, so enabling it again plays it back. Slider builds the position tween used by
 * the first tests; CanvasGroup and Tinted are the components that the other tweens have to find by
 * name.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Platform.Tween;

namespace Pictavo.Tests.Platform.Tween;

/// <summary>Stands in for the interface toolkit's canvas group, found by its type name.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
}

/// <summary>
/// Offers a public Color field, where CanvasGroup has a property, for TweenColor to find on its
/// target.
/// </summary>
public sealed class Tinted : Component
{
    public Color Color = Color.White;
}

public sealed class TweenTests : IDisposable
{
    private readonly EngineHost _engine = new(new EngineOptions { LogToConsole = false });

    public void Dispose() => _engine.Dispose();

    private TweenPosition Slider(AnimationCurve? curve = null)
    {
        var o = _engine.CreateObject("Panel");
        var t = o.AddComponent<TweenPosition>();
        t.from = Vector3.Zero;
        t.to = new Vector3(10, 0, 0);
        t.duration = 1f;
        if (curve != null) t.curve = curve;
        return t;
    }

    [Fact]
    public void Enabling_PlaysToTheOtherEnd_ThenTurnsAndDisablesItself()
    {
        var t = Slider();
        var finished = new List<TweenDirection>();
        // Records the direction as the callback sees it. It has already turned by then, so the
        // first entry is Back.
        t.onFinished = () => finished.Add(t.direction);
        float X() => t.Transform.LocalPosition.X;

        _engine.Run(2, 0.25f);
        Assert.Equal(5f, X(), 4);
        Assert.True(t.Enabled);

        // Two of these frames finish the move; the other two show that the ended tween stays put.
        _engine.Run(4, 0.25f);
        Assert.Equal(10f, X(), 4);
        Assert.False(t.Enabled);
        Assert.Equal(TweenDirection.Back, t.direction);

        // Half-way back, then paused by disabling, then resumed from there.
        t.Enabled = true;
        _engine.Run(2, 0.25f);
        t.Enabled = false;
        // A disabled tween gains no time, so it is still half-way after a whole second.
        _engine.Run(4, 0.25f);
        Assert.Equal(5f, X(), 4);
        t.Enabled = true;
        _engine.Run(3, 0.25f);

        Assert.Equal(0f, X(), 4);
        Assert.False(t.Enabled);
        Assert.Equal(TweenDirection.Forward, t.direction);
        Assert.Equal([TweenDirection.Back, TweenDirection.Forward], finished);
    }

    [Theory]
    [InlineData(0.25f, 1.5625f)]
    [InlineData(0.5f, 5f)]
    [InlineData(0.75f, 8.4375f)]
    [InlineData(3f, 10f)]
    public void Values_FollowTheCurve(float seconds, float x)
    {
        // The curve is 3t² - 2t³: at t = 0.25 that is 0.15625, or 1.5625 of 10. At 3 seconds, past
        // the duration, the value stays at the end.
        var t = Slider(AnimationCurve.EaseInOut(0, 0, 1, 1));

        _engine.Run((int)MathF.Round(seconds / 0.25f), 0.25f);

        Assert.Equal(x, t.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void AlphaAndColour_AreFoundByName_OnTheTarget()
    {
        var panel = _engine.CreateObject("Panel");
        var group = panel.AddComponent<CanvasGroup>();
        var tint = panel.AddComponent<Tinted>();
        var driver = _engine.CreateObject("Driver");
        var alpha = driver.AddComponent<TweenAlpha>();
        alpha.target = panel;
        alpha.from = 0f;
        alpha.to = 1f;
        var colour = driver.AddComponent<TweenColor>();
        colour.target = panel;
        colour.from = Color.Black;
        colour.to = new Color(1, 0.5f, 0, 0);
        colour.duration = 2f;

        _engine.Run(1, 0.5f);

        Assert.Equal(0.5f, group.Alpha, 4);
        // After 0.5 of 2 seconds the blend is a quarter, and alpha fades too, from 1 to 0.75.
        Assert.Equal(new Color(0.25f, 0.125f, 0, 0.75f), tint.Color);

        // With no CanvasGroup to drive, the tween disables itself and logs one error, not one per
        // frame.
        var lonely = _engine.CreateObject("Lonely").AddComponent<TweenAlpha>();
        _engine.Run(2, 0.5f);
        Assert.False(lonely.Enabled);
        Assert.Single(_engine.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("CanvasGroup"));
    }
}
