/*
 * Pins the contract of DesktopCommandLine.Parse, which returns the options together with an exit
 * code. Options with code 0 mean the app should run, null options with code 0 mean the run is
 * already complete, as for help, and null options with another code mean bad input. Messages go to
 * the writer passed in, so the tests read them there or discard them with TextWriter.Null.
 */
using Zentra.Desktop;

namespace Zentra.Desktop.Tests;

public sealed class DesktopCommandLineTests
{
    [Fact]
    public void AlarmLaunchExtrasAndScreenshotOptionsAreRead()
    {
        // Launch extras for an alarm and the desktop options share one command line and are read
        // in a single pass.
        var (options, code) = DesktopCommandLine.Parse(
            ["--data-dir", "/tmp/z", "--headless", "--screenshot", "/tmp/z/shot.png", "--screenshot-after", "3",
             "--exit-after", "4", "--startReason", "receivedAlarm", "--alarmID", "12"], TextWriter.Null);

        Assert.Equal(0, code);
        Assert.NotNull(options);
        Assert.Equal("/tmp/z", options!.DataDir);
        Assert.True(options.Headless);
        Assert.Equal("/tmp/z/shot.png", options.ScreenshotFile);
        Assert.Equal(3, options.ScreenshotAfter);
        Assert.Equal(4, options.ExitAfter);
        Assert.Equal("receivedAlarm", options.StartReason);
        Assert.Equal(12, options.AlarmId);
    }

    /// <summary>
    /// The cases cover a size without its second number, a zero width, a port above 65535, a number
    /// that is not one, an unknown option and an unsupported language.
    /// </summary>
    [Theory]
    [InlineData("--window-size 3")]
    [InlineData("--window-size 0x960")]
    [InlineData("--server-port 70000")]
    [InlineData("--alarmID twelve")]
    [InlineData("--no-such-option")]
    [InlineData("--language fr")]
    public void BadInputEndsWithANonZeroCodeAndNoOptions(string commandLine)
    {
        var args = commandLine.Split(' ');
        var output = new StringWriter();
        var (options, code) = DesktopCommandLine.Parse(args, output);
        Assert.Null(options);
        Assert.NotEqual(0, code);
        // Bad input must also be explained in the output, not only signalled by the code.
        Assert.NotEmpty(output.ToString());
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("en", "en")]
    [InlineData("th", "th")]
    [InlineData("TH", "th")]
    public void TheLanguageOptionNamesTheRunsLanguage(string? given, string? expected)
    {
        // A null case leaves the option out altogether, and Language is then null rather than a
        // default. TH checks that case is ignored and the code comes back in lower case.
        string[] args = given is null ? ["--data-dir", "/tmp/z"] : ["--data-dir", "/tmp/z", "--language", given];
        var (options, code) = DesktopCommandLine.Parse(args, TextWriter.Null);
        Assert.Equal(0, code);
        Assert.Equal(expected, options!.Language?.Code);
    }

    [Fact]
    public void HelpEndsWithoutRunning()
    {
        var output = new StringWriter();
        var (options, code) = DesktopCommandLine.Parse(["--help"], output);
        Assert.Null(options);
        Assert.Equal(0, code);
        Assert.Contains("--data-dir", output.ToString());
    }

    [Fact]
    public void TheBenchmarksSceneOptionIsReadButNotOfferedInHelp()
    {
        var (options, code) = DesktopCommandLine.Parse(["--bench-open-scene", "2_2AlarmList"]);
        Assert.Equal(0, code);
        Assert.Equal("2_2AlarmList", options!.BenchOpenScene);
        // An empty command line is valid: it yields options, with the scene left null.
        Assert.Null(DesktopCommandLine.Parse([]).Options!.BenchOpenScene);

        var help = new StringWriter();
        DesktopCommandLine.Parse(["--help"], help);
        Assert.DoesNotContain("--bench-open-scene", help.ToString());
    }
}
