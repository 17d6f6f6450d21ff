
namespace Tilewalk.Contracts.Java;

/// <summary>
/// The engine's bridge to Java objects on Android. Classes go by their Java names as they stand
/// ("android.os.Build$VERSION"); methods and object fields carry their JNI signature ("(J[II)V"), so
/// overloads such as <c>vibrate(long)</c> and <c>vibrate(long[], int)</c> can never be confused.
/// A failure on the Java side surfaces as a <see cref="JavaException"/>.
/// Every handle the bridge gives out is the caller's to release, once.
/// </summary>
public interface IJavaBridge
{
    /// <summary>True only when the program runs on Android; nothing else may be called when it is false.</summary>
    bool IsAndroid { get; }

    /// <summary>Looks a class up by its Java name.</summary>
    JavaRef FindClass(string className);

    /// <summary>Reads a static <c>int</c> field.</summary>
    int GetStaticInt(JavaRef javaClass, string field);

    /// <summary>Reads a static object field of the given type signature ("Landroid/app/Activity;"); null when it holds null.</summary>
    JavaRef? GetStaticObject(JavaRef javaClass, string field, string signature);

    void CallStaticVoid(JavaRef javaClass, string method, string signature, params JavaValue[] args);
    int CallStaticInt(JavaRef javaClass, string method, string signature, params JavaValue[] args);
    bool CallStaticBool(JavaRef javaClass, string method, string signature, params JavaValue[] args);
    JavaRef? CallStaticObject(JavaRef javaClass, string method, string signature, params JavaValue[] args);

    void CallVoid(JavaRef target, string method, string signature, params JavaValue[] args);
    int CallInt(JavaRef target, string method, string signature, params JavaValue[] args);
    bool CallBool(JavaRef target, string method, string signature, params JavaValue[] args);
    JavaRef? CallObject(JavaRef target, string method, string signature, params JavaValue[] args);

    /// <summary>Gives a handle back. Use <see cref="JavaRef.Dispose"/>, which does this once.</summary>
    void Release(JavaRef handle);
}

/// <summary>A failure raised on the Java side of the bridge (an exception, a missing class, field or method).</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }

    public JavaException(string message, Exception inner) : base(message, inner) { }
}
