/*
 * Each byte-based test builds a valid sample, lets AnyInput turn it into changed copies or plain
 * random bytes, and gives Check a callback that feeds them to one reader. Where the reader has a
 * documented error, the callback catches that type alone, so anything else escapes and fails the
 * run. The styled text test works on strings and samples its generators directly.
 */
using System.IO.Compression;
using System.Text;
using CsCheck;
using Pictavo.App.Coloring;
using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Platform.Localisation;
using Pictavo.Platform.Tracking;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.Robustness;

/// <summary>
/// Every reader of outside input, fed random and mutated copies of valid samples: it returns a value or raises its one
/// documented error, and never crashes, hangs or throws anything else. Cases that once failed stay as fixtures.
/// </summary>
public sealed class MalformedInputTests : IDisposable
{
    // A longer hunt: PICTAVO_FUZZ_ITERATIONS=100000 dotnet test --filter MalformedInputTests
    private static readonly int Iterations =
        int.TryParse(Environment.GetEnvironmentVariable("PICTAVO_FUZZ_ITERATIONS"), out int n) && n > 0 ? n : 300;
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-fuzz-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A valid sample changed a few times: bytes flipped, cut short, bytes inserted, a run repeated or removed.</summary>
    private static Gen<byte[]> Mutated(byte[] valid) =>
        Gen.Select(Gen.Int[1, 6], Gen.Int, (count, seed) =>
        {
            // All changes follow from the generated count and seed, so the same pair gives the
            // same bytes again and a failing case can be replayed.
            var random = new Random(seed);
            var bytes = new List<byte>(valid);
            for (int i = 0; i < count; i++)
            {
                // A valid index, or 0 once the list is empty, where inserting and removing nothing
                // are still allowed.
                int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
                switch (random.Next(5))
                {
                    // Flips a single bit: a shift of 3 gives the mask 8, which turns 0x30 into
                    // 0x38.
                    case 0 when bytes.Count > 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                    case 1: bytes.RemoveRange(at, bytes.Count - at); break;
                    case 2: bytes.InsertRange(at, Enumerable.Range(0, random.Next(1, 9)).Select(_ => (byte)random.Next(256))); break;
                    case 3 when bytes.Count > 0:
                        // Limited to what is left after the position: with 100 bytes and position
                        // 90, at most 10 are repeated. GetRange copies them before the list
                        // changes.
                        int n = Math.Min(random.Next(1, 33), bytes.Count - at);
                        bytes.InsertRange(at, bytes.GetRange(at, n));
                        break;
                    // An empty list also lands here when the guard of case 0 or 3 fails; the
                    // minimum is then 0 and nothing is removed.
                    default: bytes.RemoveRange(at, Math.Min(random.Next(1, 17), bytes.Count - at)); break;
                }
            }
            return bytes.ToArray();
        });

    /// <summary>
    /// Changed copies stay close enough to the format to get deep into a reader, while random
    /// arrays of 0 to 300 bytes, the empty one included, mostly meet its first checks.
    /// </summary>
    private static Gen<byte[]> AnyInput(byte[] valid) => Gen.OneOf(Mutated(valid), Gen.Byte.Array[0, 300]);

    private static void Check(Gen<byte[]> inputs, Action<byte[]> read, params byte[][] fixtures)
    {
        // Fixtures run first and every time, however few iterations are asked for.
        foreach (var f in fixtures) read(f);
        // One thread, because callbacks reuse the same file names or one engine; in parallel, one
        // input would overwrite another's.
        inputs.Sample(read, iter: Iterations, threads: 1);
    }

    [Fact]
    public void StoredSettings_AnyFile_IsLoadedOrKeptAside_AndTheAppGoesOn()
    {
        var folder = Path.Combine(_dir, "settings");
        var valid = Encoding.UTF8.GetBytes("""{"Language":"DE","Scores":{"Bike":12},"volume":0.5,"n":3}""");
        // The fixture names "volume" twice with different kinds of value, a case that random
        // changes would hardly produce.
        Check(AnyInput(valid), bytes =>
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, StoredSettings.FileName), bytes);
            var settings = new StoredSettings(folder, new Logger { ToConsole = false });
            // Whatever the file held, a new value must be stored and read back by a fresh
            // instance, so a broken file cannot block later saves.
            settings.SetInt("after", 1);
            settings.Flush();
            Assert.Equal(1, new StoredSettings(folder, new Logger { ToConsole = false }).GetInt("after"));
            // Removes anything kept aside as well, so the next input starts without traces of this
            // one.
            Directory.Delete(folder, true);
        }, Encoding.UTF8.GetBytes("""{"volume":{"int":1},"volume":{"float":"2"}}"""));
    }

    [Fact]
    public void ColoringSettingsXml_AnyFile_LoadsOrRaisesTheSerializersError()
    {
        var serializer = new SettingsSerializer<SettingsInfos>("InkwellSettings.xml", () => _dir, null);
        serializer.Save(new SettingsInfos());
        var valid = File.ReadAllBytes(serializer.filePath);
        // Nested entities that grow tenfold at each level: x has 10 characters, y 100 and z 1,000,
        // which end up in a number field.
        byte[] entities = Encoding.UTF8.GetBytes("""<?xml version="1.0"?><!DOCTYPE a [<!ENTITY x "xxxxxxxxxx"><!ENTITY y "&x;&x;&x;&x;&x;&x;&x;&x;&x;&x;"><!ENTITY z "&y;&y;&y;&y;&y;&y;&y;&y;&y;&y;">]><SettingsInfos><fillMinS>&z;</fillMinS></SettingsInfos>""");
        Check(AnyInput(valid), bytes =>
        {
            File.WriteAllBytes(serializer.filePath, bytes);
            try { serializer.Load(); }
            catch (InvalidOperationException) { }
        }, entities);
    }

    [Fact]
    public void Datasets_AnyTargetListOrArchive_LoadOrRaiseDatasetException()
    {
        var target = new DatasetTarget("Exhibit 1", 0.2f, 0.15f, 3, 2, Enumerable.Repeat(new Color32(9, 8, 7, 255), 6).ToArray());
        new TrackingDataset("Geodome", [target]).Save(_dir);
        byte[] xml = File.ReadAllBytes(Path.Combine(_dir, "Geodome.xml")), dat = File.ReadAllBytes(Path.Combine(_dir, "Geodome.dat"));
        // Writes both files each time, so the changed half always meets a valid other half. A
        // refusal must name the dataset.
        void Load(byte[] x, byte[] d)
        {
            File.WriteAllBytes(Path.Combine(_dir, "Geodome.xml"), x);
            File.WriteAllBytes(Path.Combine(_dir, "Geodome.dat"), d);
            try { TrackingDataset.Load(_dir, "Geodome"); }
            catch (DatasetException e) { Assert.True(e.Message.Contains("Geodome", StringComparison.Ordinal), e.Message); }
        }
        Check(AnyInput(xml), x => Load(x, dat), Encoding.UTF8.GetBytes("""<TrackingDataset version="1"><ImageTarget name="" width="1" height="1" picture="p"/></TrackingDataset>"""));
        // The archive is well formed and its entry is named after the saved target, so the reader
        // gets past the zip layer to the picture's content.
        Check(AnyInput(dat), d => Load(xml, d), ZipWithEntry("pictures/Exhibit 1.rgba", [(byte)'R', (byte)'G', (byte)'B', (byte)'A', 0xFF, 0xFF, 0, 0, 0xFF, 0xFF, 0, 0]));
    }

    private static byte[] ZipWithEntry(string name, byte[] content)
    {
        using var memory = new MemoryStream();
        // The archive writes its directory only when disposed, so this block must end before
        // ToArray; leaveOpen keeps the memory stream usable until then.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        using (var s = zip.CreateEntry(name).Open()) s.Write(content);
        return memory.ToArray();
    }

    [Fact]
    public void Pictures_AnyBytes_DecodeOrAreRefused_AndTheTextureStaysAsItWas()
    {
        var source = new Texture2D(8, 6);
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 8; x++) source.SetPixel32(x, y, new Color32((byte)(x * 30), (byte)(y * 40), 100, 255));
        foreach (var valid in new[] { source.EncodeToPNG(), source.EncodeToJPG(90) })
        {
            // A 310-byte JPEG whose first segment claims 58 KB: the decoder looped forever on it.
            Check(AnyInput(valid), bytes =>
            {
                // A refused picture must leave this 2 by 2 size. For an accepted one the product
                // is taken as long, since 65,535 by 65,535 would overflow an int.
                var texture = new Texture2D(2, 2);
                if (!texture.LoadImage(bytes)) Assert.Equal((2, 2), (texture.Width, texture.Height));
                else Assert.True(texture.Width * (long)texture.Height <= Texture2D.MaxImagePixels);
            }, Convert.FromBase64String(EndlessJpeg));
        }
    }

    private const string EndlessJpeg = "/9j/4OOjqZ3vpQAQSkZJRgABAQAA950BAAEAAP/bAIQAAwICAwICAwMDAwQDAwQFCAUFBAQFCgcHBggMCgwMCwoLCw0OEhANDhEOCwsQFhARExQVFRUMDxcYFhQYEhQVFAEDBAQFBAUJBQUJFA0LDRQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQU/8AAEQgABgAIAwEiAAIRAQMRAf/EAaIAAAEFAQEBAQEBAAAAAAAAAAABAgMEBQYHCAkKCxAAAgEDAwIEAwUFBAQAAAUSITEBBhNRYQcicRQygZGhCCNCscEVUtHwJDNicoIJChYXGBkaJSYnKCkqNDU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eA==";

    [Fact]
    public void Wav_AnyBytes_ReadOrRaiseInvalidData()
    {
        var clip = AudioClip.Create("tone", Enumerable.Range(0, 128).Select(i => MathF.Sin(i / 5f) * 0.5f).ToArray(), 2, 48000);
        using var memory = new MemoryStream();
        clip.WriteWav(memory);
        Check(AnyInput(memory.ToArray()), bytes =>
        {
            // Each input gets its own stream, which starts at position 0.
            try { AudioClip.ReadWav(new MemoryStream(bytes), "t"); }
            catch (InvalidDataException) { }
        });
    }

    [Fact]
    public void LocalisationSheets_AnyBytes_ParseOrRaiseTheSheetError()
    {
        var valid = Encoding.UTF8.GetBytes("""{"sheet":"Menu","texts":{"PLAY":{"EN":"Play","FR":"Jouer","IT":"Gioca","DE":"Spielen"}}}""");
        Check(AnyInput(valid), bytes =>
        {
            // The parser takes the raw bytes, so broken UTF-8 reaches it as it is; in the lyrics
            // test GetString has already put replacement characters in its place.
            try { LocalisationSheet.Parse(bytes, "Menu.json"); }
            catch (LocalisationSheetException e) { Assert.Contains("Menu.json", e.Message); }
        }, [0xF6], [0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D]);
    }

    [Fact]
    public void Lyrics_AnyFile_PlayOrLogTheParseError_AndNeverThrow()
    {
        var valid = Encoding.UTF8.GetBytes("0.5\n1.0\nHear the little band\n2.5\nbegin\n4.0\nagain");
        using var engine = TestEngines.Create();
        Check(AnyInput(valid), bytes =>
        {
            var o = engine.CreateObject("karaoke");
            // Inactive while the file text and the line are set, so the component is only
            // activated with both in place.
            o.SetActive(false);
            var karaoke = o.AddComponent<Pictavo.App.Band.KaraokeGUI>();
            karaoke.karaokeFile = Encoding.UTF8.GetString(bytes);
            karaoke.lineCurrent = o.AddComponent<Text>();
            o.SetActive(true);
            engine.Step(1f / 30f);
            karaoke.Play();
            for (int i = 0; i < 5; i++) engine.Step(0.5f);
            // Destroyed at once, so no karaoke object of this input runs along in the steps of the
            // next.
            engine.DestroyImmediate(o);
        });
        // One look after all inputs is enough, since they share the engine and its log.
        Assert.DoesNotContain(engine.Log.Captured, l => l.Level == LogLevel.Exception);
    }

    [Fact]
    public void StyledText_AnyString_Parses()
    {
        Gen.String.Sample(s => StyledText.Parse(s), iter: Iterations);
        // Random strings rarely form tags, so this joins up to 30 whole and cut ones: "<color=",
        // "a" and ">" make a tag with a bad colour that is never closed.
        Gen.Select(Gen.Int[0, 30], Gen.Int, (n, seed) =>
        {
            var random = new Random(seed);
            string[] parts = ["<b>", "</b>", "<color=#ff0000>", "</color>", "<color=", "<", ">", "a", " "];
            return string.Concat(Enumerable.Range(0, n).Select(_ => parts[random.Next(parts.Length)]));
        }).Sample(s => StyledText.Parse(s), iter: Iterations);
    }

    [Fact]
    public void Scripts_AnyText_RunOrFailWithAReason_AndNeverThrow()
    {
        var valid = Encoding.UTF8.GetBytes("wait 0.1\nframes 2\ntap 10 10\ndrag 1 1 5 5 0.05\nkey p\nexpect-log \"never\" 0.05\nhold 3 3 0.02\n");
        using var engine = TestEngines.Create();
        Check(AnyInput(valid), bytes =>
        {
            var runner = new ScriptRunner(engine, Encoding.UTF8.GetString(bytes), "fuzz.txt", _dir, engine.SimulatedInput);
            // At most 40 frames, about 1.3 s of engine time. One flipped bit can turn "wait 0.1"
            // into "wait 8.1"; such a script is left while still running and counts as passed.
            for (int i = 0; i < 40 && runner.State == ScriptRunner.RunState.Running; i++)
            {
                // The script acts before the step, so the frame that follows sees its input.
                runner.BeforeFrame();
                engine.Step(1f / 30f);
            }
            if (runner.State == ScriptRunner.RunState.Failed) Assert.StartsWith("fuzz.txt:", runner.FailureReason);
            runner.Dispose();
            // A script left in the middle of a hold or drag would otherwise keep its touch down
            // for the next input on the same engine.
            engine.SimulatedInput.ReleaseAllTouches();
        });
    }
}
