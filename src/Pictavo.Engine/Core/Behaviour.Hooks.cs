namespace Pictavo.Engine;

// The engine calls the protected hooks through these, so app assemblies override them as plain protected.
public abstract partial class Behaviour
{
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
}
