namespace Pictavo.Engine.Audio;

/// <summary>How a positioned voice's loudness falls off between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    Logarithmic,
    Linear,
    Custom,
}
