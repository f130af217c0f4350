/*
 * Shows one product of the gem shop and turns a tap on its buy button into a purchase request. The
 * constructor builds the children with empty texts, and SetPrice later fills them and stores the
 * product. A click climbs the parent chain to the nearest BuyGemListControl, which runs the
 * purchase. The card holds no purchase state, so it has to sit somewhere below that list for a
 * click to have an effect.
 */
using LumoReminderServer.IAP;
using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine.UI;

namespace Zentra.App.Draw;

/// <summary>One gem pack of the shop: the amount, the store's price on the buy button. Frame thread only.</summary>
public sealed class BuyGemCardControl : Widget
{
    public readonly Label numLabel;
    public readonly Label priceLabel;
    public readonly Panel btnSprite;
    public IAPItem? iAPItem;

    private readonly Label mDescription;
    private readonly Func<IAPService> mService;

    public BuyGemCardControl(Func<IAPService>? service = null, string? name = null) : base(name ?? nameof(BuyGemCardControl))
    {
        mService = service ?? IAPService.GetInstance;
        Add(new Panel(AppLook.Card, "CardBackground") { CornerRadius = 36 }.Stretch());
        Add(new GemIcon("CardGem").Center(150, 150, anchorY: 0, offsetY: 120));
        numLabel = Add(new Label("", "GemAmount")
        {
            FontSize = 84,
            Bold = true,
            Color = AppLook.Text,
            HorizontalAlignment = HorizontalAlignment.Center,
            Overflow = TextOverflow.Ellipsis,
        }.Center(420, 100, anchorY: 0, offsetY: 260));
        mDescription = Add(new Label("", "GemDescription")
        {
            FontSize = 36,
            Color = AppLook.TextMuted,
            HorizontalAlignment = HorizontalAlignment.Center,
            Overflow = TextOverflow.Ellipsis,
        }.Center(420, 56, anchorY: 0, offsetY: 330));
        BuyButton = Add(new Button("", "BuyGemButton") { Colors = ButtonColors.From(AppLook.Accent) }.Center(380, 110, anchorY: 1, offsetY: -85));
        // This label and btnSprite below are parts of BuyButton rather than extra children, so
        // writing the price here changes the button's caption.
        priceLabel = BuyButton.Label;
        priceLabel.FontSize = 50;
        btnSprite = BuyButton.Background;
        BuyButton.Clicked += BuyGemClicked;
    }

    public Button BuyButton { get; }

    /// <summary>Shows <paramref name="item"/>: its title as the gem amount and the store's price text.</summary>
    public void SetPrice(IAPItem item)
    {
        iAPItem = item;
        numLabel.Text = item.title;
        mDescription.Text = item.description;
        priceLabel.Text = mService().GetLocalizedPriceString(item);
    }

    /// <summary>Cards keep the shop's own colours.</summary>
    public void SetTheme(SKColor newColor) { }

    /// <summary>Sends "PurchaseIAP" with this card's product up to the shop.</summary>
    public void BuyGemClicked()
    {
        // Until SetPrice has run there is no product to buy, so the click does nothing.
        if (iAPItem is null) return;
        // The card is placed through a ScrollGrid, so the shop is looked for at any height above
        // it. Without a shop the click ends silently.
        for (var node = Parent; node is not null; node = node.Parent)
        {
            if (node is BuyGemListControl shop)
            {
                shop.PurchaseIAP(iAPItem);
                return;
            }
        }
    }
}
