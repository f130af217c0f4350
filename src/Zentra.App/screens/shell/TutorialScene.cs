/*
 * Builds the tutorial's widgets and leaves the paging to a SlideControl. Build makes one hidden
 * widget per entry of Slides, then the dots and the button, and hands the widget list to the
 * control. Clicks go to the control, which switches the visible slide and raises SlideShown; the
 * handler here restyles dots and button from that index. Dots and slides therefore have to keep
 * the same count and order.
 */
using SkiaSharp;
using Zentra.Engine;
using Zentra.Engine.UI;
using Zentra.App.Screens.Text;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// The first-run tutorial "1_4Tutorial": a few slides on what the app does, a row of dots for where the user is, and
/// a next button that becomes "Get started" on the last slide; finishing returns to the sign-in screen. Frame thread only.
/// </summary>
public static class TutorialScene
{
    public const string NextButtonName = "tutorialNextButton";
    public static string NextText => Texts.Current[TextKey.Next];
    public static string StartText => Texts.Current[TextKey.GetStarted];

    /// <summary>Title and body of each slide.</summary>
    public static IReadOnlyList<(string Title, string Body)> Slides =>
    [
        (Texts.Current[TextKey.TutorialCallTitle], Texts.Current[TextKey.TutorialCallBody]),
        (Texts.Current[TextKey.TutorialChooseTitle], Texts.Current[TextKey.TutorialChooseBody]),
        (Texts.Current[TextKey.TutorialCardsTitle], Texts.Current[TextKey.TutorialCardsBody]),
        (Texts.Current[TextKey.TutorialAgentTitle], Texts.Current[TextKey.TutorialAgentBody]),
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
        // Spreads the dots evenly about the centre: with four, (i - 1.5) * 56 gives offsets of
        // -84, -28, 28 and 84.
        for (var i = 0; i < dots.Length; i++)
            dots[i] = root.Add(new Panel(AppLook.TextMuted.WithAlpha(0x80), "TutorialDot" + i) { CornerRadius = 12, BlocksInput = false }
                .Center(24, 24, 0.5f, 1, (i - (dots.Length - 1) / 2f) * 56, -470));
        var next = root.Add(Ui.PrimaryButton(NextText, NextButtonName).Center(640, 130, 0.5f, 1, 0, -260));
        var control = new SlideControl(slides, SceneNames.Login);
        control.SlideShown += index =>
        {
            for (var i = 0; i < dots.Length; i++) dots[i].Color = i == index ? AppLook.Accent : AppLook.TextMuted.WithAlpha(0x80);
            // Set on every slide change because the left arrow can step back from the last slide,
            // and the label must then return to NextText.
            next.Text = index == slides.Count - 1 ? StartText : NextText;
        };
        next.Clicked += control.ButtonNextAction;
        // Added once SlideShown has its handler: the control shows slide 0 as it loads, and that
        // event lights the first dot.
        root.Add(control);
    }
}
