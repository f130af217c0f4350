using System.Globalization;
using SkiaSharp;
using Zentra.App.Media;
using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.Engine.UI;

namespace Zentra.App.Draw;

/// <summary>One prize box of the catalogue as a banner card; its tap remembers the box and opens the draw scene.</summary>
public sealed class GachaSelectCardControl : ButtonBase
{
    public const float Width = 960, Height = 330;

    public readonly Image img;
    public readonly Label nameLabel;
    public readonly Label priceLabel;
    public string gachaKey = "";

    public GachaSelectCardControl() : base(nameof(GachaSelectCardControl))
    {
        Size = new SKSize(Width, Height);
        var card = Add(new Panel(AppLook.Card, "CardBackground") { CornerRadius = 36, BlocksInput = false }.Stretch());
        TintTarget = card;
        img = card.Add(new Image(name: "img") { PreserveAspect = false, BlocksInput = false }.Place(0, 0, Width, 220));
        nameLabel = card.Add(Ui.Text("", "nameLabel", 48, AppLook.Text, bold: true, align: HorizontalAlignment.Left).Place(40, 232, 600, 80));
        priceLabel = card.Add(Ui.Text("", "priceLabel", 38, AppLook.TextMuted, align: HorizontalAlignment.Right).Place(560, 236, 360, 70));
        Clicked += GoToGachaScene;
    }

    /// <summary>Fills the card: key, title, the card's sort name from its creation date, price and banner picture.</summary>
    public void CardSetup(string key, string cardName, DateTime createDate, int price)
    {
        gachaKey = key;
        nameLabel.Text = cardName;
        Name = createDate.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + "-" + key;
        priceLabel.Text = Texts.Current.Format(TextKey.DrawBoxPrice, price);
        StartStep(ct => DataManager.LoadImage("banner/" + key + ".png", texture => img.Texture = texture, ct));
    }

    public void GoToGachaScene()
    {
        Runtime!.Preferences.SetString(GachaBoxGroupControl.GachaKeyPreference, gachaKey);
        Runtime.Scenes.Load(SceneNames.GachaMain);
    }
}
