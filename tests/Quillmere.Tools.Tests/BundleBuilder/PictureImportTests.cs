/*
 * Checks TextureImporter.Decode against PNG bytes assembled in memory, so each test knows exactly
 * which pixels or which damage it passed in. Chunk, Header and Zlib make the pieces, PaletteParts
 * returns a small picture as separate chunks that a test can swap, cut or leave out, and Png joins
 * them again. Picture writes larger variety, plain or interlaced, from a pixel function. Good
 * files are compared by their pixels, while damaged ones must end in a BuildException whose text
 * passes AssertReadable.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Quillmere.BundleBuilder;
using Quillmere.BundleBuilder.Importers;

namespace Quillmere.Tools.Tests.BundleBuilder;

/// <summary>PNG files written here chunk by chunk, whole and damaged in the ways real files are, through the builder's picture import.</summary>
public sealed class PictureImportTests
{
    /// <summary>
    /// Only a name for the error messages: Decode is handed the bytes, and no file is written under
    /// this path. Within this class it also hides System.IO.Path.
    /// </summary>
    private const string Path = "textures/ui/picture.png";

    /// <summary>
    /// The 12 extra bytes are length, type and CRC, four each, so a 13-byte IHDR makes a chunk of
    /// 25. The type must be four ASCII letters, because the data is placed at offset 8 regardless.
    /// </summary>
    private static byte[] Chunk(string type, ReadOnlySpan<byte> data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk.AsSpan(8));
        // The CRC starts at the type, offset 4, and leaves out the length field.
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32.HashToUInt32(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    /// <summary>
    /// The last three bytes stay zero, meaning standard compression and filtering and no
    /// interlacing. Picture sets the final one itself for Adam7.
    /// </summary>
    private static byte[] Header(int width, int height, byte bitDepth, byte colorType)
    {
        var h = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(h, width);
        BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(4), height);
        h[8] = bitDepth;
        h[9] = colorType;
        return h;
    }

    private static byte[] Zlib(byte[] raw)
    {
        using var ms = new MemoryStream();
        // The inner stream must be closed before ToArray, because closing it writes the last block
        // and the Adler-32 checksum. leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>An 8x4 palette image (8-bit indices, rows filtered with "Sub" and "Up") using indices up to <paramref name="highestIndex"/>, with a palette of <paramref name="entries"/>.</summary>
    private static (byte[] Signature, byte[] Ihdr, byte[] Plte, byte[] Idat, byte[] Iend) PaletteParts(int entries = 4, int highestIndex = 3)
    {
        var raw = new List<byte>();
        var previous = new byte[8];
        for (int y = 0; y < 4; y++)
        {
            var row = new byte[8];
            for (int x = 0; x < 8; x++) row[x] = (byte)((x + y) % (highestIndex + 1));
            // Forces the bottom right pixel to the highest index, which the pattern alone would
            // miss: for the default 3, (7 + 3) % 4 gives 2.
            if (y == 3) row[7] = (byte)highestIndex;
            byte filter = (byte)(y % 2 == 0 ? 1 : 2);
            raw.Add(filter);
            // Stores the difference from the left pixel (Sub) or the one above (Up), wrapping as a
            // byte. Row 0 holds 0 1 2 3 0 1 2 3 and is stored as 0 1 1 1 253 1 1 1. The
            // differences use unfiltered values, so previous must keep the row itself and not its
            // filtered bytes.
            for (int x = 0; x < 8; x++) raw.Add((byte)(row[x] - (filter == 1 ? (x > 0 ? row[x - 1] : 0) : previous[x])));
            previous = row;
        }
        var palette = new byte[entries * 3];
        for (int i = 0; i < palette.Length; i++) palette[i] = (byte)(i * 20);
        return ([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A], Chunk("IHDR", Header(8, 4, 8, 3)), Chunk("PLTE", palette), Chunk("IDAT", Zlib([.. raw])), Chunk("IEND", []));
    }

    /// <summary>
    /// Joins the parts in the order given and checks nothing, which lets the damage cases leave out
    /// or replace a chunk.
    /// </summary>
    private static byte[] Png(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    private static byte[] GoodPalettePng()
    {
        var p = PaletteParts();
        return Png(p.Signature, p.Ihdr, p.Plte, p.Idat, p.Iend);
    }

    [Fact]
    public void A_whole_palette_picture_decodes_to_its_colours_and_one_cut_after_its_image_data_is_still_read()
    {
        var texture = TextureImporter.Decode(GoodPalettePng(), Path);
        Assert.Equal((8, 4), (texture.Width, texture.Height));
        // Pixel (7, 3) is index 3: the palette's fourth entry (180, 200, 220).
        var pixels = texture.Pixels;
        // Row 3 of 8 pixels plus 7 is pixel 31, and at four bytes a pixel that starts at byte 124.
        // This also fixes the layout as RGBA with the top row first.
        int at = (3 * 8 + 7) * 4;
        Assert.Equal(new byte[] { 180, 200, 220, 255 }, pixels.AsSpan(at, 4).ToArray());

        var p = PaletteParts();
        var noEnd = TextureImporter.Decode(Png(p.Signature, p.Ihdr, p.Plte, p.Idat), Path);
        Assert.Equal(pixels, noEnd.Pixels);
    }

    /// <summary>
    /// A <paramref name="width"/>x<paramref name="height"/> picture of palette indices (any bit depth) or
    /// 8-bit RGBA, plain or Adam7-interlaced (rows unfiltered), from a function of the pixel place.
    /// </summary>
    private static byte[] Picture(int width, int height, byte bitDepth, byte colorType, bool interlaced, Func<int, int, byte[]> pixel)
    {
        (int X, int Y, int Dx, int Dy)[] passes = interlaced
            ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
            : [(0, 0, 1, 1)];
        // RGBA has four samples a pixel and a palette index has one, so this is 32 for colour type
        // 6 and the bit depth itself otherwise.
        int bitsPerPixel = bitDepth * (colorType == 6 ? 4 : 1);
        var raw = new List<byte>();
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Counts the pixels of a pass, rounding up. At width 13 the second pass starts at x 4
            // and steps by 8, so (13 - 4 + 7) / 8 = 2 pixels, at x 4 and 12.
            int pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
            // A pass without pixels adds nothing to the stream, not even filter bytes.
            if (pw <= 0 || ph <= 0) continue;
            for (int j = 0; j < ph; j++)
            {
                // Each row is padded to a whole byte: 13 one-bit pixels take 2 bytes.
                var row = new byte[(pw * bitsPerPixel + 7) / 8];
                for (int i = 0; i < pw; i++)
                {
                    var value = pixel(x0 + i * dx, y0 + j * dy);
                    // Indices smaller than a byte are packed from the high bits down. At depth 2,
                    // pixel 5 starts at bit 10, so it goes into byte 1 shifted left by 8 - 2 - 2 =
                    // 4.
                    if (bitsPerPixel >= 8) value.CopyTo(row, i * bitsPerPixel / 8);
                    else row[i * bitsPerPixel / 8] |= (byte)(value[0] << (8 - bitsPerPixel - i * bitsPerPixel % 8));
                }
                raw.Add(0);
                raw.AddRange(row);
            }
        }
        var header = Header(width, height, bitDepth, colorType);
        header[12] = (byte)(interlaced ? 1 : 0);
        var parts = new List<byte[]> { PaletteParts().Signature, Chunk("IHDR", header) };
        // Three bytes for each of the 2^bitDepth entries, 768 at depth 8, where the values wrap.
        // The first component still differs between entries, so a wrong index shows up in the
        // decoded pixels.
        if (colorType == 3) parts.Add(Chunk("PLTE", Enumerable.Range(0, 3 << bitDepth).Select(i => (byte)(i * 17)).ToArray()));
        parts.Add(Chunk("IDAT", Zlib([.. raw])));
        parts.Add(Chunk("IEND", []));
        return Png([.. parts]);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(4, 3)]
    [InlineData(8, 3)]
    [InlineData(8, 6)]
    public void An_interlaced_picture_reads_the_same_as_a_plain_one(byte bitDepth, byte colorType)
    {
        // 13x11: every pass has a ragged edge; indices use the whole palette.
        int levels = 1 << bitDepth;
        // At 13x11 the RGBA values all fit a byte, the largest products being 12 * 19 = 228 and 10
        // * 23 = 230. Alpha varies too, so a misplaced alpha byte is noticed.
        Func<int, int, byte[]> pixel = colorType == 3
            ? (x, y) => [(byte)((x * 3 + y * 5) % levels)]
            : (x, y) => [(byte)(x * 19), (byte)(y * 23), (byte)(x * y), (byte)(255 - x - y)];
        var plain = TextureImporter.Decode(Picture(13, 11, bitDepth, colorType, false, pixel), Path);
        var interlaced = TextureImporter.Decode(Picture(13, 11, bitDepth, colorType, true, pixel), Path);
        Assert.Equal(plain.Pixels, interlaced.Pixels);
    }

    /// <summary>
    /// Each row holds a function, so every case builds and damages its own copy. In the CRC case
    /// byte 40 is the last letter of the type PLTE: 8 for the signature, 25 for IHDR, then 4 of
    /// length and 3 letters. The cut of 20 bytes takes the 12-byte IEND, the CRC of IDAT and the
    /// last 4 bytes of its data.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Damaged => new()
    {
        { "index beyond the palette", () => { var p = PaletteParts(entries: 4, highestIndex: 9); return Png(p.Signature, p.Ihdr, p.Plte, p.Idat, p.Iend); }, "pixel (4, 0) uses palette index 4, but the palette has 4 entries" },
        { "bad zlib checksum", () =>
            {
                var p = PaletteParts();
                // Strips the chunk's length, type and CRC to get the bare zlib stream. Chunk then
                // seals the altered data with a matching CRC, leaving the zlib checksum as the
                // only thing wrong.
                var data = p.Idat.AsSpan(8, p.Idat.Length - 12).ToArray();
                data[^1] ^= 0x55; // the Adler-32 at the end of the zlib stream
                return Png(p.Signature, p.Ihdr, p.Plte, Chunk("IDAT", data), p.Iend);
            }, "zlib checksum" },
        { "bad chunk CRC", () => { var png = GoodPalettePng(); png[40] ^= 1; return png; }, "fails its CRC checksum" },
        { "cut inside the image data", () => GoodPalettePng()[..^20], "cut short" },
        { "image data missing rows", () =>
            {
                var p = PaletteParts();
                // Nine bytes are one filter byte and eight indices, so row 0 is whole and the data
                // ends where row 1 should begin.
                return Png(p.Signature, p.Ihdr, p.Plte, Chunk("IDAT", Zlib([0, 0, 1, 2, 3, 0, 1, 2, 3])), p.Iend);
            }, "ends at row 1 of 4" },
        { "palette picture without a palette", () => { var p = PaletteParts(); return Png(p.Signature, p.Ihdr, p.Idat, p.Iend); }, "has no palette" },
        { "unknown filter type", () =>
            {
                var p = PaletteParts();
                // Four rows of 1 + 8 bytes make 36, and index 9 is the filter byte of row 1.
                return Png(p.Signature, p.Ihdr, p.Plte, Chunk("IDAT", Zlib([.. Enumerable.Repeat((byte)0, 36).Select((b, i) => i == 9 ? (byte)7 : b)])), p.Iend);
            }, "row 1 has filter type 7" },
        { "impossible sample format", () => { var p = PaletteParts(); return Png(p.Signature, Chunk("IHDR", Header(8, 4, 16, 3)), p.Plte, p.Idat, p.Iend); }, "colour type 3 with bit depth 16" },
        { "huge header, tiny file", () => { var p = PaletteParts(); return Png(p.Signature, Chunk("IHDR", Header(100_000, 100_000, 8, 6)), p.Idat, p.Iend); }, "declares 100000x100000, too big for a texture (8192x8192 at most)" },
        { "not a picture at all", () => "GIF89a and some bytes"u8.ToArray(), "not a PNG or JPEG image" },
        { "a JPEG start and nothing more", () => [0xFF, 0xD8, 0xFF, 0xE0, 0, 0], "JPEG" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_picture_is_refused_in_one_line_naming_the_file_and_the_reason(string damage, Func<byte[]> file, string reason)
    {
        // Any exception of another type fails the test, so a raw decoder or runtime error does not
        // count as a refusal.
        var e = Assert.Throws<BuildException>(() => TextureImporter.Decode(file(), Path));
        AssertReadable(e);
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{damage}: {e.Message}");
    }

    [Fact]
    public void A_picture_too_big_for_an_atlas_page_is_refused_from_its_header_before_its_pixels_are_read()
    {
        // The header says 4096x16; the pixels are not even there.
        var p = PaletteParts();
        var png = Png(p.Signature, Chunk("IHDR", Header(4096, 16, 8, 3)), p.Plte, p.Idat[..10]);
        // The limit and the words for it are passed in and come back in the message. With only two
        // bytes of image data present, reaching the pixels would give a different error.
        var e = Assert.Throws<BuildException>(() => TextureImporter.Decode(png, Path, 2046, "an atlas page"));
        Assert.Equal($"{Path}: the picture's header declares 4096x16, too big for an atlas page (2046x2046 at most)", e.Message);
    }

    [Fact]
    public void However_a_picture_is_broken_the_refusal_is_a_readable_line_and_never_a_crash()
    {
        var good = GoodPalettePng();
        // The fixed seed gives the same damage on each run of a given runtime. By i % 3, a file is
        // cut short, has bits flipped, or has bits flipped and its CRCs renewed.
        var random = new Random(2026);
        for (int i = 0; i < 300; i++)
        {
            var bytes = i % 3 == 0 ? good[..random.Next(good.Length)] : (byte[])good.Clone();
            if (i % 3 != 0)
                for (int f = 0, n = 1 + random.Next(6); f < n; f++) bytes[8 + random.Next(bytes.Length - 8)] ^= (byte)(1 << random.Next(8));
            if (i % 3 == 2) Reseal(bytes); // damage the checksums cannot catch: only the structure and the data can
            // Decoding without an error is accepted, since some damage leaves a readable picture.
            // An exception other than BuildException escapes and fails the test.
            try { TextureImporter.Decode(bytes, Path); }
            catch (BuildException e) { AssertReadable(e); }
        }
    }

    private static void AssertReadable(BuildException e)
    {
        Assert.StartsWith(Path + ": ", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.All(e.Message, c => Assert.True(c >= ' ', $"control character {(int)c} in \"{e.Message}\""));
        // These two phrases come from .NET's own exception texts. Finding one would mean that a
        // runtime error had been wrapped and passed on as the reason.
        Assert.DoesNotContain("Array dimensions", e.Message);
        Assert.DoesNotContain("Index was outside", e.Message);
        Assert.True(e.Problem.Length > 10, e.Message);
    }

    // Gives every whole chunk the CRC of what it now holds.
    private static void Reseal(byte[] png)
    {
        int pos = 8;
        // Starts behind the signature and needs at least 12 bytes, the size of a chunk without
        // data.
        while (pos + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            // The length may itself have been damaged. Once it is negative or points past the end,
            // the next chunk cannot be found, so the rest keeps the CRCs it has.
            if (length < 0 || pos + 12 + length > png.Length) return;
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(pos + 8 + length), Crc32.HashToUInt32(png.AsSpan(pos + 4, 4 + length)));
            pos += 12 + length;
        }
    }
}
