/*
 * Gives the main page's entries and the splash one shared spelling of each string passed to
 * Scenes.Load and Scenes.IsRegistered, so checking for a scene and opening it use the same key.
 */
namespace Zentra.App.Screens;

/// <summary>The app's scene names.</summary>
public static class SceneNames
{
    public const string Splash = "0_1Splash";
    public const string Login = "1_1Login";
    public const string Tutorial = "1_4Tutorial";
    public const string LinkAccount = "1_5LinkAccount";
    public const string SetNewPassword = "1_7SetNewPassword";
    public const string MainPage = "2_1MainPage";
    public const string AlarmList = "2_2AlarmList";
    public const string AlarmCall = "3_2AlarmCall";
    public const string GachaMain = "4_1GachaMain";
    /// <summary>
    /// As a main page entry it also forms the button's name, "entry_4_2BuyGem", which the offline
    /// check reads.
    /// </summary>
    public const string BuyGem = "4_2BuyGem";
    public const string GachaByRedeem = "4_3GachaByRedeem";
    public const string Gallery = "5_1Gallery";
    public const string GachaList = "4_0GachaList";
    public const string DrawHistory = "4_4DrawHistory";
}
