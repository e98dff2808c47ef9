using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Backend;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;

namespace Pictavo.Tests.Engine.Core;

public sealed class BackendTests
{
    // One "pressed:held" per frame: what the window's queue reported pressed since the last frame, and what it saw
    // held ("_" none). Expected per frame for P: "D" down, "H" held, "U" up, "-" none of them.
    [Theory]
    [InlineData("P:_ _:_ _:_", "DH U -")]   // tapped between two frames: never seen held, still one press
    [InlineData("P:P _:P _:_", "DH H U")]   // held over two frames: the queue's press counts once
    [InlineData("_:P P:P _:_", "DH DH U")]  // released and pressed again between two frames: a second press
    [InlineData("P:_ P:_ _:_", "DH DH U")]  // two quick taps in successive frames: two presses
    public void KeyPresses_ComeFromTheWindowsQueue_EveryPressOnce(string frames, string expected)
    {
        using var engine = new EngineHost(new EngineOptions { Backend = new QueueBackend(), LogToConsole = false });
        var input = (QueueInput)engine.Backend.Input!;
        var seen = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            var parts = frame.Split(':');
            if (parts[0] == "P") input.Pressed.Add(Key.P);
            input.Held.Clear();
            if (parts[1] == "P") input.Held.Add(Key.P);
            engine.Step(1 / 60f);
            string state = (engine.Input.GetKeyDown(Key.P) ? "D" : "") + (engine.Input.GetKey(Key.P) ? "H" : "") + (engine.Input.GetKeyUp(Key.P) ? "U" : "");
            seen.Add(state.Length == 0 ? "-" : state);
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void TwoEnginesInOneProcess_EachHaveTheirOwnBackend_AndNeitherSeesTheOthersWindow()
    {
        var windowBackend = new QueueBackend { HasWindow = true };
        using var windowed = new EngineHost(new EngineOptions { Backend = windowBackend, LogToConsole = false });
        using var first = new EngineHost(new EngineOptions { LogToConsole = false });
        var second = new EngineHost(new EngineOptions { Backend = new HeadlessBackend(), LogToConsole = false });
        foreach (var engine in new[] { windowed, first, second })
        {
            engine.GetOrAddModule<RenderModule>();
            engine.GetOrAddModule<EventSystem>();
        }
        Assert.Equal([false, true, true], new[] { windowed, first, second }.Select(e => e.Headless));
        Assert.NotSame(first.Backend, second.Backend);

        // The window's interface drawer and renderer belong to its engine only.
        windowed.Step(1 / 60f);
        windowed.Module<RenderModule>()!.Present(windowed);
        Assert.Equal(1, windowBackend.Renderer!.Frames);
        Assert.Contains(windowBackend.InterfaceDrawer!, windowed.Module<RenderModule>()!.Overlays());
        foreach (var headless in new[] { first, second })
        {
            Assert.DoesNotContain(windowBackend.InterfaceDrawer!, headless.Module<RenderModule>()!.Overlays());
            headless.Module<RenderModule>()!.Present(headless);
            Assert.Null(headless.Module<RenderModule>()!.Backend);
            Assert.False(headless.GetOrAddModule<AudioModule>().TryUseDevice(null));
        }
        Assert.Equal(1, windowBackend.Renderer.Frames);

        // Input reaches only the engine it was given to.
        first.SimulatedInput.PressKey(Key.Space);
        first.Step(1 / 60f);
        second.Step(1 / 60f);
        Assert.Equal((true, false), (first.Input.GetKeyDown(Key.Space), second.Input.GetKeyDown(Key.Space)));

        // A backend goes with its engine; the other engine goes on.
        second.Dispose();
        first.Step(1 / 60f);
        first.SimulatedInput.PressKey(Key.Space);
        first.Step(1 / 60f);
        Assert.True(first.Input.GetKeyDown(Key.Space));
        Assert.False(windowBackend.Disposed);
        windowed.Dispose();
        Assert.True(windowBackend.Disposed);
    }

    [Fact]
    public void AnEngineWithAWindow_NeedsItsBackend()
    {
        var e = Assert.Throws<ArgumentException>(() => new EngineHost(new EngineOptions { Headless = false, LogToConsole = false }));
        Assert.Contains("EngineOptions.Backend", e.Message);
    }
}
