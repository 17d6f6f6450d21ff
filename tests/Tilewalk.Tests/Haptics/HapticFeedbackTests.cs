/*
 * Checks that the haptic feedback component does nothing here but log one fixed line. Each name
 * from Operations becomes a theory case; Run turns it back into a call on a component added to a
 * headless scene, and the test then reads both logs and the Java call record. A second test pins
 * the numeric values of the two enumerations.
 */
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Haptics;

namespace Tilewalk.Tests.Haptics;

public sealed class HapticFeedbackTests : HapticsTestBase
{
    private const string Line = "HapticFeedback is not support on this platform";

    /// <summary>
    /// The three DoHaptic entries carry their argument text because nameof would give the same
    /// string for each overload. A string added here needs a matching case in Run.
    /// </summary>
    public static TheoryData<string> Operations => new()
    {
        nameof(HapticFeedback.DoNotificationHapticError),
        nameof(HapticFeedback.DoNotificationHapticSuccess),
        nameof(HapticFeedback.DoNotificationHapticWarning),
        nameof(HapticFeedback.DoSelectionHaptic),
        nameof(HapticFeedback.DoLightImapactHaptic),
        nameof(HapticFeedback.DoMediumImapactHaptic),
        nameof(HapticFeedback.DoHeavyImapactHaptic),
        "DoHaptic()",
        "DoHaptic(HapticForce.Heavy)",
        "DoHaptic(NotificationType.Warning)",
        nameof(HapticFeedback.DoFallbackHapticNope),
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Every_operation_only_writes_the_not_supported_line(string operation)
    {
        var host = new HeadlessHost();
        var feedback = host.Scene.CreateObject("Feedback").AddComponent<HapticFeedback>();
        var sceneLog = (MemoryLog)host.Log;

        Run(feedback, operation);

        // Some operations are instance methods and others static, so the line may land in the
        // scene's log or in the one given to Configure; joining both shows it is written once in
        // total.
        var written = sceneLog.Lines.Concat(HapticsLog.Lines).ToArray();
        Assert.Equal(new[] { (LogLevel.Info, Line) }, written);
        Assert.Empty(Android.Calls);
    }

    [Fact]
    public void Enumerations_keep_their_numbers()
    {
        // Reordering the members would change these numbers without a compile error.
        Assert.Equal(new[] { 0, 1, 2 }, new[] { (int)HapticForce.Light, (int)HapticForce.Medium, (int)HapticForce.Heavy });
        Assert.Equal(new[] { 0, 1, 2 }, new[] { (int)NotificationType.Error, (int)NotificationType.Success, (int)NotificationType.Warning });
    }

    private static void Run(HapticFeedback f, string operation)
    {
        switch (operation)
        {
            case nameof(HapticFeedback.DoNotificationHapticError): f.DoNotificationHapticError(); break;
            case nameof(HapticFeedback.DoNotificationHapticSuccess): f.DoNotificationHapticSuccess(); break;
            case nameof(HapticFeedback.DoNotificationHapticWarning): f.DoNotificationHapticWarning(); break;
            case nameof(HapticFeedback.DoSelectionHaptic): f.DoSelectionHaptic(); break;
            case nameof(HapticFeedback.DoLightImapactHaptic): f.DoLightImapactHaptic(); break;
            case nameof(HapticFeedback.DoMediumImapactHaptic): f.DoMediumImapactHaptic(); break;
            case nameof(HapticFeedback.DoHeavyImapactHaptic): f.DoHeavyImapactHaptic(); break;
            case "DoHaptic()": HapticFeedback.DoHaptic(); break;
            case "DoHaptic(HapticForce.Heavy)": HapticFeedback.DoHaptic(HapticForce.Heavy); break;
            case "DoHaptic(NotificationType.Warning)": HapticFeedback.DoHaptic(NotificationType.Warning); break;
            case nameof(HapticFeedback.DoFallbackHapticNope): HapticFeedback.DoFallbackHapticNope(); break;
            // An unknown name throws, so a missing case shows as such rather than as a missing log
            // line.
            default: throw new ArgumentOutOfRangeException(nameof(operation));
        }
    }
}
