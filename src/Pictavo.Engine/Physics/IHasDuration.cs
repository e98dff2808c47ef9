namespace Pictavo.Engine;

/// <summary>A component with a configured play length in seconds (a particle system, an effect).</summary>
public interface IHasDuration
{
    float Duration { get; }
}
