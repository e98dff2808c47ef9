namespace Pictavo.Engine.Audio;

/// <summary>Window applied to the samples before a spectrum is taken.</summary>
public enum FftWindow
{
    Rectangular,
    Triangle,
    Hamming,
    Hanning,
    Hann = Hanning,
    Blackman,
    BlackmanHarris,
}
