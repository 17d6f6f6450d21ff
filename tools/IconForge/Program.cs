/*
 * Draws an icon pixel by pixel and writes it as a PNG without an imaging library. Main takes one
 * output path, Icon.Draw returns the pixels as rows of RGBA bytes, and Png.Encode packs them into
 * the chunks of a PNG file. Shapes are laid out in a space of 256 units whatever the pixel size,
 * and each colour is built up in layers from back to front. Encode relies on getting width *
 * height * 4 bytes, which is what Draw returns for a square.
 */
using System.Buffers.Binary;
using System.CommandLine;
using System.IO.Compression;
using Tilewalk.RunKit;

namespace IconForge;

/// <summary>
/// Draws the game's icon: a dark rounded square holding a 3 x 3 board whose path snakes through
/// six tiles, in the game's own colours. <c>dotnet run --project tools/IconForge -- content/icon.png</c>.
/// </summary>
public static class Program
{
    public const int Size = 256;

    public static int Main(string[] args)
    {
        var file = ToolCommandLine.Words("OUT.png");
        var result = ToolCommandLine.Read(ToolCommandLine.Bare(new Command("IconForge"), file), args);
        // The list pattern matches exactly one word, so none or several end in the usage text and
        // code 2, as does a name without .png.
        if (ToolCommandLine.Fault(result) != null || result.GetValue(file) is not [var png] || !png.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine("usage: IconForge OUT.png");
            return 2;
        }
        File.WriteAllBytes(png, Png.Encode(Icon.Draw(Size), Size, Size));
        Console.WriteLine($"wrote {png} ({Size} x {Size})");
        return 0;
    }
}

/// <summary>The picture, as straight RGBA bytes; shapes are signed-distance fields, so every edge is smooth.</summary>
internal static class Icon
{
    private static readonly (float R, float G, float B) Background = Hex(0x0E121A);
    private static readonly (float R, float G, float B) Tile = Hex(0x353D4D);
    private static readonly (float R, float G, float B) Path = Hex(0xF58D35);

    // Tile centres by row and column, the path's order through them.
    private static readonly (int Row, int Col)[] PathCells = [(0, 0), (0, 1), (0, 2), (1, 2), (1, 1), (1, 0)];

    public static byte[] Draw(int size)
    {
        var rgba = new byte[size * size * 4];
        // Pixels per icon unit: a size of 512 gives 2.
        float s = size / 256f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // The half samples each pixel at its centre, so pixel 0 at size 256 is measured at
                // 0.5.
                float px = (x + 0.5f) / s, py = (y + 0.5f) / s; // in 256-unit icon space
                // The outer square runs from 4 to 252 and affects alpha only. Colour stays the
                // full background even outside it, as straight alpha needs, so the soft edge does
                // not pick up a foreign tint. Cover gives 0.5 on the edge itself and 1 from half a
                // pixel inside.
                float alpha = Cover(RoundedBox(px - 128, py - 128, 124, 124, 44), s);
                var colour = Background;
                for (int r = 0; r < 3; r++)
                    for (int c = 0; c < 3; c++)
                        colour = Over(colour, Tile, Cover(RoundedBox(px - Centre(c), py - Centre(r), 30, 30, 10), s));
                // Six cells give five links, each 24 units wide and 55 % opaque. Links overlap at
                // the cell centres and would look darker or brighter there, but the opaque cells
                // drawn next hide the joints, so this order matters.
                for (int i = 0; i + 1 < PathCells.Length; i++)
                {
                    var (r0, c0) = PathCells[i];
                    var (r1, c1) = PathCells[i + 1];
                    colour = Over(colour, Path, 0.55f * Cover(Segment(px, py, Centre(c0), Centre(r0), Centre(c1), Centre(r1)) - 12, s));
                }
                foreach (var (r, c) in PathCells)
                    colour = Over(colour, Path, Cover(RoundedBox(px - Centre(c), py - Centre(r), 21, 21, 7), s));
                int o = (y * size + x) * 4;
                rgba[o] = Byte(colour.Item1);
                rgba[o + 1] = Byte(colour.Item2);
                rgba[o + 2] = Byte(colour.Item3);
                rgba[o + 3] = Byte(alpha);
            }
        }
        return rgba;
    }

    /// <summary>
    /// Gives 54, 128 and 202 for 0, 1 and 2. Tiles are 60 wide, which leaves gaps of 14.
    /// </summary>
    private static float Centre(int index) => 128 + (index - 1) * 74;

    /// <summary>Distance to a box of half-size (hx, hy) with corner radius r, negative inside.</summary>
    private static float RoundedBox(float x, float y, float hx, float hy, float r)
    {
        // With half-size 124 and radius 44, the point (124, 0) gives qx = 44 and qy = -80, so the
        // result is 44 + 0 - 44 = 0, on the edge. The centre gives -124.
        float qx = MathF.Abs(x) - hx + r, qy = MathF.Abs(y) - hy + r;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>
    /// Distance to the nearest point of the line from a to b. Clamping t stops at the ends, which
    /// makes them round once a width is subtracted. The two ends must differ, or the division is 0
    /// / 0; neighbours in PathCells do.
    /// </summary>
    private static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0, 1);
        float ex = x - (ax + t * dx), ey = y - (ay + t * dy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    /// <summary>How much of a pixel a shape covers, from its distance in icon units.</summary>
    private static float Cover(float distance, float scale) => Math.Clamp(0.5f - distance * scale, 0, 1);

    private static (float, float, float) Over((float R, float G, float B) under, (float R, float G, float B) over, float a) =>
        (under.R + (over.R - under.R) * a, under.G + (over.G - under.G) * a, under.B + (over.B - under.B) * a);

    private static (float, float, float) Hex(int rgb) => (((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}

/// <summary>A minimal PNG writer: one IDAT of unfiltered 8-bit RGBA rows.</summary>
internal static class Png
{
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // This stream must be closed before raw is read, because closing writes the last
            // compressed data and the checksum. leaveOpen keeps raw usable after that.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    // Each row starts with its filter type, and 0 means the bytes are stored as
                    // they are.
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit from the lowest bit up. It starts with all
    /// ones and is inverted at the end; the four bytes "IEND" give 0xAE426082.
    /// </summary>
    internal static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// The length counts only the data, but the checksum covers type and data, so those two are
    /// joined first. IHDR has length 13, a checksum over 17 bytes and 25 bytes in all. The type
    /// must have at least four characters, and only the first four are written.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        s.Write(word);
    }
}
