/*
 * Builds the gallery's card and member views and switches between them by toggling their
 * visibility. Grids are filled through the filter rows: choosing a button turns it on, its change
 * handler calls back into its row, and the row tells its grid what to load. Both grids share one
 * thumbnail cache, which this screen creates and frees when it unloads. Loading the screen
 * connects alarm setup and the Escape key, then queues the first grid build; unloading disconnects
 * the key.
 */
using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Alarms;
using Zentra.App.Media;
using Zentra.App.Platform.Share;
using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.Engine;
using Zentra.Engine.Input;
using Zentra.Engine.UI;

namespace Zentra.App.Gallery;

/// <summary>
/// The gallery screen: the card grid with its collection row, the member grid, the two tabs between them, the
/// preview over them and the export. Escape closes the topmost panel, else goes back. Frame thread only.
/// </summary>
public sealed class GalleryControl : Widget, IDisposable
{
    public readonly MediaGroupControl mediaGroupControl;
    public readonly MediaMemberControl mediaMemberControl;
    public readonly CreateFilterTab collectionFilter;
    public readonly CreateFilterTab memberFilter;
    public readonly BigImagePreview bigImg;
    public readonly ExportResourceUIController exportUI;
    public readonly Button btnBackPage;
    public readonly Button btnBackMember;
    public readonly Button exportButton;
    public readonly Button cardsTab;
    public readonly Button membersTab;

    private readonly ThumbnailCache mThumbnails;
    /// <summary>
    /// Set on the first visit to the member tab, so later visits show the grid already built
    /// instead of loading it again.
    /// </summary>
    private bool mMembersBuilt;

    public GalleryControl(GalleryContext context, IShareSheet share) : base(nameof(GalleryControl))
    {
        this.Stretch();
        var texts = Texts.Current;
        mThumbnails = new ThumbnailCache(context.ThumbnailCapacity);
        var area = Add(new Widget("galleryArea").Place(0, 50, 1080, 1870));
        mediaGroupControl = area.Add(new MediaGroupControl(context.Profile, mThumbnails).Stretch());
        btnBackPage = Add(Ui.SecondaryButton("<", "btnBackPage").Place(40, 60, 140, 110));
        btnBackPage.Label.FontSize = 64;
        btnBackPage.Clicked += GoBack;
        btnBackMember = Add(Ui.SecondaryButton("<", "btnBackMember").Place(40, 60, 140, 110));
        btnBackMember.Label.FontSize = 64;
        // Takes the card grid and both back buttons, so those must exist first. It starts hidden
        // because the screen opens on the cards.
        mediaMemberControl = area.Add(new MediaMemberControl(mediaGroupControl, btnBackPage, btnBackMember, mThumbnails) { Visible = false }.Stretch());
        exportButton = Add(Ui.SecondaryButton(texts[TextKey.GalleryExport], "exportButton").Place(840, 60, 200, 110));
        exportButton.Label.ShrinkToFit = true;

        cardsTab = Add(Ui.PrimaryButton(texts[TextKey.GalleryCardsTab], "cardsTab").Place(60, 190, 470, 100));
        membersTab = Add(Ui.SecondaryButton(texts[TextKey.GalleryMembersTab], "membersTab").Place(550, 190, 470, 100));
        cardsTab.Clicked += ShowCards;
        membersTab.Clicked += ShowMembers;

        // The row reads the resting position of movePanelTween when it loads, so the panel has to
        // be set before then; slides return to that point.
        collectionFilter = mediaGroupControl.btnGroup.Add(new CreateFilterTab(CreateFilterTab.FilterType.Collection)
        {
            mediaGroupControl = mediaGroupControl,
            movePanelTween = mediaGroupControl.cardGroup,
        }.Stretch());
        // The member view fills the area that starts at 50, so this row begins at 50 + 240 = 290,
        // exactly where the tabs end (190 + 100).
        memberFilter = mediaMemberControl.Add(new CreateFilterTab(CreateFilterTab.FilterType.Member)
        {
            mediaMemberControl = mediaMemberControl,
            movePanelTween = mediaMemberControl.cardGroup,
        }.Place(0, 240, 1080, 100));

        bigImg = Add(new BigImagePreview(context.XCore));
        mediaGroupControl.bigImg = bigImg;
        // The profile is read each time the function is called, not here, so cards won later are
        // included; with no profile the list is empty.
        exportUI = Add(new ExportResourceUIController(() => context.Profile()?.ItemList() ?? [], context.XCore, share, context.SaveAs));
        exportButton.Clicked += exportUI.OnExportButtonClicked;
    }

    /// <summary>The decoded pictures the screen's grids share.</summary>
    public ThumbnailCache Thumbnails => mThumbnails;

    /// <summary>True while the member grid (not a member's cards) is shown.</summary>
    public bool ShowsMembers => mediaMemberControl.Visible;

    protected override void OnLoad()
    {
        base.OnLoad();
        var runtime = Runtime!;
        // Without the alarm list scene the callback stays null, and the preview then keeps its
        // alarm button hidden.
        if (runtime.Scenes.IsRegistered(SceneNames.AlarmList))
            bigImg.useForAlarm = key => AlarmSetupRequest.Open(runtime, key);
        InputSystem.For(runtime).UnhandledKey += OnUnhandledKey;
        // The "All" button is on when the screen opens: the full grid is built first, once every part has loaded.
        runtime.Loop.Post(() =>
        {
            // The screen may have unloaded before the queued action runs. The row starts at order
            // 0, so choosing 0 loads the grid without a slide.
            if (IsLoaded) collectionFilter.Choose(0);
        });
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        // The key event belongs to the runtime's input, so a handler left attached would keep
        // answering Escape after the screen has gone.
        if (Runtime is { } runtime) InputSystem.For(runtime).UnhandledKey -= OnUnhandledKey;
        Dispose();
    }

    /// <summary>Frees the decoded pictures; the screen does it itself when it goes.</summary>
    public void Dispose() => mThumbnails.Dispose();

    /// <summary>The card grid of the whole catalogue (or of the collection chosen before).</summary>
    public void ShowCards()
    {
        if (mediaMemberControl.ShowsMemberCards) mediaMemberControl.HideFilteredImage();
        mediaMemberControl.Visible = false;
        mediaGroupControl.Visible = true;
        mediaGroupControl.btnGroup.Visible = true;
        mediaGroupControl.topicLabel.Text = MediaGroupControl.kCollectionTitle;
        cardsTab.Colors = AppLook.PrimaryButton;
        membersTab.Colors = Ui.Secondary;
        collectionFilter.Choose(0);
        // If "All" was already on, choosing it changes no value and applies no filter, so the grid
        // is loaded directly here.
        if (collectionFilter.currentOrder == 0 && collectionFilter.buttonItem[0].IsOn.Value) mediaGroupControl.LoadAll();
    }

    /// <summary>The member grid.</summary>
    public void ShowMembers()
    {
        mediaGroupControl.Visible = false;
        mediaMemberControl.Visible = true;
        cardsTab.Colors = Ui.Secondary;
        membersTab.Colors = AppLook.PrimaryButton;
        if (mMembersBuilt) return;
        mMembersBuilt = true;
        memberFilter.Choose(0);
    }

    private void GoBack()
    {
        var scenes = Runtime!.Scenes;
        if (scenes.IsRegistered(SceneNames.MainPage)) scenes.Load(SceneNames.MainPage);
    }

    private void OnUnhandledKey(KeyEventArgs e)
    {
        if (e.Key != Key.Escape) return;
        // Each press closes one layer, tested from the top down. With the preview open over a
        // member's cards, the first Escape closes the preview and the next one leaves the cards. A
        // running download goes through its own cancel call instead of just having its popup
        // hidden.
        if (exportUI.saveAsDialog.Visible) exportUI.saveAsDialog.Cancel();
        else if (exportUI.downloadingPopup.Visible) exportUI.OnCancelDownloading();
        else if (exportUI.downloadConfirmPopup.Visible || exportUI.existPopup.Visible || exportUI.sharePopup.Visible) exportUI.HideAllPopup();
        else if (bigImg.Visible) bigImg.ClosePanel();
        else if (mediaMemberControl.ShowsMemberCards) mediaMemberControl.HideFilteredImage();
        else GoBack();
    }
}
