using System.Diagnostics;

namespace Engine.Hosting;

/// <summary>A source of real time in seconds.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The monotonic system clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();
    public double Now => Stopwatch.GetElapsedTime(_origin).TotalSeconds;
}

/// <summary>A clock that only moves when told, so tests decide how much real time passes.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "time only moves forward");
        Now += seconds;
    }
}
