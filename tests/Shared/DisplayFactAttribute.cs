using Zentra.Engine.Hosting;

namespace Zentra.Testing;

/// <summary>
/// A test that needs a display: skipped (not failed) when none is set; test.sh provides one with xvfb-run.
/// Linked into each test project that opens windows.
/// </summary>
internal sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!WindowHost.IsDisplayAvailable()) Skip = "No display (DISPLAY is not set); run under xvfb-run.";
    }
}
