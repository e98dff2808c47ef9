/*
 * Checks a disk cache that stores generated content under a key, a version and an inputs number,
 * and rebuilds what it can't use. xUnit makes a new instance per test, so each test has its own
 * temporary folder, logger and counter; a further cache opened on the same folder has to rely on
 * what an earlier one wrote. Many tests go through Numbers, which counts real generations in
 * _generated, then compare that with Hits, Builds and the warnings logged. The last two put
 * coloring characters and a gunshot sound through the same round trip.
 */
using Pictavo.Content;
using Pictavo.Content.Coloring;
using Pictavo.Content.Sounds;
using Pictavo.Engine;

namespace Pictavo.Tests.Content;

public sealed class ContentCacheTests : IDisposable
{
    private const string Key = "test/numbers";
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-cache-").FullName;
    private readonly Logger _log = new() { ToConsole = false };
    private int _generated;

    /// <summary>
    /// Failures to delete are swallowed, so a leftover or already missing folder can't turn a
    /// passed test into a failed one.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private ContentCache NewCache() => new(_dir, _log);

    /// <summary>
    /// Spells out by hand where Key lands: the slash in "test/numbers" becomes a subfolder. Change
    /// Key and this path has to follow, or the tests would damage the wrong file.
    /// </summary>
    private string EntryPath => Path.Combine(_dir, "test", "numbers" + ContentCache.Extension);

    /// <summary>
    /// The counter rises inside the factory, so a value read from disk leaves it alone. Changing
    /// version or inputs asks for a different entry state, yet the numbers produced stay the same,
    /// which lets tests compare results across both.
    /// </summary>
    private int[] Numbers(ContentCache cache, int version = 1, ulong inputs = 7) =>
        cache.GetOrBake(Key, version, inputs, () =>
            {
                _generated++;
                return Enumerable.Range(0, 1000).Select(i => i * i).ToArray();
            },
            (v, w) => w.WriteArray<int>(v), r => r.ReadArray<int>());

    private int Warnings => _log.Captured.Count(e => e.Level == LogLevel.Warning);

    [Fact]
    public void AnEntry_IsGeneratedOnce_ThenReadBack_ByAnotherCacheOnTheSameFolder()
    {
        var made = Numbers(NewCache());
        var second = NewCache();
        var read = Numbers(second);

        Assert.Equal(made, read);
        Assert.Equal(1, _generated);
        Assert.Equal((1, 0), (second.Hits, second.Builds));
        Assert.Equal(0, Warnings);
        // Writing must leave no temporary file behind, in the subfolder either.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Holds_SaysFromTheHeaderWhetherAnEntryOfThisVersionAndInputsIsThere()
    {
        var cache = NewCache();
        Assert.False(cache.Holds(Key, 1, 7));
        Numbers(cache);
        Assert.True(cache.Holds(Key, 1, 7));
        Assert.False(cache.Holds(Key, 2, 7));
        Assert.False(cache.Holds(Key, 1, 8));
        Assert.False(cache.Holds("test/other", 1, 7));
        Assert.False(new ContentCache(null).Holds(Key, 1, 7));
        // One byte short is enough for a no, although the header itself is intact, so the answer
        // has to take the file's length into account.
        File.WriteAllBytes(EntryPath, File.ReadAllBytes(EntryPath)[..^1]);
        Assert.False(cache.Holds(Key, 1, 7));
        File.WriteAllBytes(EntryPath, [1, 2, 3]);
        Assert.False(cache.Holds(Key, 1, 7));
        Assert.Throws<ArgumentException>(() => cache.Holds("../x", 1, 7));
        // Asking is silent: the cut and the overwritten file above are reported as absent without
        // a warning, unlike in GetOrBake.
        Assert.Equal(0, Warnings);
    }

    public static TheoryData<string> Damages() =>
        ["truncated", "payload byte flipped", "header length wrong", "appended byte", "empty file", "not an entry", "older version", "other inputs", "content unreadable"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedOrStaleEntry_IsLoggedOnce_Rebuilt_AndReadBackNextTime(string damage)
    {
        var expected = Numbers(NewCache());
        var bytes = File.ReadAllBytes(EntryPath);
        int version = 1;
        ulong inputs = 7;
        switch (damage)
        {
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            case "payload byte flipped": bytes[^10] ^= 0x40; break;
            case "header length wrong": bytes[20] ^= 1; break;
            case "appended byte": bytes = [.. bytes, 0]; break;
            case "empty file": bytes = []; break;
            case "not an entry": bytes = "hello, this is not a cache entry at all"u8.ToArray(); break;
            // This case and the next leave the file untouched and change the request instead, so a
            // sound entry becomes stale.
            case "older version": version = 2; break;
            case "other inputs": inputs = 8; break;
            // A valid frame around content that no longer holds together: its array claims more than is there.
            case "content unreadable":
                // Deleted first because baking for inputs 9 over the entry for inputs 7 would log
                // a stale-entry warning of its own, and the count of one below would fail.
                File.Delete(EntryPath);
                Numbers(NewCache(), 1, 9);
                bytes = File.ReadAllBytes(EntryPath);
                break;
        }
        File.WriteAllBytes(EntryPath, bytes);

        var cache = NewCache();
        // The mismatched reader asks for longs where 1000 ints, 4000 bytes, were stored. The frame
        // passes its checks, the reader then fails, and the cache must fall back to the factory.
        int[] value = damage == "content unreadable"
            ? cache.GetOrBake(Key, 1, 9, () => expected, (v, w) => w.WriteArray<int>(v), r => r.ReadArray<long>().Select(x => (int)x).ToArray())
            : Numbers(cache, version, inputs);
        Assert.Equal(expected, value);
        Assert.Equal(1, cache.Builds);
        // All caches here share _log, so this count also proves that the first, undamaged bake
        // warned about nothing.
        Assert.Equal(1, Warnings);
        Assert.Contains(_log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains(Key) && e.Message.Contains("rebuilding"));

        // The rebuilt entry again holds ints, so the reader of longs would fail on it once more
        // and no hit could follow.
        if (damage == "content unreadable") return;
        var again = NewCache();
        Assert.Equal(expected, Numbers(again, version, inputs));
        Assert.Equal(1, again.Hits);
        Assert.Equal(1, Warnings);
    }

    [Fact]
    public void ARepeatedlyDamagedEntry_WarnsOncePerCache()
    {
        var cache = NewCache();
        Numbers(cache);
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllBytes(EntryPath, [1, 2, 3]);
            Numbers(cache);
        }
        Assert.Equal(1, Warnings);
        // One first bake plus three rebuilds: the warning is held back after the first time, the
        // rebuilding is not.
        Assert.Equal(4, _generated);
    }

    [Fact]
    public void AfterAnUpdate_ManyStaleEntries_GiveOneWarning()
    {
        var old = NewCache();
        for (int i = 0; i < 5; i++) old.GetOrBake("test/n" + i, 1, 0, () => i, (v, w) => w.Write(v), r => r.ReadInt32());
        var updated = NewCache();
        for (int i = 0; i < 5; i++) Assert.Equal(i, updated.GetOrBake("test/n" + i, 2, 0, () => i, (v, w) => w.Write(v), r => r.ReadInt32()));

        Assert.Equal(5, updated.Builds);
        Assert.Equal(1, Warnings);
        // Five stale entries give one warning and 5 - 1 = 4 information lines, so an update
        // doesn't flood the log.
        Assert.Equal(4, _log.Captured.Count(e => e.Level == LogLevel.Information && e.Message.Contains("another version")));
    }

    [Fact]
    public void DeletingTheFolder_OrHavingNone_OnlyCostsARebuild()
    {
        var cache = NewCache();
        var made = Numbers(cache);
        cache.Clear();
        Assert.False(Directory.Exists(_dir));
        Assert.Equal(made, Numbers(cache));
        Assert.Equal(made, Numbers(new ContentCache(null, _log)));
        // The first bake, the one after Clear and the one without a folder make three; a cache
        // with a null folder can't find what the others saved.
        Assert.Equal(3, _generated);
        Assert.Equal(0, Warnings);
        Assert.True(File.Exists(EntryPath));
    }

    [Fact]
    public void AFolderThatCannotBeWritten_StillGivesTheContent_AndSaysWhy()
    {
        // A plain file sits where the cache expects a directory, so creating anything beneath it
        // fails whatever rights the test runs with.
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "a file where the cache folder should be");
        var cache = new ContentCache(blocker, _log);

        Assert.Equal(Numbers(NewCache()), Numbers(cache));
        Assert.Equal(1, Warnings);
        Assert.Contains(_log.Captured, e => e.Message.Contains("could not be saved"));
    }

    /// <summary>
    /// Covers an empty key, a step to the parent, a rooted path, an empty segment and a character
    /// that isn't allowed. Keys become file paths, so they are refused with an exception instead of
    /// being adjusted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../outside")]
    [InlineData("/absolute")]
    [InlineData("area//name")]
    [InlineData("with space")]
    public void KeysThatCouldLeaveTheFolder_AreRefused(string key) =>
        Assert.Throws<ArgumentException>(() => NewCache().GetOrBake(key, 1, 0, () => 1, (v, w) => w.Write(v), r => r.ReadInt32()));

    [Fact]
    public void TheColoringCharacters_ReadBack_EqualFreshGeneration_ByteForByte()
    {
        var fresh = ColoringContent.Generate();
        var built = ColoringContent.Load(NewCache());
        var reader = NewCache();
        var baked = ColoringContent.Load(reader);
        Assert.Equal(1, reader.Hits);

        // Equal bytes can't reveal a field that the serializer leaves out, as it would be missing
        // on both sides. The loop below therefore compares the objects themselves, field by field.
        Assert.Equal(Serialized(fresh), Serialized(baked));
        Assert.Equal(Serialized(fresh), Serialized(built));
        for (int c = 0; c < fresh.Count; c++)
        {
            Assert.Equal(fresh[c].Page.GetRawTextureData(), baked[c].Page.GetRawTextureData());
            Assert.Equal(fresh[c].UvTemplate.GetRawTextureData(), baked[c].UvTemplate.GetRawTextureData());
            Assert.Equal(fresh[c].UvTemplatePants?.GetRawTextureData(), baked[c].UvTemplatePants?.GetRawTextureData());
            Assert.Equal(fresh[c].RegionMap, baked[c].RegionMap);
            Assert.Equal(fresh[c].Mesh.Vertices, baked[c].Mesh.Vertices);
            Assert.Equal(fresh[c].Mesh.Normals, baked[c].Mesh.Normals);
            Assert.Equal(fresh[c].Mesh.Uv, baked[c].Mesh.Uv);
            Assert.Equal(fresh[c].Mesh.Triangles, baked[c].Mesh.Triangles);
            Assert.Equal(fresh[c].Mesh.Bounds, baked[c].Mesh.Bounds);
            // Parts are flattened to tuples with their islands joined into one string, so they
            // compare by value and not by reference.
            Assert.Equal(fresh[c].Parts.Select(p => (p.Id, p.Name, string.Join(";", p.Islands))),
                baked[c].Parts.Select(p => (p.Id, p.Name, string.Join(";", p.Islands))));
        }
    }

    [Fact]
    public void TheSoundLibrary_ReadBack_EqualsItsRecipes()
    {
        var cache = NewCache();
        var fresh = MuseumSounds.GunShot();
        float[] Bake() => cache.GetOrBake("sounds/" + SoundLibrary.GunShot, SoundLibrary.GeneratorVersion, 1, MuseumSounds.GunShot,
            (s, w) => w.WriteArray<float>(s), r => r.ReadArray<float>());
        Assert.Equal(fresh, Bake());
        Assert.Equal(fresh, Bake());
        // The same cache builds on the first call and reads its own file on the second, hence one
        // of each.
        Assert.Equal((1, 1), (cache.Hits, cache.Builds));
    }

    private static byte[] Serialized(IReadOnlyList<ColoringCharacter> characters)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it before the bytes are taken, and leaveOpen leaves the
        // stream to the outer using.
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true)) CharacterFile.Write(characters, writer);
        return stream.ToArray();
    }
}
