using LumoReminderServer.Models;
using Zentra.App.Service;

namespace Zentra.App.Draw;

/// <summary>
/// The shop's profile source. <see cref="Current"/> is what the shop uses; the app sets it to an adapter over the
/// profile holder. Until then this plain one keeps the products and the balance itself, read from the profile answer.
/// </summary>
public sealed class GemShopProfile : IGemShopProfile
{
    public const string ProfilePath = "/api/v1/userprofile";

    private static IGemShopProfile? s_current;
    private List<IAPItem>? mItems;

    /// <summary>The profile source in use.</summary>
    public static IGemShopProfile Current
    {
        get => s_current ??= new GemShopProfile();
        set => s_current = value;
    }

    public int? Gems { get; set; }

    public IReadOnlyList<IAPItem>? IAPItems => mItems;

    public void SetIAPItems(List<IAPItem> items) => mItems = items;

    public async Task<bool> Reload(XCore xcoreInst, CancellationToken cancellation)
    {
        IWSResponse? response = null;
        var headers = new Dictionary<string, string> { [XSession.kHeaderKeyXSessionToken] = XSession.Current?.Token ?? "" };
        await xcoreInst.GET<GemBalanceResponse>(ProfilePath, headers, r => response = r, XAPITrackCode.None, cancellation);
        if (response is not GemBalanceResponse { success: true } ok) return false;
        Gems = ok.gem;
        return true;
    }
}
