/*
 * Holds two static callback arrays, so subscriptions are shared by all managers and outlive any
 * one of them. Subscribing and unsubscribing go through Add and Remove, which publish a new array
 * and leave the old one untouched. StartGame and EndGame call their list in subscription order,
 * then set GameStarted.
 */
using Pictavo.Engine;

namespace Pictavo.App.Core;

public delegate void GameEvent();

/// <summary>Process-wide start and end-of-game notifications, shared by every concrete manager.</summary>
public abstract class GameEventManager : Behaviour
{
    private static GameEvent[] _startList = [];
    private static GameEvent[] _overList = [];

    /// <summary>True between <see cref="StartGame"/> and <see cref="EndGame"/>.</summary>
    public static bool GameStarted { get; private set; }

    public static IReadOnlyList<GameEvent> GameStartEvent => _startList;
    public static IReadOnlyList<GameEvent> GameOverEvent => _overList;

    public static void SubscribeGameStart(GameEvent callback) => Add(ref _startList, callback);
    public static void UnsubscribeGameStart(GameEvent callback) => Remove(ref _startList, callback);
    public static void SubscribeGameOver(GameEvent callback) => Add(ref _overList, callback);
    public static void UnsubscribeGameOver(GameEvent callback) => Remove(ref _overList, callback);

    protected abstract override void Awake();
    protected abstract override void Start();
    protected abstract override void Update();

    public void StartGame()
    {
        // Callbacks run before the flag changes, so on a first start they still read GameStarted
        // as false; an exception skips the remaining callbacks and the flag.
        foreach (var callback in Volatile.Read(ref _startList)) callback();
        GameStarted = true;
    }

    public void EndGame()
    {
        foreach (var callback in Volatile.Read(ref _overList)) callback();
        GameStarted = false;
    }

    /// <summary>Empties both lists; <see cref="GameStarted"/> keeps its value.</summary>
    public void ResetSubscriptions()
    {
        Interlocked.Exchange(ref _startList, []);
        Interlocked.Exchange(ref _overList, []);
    }

    // The lists are replaced whole by compare-and-swap, so a raise works on a consistent snapshot.
    private static void Add(ref GameEvent[] list, GameEvent callback)
    {
        while (true)
        {
            var old = Volatile.Read(ref list);
            GameEvent[] updated = [.. old, callback];
            // Arrays compare by reference: a mismatch means another thread replaced the list
            // meanwhile, so the loop retries from the newer one.
            if (Interlocked.CompareExchange(ref list, updated, old) == old) return;
        }
    }

    private static void Remove(ref GameEvent[] list, GameEvent callback)
    {
        while (true)
        {
            var old = Volatile.Read(ref list);
            // Drops one entry, the latest match: removing a from [a, b, a] leaves [a, b], so a
            // callback added twice needs two removals.
            int index = Array.FindLastIndex(old, c => c.Equals(callback));
            if (index < 0) return;
            var updated = old.Where((_, i) => i != index).ToArray();
            if (Interlocked.CompareExchange(ref list, updated, old) == old) return;
        }
    }
}
