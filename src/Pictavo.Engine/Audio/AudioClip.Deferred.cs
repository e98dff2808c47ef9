using System.Runtime.ExceptionServices;

namespace Pictavo.Engine.Audio;

public sealed partial class AudioClip
{
    private static readonly Queue<AudioClip> Pending = new();
    private static bool _loaderRunning;

    private readonly ManualResetEventSlim? _loading;
    private Func<AudioClip>? _load;
    private int _claimed;
    private ExceptionDispatchInfo? _failure;

    private AudioClip(string name, int sampleCount, int channels, int frequency, AudioSampleStorage storage, bool streamed, Func<AudioClip> load)
    {
        _streamed = streamed;
        Name = name;
        _sampleCount = sampleCount;
        Storage = storage;
        Channels = channels;
        Frequency = frequency;
        _load = load;
        _loading = new ManualResetEventSlim();
        lock (Pending) Pending.Enqueue(this);
    }

    /// <summary>
    /// Starts loading the deferred clips still waiting, one after another on one loader thread; the audio module calls it
    /// at the end of every frame, so the loading does not compete with building and drawing the frame that asked for it.
    /// </summary>
    public static void StartPendingLoads()
    {
        lock (Pending)
        {
            if (_loaderRunning || Pending.Count == 0) return;
            _loaderRunning = true;
        }
        // One thread for all deferred clips: starting the thread pool, or a thread per clip, would cost more than the
        // reads themselves.
        new Thread(LoadPending) { IsBackground = true, Name = "Clip loader" }.Start();
    }

    private static void LoadPending()
    {
        while (true)
        {
            AudioClip next;
            lock (Pending)
            {
                if (Pending.Count == 0)
                {
                    _loaderRunning = false;
                    return;
                }
                next = Pending.Dequeue();
            }
            next.Load();
        }
    }

    // Whoever claims the clip first loads it: the loader thread, or a reader that cannot wait for the clips queued before.
    private void Load()
    {
        if (Interlocked.Exchange(ref _claimed, 1) != 0) return;
        try
        {
            Adopt(_load!());
        }
        catch (Exception e)
        {
            _failure = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            _load = null;
            _loading!.Set();
        }
    }

    /// <summary>False while the samples of a <see cref="Deferred"/> clip are still on their way.</summary>
    public bool IsLoaded => _loaded;

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples whose samples <paramref name="load"/> makes later: on the loader
    /// thread once <see cref="StartPendingLoads"/> is called (in the order such clips were made), or on the first thread
    /// that needs them before. The loaded clip must match in length, channels, frequency and storage, and be
    /// <see cref="Streamed"/> when <paramref name="streamed"/> says so.
    /// </summary>
    public static AudioClip Deferred(string name, int sampleCount, int channels, int frequency, AudioSampleStorage storage, Func<AudioClip> load,
        bool streamed = false)
    {
        ArgumentNullException.ThrowIfNull(load);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Check(name, sampleCount, channels, frequency);
        if (storage is not (AudioSampleStorage.Float32 or AudioSampleStorage.Pcm16))
            throw new ArgumentOutOfRangeException(nameof(storage), storage, "Unknown sample storage.");
        if (streamed && storage != AudioSampleStorage.Pcm16) throw new ArgumentException("A streamed clip holds 16-bit samples.", nameof(storage));
        return new AudioClip(name, sampleCount, channels, frequency, storage, streamed, load);
    }

    private void Adopt(AudioClip loaded)
    {
        if ((loaded.SampleCount, loaded.Channels, loaded.Frequency, loaded.Storage) != (_sampleCount, Channels, Frequency, Storage))
            throw new InvalidDataException($"Clip '{Name}' was to be {Describe(_sampleCount, Channels, Frequency, Storage)}, " +
                $"but was loaded as {Describe(loaded.SampleCount, loaded.Channels, loaded.Frequency, loaded.Storage)}.");
        if (loaded.IsStreamed != IsStreamed)
            throw new InvalidDataException($"Clip '{Name}' was to be {(IsStreamed ? "streamed" : "held")}, but was loaded {(loaded.IsStreamed ? "streamed" : "held")}.");
        loaded.WaitLoaded();
        _floats = loaded._floats;
        _pcm16 = loaded._pcm16;
        _head = loaded._head;
        _source = loaded._source;
        _loaded = true;
    }

    private static string Describe(int samples, int channels, int frequency, AudioSampleStorage storage) =>
        $"{samples} {storage} samples, {channels} ch at {frequency} Hz";

    /// <summary>Waits until the samples are there; throws what loading them threw.</summary>
    public void WaitLoaded()
    {
        if (_loaded) return;
        Load();
        _loading!.Wait();
        _failure?.Throw();
    }
}
