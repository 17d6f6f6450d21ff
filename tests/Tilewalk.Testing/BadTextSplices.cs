using CsCheck;

namespace Tilewalk.Testing;

/// <summary>For the fuzz tests of each reader: a sound file with bad text spliced in at random places.</summary>
internal static class BadTextSplices
{
    private static readonly byte[][] Pieces =
    [
        "\\ud800"u8.ToArray(), "\\udfff"u8.ToArray(), "\\ud800\\u0041"u8.ToArray(), "\"\\udc00\""u8.ToArray(),
        [0xFF], [0x80], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xE2, 0x82],
        "1e400"u8.ToArray(), "-1e400"u8.ToArray(), "99999999999999999999"u8.ToArray(), "[]"u8.ToArray(), "{}"u8.ToArray(), "null"u8.ToArray(),
    ];

    /// <summary><paramref name="valid"/> with one to three pieces put in or written over its bytes.</summary>
    public static Gen<byte[]> Into(byte[] valid) =>
        Gen.Select(Gen.Int[0, Pieces.Length - 1], Gen.Double[0, 1], Gen.Bool).Array[1, 3].Select(edits =>
        {
            var bytes = new List<byte>(valid);
            foreach (var (piece, at, over) in edits)
            {
                int i = (int)(at * bytes.Count);
                if (over) bytes.RemoveRange(i, Math.Min(Pieces[piece].Length, bytes.Count - i));
                bytes.InsertRange(i, Pieces[piece]);
            }
            return bytes.ToArray();
        });
}
