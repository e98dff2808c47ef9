/*
 * Holds the parameter values that steer transitions, state speeds and blends. Each public accessor
 * resolves its parameter through Find and Check, then reads or writes the slot at the parameter's
 * Index in _floats or _ints. Bools and triggers share _ints with the integers, as 0 or 1. During
 * Advance, Holds tests transition conditions against the same slots, and ConsumeTriggers resets
 * the tested triggers once a transition fires.
 */
namespace Pictavo.Engine.Animation;

// Parameter access by name and by id. An unknown parameter, or one of another type, logs a warning and
// changes nothing (getters answer the type's default).
public sealed partial class Animator
{
    public void SetBool(string name, bool value) => SetFlag(Find(name, Flag), value);
    public void SetBool(int id, bool value) => SetFlag(Find(id, Flag), value);
    public bool GetBool(string name) => GetFlag(Find(name, Flag));
    public bool GetBool(int id) => GetFlag(Find(id, Flag));

    public void SetFloat(string name, float value) => SetFloatAt(Find(name, AnimatorParameterType.Float), value);
    public void SetFloat(int id, float value) => SetFloatAt(Find(id, AnimatorParameterType.Float), value);
    public float GetFloat(string name) => Find(name, AnimatorParameterType.Float) is { } p ? _floats[p.Index] : 0f;
    public float GetFloat(int id) => Find(id, AnimatorParameterType.Float) is { } p ? _floats[p.Index] : 0f;

    public void SetInteger(string name, int value) => SetIntAt(Find(name, AnimatorParameterType.Int), value);
    public void SetInteger(int id, int value) => SetIntAt(Find(id, AnimatorParameterType.Int), value);
    public int GetInteger(string name) => Find(name, AnimatorParameterType.Int) is { } p ? _ints[p.Index] : 0;
    public int GetInteger(int id) => Find(id, AnimatorParameterType.Int) is { } p ? _ints[p.Index] : 0;

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => SetFlag(Find(name, AnimatorParameterType.Trigger), true);
    public void SetTrigger(int id) => SetFlag(Find(id, AnimatorParameterType.Trigger), true);
    public void ResetTrigger(string name) => SetFlag(Find(name, AnimatorParameterType.Trigger), false);
    public void ResetTrigger(int id) => SetFlag(Find(id, AnimatorParameterType.Trigger), false);

    /// <summary>Whether the controller has a parameter of that name (no warning when not).</summary>
    public bool HasParameter(string name) => _controller?.FindParameter(name) != null;

    // A bool can be set on a trigger parameter and read from it, as a flag.
    private const AnimatorParameterType Flag = (AnimatorParameterType)(-1);

    /// <summary>
    /// A null name is looked up as the empty string. Without a controller the lookup gives null, so
    /// Check reports the parameter as missing instead of throwing.
    /// </summary>
    private AnimatorParameter? Find(string name, AnimatorParameterType type) =>
        Check(_controller?.FindParameter(name ?? ""), type, $"'{name}'");

    private AnimatorParameter? Find(int id, AnimatorParameterType type) =>
        Check(_controller?.FindParameter(id), type, $"with id {id}");

    /// <summary>
    /// The one gate in front of the value arrays: null tells the caller to skip its write or answer
    /// the default, so no slot is touched through a parameter of the wrong type.
    /// </summary>
    private AnimatorParameter? Check(AnimatorParameter? p, AnimatorParameterType type, string what)
    {
        if (p == null)
        {
            Log.Warning($"Animator on '{Name}': parameter {what} does not exist.", this);
            return null;
        }
        // Flag stands for two types and needs its own test. Any other request must match exactly:
        // SetFloat on an Int parameter is refused, not converted.
        bool fits = type == Flag ? p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger : p.Type == type;
        if (!fits)
        {
            Log.Warning($"Animator on '{Name}': parameter {what} is a {p.Type}, not a {(type == Flag ? "Bool" : type.ToString())}.", this);
            return null;
        }
        // Callers index _floats or _ints as soon as this returns, and a parameter may be set
        // before the first Advance, which makes the same call.
        EnsureRuntime();
        return p;
    }

    private void SetFlag(AnimatorParameter? p, bool value)
    {
        if (p != null) _ints[p.Index] = value ? 1 : 0;
    }

    private bool GetFlag(AnimatorParameter? p) => p != null && _ints[p.Index] != 0;

    private void SetFloatAt(AnimatorParameter? p, float value)
    {
        if (p != null) _floats[p.Index] = value;
    }

    private void SetIntAt(AnimatorParameter? p, int value)
    {
        if (p != null) _ints[p.Index] = value;
    }

    /// <summary>
    /// Tests one condition against the current values. A missing parameter, or a mode that does not
    /// suit the type (If on a Float, Greater on a Bool), counts as not met, so the transition
    /// cannot fire; no warning is logged, as this runs every frame.
    /// </summary>
    private bool Holds(AnimatorCondition c)
    {
        var p = _controller!.FindParameter(c.ParameterHash);
        if (p == null) return false;
        // Floats compare exactly, also for Equals. For Int parameters the threshold is cut toward
        // zero first, so 2.7 acts as 2.
        return p.Type switch
        {
            AnimatorParameterType.Float => c.Mode switch
            {
                AnimatorConditionMode.Greater => _floats[p.Index] > c.Threshold,
                AnimatorConditionMode.Less => _floats[p.Index] < c.Threshold,
                AnimatorConditionMode.Equals => _floats[p.Index] == c.Threshold,
                AnimatorConditionMode.NotEqual => _floats[p.Index] != c.Threshold,
                _ => false,
            },
            AnimatorParameterType.Int => c.Mode switch
            {
                AnimatorConditionMode.Greater => _ints[p.Index] > (int)c.Threshold,
                AnimatorConditionMode.Less => _ints[p.Index] < (int)c.Threshold,
                AnimatorConditionMode.Equals => _ints[p.Index] == (int)c.Threshold,
                AnimatorConditionMode.NotEqual => _ints[p.Index] != (int)c.Threshold,
                _ => false,
            },
            _ => c.Mode switch
            {
                AnimatorConditionMode.If => _ints[p.Index] != 0,
                AnimatorConditionMode.IfNot => _ints[p.Index] == 0,
                _ => false,
            },
        };
    }

    /// <summary>Clears the triggers a transition tested, now that it fired.</summary>
    private void ConsumeTriggers(AnimatorTransition t)
    {
        // Bools keep their value, and a trigger tested with IfNot was already 0 when the
        // transition fired, so only If conditions on triggers need clearing.
        foreach (var c in t.Conditions)
            if (c.Mode == AnimatorConditionMode.If && _controller!.FindParameter(c.ParameterHash) is { Type: AnimatorParameterType.Trigger } p)
                _ints[p.Index] = 0;
    }
}
