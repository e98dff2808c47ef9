/*
 * Checks that engine modules can be added on demand, even while a frame is being stepped. The
 * first test hides a Canvas, then lets a module's AfterUpdate activate it, which brings in the
 * EventSystem in mid-step. The second asks for the same module twice and looks for the other
 * module it brings along.
 */
using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.Tests.Engine.Core;

public sealed class ModuleTests
{
    private sealed class Activator(SceneObject target) : IEngineModule<Activator>
    {
        /// <summary>
        /// The test hands a ready instance to AddModule, so creation through the interface is not
        /// expected and would throw.
        /// </summary>
        public static Activator Create(EngineHost engine) => throw new NotSupportedException();
        public int AfterUpdates;

        public void AfterUpdate()
        {
            AfterUpdates++;
            if (AfterUpdates == 1) target.SetActive(true);
        }
    }

    [Fact]
    public void ModuleAddedDuringStep_ByTheFirstCanvasEnabling_JoinsFromTheNextFrame_WithoutBreakingTheStep()
    {
        using var engine = TestEngines.Create();
        var holder = engine.CreateObject("Menu");
        // Deactivated before the Canvas is added, so that the Canvas first enables inside the
        // step.
        holder.SetActive(false);
        holder.AddComponent<Canvas>();
        var activator = new Activator(holder);
        engine.AddModule(activator);
        Assert.Null(engine.Module<EventSystem>());

        engine.Step(1f / 60f);
        var events = engine.Module<EventSystem>();
        Assert.NotNull(events);
        Assert.DoesNotContain(engine.Log.Captured, l => l.Level == LogLevel.Exception);

        engine.Step(1f / 60f);
        Assert.Equal(2, activator.AfterUpdates);
        Assert.Same(events, engine.GetOrAddModule<EventSystem>());
    }

    [Fact]
    public void GetOrAddModule_MakesOneModule_AndItsAttachedHookAddsWhatItNeeds()
    {
        using var engine = TestEngines.Create();
        var first = engine.GetOrAddModule<EventSystem>();
        Assert.Same(first, engine.GetOrAddModule<EventSystem>());
        Assert.NotNull(engine.Module<Pictavo.Engine.UI.Immediate.ImmediateInterface>());
        Assert.Single(engine.Modules.OfType<EventSystem>());
    }
}
