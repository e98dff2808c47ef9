namespace Pictavo.Engine.Audio;

public sealed partial class AudioMixer
{
    private WavRecorder? _recorder;

    /// <summary>True while the mix is being written to a file.</summary>
    public bool IsRecording
    {
        get { lock (_gate) return _recorder != null; }
    }

    /// <summary>
    /// Write everything mixed from now on to <paramref name="path"/> as 16-bit stereo 48 kHz WAV, until
    /// <see cref="StopRecording"/>. A recording already running is finished first.
    /// </summary>
    /// <exception cref="IOException">The file cannot be created.</exception>
    public void StartRecording(string path)
    {
        var recorder = new WavRecorder(path, SampleRate, Channels);
        WavRecorder? previous;
        lock (_gate)
        {
            previous = _recorder;
            _recorder = recorder;
        }
        previous?.Dispose();
    }

    /// <summary>Finish the recording (its header then gives the final length); nothing happens when none runs.</summary>
    public void StopRecording()
    {
        WavRecorder? recorder;
        lock (_gate)
        {
            recorder = _recorder;
            _recorder = null;
        }
        recorder?.Dispose();
    }

    private void Record(ReadOnlySpan<float> block)
    {
        try
        {
            if (!_recorder!.Write(block))
            {
                _log?.Warning($"Audio recording {_recorder.Path} reached the WAV size limit; later audio is not recorded.");
                _recorder.Dispose();
                _recorder = null;
            }
        }
        catch (IOException e)
        {
            // Mixing goes on without the file: a full disk must not silence the kiosk.
            _log?.Exception(e);
            try { _recorder!.Dispose(); } catch (IOException) { }
            _recorder = null;
        }
    }
}
