using Zentra.Engine.Rendering;

namespace Zentra.Engine.UI;

/// <summary>
/// An image that shows a sequence of textures at a fixed rate on the runtime's clock, for splash and reveal
/// animations. It starts when loaded unless <see cref="PlayOnLoad"/> is off. Frame thread only.
/// </summary>
public class FrameAnimation : Image
{
    private DateTimeOffset _start;
    private bool _playing;

    public FrameAnimation(IReadOnlyList<Texture> frames, string? name = null) : base(frames.Count > 0 ? frames[0] : null, name)
    {
        Frames = frames;
    }

    /// <summary>The pictures, shown in order (not owned by the widget).</summary>
    public IReadOnlyList<Texture> Frames { get; }

    public float FramesPerSecond { get; set; } = 12;

    /// <summary>Starts again at the first frame after the last one instead of stopping there.</summary>
    public bool Loop { get; set; }

    public bool PlayOnLoad { get; set; } = true;

    /// <summary>The frame shown now.</summary>
    public int CurrentFrame { get; private set; }

    public bool IsPlaying => _playing;

    /// <summary>Raised once when a non-looping animation has shown its last frame for its full time.</summary>
    public event Action? Finished;

    /// <summary>Starts from the first frame.</summary>
    public void Play()
    {
        _start = Runtime?.Clock.UtcNow ?? DateTimeOffset.MinValue;
        _playing = Frames.Count > 0;
        ShowFrame(0);
        if (_playing) Runtime?.Loop.RequestFrame();
    }

    public void Stop() => _playing = false;

    protected override void OnLoad()
    {
        if (PlayOnLoad) Play();
    }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        if (!_playing || Runtime is null || FramesPerSecond <= 0) return;
        var index = (long)((Runtime.Clock.UtcNow - _start).TotalSeconds * FramesPerSecond);
        if (index >= Frames.Count && !Loop)
        {
            _playing = false;
            ShowFrame(Frames.Count - 1);
            Finished?.Invoke();
            return;
        }
        ShowFrame((int)(index % Frames.Count));
        // Wake for the next picture; the picture change itself asks for the redraw.
        Runtime.Loop.RequestFrame(_start + TimeSpan.FromSeconds((index + 1) / FramesPerSecond));
    }

    private void ShowFrame(int index)
    {
        if (Frames.Count == 0) return;
        CurrentFrame = Math.Clamp(index, 0, Frames.Count - 1);
        Texture = Frames[CurrentFrame];
    }
}
