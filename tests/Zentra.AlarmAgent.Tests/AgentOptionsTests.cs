/*
 * Checks how the agent's command line becomes AgentOptions, including the command that starts the
 * app, and which extra arguments AppLauncher adds for an alarm.
 */
namespace Zentra.AlarmAgent.Tests;

public class AgentOptionsTests
{
    [Fact]
    public void ParsesTheAppCommandAndItsArguments()
    {
        // The value after --app-arg is taken as it stands, so --headless goes to the app and is
        // not read as an agent option.
        var options = AgentOptions.Parse(["--data-dir", "/d", "--app", "/opt/z/Zentra.Desktop.dll", "--app-arg", "--headless", "--silent", "--log-file", "/d/a.log"], out var error)!;
        Assert.Null(error);
        Assert.Equal("/d", options.DataDir);
        Assert.True(options.Silent);
        Assert.Equal("/d/a.log", options.LogFile);
        Assert.Equal("/d/alarm-agent.sock", options.SocketPath);
        var command = options.AppCommand!;
        // A .dll cannot be started by itself: dotnet becomes the program and the .dll its first
        // argument, ahead of the app's own.
        Assert.EndsWith("dotnet", command.FileName, StringComparison.Ordinal);
        Assert.Equal(["/opt/z/Zentra.Desktop.dll", "--headless"], command.Arguments);
    }

    [Theory]
    [InlineData(new[] { "--app", "zentra" }, "zentra", null)]
    [InlineData(new[] { "--data-dir" }, null, "--data-dir needs a folder")]
    [InlineData(new[] { "--app-arg" }, null, "--app-arg needs a value")]
    [InlineData(new[] { "--frobnicate" }, null, "unknown argument \"--frobnicate\"")]
    public void BadArgumentsAreNamed(string[] args, string? app, string? expectedError)
    {
        var options = AgentOptions.Parse(args, out var error);
        Assert.Equal(expectedError, error);
        // The first row is the valid case with no error; in the others App must come out null.
        Assert.Equal(app, options?.App);
    }

    [Fact]
    public void TheAppGetsTheLaunchExtrasAsSeparateArguments()
    {
        Assert.Equal(["--startReason", "receivedAlarm", "--alarmID", "280001"], AppLauncher.ExtrasFor(280001));
    }
}
