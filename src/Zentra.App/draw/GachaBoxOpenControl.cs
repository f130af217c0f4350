using System.Globalization;
using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Media;
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.App.Screens.Text;
using Zentra.App.Service;
using Zentra.Engine;
using Zentra.Engine.Audio;
using Zentra.Engine.UI;

namespace Zentra.App.Draw;

/// <summary>
/// The box-opening page: the draw (one key per tap, repeated up to six times), the profile sync, every won card's
/// picture, clip and video brought into the vault with the progress bar, the opening show, and the covered cards
/// to reveal one by one or all at once. What it shows is what the service did: the duplicates' gems are the ones
/// the service credited. Frame thread only.
/// </summary>
public sealed class GachaBoxOpenControl : Widget
{
    public readonly ScrollGrid itemGroup;
    public List<GachaItemData> itemData = [];
    public List<GachaResultItemControl> gachaItem = [];
    public readonly LoadingDotControl loading;
    public readonly Widget boxSelect;
    public readonly ConvertToGemPopUpControl convertPopUp;
    public readonly List<Widget> itemToHide = [];
    public readonly Button revealButton;
    public readonly Button closeButton;
    public readonly Panel fadeBg;
    public readonly Widget openBox;
    public readonly LoadingBarControl loadingBar;
    public readonly ErrorPopupControl errorPopup;
    public readonly Label noticeLabel;
    public AudioClip? gachaSound;

    /// <summary>How long the box-opening show lasts after its sound starts.</summary>
    public TimeSpan openingShow = TimeSpan.FromSeconds(4);

    private readonly GachaContext mContext;
    private AudioSource? mSource;
    private Runtime? mRuntime;

    public GachaBoxOpenControl(GachaContext context, Widget boxSelect) : base(nameof(GachaBoxOpenControl))
    {
        mContext = context;
        this.boxSelect = boxSelect;
        var texts = Texts.Current;
        this.Stretch();
        Visible = false;
        BlocksInput = true;
        Add(new Backdrop());
        closeButton = Add(Ui.SecondaryButton(texts[TextKey.Back], "CloseButton").Place(50, 70, 220, 100));
        closeButton.Clicked += CloseBoxOpenPage;
        noticeLabel = Add(Ui.Text("", "NoticeLabel", 36, Ui.ErrorColor, wrap: true).Place(60, 200, 960, 150));
        noticeLabel.Visible = false;
        itemGroup = Add(new ScrollGrid("itemGroup") { Columns = 3, CellSize = new SKSize(GachaResultItemControl.Width, GachaResultItemControl.Height), Spacing = 30 }
            .Place(60, 370, 960, 1330));
        revealButton = Add(Ui.PrimaryButton(texts[TextKey.RevealAll], "revealButton").Place(290, 1740, 500, 130));
        revealButton.Clicked += OpenAllCard;
        revealButton.Visible = false;
        itemToHide.AddRange([closeButton, itemGroup]);
        openBox = Add(new Widget("openBox") { Visible = false }.Center(600, 600));
        openBox.Add(new GemIcon("OpeningGem").Stretch());
        fadeBg = Add(new Panel(SKColors.White, "fadeBg") { Alpha = 0, BlocksInput = false }.Stretch());
        loading = Add(new LoadingDotControl("", "loading") { Visible = false });
        loadingBar = Add(new LoadingBarControl().Center(800, 48, anchorY: 0.5f, offsetY: 200));
        loadingBar.HideBar();
        convertPopUp = Add(new ConvertToGemPopUpControl());
        errorPopup = Add(new ErrorPopupControl());
    }

    /// <summary>True from a draw's tap until its cards are laid out (or it failed).</summary>
    public bool IsDrawing { get; private set; }

    /// <summary>The draw now running; it survives scene changes, so a paid draw is never left half done.</summary>
    public Task CurrentDraw { get; private set; } = Task.CompletedTask;

    /// <summary>The flow of the last draw (its idempotency key), for what the page shows after.</summary>
    public GachaDrawFlow? LastFlow { get; private set; }

    /// <summary>True when the last draw's profile sync failed six times (its balance shows after a later sync).</summary>
    public bool ProfileSyncFailed { get; private set; }

    /// <summary>The last draw's result as the service answered it; none before a draw or after a failed one.</summary>
    public LumoGachaponResult? LastResult { get; private set; }

    protected override void OnLoad()
    {
        base.OnLoad();
        gachaSound ??= SplashChime.Create();
    }

    protected override void OnUnload()
    {
        mSource?.Dispose();
        mSource = null;
        base.OnUnload();
    }

    public void StartDrawOneGacha(LumoItemCollection collection) => Start(collection, LumoGachaponKeyEnum.Gachapon1Item);

    public void StartDrawTenGacha(LumoItemCollection collection) => Start(collection, LumoGachaponKeyEnum.Gachapon10Item);

    private void Start(LumoItemCollection collection, LumoGachaponKeyEnum key)
    {
        if (IsDrawing || mContext.XCore() is not { } core) return;
        IsDrawing = true;
        Visible = true;
        BringToFront();
        // One flow, so one idempotency key, per tap: every repeat below is this same draw on the service.
        var flow = LastFlow = new GachaDrawFlow(core);
        // The step outlives the scene (a paid draw is finished and its media stored even if the user leaves), so it
        // keeps the runtime rather than asking this page for it.
        var runtime = mRuntime = Runtime!;
        CurrentDraw = XCore.S(runtime, async ct =>
        {
            try { await _StartDraw(flow, collection, key, ct); }
            finally { IsDrawing = false; }
        }).Task;
    }

    private async Task _StartDraw(GachaDrawFlow flow, LumoItemCollection collection, LumoGachaponKeyEnum key, CancellationToken cancellation)
    {
        Log.Info((key == LumoGachaponKeyEnum.Gachapon1Item ? "Draw 1 Gacha From" : "Draw 10 Gacha From") + collection.key);
        loading.Visible = true;
        LastResult = null;
        var drawn = await flow.Draw(collection, key, cancellation);
        if (drawn.Result is not { } result)
        {
            errorPopup.ShowOpenFail();
            // Both sizes sync: if an answer was lost after the service charged, the balance shown is still the true one
            // (and the cards are in the collection and the history).
            await _SyncAndClearItem(flow, cancellation);
            return;
        }
        LastResult = result;
        await _ShowGachaResult(flow, result, cancellation);
    }

    public async Task _ShowGachaResult(GachaDrawFlow flow, LumoGachaponResult gachaResult, CancellationToken cancellation)
    {
        var runtime = mRuntime ?? Runtime!;
        var loop = runtime.Loop;
        itemGroup.ScrollOffset = 0;
        itemData = [];
        loading.Visible = true;
        loadingBar.ShowBar();
        loadingBar.SetValue(0);
        revealButton.Visible = false;
        noticeLabel.Visible = false;

        var holder = GachaContext.Holder(runtime);
        // After six failed syncs the draw still happened: its cards are shown, the holder keeps its old profile
        // until a later sync, and the page says the balance comes later.
        ProfileSyncFailed = !await flow.SyncProfile(holder, cancellation);
        if (!ProfileSyncFailed) UpdateGemLabel(holder);
        noticeLabel.Text = ProfileSyncFailed ? Texts.Current[TextKey.DrawGemsLater] : "";

        itemData = await flow.ResolveItems(gachaResult, cancellation);
        var core = mContext.XCore()!;
        var n = itemData.Count;
        for (var i = 0; i < n; i++)
        {
            var data = itemData[i];
            if (data.unknownItemID is not null)
            {
                loadingBar.SetValue((i + 1f) / n);
                continue;
            }
            var key = data.itemID;
            await Fetch(core, key, CardMediaKinds.Photo, VaultKind.Image, cancellation);
            await DataManager.DecodingImage(key, texture => data.profilePic = texture, cancellation);
            loadingBar.SetValue((i + 0.5f) / n);
            await Fetch(core, key, CardMediaKinds.Voice, VaultKind.Sound, cancellation);
            await DataManager.DecodingSound(key, clip => data.itemSound = clip, cancellation);
            loadingBar.SetValue((i + 1f) / n);
            // Only cards the catalogue marks as videos have one on the service; asking for others would fail each time.
            if (LumoItem.GetLumoItemByKey(key) is { isVideo: true }) await Fetch(core, key, CardMediaKinds.Video, VaultKind.Video, cancellation);
            loadingBar.SetValue((i + 1f) / n);
        }

        // The user left the scene meanwhile: the draw is done and its media are stored; there is no page to show them.
        if (!IsLoaded) return;
        await loop.Delay(TimeSpan.FromSeconds(0.2), cancellation);
        loadingBar.HideBar();
        loading.Visible = false;
        foreach (var card in gachaItem) card.Destroy();
        gachaItem = [];
        foreach (var widget in itemToHide) widget.Visible = false;
        openBox.Visible = true;
        openBox.Scale = new SKPoint(0.6f, 0.6f);
        var grow = Tween.Scale(openBox, 1.15f, TimeSpan.FromSeconds(1.2), Ease.OutBack);
        await loop.Delay(TimeSpan.FromSeconds(0.5), cancellation);
        if (gachaSound is not null && IsLoaded) runtime.Audio.PlayOneShot(gachaSound);
        await loop.Delay(openingShow, cancellation);
        grow.Cancel();
        if (!IsLoaded) return;
        openBox.Visible = false;
        foreach (var widget in itemToHide) widget.Visible = true;
        noticeLabel.Visible = ProfileSyncFailed;

        var duplicates = itemData.Count(d => d.isDuplicated);
        if (gachaResult.compensateGem > 0) convertPopUp.SetText(duplicates, gachaResult.compensateGem);
        foreach (var data in itemData)
        {
            var card = itemGroup.AddItem(new GachaResultItemControl());
            card.Scale = new SKPoint(1, 1);
            card.SetResultItem(data);
            gachaItem.Add(card);
        }
        revealButton.Visible = gachaItem.Count > 1;
        await loop.Delay(TimeSpan.FromSeconds(0.1), cancellation);
        Log.Info("BoxCreated");
    }

    /// <summary>Synchronises the profile and removes the cards, after a ten-card draw that failed.</summary>
    public async Task _SyncAndClearItem(GachaDrawFlow flow, CancellationToken cancellation)
    {
        var holder = GachaContext.Holder(mRuntime ?? Runtime!);
        if (await flow.SyncProfile(holder, cancellation)) UpdateGemLabel(holder);
        foreach (var card in gachaItem) card.Destroy();
        gachaItem = [];
        loading.Visible = false;
    }

    /// <summary>Stops the page's sound and plays <paramref name="sampleSound"/> once.</summary>
    public void PlaySampleSound(AudioClip sampleSound)
    {
        mSource ??= Runtime!.Audio.CreateSource();
        mSource.Clip = sampleSound;
        mSource.Play();
    }

    /// <summary>Hides the page and shows the box selection again.</summary>
    public void CloseBoxOpenPage()
    {
        if (IsDrawing) return;
        Visible = false;
        boxSelect.Visible = true;
        Ancestor.Of<GachaBoxGroupControl>(this)?.UpdateGemPointText();
    }

    /// <summary>The reveal-all button: the fade, every card uncovered after the delay, the button gone.</summary>
    public void OpenAllCard()
    {
        FadeEffect();
        foreach (var card in gachaItem) card.DelayedRemoveCover();
        revealButton.Visible = false;
    }

    /// <summary>The fade plays forward and turns back when the cards show.</summary>
    public void FadeEffect() => StartStep(async ct =>
    {
        Tween.Fade(fadeBg, 0.85f, TimeSpan.FromSeconds(0.4));
        await Runtime!.Loop.Delay(GachaResultItemControl.RevealDelay, ct);
        Tween.Fade(fadeBg, 0, TimeSpan.FromSeconds(0.4));
    });

    private async Task Fetch(XCore core, string key, CardMediaKinds kind, VaultKind vaultKind, CancellationToken cancellation)
    {
        await CardMediaFetch.Fetch(core, key, kind, null, cancellation);
        // The fetch logs what failed; the user learns that a card is missing something, once per failed kind.
        if (!DataManager.HasVaultFile(vaultKind, key)) errorPopup.ShowLoadFail();
    }

    private void UpdateGemLabel(ProfileHolder holder)
    {
        if ((mRuntime ?? Runtime)?.Scenes.Current?.Root.Find(GachaBoxGroupControl.GemLabelName) is Label label && holder.profile is { } profile)
            label.Text = profile.gem.ToString(CultureInfo.InvariantCulture);
    }
}
