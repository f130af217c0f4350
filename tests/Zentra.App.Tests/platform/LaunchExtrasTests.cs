/*
 * Checks how launch extras are read from command-line arguments and how they are removed again.
 */
using Zentra.App.Platform;

namespace Zentra.App.Tests.Platform;

public class LaunchExtrasTests
{
    /// <summary>
    /// A value may follow its flag or be joined by an equals sign, and the last of two equal flags
    /// wins, so 1 then 2 gives 2. An empty value stays an empty string, while a missing one gives
    /// null. Names must match in full and need their dashes.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--startReason", "receivedAlarm", "--alarmID", "280001" }, "receivedAlarm", "280001")]
    [InlineData(new[] { "--data-dir", "/x", "--startReason=receivedAlarm", "--alarmID=7", "--headless" }, "receivedAlarm", "7")]
    [InlineData(new[] { "--alarmID", "1", "--alarmID", "2" }, null, "2")]
    [InlineData(new[] { "--startReason" }, null, null)]                 // a flag without a value is no extra
    [InlineData(new[] { "--startReason", "" }, "", null)]
    [InlineData(new[] { "--startReasonX", "a", "startReason", "b" }, null, null)]
    [InlineData(new string[0], null, null)]
    public void ExtrasComeFromTheCommandLine(string[] args, string? reason, string? alarmId)
    {
        var extras = LaunchExtras.Parse(args);
        Assert.Equal(reason, extras.GetStringExtra("startReason"));
        Assert.Equal(alarmId, extras.GetStringExtra("alarmID"));
    }

    [Fact]
    public void RemovedExtrasAreGone()
    {
        var extras = LaunchExtras.Of(("startReason", "receivedAlarm"));
        extras.RemoveExtra("startReason");
        Assert.False(extras.HasExtra("startReason"));
        Assert.Null(extras.GetStringExtra("startReason"));
    }
}
