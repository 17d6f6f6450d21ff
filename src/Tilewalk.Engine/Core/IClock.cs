
namespace Tilewalk.Engine.Core;

/// <summary>
/// The one source of time. Scaled time follows <see cref="TimeScale"/>; unscaled time is the host's
/// real (or, headless, virtual) time. Both only move when the host steps a frame.
/// </summary>
public interface IClock
{
    /// <summary>Scaled seconds since the clock started.</summary>
    float Time { get; }
    /// <summary>Scaled duration of the current frame.</summary>
    float DeltaTime { get; }
    /// <summary>Unscaled seconds since the clock started.</summary>
    float UnscaledTime { get; }
    /// <summary>Unscaled duration of the current frame.</summary>
    float UnscaledDeltaTime { get; }
    float TimeScale { get; set; }
    /// <summary>Number of frames stepped so far.</summary>
    long FrameCount { get; }
}

/// <summary>A clock advanced explicitly by the host, one frame at a time.</summary>
public sealed class FrameClock : IClock
{
    // Double accumulators so long sessions don't lose precision; the float views match what game code reads.
    private double _time;
    private double _unscaled;

    public float Time => (float)_time;
    public float DeltaTime { get; private set; }
    public float UnscaledTime => (float)_unscaled;
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }

    /// <summary>Unscaled time in double precision, for schedulers that need exact ordering.</summary>
    public double UnscaledTimeExact => _unscaled;

    public void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta))
            throw new ArgumentOutOfRangeException(nameof(unscaledDelta), "frame time must be zero or more");
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        _unscaled += unscaledDelta;
        _time += DeltaTime;
        FrameCount++;
    }
}
