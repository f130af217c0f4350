using Zentra.App.Screens;
using Zentra.App.Screens.Account;
using Zentra.Engine;

namespace Zentra.Desktop.Tests;

/// <summary>
/// A reset link opens the real app on the new-password scene, from its command line and from a later launch that hands
/// the link to the running app; the newest link's token is the one kept, and no token reaches the log.
/// </summary>
public sealed class ResetLinkLaunchTests : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly string mFolder = Directory.CreateTempSubdirectory("zentra-reset-link-").FullName;

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    [Fact]
    public void TheCommandLinesLinkOpensTheNewPasswordSceneAndALaterLaunchsNewerLinkReplacesIt()
    {
        const string firstToken = "first-secret-token-4411";
        const string secondToken = "second-secret-token-7733";
        using var app = AppProcess.Start(mFolder, "--open-url", $"zentra://resetpassword?token={firstToken}&otp=918273");
        app.WaitForLine("loaded scene " + SceneNames.SetNewPassword, StartTimeout);
        app.WaitForLine(DynamicLinkInitializer.kReceivedLine, StartTimeout);

        using (var later = AppProcess.Start(mFolder, "--open-url", $"zentra://resetpassword?token={secondToken}&otp=564738"))
            Assert.Equal(ExitCodes.Success, later.WaitForExit(TimeSpan.FromSeconds(30)));
        var deadline = DateTime.UtcNow + StartTimeout;
        while (app.Lines.Count(l => l.Contains(DynamicLinkInitializer.kReceivedLine, StringComparison.Ordinal)) < 2)
        {
            Assert.True(DateTime.UtcNow < deadline, "the running app did not take the later link:\n" + app.Tail(30));
            Thread.Sleep(50);
        }

        app.Signal("TERM");
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(20)));
        var kept = new ProtectedStorage(Path.Combine(mFolder, "protected"));
        Assert.Equal(secondToken, kept.GetString(DynamicLinkInitializer.kTokenKey));
        Assert.Equal("564738", kept.GetString(DynamicLinkInitializer.kOneTimePasswordKey));
        Assert.DoesNotContain(app.Lines, l => l.Contains(firstToken, StringComparison.Ordinal) || l.Contains(secondToken, StringComparison.Ordinal)
            || l.Contains("918273", StringComparison.Ordinal) || l.Contains("564738", StringComparison.Ordinal));
    }
}
