/*
 * Decodes a PNG file into a flat RGBA byte array and answers pixel lookups from it. Read walks the
 * chunks, taking the size and colour type from IHDR and gathering IDAT data until IEND, then
 * inflates that data, undoes each row's filter and widens RGB to RGBA. The constructor is private,
 * so an instance always holds a fully decoded image.
 */
using System.IO.Compression;

namespace Tilewalk.Testing;

/// <summary>Reads the 8-bit RGB/RGBA, non-interlaced PNGs the program writes, to check their pixels.</summary>
internal sealed class Png
{
    private readonly byte[] _rgba;

    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Pixels lie row by row, four bytes each: with Width 10, pixel (3, 2) starts at (2 *
            // 10 + 3) * 4 = 92. Alpha is stored but not returned.
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    public static Png Read(string path)
    {
        using var file = File.OpenRead(path);
        var r = new BinaryReader(file);
        byte[] signature = r.ReadBytes(8);
        if (!signature.AsSpan().SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 })) throw new InvalidDataException($"{path} is not a PNG");
        int width = 0, height = 0, channels = 0;
        // One zlib stream may be split over several IDAT chunks, so they are joined before
        // inflating.
        var idat = new MemoryStream();
        while (true)
        {
            int length = BigEndian(r.ReadBytes(4));
            string type = System.Text.Encoding.ASCII.GetString(r.ReadBytes(4));
            byte[] data = r.ReadBytes(length);
            r.ReadBytes(4); // crc
            if (type == "IHDR")
            {
                width = BigEndian(data.AsSpan(0, 4).ToArray());
                height = BigEndian(data.AsSpan(4, 4).ToArray());
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNGs are read here");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]} is not read here") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        var raw = new byte[height * stride];
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            // Each inflated row is one filter byte followed by stride bytes of filtered pixels.
            int filter = z.ReadByte();
            z.ReadExactly(line);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are already restored bytes: a one pixel to the left, b above, c above
                // a. Those outside the image count as 0, which the zeroed prev gives the first
                // row.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The sum wraps modulo 256, as the filters require: 200 + 100 is stored as 44.
                line[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"row filter {filter}"),
                });
            }
            // Copied out before the swap, because the next row overwrites the older buffer.
            line.CopyTo(raw, y * stride);
            (prev, line) = (line, prev);
        }
        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            rgba[p * 4] = raw[p * channels];
            rgba[p * 4 + 1] = raw[p * channels + 1];
            rgba[p * 4 + 2] = raw[p * channels + 2];
            rgba[p * 4 + 3] = channels == 4 ? raw[p * channels + 3] : (byte)255;
        }
        return new Png(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 10, b = 20, c
        // = 15 the distances are 5, 5 and 0, so c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static int BigEndian(byte[] b) => (b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3];
}
