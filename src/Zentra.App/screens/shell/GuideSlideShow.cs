using Zentra.Engine.Input;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// The first-run guide over a screen: its pictures one at a time, each with an optional caption, a click (or Enter,
/// Space, the right arrow) for the next, gone after the last. It shows once per install: the first time it appears it
/// stores "showMainGuide", and later it hides itself at once. Escape closes it early. While it shows, the top bar
/// above the scene hides, so its menu button cannot open the menu over the guide. Frame thread only.
/// </summary>
public sealed class GuideSlideShow : ButtonBase
{
    /// <summary>Preference: present once the guide was shown.</summary>
    public const string ShownKey = "showMainGuide";

    public readonly Image displayImg;
    public readonly Label captionLabel;

    /// <summary>Says how to go on, under the caption; empty when none was given.</summary>
    public readonly Label hintLabel;
    public readonly IReadOnlyList<Texture> allImages;
    public int index;

    private readonly IReadOnlyList<string> mCaptions;

    /// <param name="images">The pictures, in order; the guide does not own them.</param>
    /// <param name="captions">A caption per picture, or none.</param>
    /// <param name="hint">A line under every caption on how to go on, or none.</param>
    public GuideSlideShow(IReadOnlyList<Texture> images, IReadOnlyList<string>? captions = null, string? hint = null) : base(nameof(GuideSlideShow))
    {
        allImages = images;
        mCaptions = captions ?? [];
        this.Stretch();
        Add(new Panel(Ui.Dim, "guideDim") { BlocksInput = false }.Stretch());
        displayImg = Add(new Image(null, "guideImage") { PreserveAspect = true, BlocksInput = false }.Center(900, 900, 0.5f, 0.4f));
        captionLabel = Add(Ui.Text("", "guideCaption", 50, AppLook.Text, wrap: true).Center(940, 260, 0.5f, 0.4f, 0, 620));
        captionLabel.BlocksInput = false;
        hintLabel = Add(Ui.Text(hint ?? "", "guideHint", 40, AppLook.TextMuted).Center(940, 80, 0.5f, 0.4f, 0, 800));
        hintLabel.BlocksInput = false;
        Clicked += OnImageClick;
    }

    protected override void OnLoad()
    {
        base.OnLoad();
        var runtime = Runtime!;
        if (runtime.Preferences.HasKey(ShownKey) || allImages.Count == 0)
        {
            Visible = false;
            return;
        }
        index = 0;
        ShowPicture();
        runtime.Preferences.SetInt(ShownKey, 1);
        BringToFront();
        InputSystem.For(runtime).UnhandledKey += OnUnhandledKey;
        TopBarControl.SetCovered(runtime, true);
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        if (Runtime is not { } runtime) return;
        InputSystem.For(runtime).UnhandledKey -= OnUnhandledKey;
        if (Visible) TopBarControl.SetCovered(runtime, false);
    }

    /// <summary>Shows the next picture; past the last one the guide goes.</summary>
    public void OnImageClick()
    {
        index++;
        if (index >= allImages.Count) Close();
        else ShowPicture();
    }

    private void Close()
    {
        Visible = false;
        if (Runtime is not { } runtime) return;
        InputSystem.For(runtime).UnhandledKey -= OnUnhandledKey;
        TopBarControl.SetCovered(runtime, false);
    }

    private void ShowPicture()
    {
        displayImg.Texture = allImages[index];
        captionLabel.Text = index < mCaptions.Count ? mCaptions[index] : "";
        Visible = true;
    }

    private void OnUnhandledKey(KeyEventArgs e)
    {
        if (!Visible) return;
        if (e.Key is Key.Enter or Key.Space or Key.Right) OnImageClick();
        else if (e.Key == Key.Escape) Close();
    }
}
