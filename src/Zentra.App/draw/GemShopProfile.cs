using LumoReminderServer.Models;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Draw;

/// <summary>
/// A profile source of its own for the shop: keeps the products and the balance read from the profile answer,
/// without the app's profile holder (tools and tests). <see cref="Current"/> is the source the shop uses: the app's
/// <see cref="ProfileHolderGemShopProfile"/> unless set otherwise.
/// </summary>
public sealed class GemShopProfile : IGemShopProfile
{
    public const string ProfilePath = "/api/v1/userprofile";

    private static readonly RuntimeLocal<IGemShopProfile> s_current = new(() => new ProfileHolderGemShopProfile());
    private List<IAPItem>? mItems;

    /// <summary>The profile source of the current runtime.</summary>
    public static IGemShopProfile Current
    {
        get => s_current.Value;
        set => s_current.Value = value;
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
