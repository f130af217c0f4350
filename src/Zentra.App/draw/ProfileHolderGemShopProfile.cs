using LumoReminderServer.Models;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Draw;

/// <summary>
/// The gem shop's view of the app's one <see cref="ProfileHolder"/>: its profile's gem balance, its product list,
/// and the profile reload that replaces the holder's profile. Makes the holder when none exists yet. Frame thread only.
/// </summary>
public sealed class ProfileHolderGemShopProfile : IGemShopProfile
{
    public int? Gems => Holder(create: false)?.Gems;

    public IReadOnlyList<IAPItem>? IAPItems => Holder(create: false)?.IAPItems;

    public void SetIAPItems(List<IAPItem> items) => Holder(create: true)!.SetIAPItems(items);

    public Task<bool> Reload(XCore xcoreInst, CancellationToken cancellation) => Holder(create: true)!.Reload(xcoreInst, cancellation);

    private static ProfileHolder? Holder(bool create)
    {
        if (ProfileHolder.Instance is { } holder) return holder;
        if (!create || Runtime.CurrentOrNull is not { } runtime) return null;
        var made = new ProfileHolder();
        runtime.Scenes.KeepAlive(made);
        return ProfileHolder.Instance ?? made;
    }
}
