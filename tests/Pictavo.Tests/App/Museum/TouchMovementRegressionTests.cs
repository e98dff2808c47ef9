/*
 * Guards the two-finger turn measured by DetectTouchMovement when a held Control key makes the
 * mouse act as two touches. Each step sets the simulated input, steps the engine and then calls
 * Calculate, which leaves its result in static fields. For that reason the class joins a shared
 * xUnit collection, whose tests do not run in parallel with each other.
 */
using System.Numerics;
using Pictavo.App.Museum;
using Pictavo.Engine;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.App.Museum;

[Collection(StaticAppState.Name)]
public sealed class TouchMovementRegressionTests : IDisposable
{
    private readonly EngineHost _engine = TestEngines.Create();
    private readonly SimulatedInput _input = new();

    public TouchMovementRegressionTests() => _engine.Input.Source = _input;

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(40f, -70f)]
    [InlineData(-5f, 30f)]
    public void TheMirroredFinger_StartingOnThePressPoint_GivesNoTurnInItsFirstMove(float dx, float dy)
    {
        _input.HoldKey(Key.LeftControl);
        _input.MousePosition = new Vector2(600, 300);
        _input.SetMouseButton(MouseButton.Left, true);
        _engine.Step(0.02f);
        _input.MousePosition += new Vector2(dx, dy);
        _engine.Step(0.02f);
        // Both fingers start on the press point, so there is no earlier direction to measure a
        // turn from, and the delta must be exactly 0.
        DetectTouchMovement.Calculate(_engine.Input);
        Assert.Equal(2, _engine.Input.TouchCount);
        Assert.Equal(0f, DetectTouchMovement.turnAngleDelta);
        // The next move turns by what the fingers really turned.
        var before = _input.MousePosition;
        var pivot = new Vector2(600, 300);
        var arm = before - pivot;
        var turned = Vector2.Transform(arm, Matrix3x2.CreateRotation(-10 * MathF.PI / 180));
        _input.MousePosition = pivot + turned;
        _engine.Step(0.02f);
        DetectTouchMovement.Calculate(_engine.Input);
        // The delta is the turn in degrees times pi / 2, so 10 degrees give about 15.7; Abs leaves
        // the direction unchecked.
        Assert.Equal(10 * MathF.PI / 2, MathF.Abs(DetectTouchMovement.turnAngleDelta), 1);
    }
}
