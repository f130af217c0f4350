using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// Switches between the pages of a screen with a 0.1 s cross-fade. A scene has one; a second one removes itself.
/// Frame thread only.
/// </summary>
public sealed class PageController : Node
{
    public static PageController? ins { get; private set; }

    public List<Button> nextPagesBtn = [];
    public List<Widget> pages = [];
    public int currentPage;

    private int mTarget = -1;
    private float mProgress;

    public PageController() : base(nameof(PageController)) { }

    /// <summary>True while a cross-fade is under way.</summary>
    public bool IsFading => mTarget >= 0;

    protected override void OnLoad()
    {
        base.OnLoad();
        if (ins is { IsLoaded: true } other && other != this)
        {
            Destroy();
            return;
        }
        ins = this;
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        if (ins == this) ins = null;
    }

    /// <summary>Cross-fades from the current page to <paramref name="index"/>.</summary>
    public void ShowPage(int index)
    {
        if (index < 0 || index >= pages.Count) return;
        if (index == currentPage && !IsFading) return;
        if (IsFading) Land();
        mTarget = index;
        mProgress = 0;
        pages[index].Visible = true;
        pages[index].Alpha = 0;
    }

    /// <summary>Loads a scene, remembering this one as the way back.</summary>
    public void GoToScene(string sceneName) => ChangeScene.To(Runtime!, sceneName);

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        base.OnUpdate(deltaTime);
        if (!IsFading) return;
        mProgress = Math.Min(1, mProgress + 10 * (float)deltaTime.TotalSeconds);
        pages[currentPage].Alpha = 1 - mProgress;
        pages[mTarget].Alpha = mProgress;
        if (mProgress >= 1) Land();
    }

    private void Land()
    {
        var old = pages[currentPage];
        old.Visible = false;
        old.Alpha = 1;
        pages[mTarget].Alpha = 1;
        currentPage = mTarget;
        mTarget = -1;
    }
}
