/*
 * A key press that reaches the engine only through the backend's list of pressed keys, and is
 * never reported as held, must still open the page view on the table's page; the queue backend
 * lets the test post exactly that.
 */
using Pictavo.Content;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Platform.Tracking;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.Platform.Tracking;

public sealed class PageViewQuickTapTests
{
    [Fact]
    public void AQuickTapOfP_ThatTheWindowNeverSawHeld_OpensThePageView()
    {
        using var engine = AppEngine.Create(new EngineOptions { Backend = new QueueBackend(), LogToConsole = false, Seed = 1 });
        engine.LoadScene("ARTable");
        engine.Run(3);
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        ((QueueInput)engine.Backend.Input!).Pressed.Add(Key.P);
        engine.Run(2);
        Assert.Same(tracker.FindTarget(ARTableScene.PageName), tracker.PageView?.Target);
    }
}
