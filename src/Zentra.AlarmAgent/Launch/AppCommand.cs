namespace Zentra.AlarmAgent;

/// <summary>How to start the app: an executable and its fixed arguments. A .dll runs under the dotnet host.</summary>
public sealed record AppCommand(string FileName, IReadOnlyList<string> Arguments)
{
    /// <summary>The command for <paramref name="app"/> (an executable or a .dll) with <paramref name="args"/>.</summary>
    public static AppCommand For(string app, IEnumerable<string> args)
    {
        var list = args.ToList();
        if (!app.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) return new AppCommand(app, list);
        return new AppCommand(DotnetHost(), [app, .. list]);
    }

    /// <summary>The dotnet host running this process, else "dotnet" from PATH.</summary>
    public static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
