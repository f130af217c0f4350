using System.Globalization;
using Zentra.App.Screens.Text;

namespace Zentra.App.Screens;

/// <summary>
/// The sign-in screen's fixed texts, the same in every language: the download labels and the prefix of a service
/// error. Its other texts come from the language's table.
/// </summary>
public static class StartupTexts
{
    public const string ThumbnailsPrefix = "กำลังดาวน์โหลดไฟล์ (1/3) ";
    public const string BannersPrefix = "กำลังดาวน์โหลดไฟล์ (2/3) ";
    public const string MemberIconsPrefix = "กำลังดาวน์โหลดไฟล์ (3/3) ";

    public const string ErrorPrefix = "Error : ";

    /// <summary>The loading screens' text in the current run's language.</summary>
    public static string Loading => Texts.Current[TextKey.Loading];

    /// <summary>The label of one download stage: the prefix, the share times 100 with one decimal, and "%".</summary>
    public static string Progress(string prefix, float progress) =>
        prefix + (progress * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%";
}
