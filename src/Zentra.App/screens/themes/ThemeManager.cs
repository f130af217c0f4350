using Zentra.Engine;

namespace Zentra.App.Screens.Themes;

/// <summary>
/// Holds the run's colour theme, chosen once from the stored "themeID". The first manager of a run stays alive across
/// scene changes; one made after it removes itself, so the first one's theme stays. Frame thread only.
/// </summary>
public sealed class ThemeManager : Node
{
    /// <summary>The object name screens find the manager by.</summary>
    public const string ObjectName = "ThemeManager";

    /// <summary>Preference: index of the theme; read, never written by the app.</summary>
    public const string ThemeIdKey = "themeID";

    /// <summary>An instance of this run exists; cleared when it goes with its runtime.</summary>
    public static bool themeManagerCreated { get; private set; }

    public IReadOnlyList<ThemeData> allTheme;
    public ThemeData currentTheme;
    public int themeID;

    private bool mIsTheOne;

    public ThemeManager(IReadOnlyList<ThemeData>? themes = null) : base(ObjectName)
    {
        allTheme = themes is { Count: > 0 } ? themes : ThemeList.All;
        currentTheme = allTheme[0];
    }

    /// <summary>The current theme of <paramref name="runtime"/>'s manager, or the first theme when there is none.</summary>
    public static ThemeData CurrentOf(Runtime? runtime) =>
        runtime?.Scenes.Find(ObjectName) is ThemeManager manager ? manager.currentTheme : ThemeList.All[0];

    protected override void OnLoad()
    {
        base.OnLoad();
        var runtime = Runtime!;
        if (runtime.Scenes.Find(ObjectName) is ThemeManager other && other != this)
        {
            Destroy();
            return;
        }
        themeManagerCreated = true;
        mIsTheOne = true;
        if (Parent != runtime.Scenes.Survivors) runtime.Scenes.KeepAlive(this);
        // Chosen now rather than on the first frame: the first scene is built before any frame runs.
        themeID = runtime.Preferences.GetInt(ThemeIdKey, 0);
        currentTheme = ThemeList.Pick(allTheme, themeID);
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        if (mIsTheOne) themeManagerCreated = false;
    }
}
