/*
 * Runs the add-card command in process with real seed files in the wrong places, and checks its
 * exit code, its message and whether the card was stored. The theory rows supply the files and the
 * expected refusal; a null refusal marks the row that must succeed.
 */
using Zentra.Server.Admin;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Admin;

/// <summary>A card's files must be of their kinds; a mix-up is refused before anything is stored.</summary>
public sealed class AddCardFileKindTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private static readonly string Media = Path.Combine(AppContext.BaseDirectory, "seed", "media");
    private static readonly string Png = Path.Combine(Media, "photos", "mira-dawn-rare-003.png");
    private static readonly string Mp3 = Path.Combine(Media, "voices", "mira-dawn-rare-003.mp3");
    private static readonly string Mp4 = Path.Combine(Media, "videos", "mira-dawn-superrare-004.mp4");

    /// <summary>
    /// Columns are photo, voice, optional video and the text expected in the error. The last row is
    /// the valid control, which shows that the refusals come from the file kinds.
    /// </summary>
    public static TheoryData<string, string, string?, string?> MixUps => new()
    {
        { Mp3, Mp3, null, "photo (PNG)" },
        { Png, Png, null, "clip (MP3)" },
        { Png, Mp3, Png, "video (MP4)" },
        { Png, Mp3, Mp4, null },
    };

    [Theory]
    [MemberData(nameof(MixUps))]
    public async Task AddCardRefusesFilesOfTheWrongKind(string photo, string voice, string? video, string? refused)
    {
        // Next excludes its upper bound, so the number is 100 to 998 and keeps three digits.
        string key = $"sora-gnmn-superrare-{Random.Shared.Next(100, 999)}";
        var error = new StringWriter();
        string[] args = ["add-card", "--data-dir", server.DataDir, .. (server.Database is { } db ? new[] { "--db", db } : []),
            "--key", key, "--photo", photo, "--voice", voice, .. (video is null ? Array.Empty<string>() : ["--video", video])];
        int code = await AdminCommand.RunAsync(args, new StringWriter(), error);
        Assert.Equal(refused is null ? 0 : 2, code);
        if (refused is not null) Assert.Contains(refused, error.ToString());
        // The card may exist exactly when no refusal was expected.
        Assert.Equal(refused is null, await server.WithDbAsync(d => Microsoft.EntityFrameworkCore.EntityFrameworkQueryableExtensions.AnyAsync(d.Items, i => i.Key == key)));
    }
}
