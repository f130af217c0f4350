using System.Globalization;

namespace Zentra.App.Screens;

/// <summary>The texts the sign-in screen shows while it starts, and how the download progress reads.</summary>
public static class StartupTexts
{
    public const string ThumbnailsPrefix = "กำลังดาวน์โหลดไฟล์ (1/3) ";
    public const string BannersPrefix = "กำลังดาวน์โหลดไฟล์ (2/3) ";
    public const string MemberIconsPrefix = "กำลังดาวน์โหลดไฟล์ (3/3) ";

    public const string Loading = "กำลังโหลด...";
    public const string NoServiceTitle = "Cannot reach the Zentra service";
    public const string NoServiceBody = "Check your connection. Zentra tries again by itself when the service is back.";
    public const string VersionCheckFailedTitle = "Cannot check the app version";
    public const string UpdateTitle = "A new version is available";
    public const string UpdateBody = "Please update Zentra to keep using it.";
    public const string ErrorPrefix = "Error : ";

    /// <summary>The label of one download stage: the prefix, the share times 100 with one decimal, and "%".</summary>
    public static string Progress(string prefix, float progress) =>
        prefix + (progress * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%";
}
