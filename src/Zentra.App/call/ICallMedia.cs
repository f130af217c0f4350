using Zentra.Engine.Audio;
using Zentra.Engine.Rendering;

namespace Zentra.App.Call;

/// <summary>
/// What the call needs from the content layer: the catalogue refreshes, the card-media fetch into the vault, the
/// vault decodes and the members' display names. <see cref="VaultCallMedia"/> is the app's; all members run on the
/// frame thread and complete there.
/// </summary>
public interface ICallMedia
{
    /// <summary>Refreshes the item caches, then the member and collection name lists; results are not examined.</summary>
    Task RefreshCatalogue(CancellationToken cancellation);

    /// <summary>
    /// Brings the card's photo, voice and video (a notification key: only its video) into the vault, skipping what is
    /// there. Failures are logged and never thrown. <paramref name="progress"/> gets the share done, 0 to 1.
    /// </summary>
    Task FetchMedia(string key, IProgress<double>? progress, CancellationToken cancellation);

    /// <summary>The card's picture (a packaged thumbnail or placeholder when the vault has none).</summary>
    Task<Texture> DecodeImage(string key, CancellationToken cancellation);

    /// <summary>The card's voice clip, or null when the vault has none.</summary>
    Task<AudioClip?> DecodeSound(string key, CancellationToken cancellation);

    /// <summary>The path of a playable decoded copy of the card's video ("/bytes.mp4"), or null when the vault has none.</summary>
    Task<string?> DecodeVideo(string key, CancellationToken cancellation);

    /// <summary>Whether the vault holds the card's voice or video (so a clip that gives nothing is damaged, not missing).</summary>
    bool HasVaultClip(string key) => false;

    /// <summary>
    /// True when the vault already holds what the call plays for <paramref name="key"/> (its voice; a notification: its
    /// video), so the call can ring before anything is asked of the service. Stand-ins without a vault say no.
    /// </summary>
    bool HasPlayableMedia(string key) => false;

    /// <summary>A member's display name: the localized name, or the name in upper case when it has none.</summary>
    string GetThaiName(string member);
}
