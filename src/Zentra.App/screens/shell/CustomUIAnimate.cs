using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// A picture-by-picture animation, one picture per frame, wrapping to the first: a loading sign. It moves only while
/// it is on screen, so a hidden one costs no frames. Frame thread only.
/// </summary>
public sealed class CustomUIAnimate : Widget
{
    public readonly Image image;
    public readonly IReadOnlyList<Texture> allSprites;
    public int count;

    /// <param name="frames">The pictures in order; the animation does not own them.</param>
    public CustomUIAnimate(IReadOnlyList<Texture> frames, string? name = null) : base(name ?? nameof(CustomUIAnimate))
    {
        allSprites = frames;
        image = Add(new Image(frames.Count > 0 ? frames[0] : null, "animateImage") { PreserveAspect = true, BlocksInput = false }.Stretch());
    }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        base.OnUpdate(deltaTime);
        if (!IsShown || allSprites.Count == 0) return;
        count = (count + 1) % allSprites.Count;
        image.Texture = allSprites[count];
    }
}
