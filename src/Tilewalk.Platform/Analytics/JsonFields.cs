/*
 * Writes one flat JSON object as UTF-8 into a buffer the thread keeps, then returns it as a
 * string: Begin, any number of Add calls, End. Finish one object before beginning another on the
 * same thread, since both would share the buffer.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Tilewalk.Platform.Analytics;

/// <summary>Builds the small JSON object of an event's fields, reusing one buffer per thread.</summary>
public ref struct JsonFields
{
    /// <summary>Plain escaping: the text goes to a database and a collector, never into a web page.</summary>
    public static readonly JsonWriterOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Null at first on each thread, so Begin creates it there.
    /// </summary>
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    private readonly Utf8JsonWriter _writer;
    private readonly ArrayBufferWriter<byte> _buffer;

    private JsonFields(Utf8JsonWriter writer, ArrayBufferWriter<byte> buffer)
    {
        _writer = writer;
        _buffer = buffer;
    }

    public static JsonFields Begin()
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var writer = t_writer ??= new Utf8JsonWriter(buffer, Options);
        // Clears the finished object's state; otherwise the writer rejects a second root object.
        writer.Reset(buffer);
        writer.WriteStartObject();
        return new JsonFields(writer, buffer);
    }

    public readonly JsonFields Add(string name, string value)
    {
        _writer.WriteString(name, value);
        return this;
    }

    public readonly JsonFields Add(string name, long value)
    {
        _writer.WriteNumber(name, value);
        return this;
    }

    public readonly JsonFields Add(string name, double value)
    {
        // Throws ArgumentException for NaN or infinity, which JSON numbers cannot express.
        _writer.WriteNumber(name, value);
        return this;
    }

    public readonly JsonFields Add(string name, bool value)
    {
        _writer.WriteBoolean(name, value);
        return this;
    }

    public readonly string End()
    {
        _writer.WriteEndObject();
        // Until flushed, pending bytes are missing from WrittenSpan.
        _writer.Flush();
        return Encoding.UTF8.GetString(_buffer.WrittenSpan);
    }
}
