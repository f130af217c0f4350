using Zentra.Engine;

namespace LumoReminderServer.Models;

/// <summary>
/// Keeps the current user's profile for every screen across scene changes: an object named "ProfileHolder" that
/// survives scene loads. The first holder made is the one; a later one destroys itself. Frame thread only.
/// </summary>
public sealed class ProfileHolder : Node
{
    public const string ObjectName = "ProfileHolder";

    private static bool profileHolderCreated;
    private static ProfileHolder? s_instance;

    /// <summary>The current user's profile; none until a sign-in flow sets it.</summary>
    public LumoUserProfile? profile;

    /// <summary>The store products loaded at startup for the gem shop (items of the store purchase service).</summary>
    public List<object> iAPItems = [];

    public ProfileHolder() : base(ObjectName) { }

    /// <summary>The one live holder, none before the first is made.</summary>
    public static ProfileHolder? Instance => s_instance is { IsLoaded: true } ? s_instance : null;

    public void SetProfile(LumoUserProfile? newProfile) => profile = newProfile;

    public LumoUserProfile? GetProfile() => profile;

    protected override void OnLoad()
    {
        // A holder whose runtime has ended no longer counts.
        if (profileHolderCreated && Instance is not null && Instance != this)
        {
            Destroy();
            return;
        }
        profileHolderCreated = true;
        s_instance = this;
        Runtime!.Scenes.KeepAlive(this);
    }
}
