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
    public int? Gems => Holder(create: false)?.profile?.gem;

    public IReadOnlyList<IAPItem>? IAPItems => Holder(create: false)?.iAPItems.OfType<IAPItem>().ToList();

    public void SetIAPItems(List<IAPItem> items) => Holder(create: true)!.iAPItems = items.Cast<object>().ToList();

    public async Task<bool> Reload(XCore xcoreInst, CancellationToken cancellation)
    {
        IWSResponse? response = null;
        await LumoUserProfile.Get(xcoreInst, r => response = r, cancellation);
        if (response is not LumoUserProfileResult { success: true, profile: { } loaded }) return false;
        Holder(create: true)!.SetProfile(loaded);
        return true;
    }

    private static ProfileHolder? Holder(bool create)
    {
        if (ProfileHolder.Instance is { } holder) return holder;
        if (!create || Runtime.CurrentOrNull is not { } runtime) return null;
        var made = new ProfileHolder();
        runtime.Scenes.KeepAlive(made);
        return ProfileHolder.Instance ?? made;
    }
}
