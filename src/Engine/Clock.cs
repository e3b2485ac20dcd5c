namespace Alphabet.Engine;

/// <summary>Frame clock: a 32-bit frame duration and the time since start, counted in frames.</summary>
public sealed class Clock
{
    /// <summary>Duration of the current frame in seconds.</summary>
    public float FrameDuration { get; private set; }
    /// <summary>Seconds since the first frame began (0 in the first frame).</summary>
    public float Time { get; private set; }
    /// <summary>Number of the current frame, 1 for the first.</summary>
    public int Frame { get; private set; }
    private double _time;

    internal void Advance(float dt)
    {
        if (Frame > 0) _time += FrameDuration;
        FrameDuration = dt;
        Frame++;
        Time = (float)_time;
    }
}
