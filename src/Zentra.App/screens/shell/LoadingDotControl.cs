using SkiaSharp;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// Three dots that count up while something loads: one, two, three, none, every half second (a 2 s cycle); it
/// changes the screen only when a dot changes. Frame thread only.
/// </summary>
public sealed class LoadingDotControl : Widget
{
    private static readonly TimeSpan StepTime = TimeSpan.FromSeconds(0.5);

    public readonly Widget[] loadingDot = new Widget[3];
    public readonly Label text;

    private TimeSpan mElapsed;

    public LoadingDotControl(string message = "", string? name = null) : base(name ?? nameof(LoadingDotControl))
    {
        for (var i = 0; i < loadingDot.Length; i++)
            loadingDot[i] = Add(new Panel(AppLook.Text, "loadingDot" + i) { CornerRadius = 14, Visible = false, BlocksInput = false }.Center(28, 28, 0.5f, 0, (i - 1) * 56, 14));
        text = Add(Ui.Text(message, "loadingText", 44, AppLook.TextMuted).Center(900, 70, 0.5f, 0, 0, 90));
        text.Visible = false;
        Size = new SKSize(900, 130);
    }

    /// <summary>How many dots are on: 0 to 3.</summary>
    public int State { get; private set; }

    public void ShowText() => text.Visible = true;

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        base.OnUpdate(deltaTime);
        if (!IsShown) return;
        mElapsed += deltaTime;
        while (mElapsed >= StepTime)
        {
            mElapsed -= StepTime;
            State = (State + 1) % 4;
            for (var i = 0; i < loadingDot.Length; i++) loadingDot[i].Visible = i < State;
        }
    }
}
