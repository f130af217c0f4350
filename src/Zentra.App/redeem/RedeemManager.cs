using System.Globalization;
using SkiaSharp;
using Zentra.App.Draw;
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.App.Screens.Text;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Redeem;

/// <summary>
/// The redeem scene: its two redeem pages (typed code, QR), the result page a redeemed code leads to, and the
/// outcome label both pages share. Which redeem page shows follows the redeem type, which lasts for the whole run
/// across scene changes. Frame thread only.
/// </summary>
public sealed class RedeemManager : Widget
{
    public const int TypedCodePage = 1;
    public const int QRPage = 2;

    /// <summary>The result page's number among <see cref="pages"/>.</summary>
    public const int ResultPage = 1;

    // One run's value: each runtime (each test) starts at 0.
    private static readonly RuntimeLocal<TypeSlot> s_type = new(() => new TypeSlot());

    /// <summary>The redeem pages: the typed-code page first, the QR page second.</summary>
    public readonly List<Widget> redeemPage = [];

    /// <summary>The scene's pages: the redeem pages' page (0) and the result page (1).</summary>
    public readonly List<Widget> pages = [];

    public readonly Label receivedText;
    public readonly RedeemCodeControl codeControl;
    public readonly QRScanner qrScanner;
    public readonly RedeemSelector selector;
    public readonly RedeemSubmission submission;

    private readonly RedeemContext mContext;
    private readonly Panel mOutcome;
    private readonly Label mBalance;
    private int mShownRedeemPage;

    public RedeemManager(RedeemContext? context = null) : base(nameof(RedeemManager))
    {
        mContext = context ?? RedeemContext.Default;
        var texts = Texts.Current;
        this.Stretch();

        var formPage = Add(new Widget("RedeemPages").Stretch());
        var resultPage = Add(new Widget("ResultPage") { Visible = false }.Stretch());
        pages.Add(formPage);
        pages.Add(resultPage);

        mOutcome = new Panel(new SKColor(0x24, 0x1B, 0x3A, 0xE8), "OutcomePanel") { CornerRadius = 32, Visible = false }.Place(60, 1560, 960, 220);
        receivedText = mOutcome.Add(new Label("", "receivedText")
        {
            FontSize = 52,
            Bold = true,
            Color = AppLook.Text,
            HorizontalAlignment = HorizontalAlignment.Center,
            Wrap = true,
            ShrinkToFit = true,
            MinFontSize = 30,
        }.Stretch(30, 20, 30, 20));

        submission = new RedeemSubmission(mContext, receivedText, ShowResult);
        qrScanner = formPage.Add(new QRScanner(mContext, submission, receivedText));
        codeControl = formPage.Add(new RedeemCodeControl(mContext, submission));
        redeemPage.Add(codeControl);
        redeemPage.Add(qrScanner);

        resultPage.Add(new GemIcon("ResultGem").Center(260, 260, anchorY: 0, offsetY: 640));
        resultPage.Add(new Label(texts[TextKey.RedeemDoneTitle], "ResultTitle")
        {
            FontSize = AppLook.HeadingSize,
            Bold = true,
            Color = AppLook.Text,
            HorizontalAlignment = HorizontalAlignment.Center,
            ShrinkToFit = true,
        }.Center(960, 100, anchorY: 0, offsetY: 860));
        resultPage.Add(new Label(texts[TextKey.GemBalanceCaption], "BalanceCaption")
        {
            FontSize = 40,
            Color = AppLook.TextMuted,
            HorizontalAlignment = HorizontalAlignment.Center,
        }.Center(960, 60, anchorY: 0, offsetY: 1000));
        mBalance = resultPage.Add(new Label("", "BalanceText")
        {
            FontSize = 88,
            Bold = true,
            Color = AppLook.Text,
            HorizontalAlignment = HorizontalAlignment.Center,
        }.Center(960, 110, anchorY: 0, offsetY: 1080));
        AnotherButton = resultPage.Add(new Button(texts[TextKey.RedeemAnother], "RedeemAnother") { Colors = AppLook.PrimaryButton }.Center(600, 110, anchorY: 0, offsetY: 1290));
        AnotherButton.Label.FontSize = 42;
        AnotherButton.Clicked += RedeemAnother;

        // The heading stays above the full-screen camera picture of the QR page.
        Add(new Panel(new SKColor(0x14, 0x0E, 0x2A, 0xB0), "HeaderShade") { BlocksInput = false }.Place(0, 0, 1080, 400));
        BackButton = Add(new Button(texts[TextKey.Back], "BackButton") { Colors = ButtonColors.From(new SKColor(0x4A, 0x38, 0x78)) }.Place(50, 70, 220, 100));
        BackButton.Label.FontSize = 42;
        BackButton.Clicked += GoBack;
        Add(new Label(texts[TextKey.RedeemTitle], "RedeemTitle")
        {
            FontSize = AppLook.HeadingSize,
            Bold = true,
            Color = AppLook.Text,
            HorizontalAlignment = HorizontalAlignment.Center,
            ShrinkToFit = true,
        }.Center(520, 100, anchorY: 0, offsetY: 120));
        selector = Add(new RedeemSelector(this).Place(60, 260, 960, 100));
        Add(mOutcome);
    }

    public Button BackButton { get; }

    public Button AnotherButton { get; }

    /// <summary>The scene page shown now: 0 the redeem pages, 1 the result page.</summary>
    public int currentPage { get; private set; }

    /// <summary>The redeem page shown now (1 typed code, 2 QR).</summary>
    public int ShownRedeemPage => mShownRedeemPage;

    /// <summary>The outcome now shown, or null.</summary>
    public string? Outcome => mOutcome.Visible ? receivedText.Text : null;

    public static void SetRedeemType(int value) => s_type.Value.redeemType = value;

    public static int GetRedeemType() => s_type.Value.redeemType;

    /// <summary>Returns 0 and changes nothing.</summary>
    public static int SetDefaultValue() => 0;

    /// <summary>Hides every redeem page, then shows page <paramref name="page"/> (1-based); the QR page starts its camera.</summary>
    public void ShowRedeemPage(int page)
    {
        if (page is < 1 || page > redeemPage.Count) page = TypedCodePage;
        if (mShownRedeemPage == QRPage) qrScanner.OnHidden();
        if (mShownRedeemPage == TypedCodePage) codeControl.HideCamera();
        // An outcome belongs to the page it was given on.
        if (page != mShownRedeemPage) receivedText.Text = "";
        foreach (var p in redeemPage) p.Visible = false;
        redeemPage[page - 1].Visible = true;
        mShownRedeemPage = page;
        selector.Mark(page);
        if (page == QRPage) qrScanner.OnShown();
    }

    /// <summary>Shows scene page <paramref name="index"/> (0 the redeem pages, 1 the result page).</summary>
    public void ShowPage(int index)
    {
        if (index < 0 || index >= pages.Count) return;
        for (var i = 0; i < pages.Count; i++) pages[i].Visible = i == index;
        currentPage = index;
        selector.Visible = index == 0;
    }

    protected override void OnLoad()
    {
        base.OnLoad();
        BackButton.Visible = BackTarget() is not null;
        // The side menu opens the scene without choosing a page: the typed-code page shows until one is chosen.
        ShowRedeemPage(GetRedeemType());
    }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        base.OnUpdate(deltaTime);
        var shown = receivedText.Text.Length > 0;
        if (mOutcome.Visible != shown) mOutcome.Visible = shown;
        var gems = mContext.Profile().Gems;
        var balance = gems is { } g ? g.ToString(CultureInfo.InvariantCulture) : "";
        if (mBalance.Text != balance) mBalance.Text = balance;
    }

    private void ShowResult() => ShowPage(ResultPage);

    private void RedeemAnother()
    {
        receivedText.Text = "";
        codeControl.codeInput.Text = "";
        qrScanner.qrCodeField.Text = "";
        ShowPage(0);
        ShowRedeemPage(mShownRedeemPage);
    }

    private string? BackTarget()
    {
        var scenes = Runtime!.Scenes;
        var previous = Runtime.Preferences.GetString(ChangeScene.PreviousSceneKey, "");
        if (previous.Length > 0 && previous != SceneNames.GachaByRedeem && scenes.IsRegistered(previous)) return previous;
        return scenes.IsRegistered(SceneNames.MainPage) ? SceneNames.MainPage : null;
    }

    private void GoBack()
    {
        if (BackTarget() is { } target) Runtime!.Scenes.Load(target);
    }

    private sealed class TypeSlot
    {
        public int redeemType;
    }
}
