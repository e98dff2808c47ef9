using System.Collections;
using Pictavo.Engine.Physics;
using Pictavo.Engine.UI;

namespace Pictavo.Engine;

/// <summary>
/// A component with the lifecycle hooks. The engine calls them in this order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the component exists on an active object (after a scene build has set every field).</item>
/// <item><see cref="OnEnable"/>: each time it becomes enabled and active.</item>
/// <item><see cref="Start"/>: once, before its first physics step or frame hook, in the frame after it became active at the latest.</item>
/// <item>Each frame: <see cref="FixedUpdate"/> per physics step, <see cref="Update"/>, then <see cref="LateUpdate"/>, then <see cref="OnGui"/> after rendering.</item>
/// <item><see cref="OnDisable"/>: when disabled, deactivated or destroyed after being enabled.</item>
/// <item><see cref="OnDestroy"/>: once, when destroyed, if <see cref="Awake"/> ran.</item>
/// <item><see cref="OnApplicationQuit"/>: when the app quits, before anything is destroyed.</item>
/// </list>
/// Timed sequences belong to the behaviour: they stop when its object becomes inactive or it is destroyed,
/// not when it is only disabled.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;
    internal bool PendingStart;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObjectOrNull != null && IsAlive) Engine.Lifecycle.Refresh(this);
        }
    }

    internal void SetEnabledSilently(bool enabled) => _enabled = enabled;

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && SceneObjectOrNull is { } o && o.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGui() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>The pointer went down on this object's collider (through the main camera).</summary>
    protected virtual void OnPointerDown() { }

    /// <summary>The pointer that went down on this object's collider was released.</summary>
    protected virtual void OnPointerUp() { }

    /// <summary>Tracking or the window paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    // ---- contact notifications from the physics step (both objects of a pair are told) ----

    /// <summary>Another collider began to overlap a trigger collider of this object (or this object's trigger touched it).</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The overlap begun in <see cref="OnTriggerEnter"/> ended (not sent when a collider is disabled or destroyed).</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>A collider of this object began to touch another one.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>The touch begun in <see cref="OnCollisionEnter"/> ended (not sent when a collider is disabled or destroyed).</summary>
    protected virtual void OnCollisionExit(Collision collision) { }

    // ---- 2D trigger areas ----

    /// <summary>Another 2D trigger area started to overlap one on this object (once per entry).</summary>
    protected virtual void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>The overlap with <paramref name="other"/> ended (it left, or one of the two was disabled or destroyed).</summary>
    protected virtual void OnTriggerExit2D(Collider2D other) { }

    // ---- timed sequences ----

    /// <summary>Starts a timed sequence; it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator<Wait?> routine) => Engine.Sequences.Start(this, routine, null);

    /// <summary>Starts the sequence method of this behaviour named <paramref name="methodName"/> (no arguments or one).</summary>
    public Sequence StartSequence(string methodName, object? argument = null)
    {
        var routine = MethodCalls.InvokeSequenceMethod(this, methodName, argument);
        return Engine.Sequences.Start(this, routine, methodName);
    }

    /// <summary>
    /// Starts <paramref name="routine"/> as the sequence named <paramref name="methodName"/>: stopped by that name like
    /// one started by it, without the by-name start's look-up of the method (reflection, a millisecond or two the first
    /// time in a process).
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait?> routine, string methodName) => Engine.Sequences.Start(this, routine, methodName);

    public void StopSequence(Sequence? sequence)
    {
        if (sequence != null && sequence.Owner == this) sequence.Stop();
    }

    /// <summary>Stops every sequence of this behaviour that was started by the method name.</summary>
    public void StopSequence(string methodName) => Engine.Sequences.StopByName(this, methodName);

    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    // ---- delayed and repeating calls ----

    /// <summary>Calls the method named <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => Engine.Timers.Add(this, methodName, delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0) throw new ArgumentOutOfRangeException(nameof(repeatRate), "The repeat rate must be positive.");
        Engine.Timers.Add(this, methodName, delay, repeatRate);
    }

    public void CancelInvoke() => Engine.Timers.Cancel(this, null);
    public void CancelInvoke(string methodName) => Engine.Timers.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Engine.Timers.IsPending(this, methodName);
    public bool IsInvoking() => Engine.Timers.IsPending(this, null);

    // ---- the engine calls the protected hooks through these, so app assemblies override them as plain protected ----

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnGui() => OnGui();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnPointerDown() => OnPointerDown();
    internal void CallOnPointerUp() => OnPointerUp();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallOnCollisionExit(Collision collision) => OnCollisionExit(collision);
    internal void CallOnTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);
    internal void CallOnTriggerExit2D(Collider2D other) => OnTriggerExit2D(other);
}
