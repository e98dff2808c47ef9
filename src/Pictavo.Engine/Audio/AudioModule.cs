namespace Pictavo.Engine.Audio;

/// <summary>
/// The engine's audio: one <see cref="AudioMixer"/> that every <see cref="AudioSource"/> plays through, and the sink that
/// consumes the mix. Added with <see cref="EngineHost.GetOrAddModule{T}"/>, or on demand (without a device) by the first
/// audio source.
/// </summary>
/// <remarks>
/// The sink is advanced at the end of each frame by the frame's unscaled duration, so a time scale of 0 does not stop
/// sound and a headless run advances audio by exactly the frame times it is stepped with.
/// </remarks>
public sealed class AudioModule : IEngineModule<AudioModule>, IDisposable
{
    private readonly EngineHost _engine;
    private readonly List<AudioListener> _listeners = [];
    private readonly List<AudioSource> _spatial = [];
    private bool _disposed;
    private bool _onDevice;

    internal AudioModule(EngineHost engine, IAudioSink? sink = null)
    {
        _engine = engine;
        // Sources started in one frame start on one output sample (a band's stems stay in step).
        Mixer = new AudioMixer(engine.Log) { GroupStarts = true };
        Sink = sink ?? new NullAudioSink(Mixer);
    }

    public AudioMixer Mixer { get; }

    /// <summary>Where the mix goes: "null" (frame clock, not heard) or "device".</summary>
    public IAudioSink Sink { get; private set; }

    /// <summary>The listener that positioned sources are heard from: the first active and enabled one.</summary>
    public AudioListener? Listener
    {
        get
        {
            foreach (var l in _listeners)
                if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    /// <summary>Sends everything mixed from now on to a WAV file (16-bit stereo 48 kHz) until <see cref="StopRecording"/> or shutdown.</summary>
    /// <exception cref="IOException">The file cannot be created.</exception>
    public void StartRecording(string path) => Mixer.StartRecording(path);

    public void StopRecording() => Mixer.StopRecording();

    /// <summary>Replaces a frame-clock sink with the sound card when one is ready; true when sound is now heard.</summary>
    static AudioModule IEngineModule<AudioModule>.Create(EngineHost engine) => new(engine);

    /// <summary>
    /// Sends the mix to the sound card when one is ready; when not, a warning is logged and sound goes on being
    /// mixed on the frame clock, unheard. Without this call the mix is never sent to a device.
    /// </summary>
    public bool TryUseDevice(Logger? log)
    {
        if (Sink is not NullAudioSink) return _onDevice;
        if (_engine.Backend.OpenAudioDevice(Mixer, log) is not { } device) return false;
        Sink.Dispose();
        Sink = device;
        Mixer.RealTime = true;
        _onDevice = true;
        return true;
    }

    internal void AddListener(AudioListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    internal void TrackSpatial(AudioSource source, bool spatial)
    {
        if (spatial) { if (!_spatial.Contains(source)) _spatial.Add(source); }
        else _spatial.Remove(source);
    }

    void IEngineModule.Render()
    {
        // After the after-frame hooks, so the positions the mix uses are this frame's final ones.
        if (_spatial.Count == 0) return;
        var listener = Listener;
        foreach (var s in _spatial.ToArray()) s.ApplySpatial(listener);
    }

    void IEngineModule.EndOfFrame()
    {
        if (_disposed) return;
        Mixer.CommitStarts();
        try { Sink.Advance(_engine.Time.UnscaledDeltaTime); }
        catch (Exception e) { _engine.Log.Exception(e); }
        AudioClip.StartPendingLoads();
        ClipStreamFeeder.EnsureRunning();
        Mixer.ReportUnderruns();
    }

    void IEngineModule.Shutdown() => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Mixer.StopRecording();
        Sink.Dispose();
        Mixer.Dispose();
    }
}
