/*
 * Plays the bike game from a script and logs how it went. The registered handler checks the first
 * word and parses the numbers; BikePlay then runs as an iterator that polls both paws between
 * yields until its time is up. It reads the game's state and acts on it through Click, which
 * presses the on-screen buttons. A game that stops or a button that cannot be pressed ends the
 * command with a ScriptException.
 */
using System.Globalization;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.UI;

namespace Pictavo.App.ToyStore;

/// <summary>The toy store's own script command: <c>bike play SECONDS [HIT%]</c>.</summary>
public sealed class ToyStoreScriptCommands(EngineHost engine) : IEngineModule<ToyStoreScriptCommands>, IScriptCommandProvider
{
    static ToyStoreScriptCommands IEngineModule<ToyStoreScriptCommands>.Create(EngineHost engine) => new(engine);

    /// <summary>
    /// Usage is checked when the command is called; the checks inside BikePlay wait until its
    /// iterator is first advanced.
    /// </summary>
    public void RegisterScriptCommands(ScriptCommandTable table) =>
        table.Register("bike", (c, a) => (a.Count > 0 ? a[0] : "") == "play"
            ? BikePlay(c, ScriptContext.Number(a, 1, "seconds"), a.Count > 2 ? ScriptContext.Number(a, 2, "hit percentage") : 100)
            : throw new ScriptException("usage: bike play SECONDS [HIT%]"));

    /// <summary>
    /// Plays the bike game for <paramref name="seconds"/> of engine time: each paw step is decided once, when it
    /// enters the hit window, and its paw is clicked for <paramref name="hitPercent"/> % of them (spread evenly).
    /// </summary>
    private IEnumerator<bool> BikePlay(ScriptContext c, float seconds, float hitPercent)
    {
        if (seconds < 0) throw new ScriptException("the seconds must not be negative");
        if (hitPercent is < 0 or > 100) throw new ScriptException("the hit percentage lies in 0..100");
        var game = engine.FindObjectOfType<BikeGameManager>() ?? throw new ScriptException("the scene has no bike game");
        if (!game.isToyActive || game.lastStepTime < 0) throw new ScriptException("the bike game is not running (lay the bike card and find it first)");
        // Compares steps by reference, so a step counts once however many passes it stays in the
        // window, and one left unclicked is not reconsidered.
        var decided = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        int steps = 0, clicked = 0;
        double end = c.Engine.Time.UnscaledTimeAsDouble + seconds;
        while (c.Engine.Time.UnscaledTimeAsDouble < end)
        {
            if (!game.IsAlive || !game.isToyActive) throw new ScriptException("the bike game stopped while it was played");
            foreach (var paw in new[] { BikeGameManager.Paw.LEFT, BikeGameManager.Paw.RIGHT })
            {
                if (!game.StepInWindow(paw, out var step) || !decided.Add(step!)) continue;
                steps++;
                // Clicks only while the running quota has room. Math.Round takes halves to the
                // even number, so at 50 % steps 1 to 4 give quotas 0, 1, 2, 2, and steps 2 and 3
                // are clicked.
                if (clicked + 1 <= Math.Round(steps * hitPercent / 100.0))
                {
                    clicked++;
                    Click(paw);
                }
            }
            yield return true;
        }
        var rider = game.bikeController;
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"bike play: {steps} steps, {clicked} clicked, hits {game.Hits}, misses {game.Misses}, speed {rider?.CurrentSpeedLevel ?? 0}, laps {rider?.Laps ?? 0}, crashed {(rider?.isCrashed == true ? "yes" : "no")}"));
    }

    /// <summary>Presses the paw's button as a finger would; a missing, hidden or disabled button fails the line.</summary>
    private void Click(BikeGameManager.Paw paw)
    {
        string name = paw == BikeGameManager.Paw.LEFT ? "LeftPawButton" : "RightPawButton";
        var button = engine.FindObject(name)?.GetComponent<Button>() ?? throw new ScriptException($"no active paw button '{name}'");
        // With no CanvasGroup found, the button counts as shown.
        bool hidden = button.SceneObject.GetComponentInParent<CanvasGroup>() is { } group && (!group.BlocksRaycasts || group.Alpha <= 0.01f);
        if (hidden) throw new ScriptException($"the paw button '{name}' is hidden");
        if (!button.IsInteractable) throw new ScriptException($"the paw button '{name}' is not interactable");
        // Pressed directly rather than through a touch, so the checks above must come first.
        button.Press();
    }
}
