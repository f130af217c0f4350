using System.Globalization;
using System.Text;

namespace Zentra.App.Redeem;

/// <summary>The outcome texts of a redemption. They are the same in every language the app speaks.</summary>
public static class RedeemTexts
{
    public const string StarsReceived = "ไดัรับ STAR {0} ดวง";
    public const string CodeNotFound = "ไม่มีโค้ดนี้อยู่";
    public const string CodeUsedUp = "โค้ดนี้มีผู้ใช้สิทธ์เต็มจำนวนแล้ว";
    public const string CodeAlreadyUsed = "คุณได้ใช้โค้ดนี้ไปแล้ว";
    public const string UnknownError = "Redeem error code unknown";

    private static readonly CompositeFormat s_stars = CompositeFormat.Parse(StarsReceived);

    /// <summary>The text for a reward of <paramref name="stars"/> stars.</summary>
    public static string Stars(int stars) => string.Format(CultureInfo.InvariantCulture, s_stars, stars);

    /// <summary>The text for a failure with the backend's error id; any id without a text of its own, or none, is unknown.</summary>
    public static string ForError(int? errorID) => errorID switch
    {
        101 => CodeNotFound,
        102 => CodeUsedUp,
        103 => CodeAlreadyUsed,
        _ => UnknownError,
    };
}
