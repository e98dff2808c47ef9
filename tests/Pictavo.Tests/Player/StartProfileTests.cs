/*
 * Checks when a start records a runtime profile, how a recorded one is copied out for playing and
 * taken away again, and what the end of a recording leaves in its folder. Three of the tests call
 * StartProfile directly on files they lay out in a temporary folder; the last runs the whole
 * player three times on one data folder and looks at the files between the runs. xunit makes a new
 * instance per test case, so each case starts with an empty folder of its own.
 */
using Pictavo.Content;
using Pictavo.Tests.Engine.Hosting;

namespace Pictavo.Tests.Player;

public sealed class StartProfileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-profile-").FullName;
    /// <summary>
    /// Handed to ShouldRecord as the current time, so the age cases give the same answer whatever
    /// the machine's clock says.
    /// </summary>
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private const string Name = "Geodome.headless.jitprofile";

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Without a time the file is stamped an hour before Now and so counts as recent. The stamp
    /// comes after the write, which would otherwise replace it with the machine's time.
    /// </summary>
    private string Write(string name, byte[] bytes, DateTime? written = null)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, written ?? Now.AddHours(-1));
        return path;
    }

    public static TheoryData<string, bool> Cases => new()
    {
        { "none", true },
        { "empty", true },
        { "recorded while content was generated", true },
        { "older than a day", true },
        { "recorded an hour ago with the content cached", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AStart_RecordsUntilAWarmRecentProfileIsThere(string profile, bool records)
    {
        // The case "none" matches no branch, so the folder stays empty.
        switch (profile)
        {
            case "empty": Write(Name, []); break;
            // The profile alone would count as recent, as in the last case; the empty ".cold" file
            // beside it is what turns the answer to true.
            case "recorded while content was generated": Write(Name, [1, 2, 3]); Write(Name + ".cold", []); break;
            case "older than a day": Write(Name, [1, 2, 3], Now.AddDays(-2)); break;
            case "recorded an hour ago with the content cached": Write(Name, [1, 2, 3]); break;
        }
        Assert.Equal(records, StartProfile.ShouldRecord(_dir, Name, Now));
    }

    // The runtime writes its recording where it read the profile, at the process's exit: a played copy must leave it
    // nowhere to write, and the profile itself untouched.
    [Fact]
    public void APlayedCopy_IsReadable_ThenLeavesTheExitWriteNowhereToGo()
    {
        byte[] bytes = [7, 8, 9, 10];
        string profile = Write(Name, bytes);

        string placed = StartProfile.PlaceToPlay(_dir, Name);
        // The name must be relative to the folder: Path.Combine drops its first argument when the
        // second is rooted.
        Assert.False(Path.IsPathRooted(placed));
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_dir, placed)));
        StartProfile.Unplace(_dir, placed);

        // File.Create makes a file but no missing folder, so this exception shows that the copy's
        // folder is gone, not just the copy.
        Assert.Throws<DirectoryNotFoundException>(() => File.Create(Path.Combine(_dir, placed)).Dispose());
        Assert.Equal(bytes, File.ReadAllBytes(profile));
        Assert.Equal([profile], Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void ARecordingStart_MarksAColdRecording_AndClearsOtherBuildsAndLeftovers()
    {
        string start = Path.Combine(_dir, ContentCache.FolderName, "start");
        string build = StartProfile.FolderOf(_dir, AppContext.BaseDirectory);
        Assert.Equal(start, Path.GetDirectoryName(build));
        string other = Path.Combine(start, "0000-old");
        // Also creates the build folder as its parent. The subfolder plays the part of a copy that
        // was never taken away.
        Directory.CreateDirectory(Path.Combine(build, "play-1-killed"));
        Directory.CreateDirectory(other);
        File.WriteAllBytes(Path.Combine(other, Name), [1]);
        // What a start of an earlier version kept there.
        File.WriteAllBytes(Path.Combine(start, "Geodome.jitprofile"), [1]);

        var cache = new ContentCache(Path.Combine(_dir, "cache"));
        // The cache folder is new, so the value has to be generated, which makes this recording a
        // cold one.
        cache.GetOrBake("test/one", 1, 0, () => 1, (v, w) => w.Write(v), r => r.ReadInt32());
        new StartProfile(build, Name, recording: true).End(cache);
        Assert.True(File.Exists(Path.Combine(build, Name + ".cold")));
        Assert.Equal([build], Directory.GetFileSystemEntries(start));
        Assert.Equal([Path.Combine(build, Name + ".cold")], Directory.GetFileSystemEntries(build));

        // A later recording with everything read back from the cache is the one to keep.
        var warm = new ContentCache(Path.Combine(_dir, "cache"));
        warm.GetOrBake("test/one", 1, 0, () => 1, (v, w) => w.Write(v), r => r.ReadInt32());
        new StartProfile(build, Name, recording: true).End(warm);
        Assert.False(File.Exists(Path.Combine(build, Name + ".cold")));
    }

    // Whole starts: the first (content generated) and second (content read back) record; the third only plays, so the
    // profile the second wrote stays as it was and the runtime leaves nothing behind.
    [Fact]
    public void TheThirdStartOfAScene_PlaysTheSecondStartsProfile_WithoutRewritingIt()
    {
        string data = Path.Combine(_dir, "data");
        void Run()
        {
            var (code, output) = ScriptRunnerTests.RunPlayer("--headless", "--frames", "2", "--scene", "ARBand", "--data-dir", data);
            Assert.True(code == 0, output);
        }
        // Assert.Single fails on none and on two, so each call also checks that the runs share one
        // profile below the start folder.
        string Profile() => Assert.Single(Directory.GetFiles(Path.Combine(data, ContentCache.FolderName, "start"), "ARBand.headless.jitprofile", SearchOption.AllDirectories));

        Run();
        Assert.True(File.Exists(Profile() + ".cold"));
        Run();
        Assert.False(File.Exists(Profile() + ".cold"));
        byte[] recorded = File.ReadAllBytes(Profile());
        // The time is kept beside the bytes because a rewrite with the same content would pass the
        // comparison of bytes.
        var written = File.GetLastWriteTimeUtc(Profile());
        Assert.NotEmpty(recorded);

        Run();
        Assert.Equal(recorded, File.ReadAllBytes(Profile()));
        Assert.Equal(written, File.GetLastWriteTimeUtc(Profile()));
        Assert.Equal([Profile()], Directory.GetFileSystemEntries(Path.GetDirectoryName(Profile())!));
    }
}
