namespace Zentra.App.Service;

/// <summary>
/// Codes that name service operations. Each request hands one to the request engine, which passes it only to the
/// optional network-error handler. Operations without a code of their own pass -1 (or 0 for purchases).
/// </summary>
public static class XAPITrackCode
{
    public const int ValidateSession = 901;
    public const int SignUp = 902;
    public const int LogIn = 903;
    public const int SyncUser = 904;
    public const int Logout = 905;
    public const int ForgetPassword = 1001;
    public const int ConfirmResetPassword = 1002;
    public const int CheckPellixLinked = 1003;
    public const int RedeemCode = 1100;

    /// <summary>Requests without a code of their own (catalogue, profile, media, configuration, version check).</summary>
    public const int None = -1;

    /// <summary>Store purchase requests and the list of sent remote notifications.</summary>
    public const int Untracked = 0;
}
