using SkiaSharp;
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.App.Screens.Text;
using Zentra.Engine;
using Zentra.Engine.Audio;
using Zentra.Engine.UI;
using LumoReminderServer.Models;

namespace Zentra.App.Draw;

/// <summary>
/// One won card: covered at first (the cover shows the card's rarity), uncovered once and never covered again; the
/// new-item badge when the service reports the card as new; a tap plays its voice clip. Frame thread only.
/// </summary>
public sealed class GachaResultItemControl : ButtonBase
{
    public const float Width = 300, Height = 440;

    /// <summary>The delay from a tap to the card showing, the moment the page's fade turns back.</summary>
    public static readonly TimeSpan RevealDelay = TimeSpan.FromSeconds(1.5);

    /// <summary>The cover colours: normal, rare, super-rare.</summary>
    public static readonly SKColor[] coverSprite = [new(0x6C, 0x4B, 0xC4), new(0x3F, 0x9B, 0xE8), new(0xF0, 0xB4, 0x2A)];

    private static readonly string[] s_coverWords = ["?", "RARE", "SUPER RARE"];

    public readonly Image profilePic;
    public readonly Label soundName;
    public readonly Panel newPopup;
    public readonly Panel cover;
    public readonly Label coverLabel;
    public bool isCovered = true;
    public AudioClip? callSound;

    public GachaResultItemControl() : base(nameof(GachaResultItemControl))
    {
        Size = new SKSize(Width, Height);
        var card = Add(new Panel(new SKColor(0xFB, 0xF8, 0xFF), "CardFace") { CornerRadius = 26, BlocksInput = false }.Stretch());
        // Centred on its pivot, so the smaller picture of tablet-shaped screens stays in the middle of its place.
        profilePic = card.Add(new Image(name: "profilePic") { PreserveAspect = true, BlocksInput = false }.Center(270, 320, anchorY: 0, offsetY: 175));
        soundName = card.Add(Ui.Text("", "soundName", 32, SKColors.White, bold: true, wrap: true).Place(10, 340, 280, 90));
        newPopup = card.Add(new Panel(new SKColor(0xFF, 0x4F, 0x8B), "newPopup") { CornerRadius = 22, BlocksInput = false, Visible = false }.Place(160, 8, 130, 56));
        newPopup.Add(Ui.Text("NEW", "NewText", 30, SKColors.White, bold: true).Stretch());
        cover = Add(new Panel(coverSprite[0], "cover") { CornerRadius = 26, BlocksInput = false, BorderColor = SKColors.White.WithAlpha(0x90), BorderWidth = 6 }.Stretch());
        coverLabel = cover.Add(Ui.Text(s_coverWords[0], "CoverText", 44, SKColors.White, bold: true, wrap: true).Stretch(10, 0, 10, 0));
        coverLabel.VerticalAlignment = VerticalAlignment.Middle;
        Clicked += PlaySound;
    }

    public GachaItemData? Data { get; private set; }

    /// <summary>The cover this card wears while covered.</summary>
    public GachaCover Cover { get; private set; }

    private GachaBoxOpenControl? Page => Ancestor.Of<GachaBoxOpenControl>(this);

    public void SetResultItem(GachaItemData itemData)
    {
        Data = itemData;
        if (itemData.unknownItemID is not null)
        {
            soundName.Text = Texts.Current[TextKey.UnknownCard];
            soundName.FontSize = 24;
            soundName.Place(10, 40, 280, 380);
        }
        else
        {
            soundName.Text = NameManager.GetFullNameString(itemData.itemID);
            profilePic.Texture = itemData.profilePic;
            callSound = itemData.itemSound;
        }
        newPopup.Visible = !itemData.isDuplicated;
        if (isCovered)
        {
            Log.Info("ChangeCover " + itemData.itemID);
            Cover = GachaCoverRule.For(itemData.itemID);
            cover.Color = coverSprite[(int)Cover];
            coverLabel.Text = s_coverWords[(int)Cover];
        }
        var scale = GachaCoverRule.PictureScale(ScreenShape.Of(Runtime!));
        profilePic.Scale = new SKPoint(scale, scale);
    }

    /// <summary>The card's tap: an uncovered card plays its clip; a covered one fades the page and uncovers with its clip.</summary>
    public void PlaySound()
    {
        if (!isCovered)
        {
            SendPlaySound();
            return;
        }
        Page?.FadeEffect();
        StartStep(async ct =>
        {
            await Runtime!.Loop.Delay(RevealDelay, ct);
            SendPlaySound();
            RemoveCover();
        });
    }

    public void DelayedRemoveCover() => StartStep(async ct =>
    {
        await Runtime!.Loop.Delay(RevealDelay, ct);
        RemoveCover();
    });

    public void RemoveCover()
    {
        if (!isCovered) return;
        isCovered = false;
        cover.Visible = false;
        soundName.Color = SKColors.Black;
    }

    private void SendPlaySound()
    {
        if (callSound is not null) Page?.PlaySampleSound(callSound);
    }
}
