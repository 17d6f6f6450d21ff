namespace Tilewalk.Testing;

/// <summary>Clocks for the services that take a <see cref="TimeProvider"/>; the game's own fixed-step clock is not one of them.</summary>
internal static class TestTime
{
    /// <summary>A clock the test moves by hand (<see cref="FakeTimeProvider.Advance"/>); its timers fire as it passes them.</summary>
    public static FakeTimeProvider Manual() => new(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
}

/// <summary>
/// A clock that always says the same UTC time, while its timers and timestamps run in real time: for a
/// service under test that must still wait for real (a collector holding an insert), which a fake clock
/// would leave waiting for good.
/// </summary>
internal sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
