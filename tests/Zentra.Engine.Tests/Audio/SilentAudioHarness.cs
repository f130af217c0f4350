using Zentra.Engine.Audio;

namespace Zentra.Engine.Tests.Audio;

/// <summary>An audio system on the silent output under a manual clock, stepped in frames like the frame loop does.</summary>
internal sealed class SilentAudioHarness
{
    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 3, 1, 6, 0, 0, TimeSpan.Zero));

    public AudioSystem Audio { get; }

    public SilentAudioHarness() => Audio = new AudioSystem(Clock);

    /// <summary>Moves the clock on by <paramref name="seconds"/> in frames of <paramref name="frame"/> seconds, updating each frame.</summary>
    public void Run(double seconds, double frame = 0.1)
    {
        var left = TimeSpan.FromSeconds(seconds);
        var step = TimeSpan.FromSeconds(frame);
        while (left > TimeSpan.Zero)
        {
            var by = left < step ? left : step;
            Clock.Advance(by);
            Audio.Update();
            left -= by;
        }
    }

    /// <summary>Attaches a capture of the mixed output.</summary>
    public AudioCapture Capture()
    {
        var capture = new AudioCapture();
        Audio.AddTap(capture);
        return capture;
    }
}
