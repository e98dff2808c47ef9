using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pictavo.Engine;
using Pictavo.Platform.Analytics;
using Pictavo.Tests.Platform.Analytics;
using Xunit.Abstractions;

namespace Pictavo.Tests.Robustness;

/// <summary>
/// The built player on a scripted kiosk run that stores settings and events while delivering them to a collector,
/// killed (SIGKILL) at random moments and started again on the same data folder, over and over.
/// </summary>
public sealed class KillAtAnyMomentTests(ITestOutputHelper output) : IDisposable
{
    // The closing figures: PICTAVO_KILL_TRIALS=300 dotnet test --filter KillAtAnyMoment
    private static readonly int Trials =
        int.TryParse(Environment.GetEnvironmentVariable("PICTAVO_KILL_TRIALS"), out int n) && n > 0 ? n : 20;
    private const int Rounds = 4000;
    private readonly string _root = Directory.CreateTempSubdirectory("pictavo-kill-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private string Data => Path.Combine(_root, "data");
    private string EventsPath => Path.Combine(Data, AnalyticsClient.FolderName, AnalyticsClient.EventsFileName);

    [Fact]
    public async Task KilledAnywhere_KeepsWholeSettings_WholeEventLines_AndEveryAcknowledgedEvent()
    {
        using var collector = new LoopbackCollector();
        var stored = SeedStoredState(collector.Url);
        var random = new Random(17);
        var seen = new Dictionary<long, string>();   // every whole event line found in the file, by its number
        int brokenSettings = 0, lostStored = 0, regressed = 0, tornTails = 0, tornLogged = 0, flushesSeen = 0, conflicts = 0, compacted = 0;
        int lastRound = 0;
        bool pendingTorn = false;
        const string TornMessage = "1 torn line was dropped";
        var clock = Stopwatch.StartNew();

        for (int trial = 0; trial < Trials; trial++)
        {
            // Every other run begins with a backlog from a time without a collector, so the file is compacted while it is
            // delivered and killed.
            if (trial % 2 == 0 && StoreBacklog(trial).Contains(TornMessage) && pendingTorn)
            {
                tornLogged++;
                pendingTorn = false;
            }
            long lengthAtStart = File.Exists(EventsPath) ? new FileInfo(EventsPath).Length : 0;
            using var player = Start(WriteScript(trial * Rounds));
            var printed = player.StandardOutput.ReadToEndAsync();
            var errors = player.StandardError.ReadToEndAsync();
            await Task.Delay(random.Next(300, 3500));
            var acknowledgedBefore = Seqs(collector);
            player.Kill();
            await player.WaitForExitAsync();
            string log = await printed + await errors;
            if (pendingTorn && log.Contains(TornMessage, StringComparison.Ordinal))
            {
                tornLogged++;
                pendingTorn = false;
            }

            // Stored settings: whole, the old or a newer state, with nothing stored before the run missing.
            JsonObject? settings = null;
            try { settings = JsonNode.Parse(File.ReadAllText(Path.Combine(Data, StoredSettings.FileName))) as JsonObject; }
            catch (JsonException) { }
            if (settings is null) brokenSettings++;
            else
            {
                lostStored += stored.Count(p => settings[p.Key]?.ToJsonString() != p.Value);
                int round = settings["KillTestScore"]?["int"]?.GetValue<int>() ?? -1;
                if (round < lastRound) regressed++;
                if (round > lastRound) flushesSeen++;
                lastRound = Math.Max(lastRound, round);
            }
            Assert.False(File.Exists(Path.Combine(Data, StoredSettings.FileName + ".unreadable")));

            // The events file: whole lines, but perhaps a torn last one that the next start must drop and log.
            var bytes = File.Exists(EventsPath) ? File.ReadAllBytes(EventsPath) : [];
            bool torn = bytes.Length > 0 && bytes[^1] != (byte)'\n';
            if (torn && !pendingTorn) tornTails++;
            // A kill never tears a line written in one call; a power cut can. Every fifth run leaves one as it would.
            if (!torn && trial % 5 == 4)
            {
                File.AppendAllText(EventsPath, """{"time":"2026-12-24T00:00:00Z","session":"cut","de""");
                tornTails++;
                torn = true;
            }
            pendingTorn |= torn;
            if (bytes.Length < lengthAtStart) compacted++;
            foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n').SkipLast(1))
            {
                long seq = JsonDocument.Parse(line).RootElement.GetProperty("seq").GetInt64();
                if (seen.TryGetValue(seq, out var before) && before != line) conflicts++;
                seen.TryAdd(seq, line);
            }
            // What the collector had taken before the kill it still has, under the same identity.
            Assert.Superset(acknowledgedBefore.ToHashSet(), Seqs(collector).ToHashSet());
        }

        // A last start delivers what is left.
        var finalLog = new Logger { ToConsole = false };
        using (var client = new AnalyticsClient(Data, "final-check", AnalyticsModule.SettingsFrom(new StoredSettings(Data)) with
               { InitialRetryDelay = TimeSpan.FromMilliseconds(20) }, finalLog))
            Assert.True(await client.WaitForDeliveryAsync(TimeSpan.FromSeconds(30)));
        if (pendingTorn && finalLog.Contains(TornMessage)) tornLogged++;

        var delivered = collector.Batches.SelectMany(b => JsonDocument.Parse(b).RootElement.EnumerateArray())
            .Select(e => (Seq: e.GetProperty("seq").GetInt64(), Line: e.GetRawText())).ToList();
        // One number, one event: a number reused for another event would be dropped by the collector as a resend.
        int lostAcknowledged = delivered.GroupBy(d => d.Seq).Count(g => g.Select(d => d.Line).Distinct().Count() > 1) + conflicts;
        var numbers = delivered.Select(d => d.Seq).Distinct().Order().ToList();
        int neverDelivered = seen.Keys.Except(numbers).Count();
        int gaps = numbers.Count == 0 ? 0 : (int)(numbers[^1] - numbers[0] + 1) - numbers.Count;

        output.WriteLine($"{Trials} kills in {clock.Elapsed.TotalSeconds:0.0} s: {brokenSettings} broken settings files, {lostAcknowledged} lost " +
                         $"acknowledged events, {neverDelivered} stored events never delivered, {gaps} gaps in the numbers, " +
                         $"{lostStored} stored values lost, {regressed} settings gone back; {flushesSeen} newer settings states seen, " +
                         $"{compacted} runs compacted the events file, {tornTails} torn last lines ({tornLogged} dropped and logged at the next start), {numbers.Count} events delivered, " +
                         $"{delivered.Count - numbers.Count} resent.");
        Assert.Equal(0, brokenSettings);
        Assert.Equal(0, lostAcknowledged);
        Assert.Equal(0, neverDelivered);
        Assert.Equal(0, gaps);
        Assert.Equal(0, lostStored);
        Assert.Equal(0, regressed);
        Assert.True(numbers.Count > 0 && flushesSeen > 0, "The runs stored nothing: the kill test tested nothing.");
        Assert.Equal(tornTails, tornLogged);
    }

    /// <summary>Stores the backlog and returns what opening the file logged.</summary>
    private string StoreBacklog(int trial)
    {
        var log = new Logger { ToConsole = false };
        using var offline = new AnalyticsClient(Data, "backlog", new AnalyticsSettings(), log);
        var padding = AnalyticsParameter.Of("padding", new string('b', 200));
        // Just over the compaction threshold.
        for (int i = 0; i < 3600; i++) offline.LogEvent("Backlog", AnalyticsParameter.Of("trial", trial), padding);
        return string.Join("\n", log.Captured.Select(e => e.Message));
    }

    /// <summary>What the kiosk holds before the first run: a collector, a language, scores and many collectibles.</summary>
    private Dictionary<string, string> SeedStoredState(string collectorUrl)
    {
        var settings = new StoredSettings(Data);
        settings.SetString(AnalyticsSettings.CollectorUrlKey, collectorUrl);
        settings.SetString("Localisation.Language", "DE");
        settings.SetString("Language", "DE");
        settings.SetInt("Score.Bike", 12);
        for (int i = 0; i < 2000; i++) settings.SetInt($"Collectible.{i:0000}", i % 7);
        settings.SetInt("KillTestScore", 0);
        Assert.True(settings.Flush());
        var root = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(Data, StoredSettings.FileName)))!;
        return root.Where(p => p.Key != "KillTestScore").ToDictionary(p => p.Key, p => p.Value!.ToJsonString());
    }

    /// <summary>
    /// Cards laid on and off (a tracking event each time) and a stored round number that grows from run to run, far
    /// longer than any trial; a stored number below an earlier one would be a lost state.
    /// </summary>
    private string WriteScript(int firstRound)
    {
        var text = new StringBuilder("aim Furro\n");
        for (int round = firstRound + 1; round <= firstRound + Rounds; round++)
            text.Append($"setting set KillTestScore {round}\ncard Furro off\nframes 1\ncard Furro on\nwait 0.05\n");
        string path = Path.Combine(_root, "kiosk-run.txt");
        File.WriteAllText(path, text.ToString());
        return path;
    }

    private Process Start(string script)
    {
        string player = Path.Combine(AppContext.BaseDirectory, "Pictavo.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[player, "--headless", "--scene", "ColoringBook", "--script", script, "--data-dir", Data]) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    private static List<long> Seqs(LoopbackCollector collector) =>
        collector.Batches.ToArray().SelectMany(b => JsonDocument.Parse(b).RootElement.EnumerateArray()).Select(e => e.GetProperty("seq").GetInt64()).ToList();
}
