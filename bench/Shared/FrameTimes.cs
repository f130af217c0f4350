using System.Diagnostics;
using System.Globalization;
using Zentra.Engine.Hosting;

namespace Zentra.Bench.Shared;

/// <summary>
/// The times of the drawn frames of one case on the headless host: each step is the input of one frame and one
/// frame of the loop with the redraw it asks for (<see cref="Host.RenderFrame"/>), timed together; a step that draws
/// nothing (nothing on screen changed) is not a frame and is not counted. Whether each frame drew the whole surface
/// or only its changed area is counted as well.
/// </summary>
public sealed class FrameTimes
{
    private readonly List<double> _ms = [];

    public FrameTimes(string name) => Name = name;

    public string Name { get; }

    /// <summary>Drawn frames so far.</summary>
    public int Frames => _ms.Count;

    /// <summary>Of those, the frames that drew the whole surface.</summary>
    public int FullFrames { get; private set; }

    /// <summary>Runs <paramref name="input"/>, then one frame; keeps its time when it drew. True when it drew.</summary>
    public bool Step(HeadlessHost host, Action input)
    {
        var watch = Stopwatch.StartNew();
        input();
        var drew = host.RenderFrame();
        var ms = watch.Elapsed.TotalMilliseconds;
        if (!drew) return false;
        _ms.Add(ms);
        if (host.Renderer.LastFrameWasFull) FullFrames++;
        return true;
    }

    /// <summary>The frame time below which <paramref name="share"/> of the frames fall (nearest rank).</summary>
    public double At(double share)
    {
        if (_ms.Count == 0) return 0;
        var sorted = _ms.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    public double P50 => At(0.5);

    public double P99 => At(0.99);

    public double Max => _ms.Count == 0 ? 0 : _ms.Max();

    /// <summary>The markdown table head that <see cref="Row"/> fills.</summary>
    public const string TableHead = "| case | frames | full / partial | p50 ms | p99 ms | max ms |\n|---|---:|---:|---:|---:|---:|";

    public string Row() => string.Create(CultureInfo.InvariantCulture,
        $"| {Name} | {Frames} | {FullFrames} / {Frames - FullFrames} | {P50:F2} | {P99:F2} | {Max:F2} |");
}
