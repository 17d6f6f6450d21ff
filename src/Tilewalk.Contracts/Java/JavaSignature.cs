using Tilewalk.Engine.Services;

namespace Tilewalk.Contracts.Java;

/// <summary>
/// Reads the JNI method signatures the bridge works with: <c>Z</c>, <c>I</c>, <c>J</c>, <c>[I</c>,
/// <c>[J</c>, <c>Ljava/lang/String;</c> and other <c>L...;</c> objects, and a <c>V</c> return.
/// A bridge uses it to refuse a call whose arguments do not fit the method it names.
/// </summary>
public static class JavaSignature
{
    /// <summary>The parameter kinds and the return kind (null for <c>V</c>) of a method signature.</summary>
    public static (JavaKind[] Parameters, JavaKind? Return) Parse(string signature)
    {
        ArgumentNullException.ThrowIfNull(signature);
        if (signature.Length < 3 || signature[0] != '(') throw Bad(signature);
        int close = signature.IndexOf(')');
        if (close < 0) throw Bad(signature);
        var parameters = new List<JavaKind>();
        int i = 1;
        while (i < close) parameters.Add(ReadType(signature, ref i, close));
        if (i != close) throw Bad(signature);
        i = close + 1;
        JavaKind? ret;
        if (i == signature.Length - 1 && signature[i] == 'V') ret = null;
        else
        {
            ret = ReadType(signature, ref i, signature.Length);
            if (i != signature.Length) throw Bad(signature);
        }
        return (parameters.ToArray(), ret);
    }

    /// <summary>True when the arguments match the signature's parameters in number and kind.</summary>
    public static bool Accepts(string signature, IReadOnlyList<JavaValue> args)
    {
        var (parameters, _) = Parse(signature);
        if (parameters.Length != args.Count) return false;
        for (int k = 0; k < parameters.Length; k++)
            if (parameters[k] != args[k].Kind) return false;
        return true;
    }

    private static JavaKind ReadType(string s, ref int i, int end)
    {
        if (i >= end) throw Bad(s);
        switch (s[i])
        {
            case 'Z': i++; return JavaKind.Bool;
            case 'I': i++; return JavaKind.Int;
            case 'J': i++; return JavaKind.Long;
            case '[':
                if (i + 1 >= end) throw Bad(s);
                char e = s[i + 1];
                i += 2;
                return e switch
                {
                    'I' => JavaKind.IntArray,
                    'J' => JavaKind.LongArray,
                    _ => throw new ArgumentException($"the bridge carries no arrays of '{e}' (in \"{s}\")"),
                };
            case 'L':
                int semi = s.IndexOf(';', i);
                if (semi < 0 || semi >= end || semi == i + 1) throw Bad(s);
                string name = s.Substring(i + 1, semi - i - 1);
                i = semi + 1;
                return name == "java/lang/String" ? JavaKind.String : JavaKind.Object;
            default:
                throw new ArgumentException($"the bridge carries no values of type '{s[i]}' (in \"{s}\")");
        }
    }

    private static ArgumentException Bad(string s) => new($"\"{s}\" is not a JNI signature");
}
