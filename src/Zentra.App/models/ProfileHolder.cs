using Zentra.App.Draw;
using Zentra.App.Service;
using Zentra.Engine;

namespace LumoReminderServer.Models;

/// <summary>
/// Keeps the current user's profile for every screen across scene changes: an object named "ProfileHolder" that
/// survives scene loads. The first holder made in a runtime is its one; a later one destroys itself. Frame thread only.
/// </summary>
public sealed class ProfileHolder : Node, IGemShopProfile
{
    public const string ObjectName = "ProfileHolder";

    // The holder and its flag belong to one runtime: each run (each test) makes its own.
    private static readonly RuntimeLocal<HolderSlot> s_slot = new(() => new HolderSlot());

    /// <summary>The current user's profile; none until a sign-in flow sets it.</summary>
    public LumoUserProfile? profile;

    /// <summary>The store products loaded at startup for the gem shop; none before they were listed.</summary>
    public List<IAPItem>? iAPItems;

    public ProfileHolder() : base(ObjectName) { }

    /// <summary>The one live holder of the current runtime, none before the first is made.</summary>
    public static ProfileHolder? Instance => s_slot.Value.s_instance is { IsLoaded: true } live ? live : null;

    public void SetProfile(LumoUserProfile? newProfile) => profile = newProfile;

    public LumoUserProfile? GetProfile() => profile;

    /// <summary>The gem balance of the current profile; none while there is none.</summary>
    public int? Gems => profile?.gem;

    public IReadOnlyList<IAPItem>? IAPItems => iAPItems;

    public void SetIAPItems(List<IAPItem> items) => iAPItems = items;

    /// <summary>Fetches the profile; on success it replaces the held one. The old one stays on failure.</summary>
    public async Task<bool> Reload(XCore xcoreInst, CancellationToken cancellation)
    {
        await xcoreInst.OnFrameThread();
        IWSResponse? response = null;
        await LumoUserProfile.Get(xcoreInst, r => response = r, cancellation);
        if (response is not LumoUserProfileResult { success: true, profile: { } loaded }) return false;
        profile = loaded;
        return true;
    }

    protected override void OnLoad()
    {
        var slot = s_slot.Of(Runtime!);
        if (slot.profileHolderCreated && slot.s_instance is { IsLoaded: true } live && live != this)
        {
            Destroy();
            return;
        }
        slot.profileHolderCreated = true;
        slot.s_instance = this;
        Runtime!.Scenes.KeepAlive(this);
    }

    private sealed class HolderSlot
    {
        public bool profileHolderCreated;
        public ProfileHolder? s_instance;
    }
}
