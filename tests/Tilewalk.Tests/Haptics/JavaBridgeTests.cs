/*
 * Pins the rules of the Java bridge types that the simulated runtime relies on: how a JVM
 * signature is parsed and matched against arguments, how values compare and print, and how handles
 * are released. The signature tests need no bridge, while the handle test takes a class from a
 * simulated runtime and reads its counters.
 */
using Tilewalk.Contracts.Java;
namespace Tilewalk.Tests.Haptics;

public sealed class JavaBridgeTests
{
    /// <summary>
    /// Numbers are not converted: an int 35 does not fit J, nor a long -1 fit I. Null arrays and a
    /// null object fit their types, but a string does not fit an effect parameter, and the argument
    /// count must match too.
    /// </summary>
    public static TheoryData<string, JavaValue[], bool> Signatures => new()
    {
        { "(J)V", new[] { JavaValue.Long(35) }, true },
        { "(J)V", new[] { JavaValue.Int(35) }, false },
        { "([JI)V", new[] { JavaValue.LongArray(new long[] { 1 }), JavaValue.Int(-1) }, true },
        { "([JI)V", new[] { JavaValue.LongArray(new long[] { 1 }), JavaValue.Long(-1) }, false },
        { "([J[II)Landroid/os/VibrationEffect;", new[] { JavaValue.LongArray(null), JavaValue.IntArray(null), JavaValue.Int(0) }, true },
        { "([J[II)Landroid/os/VibrationEffect;", new[] { JavaValue.LongArray(null), JavaValue.Int(0) }, false },
        { "(Ljava/lang/String;)Ljava/lang/Object;", new[] { JavaValue.Str("vibrator") }, true },
        { "(Landroid/os/VibrationEffect;)V", new[] { JavaValue.Str("x") }, false },
        { "(Landroid/os/VibrationEffect;)V", new[] { JavaValue.Obj(null) }, true },
        { "()Z", Array.Empty<JavaValue>(), true },
        { "()Z", new[] { JavaValue.Bool(true) }, false },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void Arguments_must_fit_the_signature_kind_for_kind(string signature, JavaValue[] args, bool accepted)
    {
        Assert.Equal(accepted, JavaSignature.Accepts(signature, args));
    }

    /// <summary>
    /// A null kind stands for V, and String is told apart from other object types.
    /// </summary>
    [Theory]
    [InlineData("(J)V", null)]
    [InlineData("()Z", JavaKind.Bool)]
    [InlineData("(JI)Landroid/os/VibrationEffect;", JavaKind.Object)]
    [InlineData("()Ljava/lang/String;", JavaKind.String)]
    public void Return_kind_is_read(string signature, JavaKind? returned)
    {
        Assert.Equal(returned, JavaSignature.Parse(signature).Return);
    }

    /// <summary>
    /// In turn: no opening bracket, no closing one, an unknown type letter, an empty class name,
    /// and text after the return type.
    /// </summary>
    [Theory]
    [InlineData("J)V")]
    [InlineData("(J")]
    [InlineData("(Q)V")]
    [InlineData("(L;)V")]
    [InlineData("(J)VV")]
    public void Malformed_signatures_are_refused(string signature)
    {
        Assert.Throws<ArgumentException>(() => JavaSignature.Parse(signature));
    }

    [Fact]
    public void Int_and_long_of_one_number_are_different_values()
    {
        Assert.NotEqual(JavaValue.Int(35), JavaValue.Long(35));
        Assert.Equal("35", JavaValue.Int(35).ToString());
        Assert.Equal("35L", JavaValue.Long(35).ToString());
        // Reading an int as a long throws rather than widening as C# would.
        Assert.Throws<InvalidOperationException>(() => JavaValue.Int(35).AsLong);
    }

    [Fact]
    public void A_handle_goes_back_to_its_bridge_once()
    {
        var android = new SimulatedAndroidRuntime();
        var cls = android.FindClass(SimulatedAndroidRuntime.VersionClass);

        cls.Dispose();
        // The second Dispose must not reach the bridge, which would note a fault for a double
        // release.
        cls.Dispose();

        Assert.Equal(1, android.HandlesReleased);
        Assert.True(cls.IsReleased);
        Assert.Empty(android.Faults);
    }

    [Fact]
    public void The_desktop_bridge_is_not_android_and_refuses_every_call()
    {
        var desktop = new DesktopJavaBridge();

        Assert.False(desktop.IsAndroid);
        Assert.Throws<InvalidOperationException>(() => desktop.FindClass("android.os.Build$VERSION"));
    }
}
