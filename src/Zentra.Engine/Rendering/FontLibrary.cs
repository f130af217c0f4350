using SkiaSharp;

namespace Zentra.Engine.Rendering;

/// <summary>
/// The bundled typefaces: Noto Sans for Latin and Noto Sans Thai for Thai, regular and bold, read from the
/// assets/fonts folder once. Thread-safe.
/// </summary>
public static class FontLibrary
{
    private static readonly Lock s_gate = new();
    private static string? s_folder;
    private static SKTypeface?[]? s_faces;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, bool), SKTypeface> s_fallbacks = new();

    /// <summary>Uses the fonts in <paramref name="fontsFolder"/> from now on (default: assets/fonts found from the executable).</summary>
    public static void UseFolder(string fontsFolder)
    {
        lock (s_gate)
        {
            s_folder = fontsFolder;
            s_faces = null;
        }
    }

    /// <summary>
    /// Uses the fonts of an assets folder (its fonts/ subfolder) when they are there; hosts call it with the
    /// runtime's streaming assets so an installed app finds its fonts wherever it runs from.
    /// </summary>
    public static void UseAssetsFolder(string assetsFolder)
    {
        var fonts = Path.GetFullPath(Path.Combine(assetsFolder, "fonts"));
        if (!File.Exists(Path.Combine(fonts, "NotoSans-Regular.ttf"))) return;
        lock (s_gate)
        {
            if (s_folder == fonts) return;
            s_folder = fonts;
            s_faces = null;
        }
    }

    /// <summary>The typeface for a script and weight; the system default when the file is missing (logged once).</summary>
    public static SKTypeface Get(FontScript script, bool bold)
    {
        if (script == FontScript.Fallback) script = FontScript.Latin;
        var faces = s_faces;
        if (faces is null)
        {
            lock (s_gate) faces = s_faces ??= LoadAll();
        }
        return faces[Index(script, bold)] ?? SKTypeface.Default;
    }

    /// <summary>A system typeface that draws <paramref name="codepoint"/>, or the default one when none does.</summary>
    public static SKTypeface Fallback(int codepoint, bool bold) => s_fallbacks.GetOrAdd((codepoint, bold), key =>
        SKFontManager.Default.MatchCharacter(null, key.Item2 ? SKFontStyle.Bold : SKFontStyle.Normal, null, key.Item1) ?? SKTypeface.Default);

    private static int Index(FontScript script, bool bold) => (int)script * 2 + (bold ? 1 : 0);

    private static SKTypeface?[] LoadAll()
    {
        var folder = s_folder ?? Path.Combine(AppPaths.FindAssetsFolder(), "fonts");
        var faces = new SKTypeface?[4];
        faces[Index(FontScript.Latin, false)] = Load(folder, "NotoSans-Regular.ttf");
        faces[Index(FontScript.Latin, true)] = Load(folder, "NotoSans-Bold.ttf");
        faces[Index(FontScript.Thai, false)] = Load(folder, "NotoSansThai-Regular.ttf");
        faces[Index(FontScript.Thai, true)] = Load(folder, "NotoSansThai-Bold.ttf");
        return faces;
    }

    private static SKTypeface? Load(string folder, string file)
    {
        var path = Path.Combine(folder, file);
        var face = File.Exists(path) ? SKTypeface.FromFile(path) : null;
        if (face is null) Log.Warning("[FontLibrary] font {0} not found, using the system default", path);
        return face;
    }
}
