using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pictavo.Content;
using Pictavo.Engine;
using Pictavo.Platform.Tracking;

namespace Pictavo.Bench.PageView;

/// <summary>
/// Headless frames of the table demo: with the page view closed, open and idle, and open while finger 0 paints
/// a stroke (the stroke, the texture mirror and the interface routing).
/// </summary>
[MemoryDiagnoser]
public class PageViewFrameBench
{
    public enum Mode { Closed, OpenIdle, OpenPainting }

    private EngineHost _engine = null!;
    private Vector2 _from, _to;
    private bool _forward;

    [Params(Mode.Closed, Mode.OpenIdle, Mode.OpenPainting)]
    public Mode State { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = AppEngine.Create(new EngineOptions { LogToConsole = false, Seed = 1 });
        _engine.LoadScene("ARTable");
        _engine.Run(3);
        if (State == Mode.Closed) return;
        _engine.SimulatedInput.PressKey(Key.P);
        _engine.Run(2);
        var r = _engine.GetOrAddModule<ARTrackingModule>().PageView!.PageImage!.RectTransform.ScreenRect;
        _from = new Vector2(r.X + r.Width * 0.2f, _engine.Screen.Height - (r.Y + r.Height * 0.3f));
        _to = new Vector2(r.X + r.Width * 0.8f, _engine.Screen.Height - (r.Y + r.Height * 0.7f));
        if (State == Mode.OpenPainting) _engine.SimulatedInput.SetTouch(0, _from);
        _engine.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame()
    {
        if (State == Mode.OpenPainting)
        {
            _forward = !_forward;
            _engine.SimulatedInput.SetTouch(0, _forward ? _to : _from);
        }
        _engine.Step(1f / 60f);
    }
}
