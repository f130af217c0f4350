/*
 * Builds a purchase sheet in its constructor and turns the user's click into one result that a
 * caller can await. The buttons and the unload hook all complete the same task source, and the
 * first to do so decides the answer. StoreDialogPresenter adds the dialog to the runtime's scenes,
 * awaits Choice and then destroys the dialog.
 */
using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine.UI;

namespace Zentra.App.Platform.Store;

/// <summary>
/// The sandbox store's purchase sheet, drawn over the app: the product, its price, Buy and Cancel, and a test switch
/// that makes the store decline the payment. It blocks the screen below while shown. Frame thread only.
/// </summary>
public sealed class StoreDialog : Widget
{
    /// <summary>
    /// StoreDialogPresenter finds a leftover dialog by this name and destroys it before showing a
    /// new one.
    /// </summary>
    public const string ObjectName = "__storeDialog__";
    public const string Heading = "Sandbox Store";
    public const string DeclineSwitchText = "Test: decline the payment";
    public const string Notice = "Test purchase. No real money is charged.";

    private static readonly SKColor Sheet = new(0xFA, 0xF7, 0xFC);
    private static readonly SKColor Ink = new(0x24, 0x1B, 0x3A);
    private static readonly SKColor InkMuted = new(0x6E, 0x65, 0x80);

    /// <summary>
    /// Continuations run asynchronously so that code awaiting Choice, which goes on to destroy this
    /// dialog, does not run inside the button's click handler or OnUnload.
    /// </summary>
    private readonly TaskCompletionSource<StoreDialogChoice> mChoice = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public StoreDialog(string productTitle, string priceText) : base(ObjectName)
    {
        this.Stretch();
        Add(new Panel(new SKColor(0, 0, 0, 0x99), "Shade").Stretch());
        SheetPanel = Add(new Panel(Sheet, "Sheet") { CornerRadius = 40 });
        SheetPanel.AnchorMin = new SKPoint(0, 1);
        SheetPanel.AnchorMax = new SKPoint(1, 1);
        SheetPanel.Pivot = new SKPoint(0.5f, 1);
        // Pushes the bottom 40 units of the sheet below the screen edge, hiding its lower rounded
        // corners (radius 40). Of the 860 height 820 stays visible; Cancel ends at 650 + 110 =
        // 760, leaving 60 beneath it.
        SheetPanel.Position = new SKPoint(0, 40);
        SheetPanel.Size = new SKSize(0, 860);

        SheetPanel.Add(new Label(Heading, "StoreHeading") { FontSize = 40, Bold = true, Color = InkMuted }.Place(70, 60, 940, 60));
        SheetPanel.Add(new Panel(new SKColor(0xE4, 0xDD, 0xEC), "Rule").Place(70, 140, 940, 3));
        ProductLabel = SheetPanel.Add(new Label(productTitle, "StoreProduct")
        {
            FontSize = 60,
            Bold = true,
            Color = Ink,
            Overflow = TextOverflow.Ellipsis,
        }.Place(70, 180, 640, 100));
        // Starts where the title's box ends (70 + 640 = 710) and ends at 1010, the right edge of
        // the 940-wide rows.
        PriceLabel = SheetPanel.Add(new Label(priceText, "StorePrice")
        {
            FontSize = 60,
            Bold = true,
            Color = AppLook.Accent,
            HorizontalAlignment = HorizontalAlignment.Right,
        }.Place(710, 180, 300, 100));
        SheetPanel.Add(new Label(Notice, "StoreNotice") { FontSize = 36, Color = InkMuted }.Place(70, 290, 940, 60));

        DeclineToggle = SheetPanel.Add(new Toggle(DeclineSwitchText, "DeclineSwitch").Place(70, 380, 940, 80));
        DeclineToggle.Label.FontSize = 40;
        DeclineToggle.Label.Color = Ink;

        BuyButton = SheetPanel.Add(new Button("Buy", "StoreBuy") { Colors = ButtonColors.From(AppLook.Accent) }.Place(70, 500, 940, 130));
        BuyButton.Label.FontSize = 52;
        CancelButton = SheetPanel.Add(new Button("Cancel", "StoreCancel") { Colors = ButtonColors.From(new SKColor(0xE4, 0xDD, 0xEC)) }
            .Place(70, 650, 940, 110));
        CancelButton.Label.FontSize = 46;
        CancelButton.Label.Color = Ink;

        // The switch is read at the click, so its state at that moment decides the result.
        BuyButton.Clicked += () => Choose(DeclineToggle.IsOn.Value ? StoreDialogChoice.BuyDeclined : StoreDialogChoice.Buy);
        CancelButton.Clicked += () => Choose(StoreDialogChoice.Cancel);
    }

    public Panel SheetPanel { get; }

    public Label ProductLabel { get; }

    public Label PriceLabel { get; }

    public Toggle DeclineToggle { get; }

    public Button BuyButton { get; }

    public Button CancelButton { get; }

    /// <summary>Ends with the first choice made.</summary>
    public Task<StoreDialogChoice> Choice => mChoice.Task;

    /// <summary>
    /// TrySetResult ignores later calls: after Buy, the Cancel sent by OnUnload changes nothing,
    /// where SetResult would throw.
    /// </summary>
    private void Choose(StoreDialogChoice choice) => mChoice.TrySetResult(choice);

    /// <summary>Closing the dialog any other way counts as cancelling.</summary>
    protected override void OnUnload() => mChoice.TrySetResult(StoreDialogChoice.Cancel);
}
