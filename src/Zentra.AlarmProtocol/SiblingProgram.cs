namespace Zentra.AlarmProtocol;

/// <summary>
/// Finds a program installed next to this one (the app and the agent start each other). Under the dotnet host the
/// .dll comes first, since the host that runs it is at hand; a self-contained install has no dotnet, so there its
/// native executable comes first.
/// </summary>
public static class SiblingProgram
{
    /// <summary>The path of <paramref name="name"/> (executable or .dll) in this program's folder, or null.</summary>
    public static string? Find(string name)
    {
        var dll = name + ".dll";
        string[] candidates = RunsUnderDotnetHost() ? [dll, name] : [name, dll];
        return candidates.Select(c => Path.Combine(AppContext.BaseDirectory, c)).FirstOrDefault(File.Exists);
    }

    /// <summary>Whether this process is the dotnet host running an entry .dll.</summary>
    public static bool RunsUnderDotnetHost() =>
        Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet";
}
