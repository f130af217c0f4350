namespace Zentra.Server.Admin;

/// <summary>The admin command line (filled in with the admin commands).</summary>
public static class AdminCommand
{
    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        error.WriteLine("admin: not available yet");
        return Task.FromResult(2);
    }
}
