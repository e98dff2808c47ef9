namespace Pictavo;

/// <summary>Conditions the player cannot run under, each told in one line before anything starts.</summary>
public static class StartupChecks
{
    /// <summary>The reason the data folder cannot be used, or none when it can (it is created if missing).</summary>
    public static string? DataFolderProblem(string dir)
    {
        string full;
        try { full = Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"The data folder '{dir}' is not a valid path.";
        }
        if (File.Exists(full)) return $"The data folder '{full}' is a file; name a folder with --data-dir.";
        try
        {
            Directory.CreateDirectory(full);
            // A probe write tells a read-only or full disk apart from a usable one before the app relies on it.
            string probe = Path.Combine(full, ".write-check-" + Environment.ProcessId);
            File.WriteAllBytes(probe, new byte[4096]);
            File.Delete(probe);
        }
        catch (UnauthorizedAccessException)
        {
            return $"The data folder '{full}' is not writable; name another with --data-dir.";
        }
        catch (IOException e)
        {
            return $"The data folder '{full}' cannot be written ({e.Message.TrimEnd('.')}); free some space or name another with --data-dir.";
        }
        return null;
    }

    /// <summary>On Linux a window needs an X or Wayland display; none gives the reason, else none.</summary>
    public static string? DisplayProblem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "No display to open the window on (DISPLAY is not set): run it under xvfb-run, or with --headless --frames N.";
    }
}
