using Pictavo.Engine;

namespace Pictavo.App.Core;

/// <summary>
/// A file the app reads at run time that turns out broken is moved aside as "NAME.unreadable" (kept for the
/// operator, replacing an older one) and logged; the next start finds no file, so the warning comes once.
/// </summary>
public static class UnreadableFiles
{
    /// <summary>Sets <paramref name="path"/> aside and returns the warning to log.</summary>
    public static string KeptAside(string path, Exception problem)
    {
        string reason = problem.InnerException is { } inner ? $"{problem.Message} {inner.Message}" : problem.Message;
        return StoredSettings.KeepAside(path) is { } aside
            ? $"'{path}' could not be read ({reason}); defaults are used, the file was kept as '{aside}'."
            : $"'{path}' could not be read ({reason}); defaults are used, and the file could not be set aside.";
    }

    /// <summary>
    /// <paramref name="load"/> on an existing <paramref name="path"/>; null when there is none, and null with the file
    /// set aside and a warning logged when reading it fails with anything a broken or unreadable file raises.
    /// </summary>
    public static T? Load<T>(string path, Func<T?> load, Logger? log) where T : class
    {
        if (!File.Exists(path)) return null;
        try
        {
            return load();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException
                                   or System.Xml.XmlException or FormatException or ArgumentException)
        {
            log?.Warning(KeptAside(path, e));
            return null;
        }
    }
}
