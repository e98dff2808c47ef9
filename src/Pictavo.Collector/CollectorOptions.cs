using Pictavo.Collector.Security;

namespace Pictavo.Collector;

/// <summary>The collector's settings, section "Collector" (appsettings.json in the data folder, environment
/// variables Collector__Key, or --Collector:Key=value).</summary>
public sealed class CollectorOptions
{
    /// <summary>Folder of the DuckDB file and the optional appsettings.json; default ~/.local/share/Pictavo.Collector.</summary>
    public string? DataDir { get; set; }

    /// <summary>A PostgreSQL connection string; empty keeps the events in the embedded DuckDB file.</summary>
    public string? PostgreSql { get; set; }

    public List<KioskTokenSetting> Kiosks { get; set; } = new();

    /// <summary>"pbkdf2-sha256:..." from --hash-password; without it the dashboard cannot be opened.</summary>
    public string? OperatorPasswordHash { get; set; }

    /// <summary>Local opening hours "HH:MM-HH:MM" in <see cref="TimeZone"/>; a kiosk silent then gets a warning.</summary>
    public string OpeningHours { get; set; } = "09:00-18:00";

    /// <summary>IANA or system time-zone id for opening hours, "today" and hours of the day; empty = the machine's.</summary>
    public string? TimeZone { get; set; }

    public int SilentMinutes { get; set; } = 10;

    /// <summary>Batches that may wait for the writer (each kiosk has one in flight); past that the collector answers 429.</summary>
    public int MaxPendingBatches { get; set; } = 500;

    public int RetryAfterSeconds { get; set; } = 2;

    /// <summary>"buttonName" values that count as a capture on the demos page.</summary>
    public List<string> CaptureButtons { get; set; } = ["ScanButton"];

    /// <summary>Sessions of the dashboard last this long without use.</summary>
    public int SessionHours { get; set; } = 12;

    /// <summary>The clock of arrivals and of the pages; tests and replays set their own.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public string ResolveDataDir()
    {
        if (!string.IsNullOrWhiteSpace(DataDir)) return Path.GetFullPath(DataDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(root, "Pictavo.Collector");
    }

    public TimeZoneInfo ResolveTimeZone() =>
        string.IsNullOrWhiteSpace(TimeZone) ? TimeZoneInfo.Local : TimeZoneInfo.FindSystemTimeZoneById(TimeZone);

    /// <summary>Opening and closing time of day; throws on a malformed setting.</summary>
    public (TimeSpan Open, TimeSpan Close) ResolveOpeningHours()
    {
        var parts = OpeningHours.Split('-', StringSplitOptions.TrimEntries);
        if (parts.Length == 2 && TimeSpan.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out var open)
            && TimeSpan.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var close) && open < close)
            return (open, close);
        throw new FormatException($"Collector:OpeningHours \"{OpeningHours}\" is not like \"09:00-18:00\".");
    }
}
