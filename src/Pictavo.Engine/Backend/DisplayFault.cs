namespace Pictavo.Engine.Backend;

/// <summary>A display failure an operator can force on a running window, to see it recover as it would from a real one.</summary>
public enum DisplayFault
{
    /// <summary>The next frame finds the OpenGL context reported lost.</summary>
    LostContext,

    /// <summary>The next <see cref="DisplayWatch.FailedFramesToRecreate"/> frames throw while drawing.</summary>
    FailingFrames,

    /// <summary>The next rebuild of the window fails once its old window is closed, as when no window can be opened.</summary>
    FailingRebuild,
}

/// <summary>A backend whose display failures can be forced (the <c>display-fault</c> script command).</summary>
public interface IDisplayFaults
{
    void Force(DisplayFault fault);
}
