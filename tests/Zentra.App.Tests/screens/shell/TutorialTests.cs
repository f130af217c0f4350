using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine.Hosting;
using Zentra.Engine.Input;
using Zentra.Engine.UI;

namespace Zentra.App.Tests.Screens.Shell;

/// <summary>The real tutorial scene: its next button walks the slides and the last press finishes it.</summary>
public sealed class TutorialTests : IDisposable
{
    private readonly ClientRuntime mClient = new();
    /// <summary>
    /// Stays 0 while slides remain and must be exactly 1 after the last press.
    /// </summary>
    private int mSignInOpened;

    public TutorialTests()
    {
        // Comes before the registration of the counting scene, so that the counting one is what
        // opens under the Login name.
        AppScenes.Register(mClient.Runtime);
        // The sign-in screen itself is not under test here; only that it opens.
        mClient.Runtime.Scenes.Register(SceneNames.Login, _ => mSignInOpened++);
    }

    public void Dispose() => mClient.Dispose();

    [Fact]
    public void TheNextButtonShowsEachSlideInTurnAndTheLastPressFinishes()
    {
        var runtime = mClient.Runtime;
        using var host = new HeadlessHost(runtime);
        runtime.Scenes.LoadNow(SceneNames.Tutorial);
        host.Settle();
        var control = runtime.Scenes.Find<SlideControl>()!;
        var next = (Button)runtime.Scenes.Find(TutorialScene.NextButtonName)!;
        ShellShots.AtBothSizes(host, "tutorial-first");

        for (var i = 0; i < TutorialScene.Slides.Count; i++)
        {
            // Collects the indexes of all visible slides, so a slide left showing fails too: at i
            // = 1 only [1] passes.
            Assert.Equal([i], control.allSlide.Select((s, n) => (s, n)).Where(p => p.s.Visible).Select(p => p.n));
            Assert.Equal(i == TutorialScene.Slides.Count - 1 ? TutorialScene.StartText : TutorialScene.NextText, next.Text);
            Assert.Equal(0, mSignInOpened);
            // The mark must be absent until the end, so a tutorial left halfway does not count as
            // played.
            Assert.False(runtime.Preferences.HasKey(PrefKeys.tutorialPlayed));
            if (i == TutorialScene.Slides.Count - 1) ShellShots.AtBothSizes(host, "tutorial-last");
            host.Click(next);
        }

        Assert.Equal(1, runtime.Preferences.GetInt(PrefKeys.tutorialPlayed));
        Assert.Equal(1, mSignInOpened);
        Assert.Equal(SceneNames.Login, runtime.Scenes.Current!.Name);
    }

    [Fact]
    public void TheArrowKeysAndEnterMoveThroughTheSlides()
    {
        var runtime = mClient.Runtime;
        using var host = new HeadlessHost(runtime);
        runtime.Scenes.LoadNow(SceneNames.Tutorial);
        var control = runtime.Scenes.Find<SlideControl>()!;

        host.Key(Key.Right);
        host.Key(Key.Enter);
        Assert.Equal(2, control.CurrentSlide);
        host.Key(Key.Left);
        Assert.Equal(1, control.CurrentSlide);
        Assert.True(control.allSlide[1].Visible);
        // From slide 1, Count - 1 presses finish the tutorial; the one left over must do no harm.
        for (var i = 0; i < TutorialScene.Slides.Count; i++) host.Key(Key.Enter);
        host.Settle();
        Assert.Equal(1, runtime.Preferences.GetInt(PrefKeys.tutorialPlayed));
        Assert.Equal(SceneNames.Login, runtime.Scenes.Current!.Name);
    }
}
