namespace Pictavo.Engine.Audio;

/// <summary>Where the mixer's output goes. The engine calls <see cref="Advance"/> once per frame on the main thread.</summary>
public interface IAudioSink : IDisposable
{
    /// <summary>Short name for the log ("null", "device").</summary>
    string Name { get; }

    /// <summary>Let the sink pull what it needs from the mixer now that <paramref name="deltaSeconds"/> of frame time passed.</summary>
    void Advance(double deltaSeconds);
}
