/*
 * Converts 16-bit samples to a complete WAV file in memory and back. Write puts each header field
 * at a constant offset and Read looks for its markers at those same offsets, so a change of layout
 * has to be made in both. Neither touches the disk.
 */
using System.Buffers.Binary;
using System.Text;

namespace SoundForge;

/// <summary>Mono 16-bit PCM WAV files: the 44-byte canonical header, then the samples, little-endian.</summary>
public static class Wav
{
    public const int HeaderBytes = 44;

    public static byte[] Write(int sampleRate, ReadOnlySpan<short> samples)
    {
        int data = samples.Length * 2;
        var bytes = new byte[HeaderBytes + data];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples. 100
        // samples give data = 200, so 236 is stored in a file of 244 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second: one channel of 2 bytes, so 44100 Hz gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderBytes + 2 * i)..], samples[i]);
        return bytes;
    }

    /// <summary>Reads a file written by <see cref="Write"/>; anything else is refused with the reason.</summary>
    public static (int SampleRate, short[] Samples) Read(ReadOnlySpan<byte> bytes)
    {
        // The length test comes first so that the fixed slices after it stay inside the header. A
        // file with another chunk before "data" is refused, since the marker must stand at byte
        // 36.
        if (bytes.Length < HeaderBytes || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..16].SequenceEqual("WAVEfmt "u8) || !bytes[36..40].SequenceEqual("data"u8))
            throw new InvalidDataException("not a canonical WAV file");
        if (BinaryPrimitives.ReadInt16LittleEndian(bytes[20..]) != 1 || BinaryPrimitives.ReadInt16LittleEndian(bytes[22..]) != 1 || BinaryPrimitives.ReadInt16LittleEndian(bytes[34..]) != 16)
            throw new InvalidDataException("not mono 16-bit PCM");
        int data = BinaryPrimitives.ReadInt32LittleEndian(bytes[40..]);
        // The size must match exactly, so both cut-off files and trailing bytes are refused, and
        // the loop below can't run past the end.
        if (data < 0 || data % 2 != 0 || HeaderBytes + data != bytes.Length)
            throw new InvalidDataException($"data size {data} does not match the file's {bytes.Length} bytes");
        var samples = new short[data / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(HeaderBytes + 2 * i)..]);
        return (BinaryPrimitives.ReadInt32LittleEndian(bytes[24..]), samples);
    }
}
