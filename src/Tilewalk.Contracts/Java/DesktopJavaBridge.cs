using Tilewalk.Engine.Services;

namespace Tilewalk.Contracts.Java;

/// <summary>
/// The bridge on the desktop, where there is no Java: <see cref="IsAndroid"/> is false and callers
/// stop there. Anything that goes further is a fault in the caller and throws.
/// </summary>
public sealed class DesktopJavaBridge : IJavaBridge
{
    public static DesktopJavaBridge Instance { get; } = new();

    public bool IsAndroid => false;

    public JavaRef FindClass(string className) => throw NoJava();
    public int GetStaticInt(JavaRef javaClass, string field) => throw NoJava();
    public JavaRef? GetStaticObject(JavaRef javaClass, string field, string signature) => throw NoJava();
    public void CallStaticVoid(JavaRef javaClass, string method, string signature, params JavaValue[] args) => throw NoJava();
    public int CallStaticInt(JavaRef javaClass, string method, string signature, params JavaValue[] args) => throw NoJava();
    public bool CallStaticBool(JavaRef javaClass, string method, string signature, params JavaValue[] args) => throw NoJava();
    public JavaRef? CallStaticObject(JavaRef javaClass, string method, string signature, params JavaValue[] args) => throw NoJava();
    public void CallVoid(JavaRef target, string method, string signature, params JavaValue[] args) => throw NoJava();
    public int CallInt(JavaRef target, string method, string signature, params JavaValue[] args) => throw NoJava();
    public bool CallBool(JavaRef target, string method, string signature, params JavaValue[] args) => throw NoJava();
    public JavaRef? CallObject(JavaRef target, string method, string signature, params JavaValue[] args) => throw NoJava();
    public void Release(JavaRef handle) => throw NoJava();

    private static InvalidOperationException NoJava() =>
        new("there is no Java on the desktop; test IJavaBridge.IsAndroid before calling the bridge");
}
