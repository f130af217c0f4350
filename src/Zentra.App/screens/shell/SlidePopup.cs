using SkiaSharp;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// Slides a popup's top edge between two offsets. Each frame moves a growing share of the way that is left, so the
/// popup slows down towards its target and lands on it exactly. Frame thread only.
/// </summary>
public sealed class SlidePopup : Node
{
    public Widget popup;
    public float startY;
    public float endY;
    public float timeToTarget = 0.3f;
    public bool transitioning;

    private float? mTarget;
    private float mT;

    public SlidePopup(Widget popup) : base(nameof(SlidePopup)) => this.popup = popup;

    public void SetStartY() => startY = popup.Position.Y;

    public void SetEndY() => endY = popup.Position.Y;

    public void SlideIn() => Begin(endY);

    public void SlideOut() => Begin(startY);

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        base.OnUpdate(deltaTime);
        if (mTarget is not { } target) return;
        var step = (float)deltaTime.TotalSeconds / Math.Max(timeToTarget, 1e-3f);
        if (transitioning) mT = mT > 0.9f ? 1 : Math.Min(1, mT + step);
        else mT = Math.Min(1, step);
        var y = popup.Position.Y;
        popup.Position = new SKPoint(popup.Position.X, MathF.Truncate(y + (target - y) * mT));
        transitioning = mT < 1;
        if (!transitioning) mTarget = null;
    }

    private void Begin(float target)
    {
        if (transitioning || mTarget is not null) return;
        mTarget = target;
        mT = 0;
    }
}
