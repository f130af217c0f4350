using SkiaSharp;
using Zentra.App.Call;
using Zentra.Engine.Audio;
using Zentra.Engine.Rendering;

namespace Zentra.App.Tests.Call;

/// <summary>
/// The call's content layer over real files: a fetch copies a card's media from a "server" folder into the data
/// folder's "data/" (counting what it fetched), the decodes read those copies, and the decoded video goes to
/// "bytes.mp4" as the vault's does. <see cref="HoldFetch"/> keeps a fetch waiting until the test lets it go.
/// </summary>
internal sealed class StagedCallMedia(string serverFolder, string dataFolder) : ICallMedia
{
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal) { ["mira"] = "มิระ", ["kaito"] = "ไคโตะ" };

    public List<string> Fetched { get; } = [];

    public int Refreshes { get; private set; }

    public TaskCompletionSource? HoldFetch { get; set; }

    public string Vault => Path.Combine(dataFolder, "data");

    public Task RefreshCatalogue(CancellationToken cancellation)
    {
        Refreshes++;
        return Task.CompletedTask;
    }

    public async Task FetchMedia(string key, IProgress<double>? progress, CancellationToken cancellation)
    {
        if (HoldFetch is { } hold) await hold.Task.WaitAsync(cancellation);
        var kinds = CallMediaKey.IsNotification(key) ? new[] { ".mp4" } : [".png", ".mp3", ".mp4"];
        for (var i = 0; i < kinds.Length; i++)
        {
            var stored = Path.Combine(Vault, key + kinds[i]);
            var source = Path.Combine(serverFolder, key + kinds[i]);
            if (!File.Exists(stored) && File.Exists(source))
            {
                Directory.CreateDirectory(Vault);
                File.Copy(source, stored);
                Fetched.Add(key + kinds[i]);
            }
            progress?.Report((i + 1.0) / kinds.Length);
        }
    }

    public Task<Texture> DecodeImage(string key, CancellationToken cancellation)
    {
        var path = Path.Combine(Vault, key + ".png");
        return Task.FromResult(File.Exists(path) ? Texture.FromFile(path) : Texture.Solid(64, 64, SKColors.Gray));
    }

    public Task<AudioClip?> DecodeSound(string key, CancellationToken cancellation)
    {
        var path = Path.Combine(Vault, key + ".mp3");
        return Task.FromResult(File.Exists(path) ? AudioClip.Load(path) : null);
    }

    public Task<string?> DecodeVideo(string key, CancellationToken cancellation)
    {
        var path = Path.Combine(Vault, key + ".mp4");
        if (!File.Exists(path)) return Task.FromResult<string?>(null);
        var decoded = dataFolder + "/bytes.mp4";
        File.Copy(path, decoded, overwrite: true);
        return Task.FromResult<string?>(decoded);
    }

    public string GetThaiName(string member) => _names.TryGetValue(member, out var name) ? name : member.ToUpperInvariant();
}
