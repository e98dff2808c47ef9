/*
 * Stores finished characters in a binary stream and builds them again from it. Write and Read walk
 * the same fields in the same order with no tags between them, so a field added, dropped or moved
 * in one must change in the other. WriteTexture picks a storage kind from the texture's format and
 * pixels and records it as a byte, which ReadTexture uses to choose the decoder. Read checks
 * sizes, mesh indices and region pixel totals as it goes and throws InvalidDataException on a
 * mismatch, so the caller gets the full list or none.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.Coloring;

/// <summary>
/// The coloring book's characters as one content-cache entry. Pages are black and white, so they are kept at one
/// bit per pixel; region maps, a few part ids in large patches, as runs; templates, whose texels outside the
/// islands are all zero, as those zero runs and the texels between them. About 3.6 MB for the three characters.
/// </summary>
internal static class CharacterFile
{
    /// <summary>
    /// These numbers are written into the stream, so giving one a new meaning would make entries
    /// already stored decode wrongly.
    /// </summary>
    private const byte RawPixels = 0, TwoTonePixels = 1, ZeroRunPixels = 2;
    /// <summary>
    /// Bounds width and height before they are multiplied: 8192 x 8192 is 67,108,864 pixels, or
    /// 268,435,456 bytes at four a pixel, which still fits an int.
    /// </summary>
    private const int MaxTextureSide = 8192;

    public static void Write(IReadOnlyList<ColoringCharacter> characters, BinaryWriter w)
    {
        w.Write(characters.Count);
        foreach (var c in characters)
        {
            w.Write(c.Name);
            w.Write(c.Title);
            w.Write(c.Mesh.Name);
            w.WriteArray<Vector3>(c.Mesh.VertexSpan);
            w.WriteArray<Vector3>(c.Mesh.NormalSpan);
            w.WriteArray<Vector2>(c.Mesh.UvSpan);
            w.WriteArray<int>(c.Mesh.TriangleSpan);
            w.Write(c.Parts.Count);
            foreach (var part in c.Parts)
            {
                w.Write(part.Id);
                w.Write(part.Name);
                w.WriteArray<Rect>(part.Islands.ToArray());
            }
            WriteTexture(w, c.UvTemplate);
            w.Write(c.UvTemplatePants != null);
            if (c.UvTemplatePants != null) WriteTexture(w, c.UvTemplatePants);
            w.Write(c.PantsPartId);
            w.Write(c.PageImage.Name);
            w.Write(c.PageImage.Width);
            w.Write(c.PageImage.Height);
            w.WriteArray<byte>(c.PageImage.Bits);
            w.WriteArray<byte>(c.RegionRuns);
            w.Write(c.PageSize.X);
            w.Write(c.PageSize.Y);
            w.Write(c.TextureSize);
            w.Write(c.RenderSize);
        }
    }

    public static IReadOnlyList<ColoringCharacter> Read(BinaryReader r)
    {
        int count = r.ReadLength(64, 16);
        var characters = new ColoringCharacter[count];
        for (int i = 0; i < count; i++)
        {
            string name = r.ReadString(), title = r.ReadString(), meshName = r.ReadString();
            var vertices = r.ReadArray<Vector3>();
            var normals = r.ReadArray<Vector3>();
            var uv = r.ReadArray<Vector2>();
            var triangles = r.ReadArray<int>();
            // Casting to uint covers both ends of the range in one comparison: an index of -1
            // becomes 4,294,967,295 and fails just like one past the last vertex.
            if (normals.Length != vertices.Length || uv.Length != vertices.Length || triangles.Length % 3 != 0
                || triangles.Any(t => (uint)t >= (uint)vertices.Length))
                throw new InvalidDataException($"The mesh of '{name}' does not hold together.");
            var parts = new ColoringPart[r.ReadLength(1024, 8)];
            for (int k = 0; k < parts.Length; k++) parts[k] = new ColoringPart(r.ReadInt32(), r.ReadString(), r.ReadArray<Rect>());
            var template = ReadTexture(r);
            var pants = r.ReadBoolean() ? ReadTexture(r) : null;
            int pantsPart = r.ReadInt32();
            string pageName = r.ReadString();
            int pageWidth = r.ReadInt32(), pageHeight = r.ReadInt32();
            if (pageWidth is < 1 or > MaxTextureSide || pageHeight is < 1 or > MaxTextureSide)
                throw new InvalidDataException($"Page '{pageName}' claims {pageWidth} x {pageHeight}.");
            var page = new TwoToneImage(pageName, pageWidth, pageHeight, r.ReadArray<byte>(TwoToneImage.ByteCount(pageWidth, pageHeight)));
            var regions = r.ReadArray<byte>(2 * pageWidth * pageHeight);
            // The runs must cover the page exactly: a 100 x 50 page needs runs that add up to
            // 5,000 pixels.
            long regionPixels = RegionRuns.Count(regions);
            if (regionPixels != pageWidth * pageHeight) throw new InvalidDataException($"A region map of {regionPixels} pixels for a page of {pageWidth * pageHeight}.");
            // The initializer still reads from the stream, and its members run in written order:
            // page size X and Y, texture size, render size. Reordering those lines would give the
            // values to the wrong members.
            characters[i] = new ColoringCharacter
            {
                Name = name,
                Title = title,
                Mesh = new Mesh(vertices, triangles, uv, normals) { Name = meshName },
                Parts = parts,
                UvTemplate = template,
                UvTemplatePants = pants,
                PantsPartId = pantsPart,
                PageImage = page,
                RegionRuns = regions,
                PageSize = new Vector2(r.ReadSingle(), r.ReadSingle()),
                TextureSize = r.ReadInt32(),
                RenderSize = r.ReadInt32(),
            };
        }
        return characters;
    }

    private static void WriteTexture(BinaryWriter w, Texture2D texture)
    {
        w.Write(texture.Name);
        w.Write(texture.Width);
        w.Write(texture.Height);
        w.Write((int)texture.Format);
        var data = texture.GetRawTextureData();
        // Tried first because one bit per pixel is a 32nd of the raw size. Other formats skip the
        // test, since the cast to Color32 only makes sense for RGBA32 data.
        if (texture.Format == TextureFormat.RGBA32 && IsTwoTone(MemoryMarshal.Cast<byte, Color32>(data)))
        {
            w.Write(TwoTonePixels);
            var pixels = MemoryMarshal.Cast<byte, Color32>(data);
            // Rounded up, so 10 pixels take (10 + 7) / 8 = 2 bytes and the spare bits stay 0.
            var bits = new byte[(pixels.Length + 7) / 8];
            // Pixel i goes to bit i & 7 of byte i >> 3, so pixel 10 is bit 2 of byte 1. IsTwoTone
            // has let through only black and white, so the red channel alone decides.
            for (int i = 0; i < pixels.Length; i++)
                if (pixels[i].R != 0) bits[i >> 3] |= (byte)(1 << (i & 7));
            w.WriteArray<byte>(bits);
        }
        else if (texture.Format == TextureFormat.RGBA32)
        {
            w.Write(ZeroRunPixels);
            w.WriteArray<byte>(ZeroRuns.Encode(MemoryMarshal.Cast<byte, Color32>(data)));
        }
        else
        {
            w.Write(RawPixels);
            w.WriteArray<byte>(data);
        }
    }

    private static bool IsTwoTone(ReadOnlySpan<Color32> pixels)
    {
        foreach (var p in pixels)
            if (!p.Equals(Color32.Black) && !p.Equals(Color32.White)) return false;
        return true;
    }

    private static Texture2D ReadTexture(BinaryReader r)
    {
        string name = r.ReadString();
        int width = r.ReadInt32(), height = r.ReadInt32();
        var format = (TextureFormat)r.ReadInt32();
        // Checked before the texture is created, so a damaged header stops here instead of setting
        // the size of an allocation.
        if (width is < 1 or > MaxTextureSide || height is < 1 or > MaxTextureSide || !Enum.IsDefined(format))
            throw new InvalidDataException($"Texture '{name}' claims {width} x {height} {format}.");
        var texture = new Texture2D(width, height, format) { Name = name };
        byte kind = r.ReadByte();
        int size = format.ImageSize(width, height);
        // A bit-packed or zero-run kind combined with any other format falls through to the final
        // throw.
        if (kind == TwoTonePixels && format == TextureFormat.RGBA32)
        {
            int pixelCount = width * height;
            int length = r.ReadLength((pixelCount + 7) / 8);
            if (length != (pixelCount + 7) / 8) throw new InvalidDataException($"Texture '{name}' has {length} bytes of bits for {pixelCount} pixels.");
            var bits = r.ReadBytes(length);
            // Row by row into the texture: no full-size pixel array on the way.
            var row = new Color32[width];
            // The index i runs on across rows because the bits are not padded at row ends: with a
            // width of 10, row 1 starts at bit 2 of byte 1.
            for (int y = 0, i = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++, i++) row[x] = (bits[i >> 3] & (1 << (i & 7))) != 0 ? Color32.White : Color32.Black;
                texture.SetPixels32(0, y, width, 1, row);
            }
        }
        else if (kind == ZeroRunPixels && format == TextureFormat.RGBA32)
        {
            // Straight into the texture: the encoded texels are the only other copy.
            ZeroRuns.Decode(r.ReadArray<byte>(size + size / 2 + 16), texture.GetPixelSpan32(), name);
        }
        else if (kind == RawPixels)
        {
            // The stored length must equal the size worked out from the header's format, width and
            // height, or the data is refused before it reaches the texture.
            int length = r.ReadLength(size);
            if (length != size) throw new InvalidDataException($"Texture '{name}' has {length} bytes, {size} expected.");
            texture.LoadRawTextureData(r.ReadBytes(size));
        }
        else throw new InvalidDataException($"Texture '{name}' is stored in an unknown way ({kind}).");
        texture.Apply(false);
        return texture;
    }
}
