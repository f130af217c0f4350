using Zentra.Engine.Hosting;

namespace Zentra.Desktop.Tests;

/// <summary>A table of cases that needs a display: skipped (not failed) when none is set.</summary>
internal sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!WindowHost.IsDisplayAvailable()) Skip = "No display (DISPLAY is not set); run under xvfb-run.";
    }
}
