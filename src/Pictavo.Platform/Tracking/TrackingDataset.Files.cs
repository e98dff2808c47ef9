/*
 * Saves a dataset to a folder and loads it back, as an XML target list beside a zip archive of raw
 * pictures. Saving writes the archive and then the list, each into a temporary file that is moved
 * into place. Loading runs the other way: the list is read and checked first, each picture it
 * names is then taken from the archive, and the constructor checks the assembled set once more.
 * Bad names, sizes, paths, XML or picture data surface as DatasetException; other I/O errors pass
 * through unchanged.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Xml;
using System.Xml.Linq;
using Pictavo.Engine;

namespace Pictavo.Platform.Tracking;

public sealed partial class TrackingDataset
{
    private const string RootElement = "TrackingDataset";
    private const string TargetElement = "ImageTarget";
    /// <summary>
    /// The first four bytes of a picture entry; ReadPicture rejects an entry that starts with
    /// anything else.
    /// </summary>
    private static ReadOnlySpan<byte> Magic => "PTVP"u8;

    /// <summary>Writes "NAME.xml" and "NAME.dat" into <paramref name="folder"/>, replacing earlier copies.</summary>
    public void Save(string folder)
    {
        Directory.CreateDirectory(folder);
        string dat = Path.Combine(folder, Name + ".dat"), xml = Path.Combine(folder, Name + ".xml");
        // The archive goes first: a list is never left naming pictures that are not there yet.
        WriteReplacing(dat, stream =>
        {
            // The stream stays open because WriteReplacing still flushes it after this lambda. The
            // zip directory is written when the archive is disposed, so that has to happen in
            // here, before the flush.
            using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
            foreach (var t in Targets)
            {
                // An archive in Create mode allows one open entry at a time, so each is closed
                // before the next is created.
                using var entry = zip.CreateEntry(PicturePath(t.Name), CompressionLevel.Optimal).Open();
                WritePicture(entry, t);
            }
        });
        // Sizes use the round-trip format and the invariant culture, so Number gets the same float
        // back on a machine that writes decimals with a comma.
        var doc = new XDocument(new XElement(RootElement, new XAttribute("version", 1),
            Targets.Select(t => new XElement(TargetElement,
                new XAttribute("name", t.Name),
                new XAttribute("width", t.Width.ToString("R", CultureInfo.InvariantCulture)),
                new XAttribute("height", t.Height.ToString("R", CultureInfo.InvariantCulture)),
                new XAttribute("picture", PicturePath(t.Name))))));
        WriteReplacing(xml, stream => doc.Save(stream));
    }

    /// <summary>Loads "NAME.xml" and "NAME.dat" from <paramref name="folder"/>.</summary>
    /// <exception cref="DatasetException">A file is missing or anything in them is invalid.</exception>
    public static TrackingDataset Load(string folder, string name)
    {
        // Comes before the name is put into a path: a name such as "../x" fails here and never
        // reaches the file system.
        CheckName(name, "dataset");
        string xml = Path.Combine(folder, name + ".xml"), dat = Path.Combine(folder, name + ".dat");
        if (!File.Exists(xml)) throw new DatasetException($"Dataset '{name}' has no target list at {xml}.");
        if (!File.Exists(dat)) throw new DatasetException($"Dataset '{name}' has no picture archive at {dat}.");
        var entries = ReadList(name, xml);
        try
        {
            using var zip = ZipFile.OpenRead(dat);
            // ToList makes the lazy query run now, while the archive is open and inside the try
            // block; left lazy, it would read from a disposed archive.
            var targets = entries.Select(e =>
            {
                var entry = zip.GetEntry(e.Picture)
                    ?? throw new DatasetException($"Dataset '{name}': picture '{e.Picture}' of target '{e.Name}' is missing from {name}.dat.");
                var (w, h, pixels) = ReadPicture(name, e.Name, entry);
                return new DatasetTarget(e.Name, e.Width, e.Height, w, h, pixels);
            }).ToList();
            return new TrackingDataset(name, targets);
        }
        catch (InvalidDataException e)
        {
            // Reached when the zip structure or an entry's compressed data cannot be decoded. A
            // DatasetException thrown above is not of this type and keeps its own message.
            throw new DatasetException($"Dataset '{name}': {name}.dat is not a readable archive.", e);
        }
    }

    /// <summary>Loads the dataset from the first folder that holds its target list (e.g. persistent, then packed assets).</summary>
    public static TrackingDataset LoadFirst(string name, params string[] folders)
    {
        // The target list alone decides: a folder with the list but no archive makes Load throw,
        // and later folders are not tried.
        foreach (var folder in folders)
        {
            if (File.Exists(Path.Combine(folder, name + ".xml"))) return Load(folder, name);
        }
        throw new DatasetException($"Dataset '{name}' was not found in {string.Join(", ", folders)}.");
    }

    /// <summary>
    /// Target "lamp" is stored as "pictures/lamp.rgba". Load follows the path in the XML instead of
    /// calling this.
    /// </summary>
    private static string PicturePath(string target) => $"pictures/{target}.rgba";

    private static List<(string Name, float Width, float Height, string Picture)> ReadList(string dataset, string path)
    {
        // A DOCTYPE raises XmlException, reported below as invalid XML, and without a resolver no
        // external resource is fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        XDocument doc;
        try
        {
            using var reader = XmlReader.Create(path, settings);
            doc = XDocument.Load(reader);
        }
        catch (XmlException e)
        {
            throw new DatasetException($"Dataset '{dataset}': {Path.GetFileName(path)} is not valid XML ({e.Message}).", e);
        }
        if (doc.Root?.Name.LocalName != RootElement)
            throw new DatasetException($"Dataset '{dataset}': {Path.GetFileName(path)} is not a target list.");

        var list = new List<(string, float, float, string)>();
        // Ordinal, so "Lamp" and "lamp" count as two targets, as in the constructor.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in doc.Root.Elements(TargetElement))
        {
            string name = (string?)e.Attribute("name") ?? "";
            CheckName(name, "target", dataset);
            if (!seen.Add(name)) throw new DatasetException($"Dataset '{dataset}' lists target '{name}' twice.");
            float width = Number(e, "width"), height = Number(e, "height");
            CheckSize(dataset, name, width, height);
            string picture = (string?)e.Attribute("picture") ?? "";
            if (!IsSafeEntryPath(picture))
                throw new DatasetException($"Dataset '{dataset}': target '{name}' names an unsafe picture path '{picture}'.");
            list.Add((name, width, height, picture));
        }
        return list;
    }

    /// <summary>
    /// A missing or unreadable number becomes NaN, which fails the "greater than zero" test in
    /// CheckSize, so the error is raised there: "0.2" is read, "0,2" gives NaN.
    /// </summary>
    private static float Number(XElement e, string attribute) =>
        float.TryParse((string?)e.Attribute(attribute), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : float.NaN;

    private static void WritePicture(Stream stream, DatasetTarget t)
    {
        // Bytes 0-3 hold the magic, 4-7 the width and 8-11 the height, both little-endian; four
        // bytes per pixel follow. A 256 x 256 picture takes 12 + 262,144 = 262,156 bytes.
        Span<byte> header = stackalloc byte[12];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], t.PictureWidth);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], t.PictureHeight);
        stream.Write(header);
        stream.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(t.Picture.AsSpan()));
    }

    private static (int, int, Color32[]) ReadPicture(string dataset, string target, ZipArchiveEntry entry)
    {
        var broken = new DatasetException($"Dataset '{dataset}': picture '{entry.FullName}' of target '{target}' is damaged.");
        using var stream = entry.Open();
        Span<byte> header = stackalloc byte[12];
        try { stream.ReadExactly(header); }
        catch (EndOfStreamException) { throw broken; }
        int w = BinaryPrimitives.ReadInt32LittleEndian(header[4..]), h = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        // Checked before allocating, so a forged header cannot ask for gigabytes.
        if (!header[..4].SequenceEqual(Magic) || w <= 0 || h <= 0 || w > MaxPictureSide || h > MaxPictureSide
            || entry.Length != 12L + 4L * w * h)
            throw broken;
        // Both sides are at most 8192 by now, so the product is at most 67,108,864 and fits an
        // int.
        var pixels = new Color32[w * h];
        // The length compared above is the one the archive declares; the data itself may still end
        // sooner.
        try { stream.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan())); }
        catch (EndOfStreamException) { throw broken; }
        return (w, h, pixels);
    }

    /// <summary>
    /// If writing fails, the exception leaves before the move and the earlier file stays as it was.
    /// A leftover ".tmp" is overwritten by the next save.
    /// </summary>
    private static void WriteReplacing(string path, Action<Stream> write)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            write(stream);
            // The bytes are forced to disk before the move, so the final name does not come to
            // stand for data still in a cache.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
