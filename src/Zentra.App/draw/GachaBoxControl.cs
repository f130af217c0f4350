/*
 * Presents one collection's box and passes its buttons on to the draw scene. BoxSetup has to run
 * before the draw buttons do anything, because it stores the collection they hand over. The box
 * neither checks the balance nor starts a draw itself; each click goes to the GachaBoxGroupControl
 * found above it.
 */
using System.Globalization;
using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.Engine.UI;

namespace Zentra.App.Draw;

/// <summary>
/// The prize box of the draw scene: its picture, the prices of one and ten draws as the service charges them, the
/// two draw buttons and the odds button. There are no free draws: a draw is always one the service charges.
/// </summary>
public sealed class GachaBoxControl : Widget
{
    public readonly Label titleText;
    public readonly Label priceText;
    public readonly Label packPriceText;
    public readonly Widget boxSprite;
    public readonly Button btnOpen;
    public readonly Button btnOpen10;
    public readonly Button oddsButton;
    /// <summary>
    /// Null until BoxSetup, and until then both draw buttons do nothing.
    /// </summary>
    public LumoItemCollection? thisBoxData;

    public GachaBoxControl() : base(nameof(GachaBoxControl))
    {
        Size = new SKSize(960, 1120);
        var card = Add(new Panel(AppLook.Card, "BoxCard") { CornerRadius = 40 }.Stretch());
        titleText = card.Add(Ui.Text("", "BoxTitle", 56, AppLook.Text, bold: true).Place(40, 40, 880, 90));
        titleText.ShrinkToFit = true;
        titleText.MinFontSize = 38;
        boxSprite = card.Add(new Panel(new SKColor(0x1B, 0x12, 0x3D, 0xE0), "boxSprite") { CornerRadius = 36, BlocksInput = false }.Place(230, 160, 500, 460));
        boxSprite.Add(new GemIcon("BoxGem").Center(300, 300));
        btnOpen = card.Add(Ui.PrimaryButton(Texts.Current[TextKey.DrawOne], "btnOpen").Place(40, 680, 430, 130));
        btnOpen10 = card.Add(Ui.PrimaryButton(Texts.Current[TextKey.DrawTen], "btnOpen10").Place(490, 680, 430, 130));
        priceText = card.Add(PriceLabel("priceText").Place(40, 820, 430, 80));
        packPriceText = card.Add(PriceLabel("packPriceText").Place(490, 820, 430, 80));
        oddsButton = card.Add(Ui.SecondaryButton(Texts.Current[TextKey.DrawOdds], "OddsButton").Place(290, 940, 380, 120));
        btnOpen.Clicked += BuyBoxAction;
        btnOpen10.Clicked += BuyBoxPackAction;
        // The group is looked up at the click, since the box has no parent yet while its
        // constructor runs.
        oddsButton.Clicked += () => Group?.ShowOdds();
    }

    /// <summary>
    /// Searched anew at each use, so it follows the box if that is moved. It is null outside a draw
    /// scene, and the callers' "?." then drops the click.
    /// </summary>
    private GachaBoxGroupControl? Group => Ancestor.Of<GachaBoxGroupControl>(this);

    private static Label PriceLabel(string name)
    {
        var label = Ui.Text("", name, 42, AppLook.Text, bold: true);
        // The icon is a child of the label, so it moves with the price. At 60 high and 10 from the
        // top it sits in the middle of the label's 80.
        label.Add(new GemIcon(name + "Gem").Place(40, 10, 60, 60));
        return label;
    }

    public void BoxSetup(LumoItemCollection boxData)
    {
        thisBoxData = boxData;
        titleText.Text = boxData.title;
        // These are the same price and price10 that the group compares with the balance, so the
        // user sees the amounts the check uses.
        priceText.Text = boxData.price.ToString(CultureInfo.InvariantCulture);
        packPriceText.Text = boxData.price10.ToString(CultureInfo.InvariantCulture);
    }

    public void BuyBoxAction()
    {
        if (thisBoxData is { } box) Group?.DrawOneGacha(box);
    }

    public void BuyBoxPackAction()
    {
        if (thisBoxData is { } box) Group?.DrawTenGacha(box);
    }
}
