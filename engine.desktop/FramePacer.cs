using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// Starts frames on a fixed grid of the frame interval by sleeping, never spinning. (MonoGame's own fixed
/// time step spins on the clock for the last 2 ms before each frame: 12 % of a core at 60 fps on an idle
/// screen.) A frame woken a little late keeps the grid, so the average rate stays exact; a frame more than an
/// interval late starts a new grid instead of a burst of catch-up frames.
/// </summary>
internal sealed class FramePacer
{
    long _next;

    /// <summary>Blocks until the next frame is due; the first call returns at once.</summary>
    public void Wait(TimeSpan interval)
    {
        var step = Math.Max(1, (long)(interval.TotalSeconds * Stopwatch.Frequency));
        var now = Stopwatch.GetTimestamp();
        if (_next == 0 || now - _next > step)
        {
            // First frame, or far behind: start the grid here.
            _next = now + step;
            return;
        }
        while (now < _next)
        {
            var ms = (int)Math.Ceiling((_next - now) * 1000.0 / Stopwatch.Frequency);
            Thread.Sleep(Math.Max(1, ms));
            now = Stopwatch.GetTimestamp();
        }
        _next += step;
    }
}
