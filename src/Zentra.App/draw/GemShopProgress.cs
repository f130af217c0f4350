using SkiaSharp;
using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.Engine.UI;

namespace Zentra.App.Draw;

/// <summary>The blocking progress overlay of the shop: a shade over the screen and a card with moving dots.</summary>
public sealed class GemShopProgress : Widget
{
    private readonly Panel[] mDots = new Panel[3];
    private TimeSpan mElapsed;

    public GemShopProgress() : base("ProgressDialog")
    {
        this.Stretch();
        BlocksInput = true;
        Add(new Panel(new SKColor(0x0C, 0x07, 0x1C, 0xB0), "ProgressShade").Stretch());
        var card = Add(new Panel(AppLook.Card, "ProgressCard") { CornerRadius = 36 }.Center(760, 300));
        card.Add(new Label(Texts.Current[TextKey.PurchaseProcessing], "ProgressText")
        {
            FontSize = AppLook.BodySize,
            Color = AppLook.Text,
            HorizontalAlignment = HorizontalAlignment.Center,
        }.Center(700, 80, anchorY: 0, offsetY: 100));
        for (var i = 0; i < 3; i++)
            mDots[i] = card.Add(new Panel(AppLook.Accent, "ProgressDot" + i) { CornerRadius = 14, BlocksInput = false }
                .Center(28, 28, anchorY: 0, offsetX: (i - 1) * 60, offsetY: 200));
    }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        if (!Visible) return;
        // The dots move by themselves, so the overlay keeps the frames coming while it shows.
        Runtime?.Loop.RequestFrame();
        mElapsed += deltaTime;
        // One more dot lights every half second: one, two, three, none.
        var step = (int)(mElapsed.TotalSeconds / 0.5) % 4;
        for (var i = 0; i < 3; i++) mDots[i].Alpha = i < step ? 1f : 0.25f;
    }
}
