using LumoReminderServer.Models;
using Zentra.Engine;

namespace Zentra.App.Screens.Startup;

/// <summary>The profile holder of a runtime, made and kept across scenes the first time the startup needs it.</summary>
internal static class ProfileHolderAccess
{
    public static ProfileHolder Of(Runtime runtime) =>
        runtime.Scenes.Find(ProfileHolder.ObjectName) as ProfileHolder ?? runtime.Scenes.KeepAlive(new ProfileHolder());

    /// <summary>Sets the signed-in user's profile and keeps it for the next start's first paint.</summary>
    public static void Set(Runtime runtime, LumoUserProfile? profile)
    {
        Of(runtime).SetProfile(profile);
        KeptProfile.Save(runtime, profile);
    }
}
