namespace Pictavo.Engine.Audio;

/// <summary>
/// One thread that keeps every <see cref="ClipStream"/>'s ring filled: a round over them every 10 ms, or at once when
/// a voice moved or a frame-clock mix waits. It ends when no stream is left, closing the readers of those let go.
/// </summary>
/// <remarks>A source that fails is repaired on a thread of its own, so the other streams go on meanwhile.</remarks>
internal static class ClipStreamFeeder
{
    private const int RoundMilliseconds = 10;
    private static readonly List<ClipStream> Streams = [];
    private static readonly AutoResetEvent WakeUp = new(false);
    private static ClipStream[] _round = new ClipStream[8];
    private static Thread? _thread;

    public static void Attach(ClipStream stream)
    {
        lock (Streams) Streams.Add(stream);
    }

    /// <summary>Starts the thread when streams wait for it; the audio module calls it at the end of every frame.</summary>
    public static void EnsureRunning()
    {
        lock (Streams)
        {
            if (_thread != null || Streams.Count == 0) return;
            _thread = new Thread(Run) { IsBackground = true, Name = "Stream feeder" };
            _thread.Start();
        }
    }

    /// <summary>A round now rather than at the next tick.</summary>
    public static void Wake()
    {
        EnsureRunning();
        WakeUp.Set();
    }

    private static void Run()
    {
        while (true)
        {
            int count;
            lock (Streams)
            {
                for (int i = Streams.Count - 1; i >= 0; i--)
                {
                    var s = Streams[i];
                    if (!s.Detached) continue;
                    lock (s.ReaderLock)
                    {
                        s.Reader?.Dispose();
                        s.Reader = null;
                    }
                    Streams.RemoveAt(i);
                }
                if (Streams.Count == 0)
                {
                    _thread = null;
                    return;
                }
                if (_round.Length < Streams.Count) _round = new ClipStream[Streams.Count * 2];
                Streams.CopyTo(_round);
                count = Streams.Count;
            }
            for (int i = 0; i < count; i++) Feed(_round[i]);
            Array.Clear(_round, 0, count);
            WakeUp.WaitOne(RoundMilliseconds);
        }
    }

    private static void Feed(ClipStream stream)
    {
        lock (stream.ReaderLock) FeedLocked(stream);
    }

    private static void FeedLocked(ClipStream stream)
    {
        if (stream.Detached || stream.Repairing) return;
        var clip = stream.Clip;
        if (!clip.IsLoaded) return;
        if (clip.IsStreamLost)
        {
            stream.ReleaseWaiter();
            return;
        }
        var source = clip.StreamSource;
        if (stream.Reader == null || !ReferenceEquals(stream.ReaderSource, source))
        {
            stream.Reader?.Dispose();
            stream.Reader = null;
            try
            {
                stream.Reader = source.OpenReader();
                stream.ReaderSource = source;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Repair(stream, source, e.Message);
                return;
            }
        }
        if (!stream.Fill(out string? failure)) Repair(stream, source, failure!);
    }

    private static void Repair(ClipStream stream, AudioStreamSource source, string why)
    {
        stream.Repairing = true;
        stream.Reader?.Dispose();
        stream.Reader = null;
        new Thread(() =>
        {
            try
            {
                stream.Clip.RepairSource(source, why);
            }
            finally
            {
                stream.Repairing = false;
                stream.ReleaseWaiter();
                Wake();
            }
        }) { IsBackground = true, Name = "Stream repair" }.Start();
    }
}
