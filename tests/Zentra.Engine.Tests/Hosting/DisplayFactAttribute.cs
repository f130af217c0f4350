using Zentra.Engine.Hosting;

namespace Zentra.Engine.Tests.Hosting;

/// <summary>A test that needs a display: skipped (not failed) when none is set; test.sh provides one with xvfb-run.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!WindowHost.IsDisplayAvailable()) Skip = "No display (DISPLAY is not set); run under xvfb-run.";
    }
}
