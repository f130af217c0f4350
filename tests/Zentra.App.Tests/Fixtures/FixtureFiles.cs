namespace Zentra.App.Tests.Fixtures;

/// <summary>The committed fixture files, copied next to the test assembly.</summary>
public static class FixtureFiles
{
    public static string PathOf(string relative) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "files", relative);

    public static string[] Lines(string relative) =>
        File.ReadAllLines(PathOf(relative)).Where(l => l.Length > 0).ToArray();
}
