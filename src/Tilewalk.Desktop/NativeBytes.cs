using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tilewalk.Desktop;

/// <summary>
/// A buffer in the C heap, handed back on dispose, for big short-lived reads: a freed block there
/// serves the next allocation of any size (the graphics driver makes many), where a large managed
/// array stays resident until a full collection.
/// </summary>
internal sealed unsafe class NativeBytes : IDisposable
{
    private byte* _bytes;

    public NativeBytes(int length)
    {
        _bytes = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
        Length = length;
    }

    /// <summary>How many bytes <see cref="Span"/> covers; a read that came up short sets it lower.</summary>
    public int Length { get; set; }

    /// <summary>
    /// Up to <paramref name="length"/> bytes of the file from <paramref name="offset"/>; fewer (a shorter
    /// <see cref="Length"/>) where the file ends first.
    /// </summary>
    public static NativeBytes ReadAt(SafeFileHandle file, long offset, int length)
    {
        var bytes = new NativeBytes(length);
        try
        {
            int got = 0, n;
            while (got < length && (n = RandomAccess.Read(file, bytes.Span[got..], offset + got)) > 0) got += n;
            bytes.Length = got;
            return bytes;
        }
        catch
        {
            bytes.Dispose();
            throw;
        }
    }

    public Span<byte> Span => _bytes == null ? throw new ObjectDisposedException(nameof(NativeBytes)) : new(_bytes, Length);

    public void Dispose()
    {
        NativeMemory.Free(_bytes);
        _bytes = null;
    }
}
