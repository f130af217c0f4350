namespace Zentra.Engine.Hosting;

/// <summary>How the native window opens.</summary>
public sealed record WindowHostOptions
{
    public string Title { get; init; } = "Zentra";

    /// <summary>Window width in screen pixels; with <see cref="Height"/> null the portrait default (540x960) shrunk to fit the screen.</summary>
    public int? Width { get; init; }

    public int? Height { get; init; }

    /// <summary>Waits for the display's vertical sync when presenting.</summary>
    public bool VSync { get; init; } = true;
}
