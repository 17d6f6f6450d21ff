using System.Buffers.Binary;
using Tilewalk.Engine.Services;
namespace Tilewalk.Audio;

/// <summary>
/// A cheap look at a sound file before the audio library opens it: a regular file under its cap,
/// and for a WAV its RIFF chunks (a PCM or float "fmt " the library can play, a "data" chunk inside
/// the file). Other kinds are checked by their signature only.
/// </summary>
public static class SoundFile
{
    /// <summary>Cap of a clip: the shipped music loop is 0.4 MB; three minutes of CD-quality stereo are 32 MB.</summary>
    public const long MaxBytes = 64L << 20;

    /// <summary>Null when the file looks playable, else what is wrong with it, in a few words.</summary>
    public static string? Problem(string path)
    {
        try
        {
            if (!BoundedFile.IsRegularFile(path)) return "is not a regular file";
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            if (stream.Length > MaxBytes) return $"is larger than the {BoundedFile.Size(MaxBytes)} a sound may be";
            Span<byte> head = stackalloc byte[12];
            int got = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            string ext = Path.GetExtension(path).ToLowerInvariant();
            return ext switch
            {
                ".wav" => got < 12 ? "is too short to be a WAV file" : WavProblem(stream, head),
                ".ogg" => got >= 4 && head[..4].SequenceEqual("OggS"u8) ? null : "is not an Ogg file",
                ".flac" => got >= 4 && head[..4].SequenceEqual("fLaC"u8) ? null : "is not a FLAC file",
                ".mp3" => got >= 3 && (head[..3].SequenceEqual("ID3"u8) || (head[0] == 0xFF && (head[1] & 0xE0) == 0xE0)) ? null : "is not an MP3 file",
                _ => "is of no known kind",
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read ({e.Message})";
        }
    }

    private static string? WavProblem(FileStream stream, ReadOnlySpan<byte> head)
    {
        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) return "is not a WAV file";
        long length = stream.Length;
        bool format = false;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (stream.Position + 8 <= length)
        {
            stream.ReadExactly(chunk);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long body = stream.Position;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + size > length) return "has a damaged fmt chunk";
                stream.ReadExactly(fmt);
                int kind = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                uint rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                int align = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // PCM, IEEE float, or the extensible form that wraps them.
                if (kind is not (1 or 3 or 0xFFFE)) return $"holds sound coded as format {kind}, not plain PCM";
                if (channels is < 1 or > 8 || rate is < 1000 or > 384_000 || bits is not (8 or 16 or 24 or 32) || align != channels * bits / 8)
                    return "has a fmt chunk no player can use";
                format = true;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (!format) return "has its data before its fmt chunk";
                if (size == 0 || body + size > length) return "has a data chunk that runs past the end of the file";
                return null;
            }
            // Chunks are padded to an even length.
            stream.Position = body + size + (size & 1);
        }
        return format ? "has no data chunk" : "has no fmt chunk";
    }
}
