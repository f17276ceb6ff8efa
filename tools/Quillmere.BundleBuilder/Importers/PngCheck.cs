/*
 * Validates a PNG byte by byte without producing pixels. Check walks the chunks in file order,
 * verifying lengths, checksums and ordering while it gathers the image data into one stream, then
 * inflates that stream row by row in CheckImageData. Rows of palette images are also unfiltered,
 * because their indices can be compared with the palette only once the filter is undone. The
 * caller tests IsPng first; ReadSize can be used alone to refuse a huge picture before the costly
 * steps. Problems are thrown as BuildException, and the result of Check says whether the end chunk
 * was present.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>
/// Reads a PNG file's structure before its pixels are decoded: the signature, every chunk's length
/// and checksum, the header's size and sample format, the palette, and the image data (inflated
/// with its zlib checksum checked, every row's filter, and for palette images every index against
/// the palette). The pixel decoder accepts damaged files silently; everything it would read wrong
/// is refused here with the part of the file and the reason.
/// </summary>
internal static class PngCheck
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // Adam7: first column and row, then column and row steps, of each of the seven passes.
    private static readonly (int X, int Y, int Dx, int Dy)[] Passes =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    public static bool IsPng(ReadOnlySpan<byte> file) => file.StartsWith(Signature);

    /// <summary>The width and height from the header, without reading further.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> file, string sourcePath)
    {
        // 33 bytes are the signature (8) plus a complete header chunk: length 4, type 4, data 13,
        // CRC 4. The type therefore sits at bytes 12 to 15, with width and height at 16 and 20.
        // The length test comes first so that the slices stay in range.
        if (file.Length < 33 || !file[12..16].SequenceEqual("IHDR"u8))
            throw new BuildException(sourcePath, "PNG file has no header chunk (IHDR) after its signature");
        return (Dimension(file, 16, "width", sourcePath), Dimension(file, 20, "height", sourcePath));
    }

    private static int Dimension(ReadOnlySpan<byte> file, int at, string what, string sourcePath)
    {
        uint value = BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
        // Values above int.MaxValue would turn negative in the cast below, so they are refused
        // together with zero.
        if (value is 0 or > int.MaxValue) throw new BuildException(sourcePath, $"PNG header: the {what} is {value}");
        return (int)value;
    }

    /// <summary>The end chunk, for a file cut after its complete image data.</summary>
    public static ReadOnlySpan<byte> EndChunk => [0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];

    /// <summary>
    /// Checks the whole file; throws <see cref="BuildException"/> with one line naming the chunk or
    /// pixel and what is wrong. False when the file ends after complete image data without its end
    /// chunk: such a file is read (as every viewer does) with <see cref="EndChunk"/> added.
    /// </summary>
    public static bool Check(ReadOnlySpan<byte> file, string sourcePath)
    {
        var (width, height) = ReadSize(file, sourcePath);
        // The signature is stepped over without being compared here; the caller must already have
        // tested it with IsPng.
        int pos = Signature.Length;
        int bitDepth = 0, colorType = 0, interlace = 0, paletteEntries = 0;
        var idat = new MemoryStream();
        bool sawHeader = false, sawEnd = false, idatDone = false;
        while (pos < file.Length)
        {
            // 12 bytes are the fixed cost of a chunk: length, type and CRC around possibly empty
            // data. This also keeps the remaining-bytes subtraction below from going negative.
            if (file.Length - pos < 12)
                throw new BuildException(sourcePath, $"PNG file is cut short at byte {pos} (a chunk needs 12 bytes, {file.Length - pos} are left)");
            // A declared length beyond int.MaxValue is clamped instead of wrapping to a negative
            // number, and then fails the next check as a truncated chunk.
            int length = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(file[pos..]), int.MaxValue);
            var type = file.Slice(pos + 4, 4);
            string name = ChunkName(type);
            // The bound is written as a subtraction because pos + 12 + length could overflow an
            // int.
            if (length > file.Length - pos - 12)
                throw new BuildException(sourcePath, $"PNG chunk {name} at byte {pos} is cut short ({length} bytes declared, {Math.Max(0, file.Length - pos - 12)} left): the file is truncated");
            var data = file.Slice(pos + 8, length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(file[(pos + 8 + length)..]);
            // The CRC covers the type and the data but not the length field, hence the start at
            // pos + 4 and the 4 extra bytes.
            if (Crc32.HashToUInt32(file.Slice(pos + 4, 4 + length)) != stored)
                throw new BuildException(sourcePath, $"PNG chunk {name} at byte {pos} fails its CRC checksum: the file is damaged");
            if (!sawHeader)
            {
                if (!type.SequenceEqual("IHDR"u8)) throw new BuildException(sourcePath, $"PNG file starts with chunk {name}, not the header (IHDR)");
                if (length != 13) throw new BuildException(sourcePath, $"PNG header is {length} bytes, not 13");
                // Offsets count within the chunk's data: width and height fill bytes 0 to 7, then
                // come bit depth, colour type, compression, filter and interlace.
                bitDepth = data[8];
                colorType = data[9];
                interlace = data[12];
                CheckFormat(bitDepth, colorType, data[10], data[11], interlace, sourcePath);
                sawHeader = true;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (length % 3 != 0 || length == 0 || length / 3 > 256)
                    throw new BuildException(sourcePath, $"PNG palette (PLTE) is {length} bytes: not 1 to 256 entries of 3 bytes");
                paletteEntries = length / 3;
                // For example, 2-bit indices reach 1 << 2 = 4 entries, so a palette of 5 is
                // refused. Other colour types may carry a palette too, and this limit does not
                // apply to them.
                if (colorType == 3 && paletteEntries > 1 << bitDepth)
                    throw new BuildException(sourcePath, $"PNG palette has {paletteEntries} entries, more than {bitDepth}-bit indices can reach");
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (idatDone) throw new BuildException(sourcePath, $"PNG image data (IDAT) at byte {pos} comes after other chunks that followed the image data");
                idat.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                sawEnd = true;
                // Bytes after the end chunk are not examined.
                break;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // Bit 0x20 makes an ASCII letter lower case, and a lower-case first letter marks a
                // chunk that readers may skip, such as tEXt. An upper-case one must be understood,
                // so an unknown one stops the build. A second IHDR also ends up here.
                throw new BuildException(sourcePath, $"PNG chunk {name} at byte {pos} is marked critical but is not a PNG chunk this builder knows");
            }
            // Image data chunks must follow one another: IDAT, IDAT, tEXt is accepted, but another
            // IDAT after that is refused.
            if (idat.Length > 0 && !type.SequenceEqual("IDAT"u8)) idatDone = true;
            pos += 12 + length;
        }
        if (colorType == 3 && paletteEntries == 0) throw new BuildException(sourcePath, "PNG palette image has no palette (PLTE)");
        if (idat.Length == 0) throw new BuildException(sourcePath, sawEnd ? "PNG file has no image data (IDAT)" : "PNG file is cut short before its image data");
        // This runs even when the end chunk is missing, so a false result still means that the
        // image data was read through completely.
        CheckImageData(idat, width, height, bitDepth, colorType, interlace, paletteEntries, sourcePath);
        return sawEnd;
    }

    /// <summary>
    /// Must pass before the image data is checked: the row arithmetic there relies on these
    /// combinations, for instance on palette indices having at most 8 bits.
    /// </summary>
    private static void CheckFormat(int bitDepth, int colorType, int compression, int filter, int interlace, string sourcePath)
    {
        bool valid = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth is 8 or 16,
            _ => false,
        };
        if (!valid) throw new BuildException(sourcePath, $"PNG header: colour type {colorType} with bit depth {bitDepth} is not a PNG format");
        if (compression != 0 || filter != 0) throw new BuildException(sourcePath, $"PNG header: compression method {compression} or filter method {filter} is not 0");
        if (interlace > 1) throw new BuildException(sourcePath, $"PNG header: interlace method {interlace} is not 0 or 1");
    }

    private static void CheckImageData(MemoryStream idat, int width, int height, int bitDepth, int colorType, int interlace, int paletteEntries, string sourcePath)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        // Distance in bytes to the left neighbour that the filters use, at least 1 when several
        // pixels share a byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        try
        {
            // An image that is not interlaced is treated as one pass that starts at (0, 0) and
            // steps by 1.
            var passes = interlace == 1 ? Passes : [(0, 0, 1, 1)];
            foreach (var (x0, y0, dx, dy) in passes)
            {
                // Rounds (width - x0) / dx up. In the second Adam7 pass (x0 4, dx 8) a width of 5
                // gives (5 - 4 + 7) / 8 = 1 column and a width of 4 gives 0. The sums are long
                // because a width near int.MaxValue would overflow.
                int pw = (int)(((long)width - x0 + dx - 1) / dx), ph = (int)(((long)height - y0 + dy - 1) / dy);
                // An empty pass has no bytes in the stream, not even filter bytes, so nothing may
                // be read for it.
                if (pw <= 0 || ph <= 0) continue;
                // Rows are padded to whole bytes: 3 pixels of 4 bits are 12 bits, stored in 2
                // bytes.
                int rowBytes = (int)(((long)pw * bitsPerPixel + 7) / 8);
                // Each pass starts with a zeroed row above, which is what the filters expect for
                // its first row.
                var previous = new byte[rowBytes];
                var row = new byte[rowBytes];
                for (int y = 0; y < ph; y++)
                {
                    int filterType = z.ReadByte();
                    if (filterType < 0 || z.ReadAtLeast(row, rowBytes, throwOnEndOfStream: false) < rowBytes)
                        throw new BuildException(sourcePath, $"PNG image data ends at row {y0 + y * dy} of {height}: the file is cut short or damaged");
                    if (filterType > 4) throw new BuildException(sourcePath, $"PNG row {y0 + y * dy} has filter type {filterType} (0 to 4)");
                    // Without a palette there is no index to verify, so the filter type and the
                    // row's length are enough.
                    if (colorType != 3) continue;
                    // Rows must be unfiltered in order, since each may build on the finished row
                    // above; the swap at the end of the loop passes this one on.
                    Unfilter(filterType, row, previous, bpp);
                    // The column found is relative to the pass, and the message maps it back:
                    // column 1 of the second pass is 4 + 1 * 8 = 12 in the picture.
                    int bad = FirstIndexBeyond(row, pw, bitDepth, paletteEntries, out int index);
                    if (bad >= 0)
                        throw new BuildException(sourcePath, $"PNG pixel ({x0 + bad * dx}, {y0 + y * dy}) uses palette index {index}, but the palette has {paletteEntries} entries");
                    (previous, row) = (row, previous);
                }
            }
            // Reading on to the end makes the inflater check the stream's Adler-32 checksum.
            Span<byte> rest = stackalloc byte[256];
            while (z.Read(rest) > 0) { }
        }
        catch (InvalidDataException)
        {
            throw new BuildException(sourcePath, "PNG image data is damaged (its zlib stream or zlib checksum is wrong)");
        }
    }

    /// <summary>
    /// Rebuilds the row in place, left to right, so the left neighbour it reads is already
    /// restored; previous must be restored as well.
    /// </summary>
    private static void Unfilter(int filterType, Span<byte> row, ReadOnlySpan<byte> previous, int bpp)
    {
        for (int i = 0; i < row.Length; i++)
        {
            // Left, above and above-left. Neighbours outside the image count as 0.
            int a = i >= bpp ? row[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
            // The sum wraps modulo 256, as the format requires: 200 + 100 = 300 is stored as 44.
            row[i] = (byte)(row[i] + filterType switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => 0,
            });
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c; ties go to a, then b. With a 10, b 20, c 10 the
    /// estimate is 20, so b is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Returns the column of the first pixel whose index is outside the palette, or -1 when there
    /// is none; index is meaningful only in the first case. Padding bits after the last pixel are
    /// not looked at.
    /// </summary>
    private static int FirstIndexBeyond(ReadOnlySpan<byte> row, int pixels, int bitDepth, int entries, out int index)
    {
        // Needs a bit depth of at most 8, because perByte would be 0 at 16. Palette images meet
        // this through CheckFormat.
        int perByte = 8 / bitDepth, mask = (1 << bitDepth) - 1;
        for (int x = 0; x < pixels; x++)
        {
            // The leftmost pixel sits in the highest bits. At 2 bits per pixel, x = 5 is the
            // second pixel of byte 1, so the shift is 8 - 2 * 2 = 4.
            int shift = 8 - bitDepth * (x % perByte + 1);
            index = (row[x / perByte] >> shift) & mask;
            if (index >= entries) return x;
        }
        index = 0;
        return -1;
    }

    /// <summary>
    /// A damaged file can hold arbitrary bytes here, so a type that is not four ASCII letters is
    /// shown in hexadecimal to keep the error message readable.
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        foreach (byte b in type)
            if (b is < (byte)'A' or > (byte)'z' or > (byte)'Z' and < (byte)'a') return $"0x{BinaryPrimitives.ReadUInt32BigEndian(type):X8}";
        return System.Text.Encoding.ASCII.GetString(type);
    }
}
