using LumoReminderServer.Models;
using Zentra.App.Service;

namespace Zentra.App.Draw;

/// <summary>
/// What the gem shop needs of the profile holder: the gem balance, the products loaded at startup, and a profile
/// reload that replaces the holder's profile on success. Frame thread only.
/// </summary>
public interface IGemShopProfile
{
    /// <summary>The gem balance of the holder's profile; none while there is no profile.</summary>
    int? Gems { get; }

    /// <summary>The purchasable products kept for the shop; none before the startup step listed them.</summary>
    IReadOnlyList<IAPItem>? IAPItems { get; }

    /// <summary>Gives the holder the products listed at startup.</summary>
    void SetIAPItems(List<IAPItem> items);

    /// <summary>Fetches the profile; on success the holder gets it and true is returned; on failure the old one stays.</summary>
    Task<bool> Reload(XCore xcoreInst, CancellationToken cancellation);
}
