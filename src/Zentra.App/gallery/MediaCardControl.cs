using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine;
using Zentra.Engine.Input;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.App.Gallery;

/// <summary>
/// One card of a grid: its picture (the thumbnail, or the locked placeholder), the rarity stars and the labels its
/// layout has. A member card shows the member's icon and name only. Tapping an unlocked card asks the grid it sits in
/// to open it; a locked card opens nothing. Frame thread only.
/// </summary>
public sealed class MediaCardControl : Panel
{
    public readonly Image cardImg;
    /// <summary>The rarity stars: index 0 Normal (one star), 1 Rare (two), 2 Super Rare (three); one shows at most.</summary>
    public readonly Widget[] star = new Widget[3];
    public readonly Label? nameLabel;
    public readonly Label? eventLabel;
    public readonly Label? rarityLabel;

    /// <summary>The item key, or the member name on a member card.</summary>
    public string thisCardName = "";

    public bool isUnlocked;

    /// <param name="memberCard">A member card: icon and name, without collection and rarity.</param>
    public MediaCardControl(bool memberCard = false) : base(new SKColor(0x2A, 0x1F, 0x4F), nameof(MediaCardControl))
    {
        CornerRadius = 26;
        cardImg = Add(new Image(name: "cardImg") { PreserveAspect = true, BlocksInput = false }.Place(10, 10, 300, 300));
        for (var i = 0; i < star.Length; i++)
        {
            var row = Add(new Widget("star" + i) { Visible = false }.Place(10, 318, 300, 26));
            for (var s = 0; s <= i; s++)
                row.Add(new Panel(LockedSprites.FrameColor((LumoItem.RarityType)(i + 1)), "starDot") { CornerRadius = 11, BlocksInput = false }
                    .Place(150 - (i + 1) * 16 + s * 32 + 5, 2, 22, 22));
            star[i] = row;
        }
        nameLabel = Add(Ui.Text("", "nameLabel", 36, AppLook.Text, bold: true).Place(10, memberCard ? 322 : 346, 300, 50));
        nameLabel.ShrinkToFit = true;
        nameLabel.MinFontSize = 24;
        nameLabel.BlocksInput = false;
        if (!memberCard)
        {
            eventLabel = Add(Ui.Text("", "eventLabel", 28, AppLook.AccentSoft).Place(10, 394, 300, 38));
            eventLabel.BlocksInput = false;
            rarityLabel = Add(Ui.Text("", "rarityLabel", 26, AppLook.TextMuted).Place(10, 430, 300, 36));
            rarityLabel.BlocksInput = false;
        }
    }

    /// <summary>Raised by <see cref="CardClicked"/> on an unlocked card, with <see cref="thisCardName"/>.</summary>
    public event Action<string>? Opened;

    /// <summary>Fills the card; <paramref name="cardThumbnail"/> may be none (an owned card whose thumbnail is missing).</summary>
    public void CardSetup(string cardName, Texture? cardThumbnail, bool isUnlockedStatus)
    {
        cardImg.Visible = true;
        cardImg.Texture = cardThumbnail;
        thisCardName = cardName;
        isUnlocked = isUnlockedStatus;
        var parts = cardName.Split('-');
        Name = cardName.Contains('-', StringComparison.Ordinal) && parts.Length >= 4 ? parts[0] + parts[3] : cardName;
        if (nameLabel is not null) nameLabel.Text = NameManager.GetThaiName(parts[0]);
        for (var i = 0; i < star.Length; i++) star[i].Visible = false;
        if (eventLabel is not null && parts.Length >= 2)
        {
            eventLabel.Text = NameManager.GetCollectionString(parts[1]);
            if (!NameManager.CheckUnrankedCollection(parts[1]) && parts.Length >= 3)
                star[parts[2] switch { "superrare" => 2, "rare" => 1, _ => 0 }].Visible = true;
        }
        if (rarityLabel is not null && parts.Length >= 3) rarityLabel.Text = "(" + NameManager.GetRarityString(parts[2]) + ")";
        Invalidate();
    }

    /// <summary>Shows a picture that came in after the card was filled.</summary>
    public void SetPicture(Texture? picture)
    {
        if (cardImg.Texture == picture) return;
        cardImg.Texture = picture;
    }

    /// <summary>The card's tap: an unlocked card asks its grid to open it.</summary>
    public void CardClicked()
    {
        Log.Info("CLICKED");
        if (isUnlocked) Opened?.Invoke(thisCardName);
    }

    // The card takes the press so that the click comes back to it; a drag still goes to the grid and scrolls it.
    protected override bool OnPointerDown(PointerEventArgs e) => true;

    protected override void OnClick(PointerEventArgs e) => CardClicked();
}
