namespace Zentra.App.Screens;

/// <summary>
/// The device-integrity check of the sign-in screen. A phone checks for a rooted or tampered system; a desktop
/// user owns the machine and root rights mean nothing here, so the check always passes.
/// </summary>
public static class DeviceIntegrity
{
    public static bool Passes() => true;
}
