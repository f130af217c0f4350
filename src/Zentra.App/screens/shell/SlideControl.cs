using Zentra.Engine;
using Zentra.Engine.Input;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// The tutorial's slides, one shown at a time. Each press of the next button (or Enter, or the right arrow) shows the
/// next slide; on the last one it finishes: "tutorialPlayed" becomes 1 and the next scene opens. The left arrow goes
/// one slide back. Frame thread only.
/// </summary>
public sealed class SlideControl : Node
{
    public readonly List<Widget> allSlide;
    public string nextSceneName;

    /// <summary>How many slides have been shown: the next press shows slide <see cref="slideCount"/>.</summary>
    public int slideCount;

    /// <summary>Raised after a slide is shown, with its index.</summary>
    public event Action<int>? SlideShown;

    public SlideControl(List<Widget> slides, string nextSceneName) : base(nameof(SlideControl))
    {
        allSlide = slides;
        this.nextSceneName = nextSceneName;
    }

    /// <summary>The index of the slide on screen.</summary>
    public int CurrentSlide => Math.Max(0, slideCount - 1);

    /// <summary>True while the slide on screen is the last one, where the next press finishes.</summary>
    public bool OnLastSlide => slideCount >= allSlide.Count;

    protected override void OnLoad()
    {
        base.OnLoad();
        slideCount = 0;
        ButtonNextAction();
        InputSystem.For(Runtime!).UnhandledKey += OnUnhandledKey;
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        if (Runtime is { } runtime) InputSystem.For(runtime).UnhandledKey -= OnUnhandledKey;
    }

    public void ButtonNextAction()
    {
        if (slideCount >= allSlide.Count)
        {
            FinishAction();
            return;
        }
        Show(slideCount);
        slideCount++;
    }

    /// <summary>Shows the slide before the one on screen, if any.</summary>
    public void ButtonBackAction()
    {
        if (slideCount <= 1) return;
        slideCount--;
        Show(slideCount - 1);
    }

    public void FinishAction()
    {
        Runtime!.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        Runtime.Scenes.Load(nextSceneName);
    }

    private void Show(int index)
    {
        for (var i = 0; i < allSlide.Count; i++) allSlide[i].Visible = i == index;
        SlideShown?.Invoke(index);
    }

    private void OnUnhandledKey(KeyEventArgs e)
    {
        if (e.Key is Key.Enter or Key.Right) ButtonNextAction();
        else if (e.Key == Key.Left) ButtonBackAction();
    }
}
