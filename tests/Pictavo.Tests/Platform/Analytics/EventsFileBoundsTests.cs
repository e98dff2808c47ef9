/*
 * Runs AnalyticsClient on a temporary folder and reads events.jsonl and events.cursor back to see
 * what the client kept, cut or dropped. With a LoopbackCollector the acknowledged events leave the
 * file; with a null address only the byte cap limits it. Several tests open a second client on the
 * same folder, after disposing the first, to check that numbering and delivery carry on from what
 * is on disk.
 */
using System.Text.Json;
using Pictavo.Engine;
using Pictavo.Platform.Analytics;

namespace Pictavo.Tests.Platform.Analytics;

/// <summary>The events file stays bounded: compacted behind the collector's acknowledgements, capped without one.</summary>
public sealed class EventsFileBoundsTests : IDisposable
{
    private const string DeviceId = "device-bounds";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string _folder = Directory.CreateTempSubdirectory("pictavo-analytics-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string EventsPath => Path.Combine(_folder, "analytics", "events.jsonl");
    private string CursorPath => Path.Combine(_folder, "analytics", "events.cursor");

    /// <summary>
    /// Batches of five and retries after 20 to 100 ms keep a simulated outage short; a null address
    /// stands for having no collector.
    /// </summary>
    private static AnalyticsSettings Fast(string? url) => new(CollectorUrl: url, BatchSize: 5)
    {
        InitialRetryDelay = TimeSpan.FromMilliseconds(20),
        MaxRetryDelay = TimeSpan.FromMilliseconds(100),
    };

    private long[] StoredSeqs() => File.ReadAllLines(EventsPath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("seq").GetInt64()).ToArray();

    private static long[] Seqs(LoopbackCollector c) =>
        c.Batches.SelectMany(b => JsonDocument.Parse(b).RootElement.EnumerateArray()).Select(e => e.GetProperty("seq").GetInt64()).ToArray();

    /// <summary>
    /// Polls every 10 ms and evaluates the condition once more after the loop, so running out of
    /// time shows up as a failed assertion rather than a hang.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition() && DateTime.UtcNow < until) await Task.Delay(10);
        Assert.True(condition());
    }

    [Fact]
    public async Task AcknowledgedPrefix_IsCutOff_TheCursorMovesWithIt_AndNothingIsLostOrSentTwice()
    {
        using var collector = new LoopbackCollector();
        int accepted = 0;
        // Two batches go through, then the collector is away.
        collector.Status = () => Interlocked.Increment(ref accepted) <= 2 ? 200 : 503;
        // A threshold of one byte makes even a small acknowledged prefix due for cutting.
        var settings = Fast(collector.Url) with { CompactAfterBytes = 1 };
        // Stored first, so the deliveries go in whole batches of five whatever the machine's timing.
        using (var offline = new AnalyticsClient(_folder, DeviceId, Fast(null)))
            for (int i = 0; i < 14; i++) offline.LogEvent("e" + i);
        using (var client = new AnalyticsClient(_folder, DeviceId, settings))
        {
            // The counter rises on every post, refused ones too. A fourth post means the third was
            // already answered with 503, so the client is past its second acknowledgement when the
            // file is read.
            await Until(() => collector.Batches.Count == 2 && Volatile.Read(ref accepted) >= 4);
            // Ten delivered of fourteen: the file holds the four waiting ones only and the cursor starts it.
            Assert.Equal([11L, 12, 13, 14], StoredSeqs());
            // The cursor has to be reset together with the cut: a position kept from the longer
            // file would point past events that are still waiting.
            Assert.Equal("0", File.ReadAllText(CursorPath));
            Assert.False(File.Exists(EventsPath + ".tmp"));
            collector.Status = () => 200;
            client.LogEvent("e14");
            Assert.True(await client.WaitForDeliveryAsync(Patience));
        }
        using (var again = new AnalyticsClient(_folder, DeviceId, settings))
        {
            again.LogEvent("e15");
            Assert.True(await again.WaitForDeliveryAsync(Patience));
        }
        // Fourteen offline events plus one from each later client make 16. Comparing the whole
        // sequence catches a lost, repeated or reordered event alike.
        Assert.Equal(Enumerable.Range(1, 16).Select(i => (long)i), Seqs(collector));
        Assert.Equal(Enumerable.Range(0, 16).Select(i => "e" + i), collector.EventNames());
    }

    [Fact]
    public void WithoutACollector_TheFileKeepsUnderItsCap_ByDroppingTheOldestWholeLines()
    {
        var log = new Logger { ToConsole = false };
        var settings = Fast(null) with { MaxEventsBytes = 4000 };
        using (var client = new AnalyticsClient(_folder, DeviceId, settings, log))
            for (int i = 1; i <= 300; i++)
            {
                client.LogEvent("visit", AnalyticsParameter.Of("n", i));
                // Checked after each event, so the cap may not be exceeded even briefly between
                // trims, and the lower bound of 1 rules out meeting it by emptying the file.
                Assert.InRange(new FileInfo(EventsPath).Length, 1, 4000);
            }
        var seqs = StoredSeqs();
        Assert.Equal(300, seqs[^1]);
        // The survivors must run without a gap from the first one kept, which shows that lines go
        // from the front only.
        Assert.Equal(Enumerable.Range((int)seqs[0], seqs.Length).Select(i => (long)i), seqs);
        var drops = log.Captured.Where(e => e.Message.Contains("reached its cap of 4000 bytes")).ToList();
        Assert.NotEmpty(drops);
        // Each cap message carries its count right after "the oldest ". Added up, the counts must
        // explain every missing line: if 40 of 300 remain, they total 260.
        Assert.Equal(300 - seqs.Length, drops.Sum(e => int.Parse(e.Message.Split("the oldest ")[1].Split(' ')[0])));

        // The numbers go on after a restart on the trimmed file.
        using (var client = new AnalyticsClient(_folder, DeviceId, settings)) client.LogEvent("next");
        Assert.Equal(301, StoredSeqs()[^1]);
    }

    [Fact]
    public void StoredSettings_SetTheCap_WithTheDefaultWhenAbsentOrNotPositive()
    {
        var settings = new StoredSettings();
        // 64L << 20 is 67,108,864 bytes, the default used both for an absent key and for a stored
        // 0.
        Assert.Equal(64L << 20, AnalyticsModule.SettingsFrom(settings).MaxEventsBytes);
        settings.SetInt(AnalyticsSettings.MaxEventsBytesKey, 0);
        Assert.Equal(64L << 20, AnalyticsModule.SettingsFrom(settings).MaxEventsBytes);
        settings.SetInt(AnalyticsSettings.MaxEventsBytesKey, 100_000);
        Assert.Equal(100_000, AnalyticsModule.SettingsFrom(settings).MaxEventsBytes);
    }

    [Fact]
    public void TornLastLine_IsDropped_AndCountedInTheLog()
    {
        using (var client = new AnalyticsClient(_folder, DeviceId)) client.LogEvent("whole");
        // The fragment has no closing brace and no newline. If it stayed, the next event would be
        // glued to it and StoredSeqs would fail to parse the line.
        File.AppendAllText(EventsPath, """{"time":"2026-01-01T00:00:00Z","sess""");
        var log = new Logger { ToConsole = false };
        using (var client = new AnalyticsClient(_folder, DeviceId, log: log)) client.LogEvent("after");
        Assert.Contains(log.Captured, e => e.Message.Contains("1 torn line was dropped"));
        // The dropped fragment uses up no number: the event after it is 2.
        Assert.Equal([1L, 2], StoredSeqs());
    }
}
