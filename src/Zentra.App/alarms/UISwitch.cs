using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Alarms;

/// <summary>
/// The animated on/off switch of the alarm cards and the setup screen: a knob that slides and a background that
/// fades in. On a card it also fades the card's time label and tells the card, which switches the alarm; setting the
/// start value does neither. Frame thread only.
/// </summary>
public sealed class UISwitch : ButtonBase
{
    /// <summary>How long the knob takes to slide across.</summary>
    public static readonly TimeSpan AnimationLength = TimeSpan.FromMilliseconds(180);

    public static readonly SKColor OffLabelColor = new(0x8A, 0x80, 0xA0);

    public readonly Panel track;
    public readonly Panel toggleColor;
    public readonly Panel moveIcon;

    /// <summary>The card's time label whose colour follows the switch; none off a card.</summary>
    public Label? timeLabel;

    public Label? nameLabel;

    /// <summary>The card this switch belongs to, or none.</summary>
    public AlarmCardControl? alarmCardControl;

    public AlarmSetupControl? alarmSetupControl;

    public bool isOn;

    private float mProgress;
    private Tween? mTween;
    private SKColor mLabelOnColor = AppLook.Text;

    public UISwitch(string? name = null) : base(name ?? nameof(UISwitch))
    {
        Size = new SKSize(150, 84);
        track = Add(new Panel(new SKColor(0x4A, 0x3A, 0x7A), "track") { CornerRadius = 42, BlocksInput = false }.Stretch());
        toggleColor = Add(new Panel(AlarmColors.Selection(), "toggleColor") { CornerRadius = 42, BlocksInput = false }.Stretch());
        moveIcon = Add(new Panel(SKColors.White, "moveIcon") { CornerRadius = 33, BlocksInput = false });
        moveIcon.AnchorMin = moveIcon.AnchorMax = moveIcon.Pivot = new SKPoint(0, 0.5f);
        moveIcon.Size = new SKSize(66, 66);
        Apply(0);
    }

    /// <summary>The knob's place along its path, 0 (off) to 1 (on).</summary>
    public float KnobProgress => mProgress;

    /// <summary>Makes <paramref name="color"/> the on colour of the card's time label.</summary>
    public void SetLabelColor(SKColor color)
    {
        mLabelOnColor = color;
        Apply(mProgress);
    }

    public void ToggleClicked()
    {
        if (isOn) SetOff();
        else SetOn();
    }

    public void SetOn()
    {
        Log.Info("ON");
        isOn = true;
        Animate(1);
        alarmCardControl?.ClickOn();
    }

    public void SetOff()
    {
        Log.Info("OFF");
        isOn = false;
        Animate(0);
        alarmCardControl?.ClickOff();
    }

    /// <summary>Sets the state at once, without animating and without telling the card.</summary>
    public void SetStartValue(bool isOnStat)
    {
        Log.Info(isOnStat ? "SETON" : "SETOFF");
        isOn = isOnStat;
        mTween?.Cancel();
        mTween = null;
        Apply(isOnStat ? 1 : 0);
    }

    protected override void OnClicked() => ToggleClicked();

    private void Animate(float to)
    {
        mTween?.Cancel();
        if (Runtime is null)
        {
            Apply(to);
            return;
        }
        var from = mProgress;
        var length = AnimationLength * Math.Abs(to - from);
        if (length <= TimeSpan.Zero)
        {
            Apply(to);
            return;
        }
        // Apply moves the knob and fades widgets, which mark where they change: only the switch and its label redraw.
        mTween = Tween.Value(this, from, to, length, Apply, Ease.OutQuad, widgetPropertiesOnly: true);
    }

    private void Apply(float progress)
    {
        mProgress = progress;
        var travel = Size.Width - moveIcon.Size.Width - 18;
        moveIcon.Position = new SKPoint(9 + travel * progress, 0);
        toggleColor.Alpha = progress;
        if (timeLabel is not null) timeLabel.Color = Lerp(OffLabelColor, mLabelOnColor, progress);
    }

    private static SKColor Lerp(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
}
