using Tilewalk.Engine.Services;

namespace Tilewalk.Contracts.Java;

/// <summary>The kinds of value that cross the bridge.</summary>
public enum JavaKind
{
    Int,
    Long,
    Bool,
    String,
    Object,
    LongArray,
    IntArray,
}

/// <summary>
/// One argument of a Java call, tagged with its Java kind so that an <c>int</c> is never taken for a
/// <c>long</c>. Made only through the named factories.
/// </summary>
public readonly struct JavaValue : IEquatable<JavaValue>
{
    private readonly long _number;
    private readonly object? _reference;

    private JavaValue(JavaKind kind, long number, object? reference)
    {
        Kind = kind;
        _number = number;
        _reference = reference;
    }

    public JavaKind Kind { get; }

    public static JavaValue Int(int value) => new(JavaKind.Int, value, null);
    public static JavaValue Long(long value) => new(JavaKind.Long, value, null);
    public static JavaValue Bool(bool value) => new(JavaKind.Bool, value ? 1 : 0, null);
    public static JavaValue Str(string? value) => new(JavaKind.String, 0, value);
    public static JavaValue Obj(JavaRef? value) => new(JavaKind.Object, 0, value);
    /// <summary>A <c>long[]</c>; the array itself is passed, not a copy.</summary>
    public static JavaValue LongArray(long[]? value) => new(JavaKind.LongArray, 0, value);
    /// <summary>An <c>int[]</c>; the array itself is passed, not a copy.</summary>
    public static JavaValue IntArray(int[]? value) => new(JavaKind.IntArray, 0, value);

    public int AsInt => Kind == JavaKind.Int ? (int)_number : throw Wrong(JavaKind.Int);
    public long AsLong => Kind == JavaKind.Long ? _number : throw Wrong(JavaKind.Long);
    public string? AsString => Kind == JavaKind.String ? (string?)_reference : throw Wrong(JavaKind.String);
    public JavaRef? AsObject => Kind == JavaKind.Object ? (JavaRef?)_reference : throw Wrong(JavaKind.Object);
    public int[]? AsIntArray => Kind == JavaKind.IntArray ? (int[]?)_reference : throw Wrong(JavaKind.IntArray);

    private InvalidOperationException Wrong(JavaKind wanted) => new($"a Java {Kind} value was read as {wanted}");

    public bool Equals(JavaValue other) => Kind == other.Kind && _number == other._number && ReferenceEquals(_reference, other._reference);
    public override bool Equals(object? obj) => obj is JavaValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Kind, _number, _reference);
    public static bool operator ==(JavaValue a, JavaValue b) => a.Equals(b);
    public static bool operator !=(JavaValue a, JavaValue b) => !a.Equals(b);

    /// <summary>Java-like text: 35 for an int, 35L for a long, arrays in brackets, "null" for a null reference.</summary>
    public override string ToString() => Kind switch
    {
        JavaKind.Int => ((int)_number).ToString(System.Globalization.CultureInfo.InvariantCulture),
        JavaKind.Long => _number.ToString(System.Globalization.CultureInfo.InvariantCulture) + "L",
        JavaKind.Bool => _number != 0 ? "true" : "false",
        JavaKind.String => _reference is string s ? "\"" + s + "\"" : "null",
        JavaKind.Object => _reference?.ToString() ?? "null",
        JavaKind.LongArray => _reference is long[] la ? "[" + string.Join(", ", la.Select(x => x.ToString(System.Globalization.CultureInfo.InvariantCulture) + "L")) + "]" : "null",
        JavaKind.IntArray => _reference is int[] ia ? "[" + string.Join(", ", ia.Select(x => x.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "]" : "null",
        _ => "?",
    };
}
