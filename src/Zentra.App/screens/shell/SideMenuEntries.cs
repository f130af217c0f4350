using Zentra.Engine;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// The side menu's scene entries of one run. They start with the main page's entries; the code that registers a
/// later screen adds that screen's entry here, so the menu offers it without the menu knowing it. Frame thread only.
/// </summary>
public sealed class SideMenuEntries
{
    private readonly List<SideMenuEntry> mAdded = [];

    /// <summary>The entries of <paramref name="runtime"/>'s run.</summary>
    public static SideMenuEntries Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new SideMenuEntries());

    /// <summary>Adds a scene entry at the end; a second entry for the same scene replaces the first one's text.</summary>
    public void Add(string text, string scene)
    {
        mAdded.RemoveAll(e => e.Scene == scene);
        mAdded.Add(new SideMenuEntry(text, scene));
    }

    /// <summary>The main page's entries, then the added ones, each scene once, only those registered in <paramref name="scenes"/>.</summary>
    public IReadOnlyList<SideMenuEntry> Shown(SceneManager scenes)
    {
        var all = MainPageControl.DefaultEntries.Select(e => new SideMenuEntry(e.Text, e.Scene))
            .Where(e => mAdded.All(a => a.Scene != e.Scene))
            .Concat(mAdded);
        return all.Where(e => e.Scene is { } scene && scenes.IsRegistered(scene)).ToList();
    }
}
