using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.App.Shell;

/// <summary>What the build wrote into the app: build time, short commit hash and build number; empty in development builds.</summary>
public static class BuildInfo
{
    public const string Debug = "debug";

    public static readonly string timestamp = BuildStamp.Timestamp;
    public static readonly string commitHash = BuildStamp.CommitHash;
    public static readonly string number = BuildStamp.Number;

    public static string Timestamp => Or(timestamp);
    public static string CommitHash => Or(commitHash);
    public static string Number => Or(number);

    public static string Info => Compose(timestamp, commitHash, number);

    /// <summary>A build without build information is a development build.</summary>
    public static bool IsDevelopmentBuild => commitHash.Length == 0;

    internal static string Compose(string time, string hash, string count) =>
        hash.Length == 0 ? Debug : $"{time} {hash} {count}";

    internal static string Or(string value) => value.Length == 0 ? Debug : value;

    /// <summary>The app version without the "+commit" suffix the build adds to the informational version.</summary>
    public static string AppVersion(string informationalVersion)
    {
        int plus = informationalVersion.IndexOf('+');
        return plus >= 0 ? informationalVersion[..plus] : informationalVersion;
    }
}

/// <summary>Appends the app's version and build to its text control, for the information screen.</summary>
public sealed class Version : Behaviour
{
    /// <summary>A control of its own: a localiser that rewrites the screen's texts must not erase the version.</summary>
    public Text? text;

    protected override void Start()
    {
        if (text == null) return;
        text.Value = Line(text.Value, BuildInfo.AppVersion(Device.AppVersion), BuildInfo.Number, BuildInfo.CommitHash);
    }

    internal static string Line(string current, string version, string number, string hash) =>
        current + "\n" + version + " (" + number + "-" + hash + ")";
}
