using System.Runtime.InteropServices;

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

    public Span<byte> Span => _bytes == null ? throw new ObjectDisposedException(nameof(NativeBytes)) : new(_bytes, Length);

    public void Dispose()
    {
        NativeMemory.Free(_bytes);
        _bytes = null;
    }
}
