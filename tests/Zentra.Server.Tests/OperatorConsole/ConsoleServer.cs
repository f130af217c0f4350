using Zentra.Server.Admin;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.OperatorConsole;

/// <summary>The real server with its operators' console switched on, and operator accounts made with the admin command.</summary>
public sealed class ConsoleServer : ServerFixture
{
    public const string Password = "a long console password";

    protected override IDictionary<string, string?> Settings => new Dictionary<string, string?> { ["Zentra:Console:Enabled"] = "true" };

    public string ConsoleUrl(string path = "") => BaseUrl + "/console" + path;

    /// <summary>Makes an operator with a unique name and <see cref="Password"/>; its name.</summary>
    public async Task<string> OperatorAsync(string role)
    {
        string name = $"{role}-{Guid.NewGuid():N}"[..20];
        var error = new StringWriter();
        string[] args = ["operator-create", "--data-dir", DataDir, .. (Database is { } db ? new[] { "--db", db } : []), "--name", name, "--role", role];
        int code = await AdminCommand.RunAsync(args, new StringReader(Password + "\n"), new StringWriter(), error);
        Assert.True(code == 0, error.ToString());
        return name;
    }
}
