using Pictavo.Engine.Audio;
using Raylib_cs;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>Feeds the mix to the sound card through a Raylib audio stream, refilling whichever buffer the device has played.</summary>
/// <remarks>Made only through <see cref="TryCreate"/>, which refuses when there is no audio device.</remarks>
internal sealed unsafe class RaylibAudioSink : IAudioSink
{
    /// <summary>Frames per stream buffer: about 43 ms, so a frame of up to ~40 ms never starves the device.</summary>
    public const int BufferFrames = 2048;
    private readonly AudioMixer _mixer;
    private readonly float[] _buffer = new float[BufferFrames * AudioMixer.Channels];
    private readonly bool _ownsDevice;
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioSink(AudioMixer mixer, AudioStream stream, bool ownsDevice)
    {
        _mixer = mixer;
        _stream = stream;
        _ownsDevice = ownsDevice;
    }

    public string Name => "device";

    /// <summary>Open the audio device if needed and a float stereo stream on it; null when no device is ready.</summary>
    public static RaylibAudioSink? TryCreate(AudioMixer mixer, Logger? log = null)
    {
        bool opened = false;
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.InitAudioDevice();
                opened = true;
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                // A device that failed to open must not be closed: Raylib only warns, but there is nothing to close.
                log?.Warning("No audio device; sound is mixed on the frame clock and not heard.");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                if (opened) Raylib.CloseAudioDevice();
                log?.Warning("The audio device refused a stream; sound is mixed on the frame clock and not heard.");
                return null;
            }
            Raylib.PlayAudioStream(stream);
            return new RaylibAudioSink(mixer, stream, opened);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log?.Warning($"The audio library cannot be loaded ({e.Message}); sound is mixed on the frame clock and not heard.");
            return null;
        }
    }

    public void Advance(double deltaSeconds)
    {
        if (_disposed) return;
        // Both buffers may have drained after a long frame.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _mixer.Mix(_buffer);
            fixed (float* data = _buffer) Raylib.UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        if (_ownsDevice) Raylib.CloseAudioDevice();
    }
}
