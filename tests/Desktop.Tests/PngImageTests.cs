/*
 * Checks the PNG reader against files built in memory by a small encoder. Encode filters and
 * compresses known pixels and wraps them in chunks, and the tests decode the result and compare it
 * pixel by pixel, or cut it short and expect a refusal. Prediction for filter 4 uses the reader's
 * own Paeth method, so a mistake inside that method would cancel out here.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quillbash.Desktop.Tests;

public class PngImageTests
{
    /// <summary>Encodes with a different filter on each row, so every unfilter path is checked against its forward form.</summary>
    static byte[] Encode(int width, int height, int channels, byte[] pixels)
    {
        int stride = width * channels;
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Rows cycle through filters 0 to 4, so an image needs at least five rows to use them
            // all.
            int filter = y % 5;
            raw.WriteByte((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                int x = pixels[y * stride + i];
                // Neighbours come from the unfiltered pixels, the same values the decoder has
                // restored by the time it needs them.
                int a = i >= channels ? pixels[y * stride + i - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? pixels[(y - 1) * stride + i - channels] : 0;
                int pred = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => PngImage.Paeth(a, b, c) };
                // The cast wraps negative differences: 4 - 10 is stored as 250, and the decoder's
                // addition wraps back to 4.
                raw.WriteByte((byte)(x - pred));
            }
        }
        var z = new MemoryStream();
        // Disposing the compressor writes the end of the stream, so it must happen before z is
        // read; leaveOpen keeps z usable.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);

        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        // Colour type 6 is RGBA and 2 is RGB; the header bytes left at zero include the interlace
        // flag.
        ihdr[8] = 8; ihdr[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(png, "IHDR", ihdr);
        var data = z.ToArray();
        // Split the data over two chunks, as encoders may.
        Chunk(png, "IDAT", data[..(data.Length / 2)]);
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]); // the reader does not check CRCs
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Decodes_every_row_filter(int channels)
    {
        // Ten rows use each filter twice, the second time always with a row above.
        int w = 7, h = 10;
        // The fixed seed keeps the pixels the same from run to run.
        var rnd = new Random(5);
        var pixels = new byte[w * h * channels];
        rnd.NextBytes(pixels);
        var img = PngImage.Decode(Encode(w, h, channels, pixels));
        Assert.Equal(w, img.Width);
        Assert.Equal(h, img.Height);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = img.Pixel(x, y);
                int i = (y * w + x) * channels;
                Assert.Equal((pixels[i], pixels[i + 1], pixels[i + 2], channels == 4 ? pixels[i + 3] : (byte)255), p);
            }
    }

    [Fact]
    public void Truncated_file_is_rejected()
    {
        var file = Encode(4, 4, 3, new byte[48]);
        // The last 20 bytes are the whole 12-byte IEND chunk and 8 bytes of the IDAT chunk before
        // it, whose stated length then runs past the end.
        Assert.ThrowsAny<InvalidDataException>(() => PngImage.Decode(file[..(file.Length - 20)]));
    }
}
