using SkiaSharp;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// The first-run tutorial "1_4Tutorial": a few slides on what the app does, a row of dots for where the user is, and
/// a next button that becomes "Get started" on the last slide; finishing returns to the sign-in screen. Frame thread only.
/// </summary>
public static class TutorialScene
{
    public const string NextButtonName = "tutorialNextButton";
    public const string NextText = "Next";
    public const string StartText = "Get started";

    /// <summary>Title and body of each slide.</summary>
    public static readonly IReadOnlyList<(string Title, string Body)> Slides =
    [
        ("Wake up to a call", "Set an alarm, and at that time a member of the group calls you. Answer, and their voice starts your day."),
        ("Choose who calls", "For each alarm, pick the member, the voice clip and the days it repeats."),
        ("Collect cards", "Draw cards to collect voice clips, photos and videos. Every clip you own can wake you up."),
        ("Ringing with the app closed", "A small alarm agent rings your alarms in the background. While it runs, they ring even with this window closed."),
    ];

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        root.Add(new Backdrop());
        var icon = SplashFrames.Create(1)[0];
        var slides = new List<Widget>();
        for (var i = 0; i < Slides.Count; i++)
        {
            var (title, body) = Slides[i];
            var slide = root.Add(new Widget("TutorialSlide" + i) { Visible = false }.Stretch());
            slide.Add(new Image(icon, "TutorialIcon" + i) { PreserveAspect = true }.Center(360, 360, 0.5f, 0.3f));
            slide.Add(Ui.Text(title, "TutorialTitle" + i, 80, AppLook.Text, bold: true, wrap: true).Center(960, 240, 0.5f, 0.3f, 0, 330));
            slide.Add(Ui.Text(body, "TutorialBody" + i, 46, AppLook.TextMuted, wrap: true).Center(900, 300, 0.5f, 0.3f, 0, 610));
            slides.Add(slide);
        }

        var dots = new Panel[Slides.Count];
        for (var i = 0; i < dots.Length; i++)
            dots[i] = root.Add(new Panel(AppLook.TextMuted.WithAlpha(0x80), "TutorialDot" + i) { CornerRadius = 12, BlocksInput = false }
                .Center(24, 24, 0.5f, 1, (i - (dots.Length - 1) / 2f) * 56, -470));
        var next = root.Add(Ui.PrimaryButton(NextText, NextButtonName).Center(640, 130, 0.5f, 1, 0, -260));
        var control = new SlideControl(slides, SceneNames.Login);
        control.SlideShown += index =>
        {
            for (var i = 0; i < dots.Length; i++) dots[i].Color = i == index ? AppLook.Accent : AppLook.TextMuted.WithAlpha(0x80);
            next.Text = index == slides.Count - 1 ? StartText : NextText;
        };
        next.Clicked += control.ButtonNextAction;
        root.Add(control);
    }
}
