/*
 * Turns the bytes of a PNG file into RGBA pixels that tests can query. Decode first walks the
 * chunks, taking the format from the header and joining the compressed data, then inflates it and
 * undoes the row filters from the top down, because each row may be predicted from the one above.
 * RGB images gain an alpha of 255, so Pixel and DistinctColours can count on four bytes a pixel.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quillbash.Desktop.Tests;

/// <summary>
/// A minimal PNG reader for 8-bit RGB and RGBA, non-interlaced images (what the screenshot writes),
/// so the tests can look at the pixels without an imaging library.
/// </summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, rows from the top.</summary>
    public byte[] Rgba { get; }

    PngImage(int width, int height, byte[] rgba) { Width = width; Height = height; Rgba = rgba; }

    static readonly byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        bool sawHeader = false, sawEnd = false;
        // A chunk opens with eight bytes, its length and its type; the walk stops at IEND, so
        // bytes after it are ignored.
        while (pos + 8 <= file.Length && !sawEnd)
        {
            // A length above int.MaxValue throws OverflowException here instead of turning
            // negative.
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos)));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            // The 12 bytes around the data are length, type and CRC, four each; the CRC is stepped
            // over without being checked.
            if (pos + 12 + length > file.Length) throw new InvalidDataException($"chunk {type} runs past the end of the file");
            var data = file.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data));
                    height = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]));
                    byte depth = data[8], colourType = data[9], interlace = data[12];
                    if (depth != 8) throw new NotSupportedException($"bit depth {depth}");
                    if (interlace != 0) throw new NotSupportedException("interlaced PNG");
                    channels = colourType switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"colour type {colourType}") };
                    sawHeader = true;
                    break;
                case "IDAT":
                    // The IDAT chunks are slices of one zlib stream, so they must be joined in
                    // file order before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
            pos += 12 + length;
        }
        if (!sawHeader || !sawEnd) throw new InvalidDataException("PNG without IHDR or IEND");

        int stride = width * channels;
        // Each row has one filter byte in front: 7 RGB pixels make a stride of 21 and 22 raw
        // bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // Read may return less than was asked for, so it is repeated until the buffer is full;
            // zero means the stream ended first.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("image data ends early");
                read += n;
            }
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The row above is already unfiltered at this point; the first row has none and uses
            // zeros.
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // Stepping back by the channel count reaches the same channel of the pixel to the
                // left, so red is predicted from red.
                int a = i >= channels ? row[i - channels] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= channels && y > 0 ? prev[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"row {y} has unknown filter {filter}"),
                };
                // The sum wraps modulo 256, as the filters require: 250 + 10 is stored as 4.
                row[i] = (byte)(src[i] + predicted);
            }
        }

        if (channels == 4) return new PngImage(width, height, pixels);
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < pixels.Length; i += 3, j += 4)
        {
            rgba[j] = pixels[i]; rgba[j + 1] = pixels[i + 1]; rgba[j + 2] = pixels[i + 2]; rgba[j + 3] = 255;
        }
        return new PngImage(width, height, rgba);
    }

    public static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15 the estimate is 15, the distances are 5, 5 and 0, and c is returned.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    public (byte r, byte g, byte b, byte a) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Packs a colour into one int and leaves alpha out, so pixels that differ only in alpha
        // count once.
        for (int i = 0; i < Rgba.Length; i += 4) set.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
        return set.Count;
    }
}
