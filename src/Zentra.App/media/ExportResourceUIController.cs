/*
 * Builds the export popups once and then moves between them by toggling their visibility. The
 * export button leads to the question or to the choice, and confirming or exporting anew both
 * reach StartExport, which runs ExportResource.ExportAll as a step and ends in ShowSharePanel.
 * Whether an archive can be offered is read from the disk with File.Exists rather than remembered.
 * The exportResource property marks the newest run, so a run that ends after another has started
 * leaves the popups alone.
 */
using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Call;
using Zentra.App.Platform.Share;
using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.App.Service;
using Zentra.Engine;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.App.Media;

/// <summary>
/// The export's popups: the question before an export, the progress with its cancel, the choice when an archive
/// exists already (share it again or export anew), and at the end the share panel of the archive with the same
/// "Share" and "Save as…" the call's recording offers. Frame thread only.
/// </summary>
public sealed class ExportResourceUIController : Widget
{
    public readonly Panel downloadConfirmPopup;
    public readonly Panel downloadingPopup;
    public readonly Label percentText;
    public readonly Image downloadingBar;
    public readonly Panel existPopup;
    public readonly Panel sharePopup;
    public readonly Label shareTitle;
    /// <summary>
    /// One line shared by the archive path, the failure panel's blank and the messages of sharing
    /// and saving; the last writer wins, except that a late share update gives way to newer text.
    /// </summary>
    public readonly Label statusLabel;
    public readonly Button confirmButton;
    public readonly Button confirmCancelButton;
    public readonly Button downloadCancelButton;
    public readonly Button existShareButton;
    public readonly Button existExportButton;
    public readonly Button existCloseButton;
    public readonly Button shareButton;
    public readonly Button saveAsButton;
    public readonly Button shareCloseButton;
    public readonly SaveAsDialog saveAsDialog;

    /// <summary>The archive path, set when the controller is created.</summary>
    public readonly string zipFilePath;

    private readonly Func<IEnumerable<LumoItem>> mItems;
    /// <summary>
    /// Called for each missing photo or clip, not once per export; while it returns null nothing is
    /// fetched, and media absent from the vault are left out of the archive.
    /// </summary>
    private readonly Func<XCore?> mClient;
    private readonly IShareSheet mShare;
    private readonly SaveAsSettings mSaveAs;
    /// <summary>
    /// White, so that the bar's Color gives it its shade; created here, so released in OnUnload.
    /// </summary>
    private readonly Texture mBarTexture = Texture.Solid(8, 8, SKColors.White);

    /// <param name="items">The owned items, read when an export starts.</param>
    /// <param name="client">The request engine that fetches missing media.</param>
    /// <param name="share">The share sheet of the share panel.</param>
    /// <param name="saveAs">Where "Save as…" starts and which chooser it uses.</param>
    public ExportResourceUIController(Func<IEnumerable<LumoItem>> items, Func<XCore?> client, IShareSheet share, SaveAsSettings saveAs)
        : base(nameof(ExportResourceUIController))
    {
        mItems = items;
        mClient = client;
        mShare = share;
        mSaveAs = saveAs;
        this.Stretch();
        // The root stretches over its parent even while no popup shows, so it must leave input to
        // what lies beneath.
        BlocksInput = false;
        // Taken once, while ExportResource works out its ArchivePath during each run; the checks
        // and sharing here rely on the data folder staying the same for the controller's life.
        zipFilePath = ExportResource.ArchivePath;
        Log.Info("[ExportResourceUIController] archive: {0}", zipFilePath);
        var texts = Texts.Current;

        (downloadConfirmPopup, var confirm) = Ui.Popup("downloadConfirmPopup", 920, 760);
        Add(downloadConfirmPopup);
        confirm.Add(Ui.Text(texts[TextKey.ExportConfirmTitle], "confirmTitle", 54, AppLook.Text, bold: true, wrap: true).Place(50, 50, 820, 150));
        confirm.Add(Ui.Text(texts[TextKey.ExportConfirmBody], "confirmBody", 40, AppLook.TextMuted, wrap: true).Place(60, 220, 800, 300));
        confirmCancelButton = confirm.Add(Ui.SecondaryButton(texts[TextKey.Cancel], "confirmCancelButton").Place(60, 580, 380, 124));
        confirmButton = confirm.Add(Ui.PrimaryButton(texts[TextKey.ExportStart], "confirmButton").Place(480, 580, 380, 124));
        confirmCancelButton.Clicked += CloseDownloadConfirmPopup;
        confirmButton.Clicked += OnConfirmDownloadClicked;

        (downloadingPopup, var downloading) = Ui.Popup("downloadingPopup", 920, 620);
        Add(downloadingPopup);
        downloading.Add(Ui.Text(texts[TextKey.ExportingTitle], "downloadingTitle", 54, AppLook.Text, bold: true).Place(50, 50, 820, 100));
        percentText = downloading.Add(Ui.Text("0%", "percentText", 80, AppLook.AccentSoft, bold: true).Place(50, 170, 820, 120));
        downloading.Add(new Panel(new SKColor(0x1B, 0x12, 0x3D), "barTrack") { CornerRadius = 20 }.Place(80, 320, 760, 40));
        // Covers the same rectangle as barTrack, so the unfilled share leaves the track visible;
        // FillAmount runs from 0 to 1.
        downloadingBar = downloading.Add(new Image(mBarTexture, "downloadingBar")
        {
            Type = ImageType.Filled,
            FillMethod = FillMethod.Horizontal,
            FillAmount = 0,
            Color = AppLook.Accent,
        }.Place(80, 320, 760, 40));
        downloadCancelButton = downloading.Add(Ui.SecondaryButton(texts[TextKey.Cancel], "downloadCancelButton").Place(270, 440, 380, 124));
        downloadCancelButton.Clicked += OnCancelDownloading;

        (existPopup, var exist) = Ui.Popup("existPopup", 920, 900);
        Add(existPopup);
        exist.Add(Ui.Text(texts[TextKey.ExportExistTitle], "existTitle", 54, AppLook.Text, bold: true, wrap: true).Place(50, 50, 820, 150));
        exist.Add(Ui.Text(texts[TextKey.ExportExistBody], "existBody", 40, AppLook.TextMuted, wrap: true).Place(60, 220, 800, 280));
        existShareButton = exist.Add(Ui.PrimaryButton(texts[TextKey.ExportShareAgain], "existShareButton").Place(60, 560, 380, 124));
        existExportButton = exist.Add(Ui.PrimaryButton(texts[TextKey.ExportAgain], "existExportButton").Place(480, 560, 380, 124));
        existCloseButton = exist.Add(Ui.SecondaryButton(texts[TextKey.Close], "existCloseButton").Place(270, 720, 380, 124));
        existShareButton.Clicked += OnExport;
        existExportButton.Clicked += ReDownload;
        existCloseButton.Clicked += HideAllPopup;

        (sharePopup, var shared) = Ui.Popup("sharePopup", 920, 760);
        Add(sharePopup);
        shareTitle = shared.Add(Ui.Text(texts[TextKey.ExportDoneTitle], "shareTitle", 54, AppLook.Text, bold: true, wrap: true).Place(50, 50, 820, 150));
        statusLabel = shared.Add(Ui.Text("", "statusLabel", 38, AppLook.AccentSoft, wrap: true).Place(60, 220, 800, 300));
        shareButton = shared.Add(Ui.PrimaryButton(texts[TextKey.Share], "shareButton").Place(60, 560, 250, 124));
        saveAsButton = shared.Add(Ui.PrimaryButton(texts[TextKey.SaveAs], "saveAsButton").Place(335, 560, 250, 124));
        shareCloseButton = shared.Add(Ui.SecondaryButton(texts[TextKey.Close], "shareCloseButton").Place(610, 560, 250, 124));
        shareButton.Clicked += ShareArchive;
        saveAsButton.Clicked += ShowSaveAs;
        shareCloseButton.Clicked += HideAllPopup;
        saveAsDialog = Add(new SaveAsDialog(mSaveAs.Home, texts[TextKey.ExportSaveTitle]));
        // A dialog that closes without a result leaves the status line as it was.
        saveAsDialog.Closed += result =>
        {
            if (result is not null) statusLabel.Text = result.Message;
        };
    }

    /// <summary>The export of the last start, if any.</summary>
    public ExportResource? exportResource { get; private set; }

    /// <summary>The step of the last export and how it ended.</summary>
    public Task<ExportOutcome>? Exporting { get; private set; }

    /// <summary>Every progress label the running export showed, in order.</summary>
    public List<string> ShownProgress { get; } = [];

    /// <summary>
    /// StopExport does nothing once the last export has ended, because ExportResource clears its
    /// token source at the end of a run.
    /// </summary>
    protected override void OnUnload()
    {
        base.OnUnload();
        exportResource?.StopExport();
        mBarTexture.Dispose();
    }

    /// <summary>The export button: the choice when an archive exists, else the question.</summary>
    public void OnExportButtonClicked()
    {
        HideAllPopup();
        // Presence alone is proof of a complete archive, since ExportResource packs under a
        // ".part" name and moves the file into place at the end.
        Show(File.Exists(zipFilePath) ? existPopup : downloadConfirmPopup);
    }

    public void OnConfirmDownloadClicked()
    {
        downloadConfirmPopup.Visible = false;
        StartExport();
    }

    public void OnFinishDownloading() => downloadingPopup.Visible = false;

    /// <summary>Stops the export; files already exported stay, no archive is written, an earlier one is kept.</summary>
    public void OnCancelDownloading()
    {
        // The popup is hidden here because the step returns early on a cancelled outcome. A cancel
        // that arrives after the last entry has been checked no longer stops the packing; the
        // outcome is then Written and the share panel still opens.
        exportResource?.StopExport();
        downloadingPopup.Visible = false;
    }

    public void CloseDownloadConfirmPopup() => downloadConfirmPopup.Visible = false;

    /// <summary>Offers the existing archive in the share panel.</summary>
    public void OnExport()
    {
        existPopup.Visible = false;
        // Checked again, as the archive may have gone since the popup opened; the panel then shows
        // with both buttons disabled.
        ShowSharePanel(Texts.Current[TextKey.ExportDoneTitle], "", File.Exists(zipFilePath));
    }

    /// <summary>A fresh export: the vault is emptied first, so every owned card is fetched again.</summary>
    public void ReDownload()
    {
        existPopup.Visible = false;
        // Emptying is what forces the fetch, because the export only asks the client for media the
        // vault lacks. Files of every kind in the folder go, and it must hold no subfolder: the
        // folder itself is removed non-recursively, which throws when something is left in it.
        ExportResource.DeleteAllData(DataManager.defaultFilepath.TrimEnd('/'));
        StartExport();
    }

    /// <summary>
    /// Only hides: a running export goes on and opens the share panel when it ends. Stopping one
    /// takes OnCancelDownloading.
    /// </summary>
    public void HideAllPopup()
    {
        downloadConfirmPopup.Visible = false;
        downloadingPopup.Visible = false;
        existPopup.Visible = false;
        sharePopup.Visible = false;
    }

    private void StartExport()
    {
        Show(downloadingPopup);
        percentText.Text = "0%";
        downloadingBar.FillAmount = 0;
        ShownProgress.Clear();
        var export = new ExportResource(mItems(), mClient);
        exportResource = export;
        // Completes in the step's finally, after the closing panel is set up, so whoever awaits
        // Exporting sees the final popups. Continuations run asynchronously to keep that code from
        // running inside the step.
        var done = new TaskCompletionSource<ExportOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        Exporting = done.Task;
        StartStep(async ct =>
        {
            // Stands when an OperationCanceledException escapes ExportAll: the catch below lets it
            // through, and the finally still reports a cancel.
            var outcome = ExportOutcome.WasCancelled;
            try
            {
                try
                {
                    // Called as each item begins, so the label never reaches 100%: three items
                    // show 0%, 33% and 67%, with the bar at 0, 0.33 and 0.67.
                    outcome = await export.ExportAll((share, label) =>
                    {
                        percentText.Text = label;
                        downloadingBar.FillAmount = share;
                        ShownProgress.Add(label);
                    }, ct);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Whatever broke the export is said, never passed off as a cancel; the earlier archive stays.
                    Log.Exception(e, this);
                    outcome = ExportOutcome.Failed(e.Message);
                }
                // A cancel has already hidden the popup, and a newer start owns the popups now; in
                // both cases only the finally has work left.
                if (outcome.Cancelled || exportResource != export) return;
                OnFinishDownloading();
                // Success shows the archive's path as status. After a failure the reason becomes
                // the title, and sharing stays possible if an earlier archive survives.
                if (outcome.Written) ShowSharePanel(Texts.Current[TextKey.ExportDoneTitle], zipFilePath, true);
                else ShowSharePanel(Texts.Current.Format(TextKey.ExportFailed, outcome.Error ?? ""), "", File.Exists(zipFilePath));
            }
            finally
            {
                done.TrySetResult(outcome);
            }
        });
    }

    /// <summary>
    /// Sharing and saving both need the archive file, so canShare switches the two buttons
    /// together; Close stays usable.
    /// </summary>
    private void ShowSharePanel(string title, string status, bool canShare)
    {
        shareTitle.Text = title;
        statusLabel.Text = status;
        shareButton.Interactable.Value = canShare;
        saveAsButton.Interactable.Value = canShare;
        Show(sharePopup);
    }

    private void ShareArchive()
    {
        var result = mShare.Share(zipFilePath, CallShare.kSubject, CallShare.kText);
        statusLabel.Text = result.Message;
        // Some shares report again later. That update replaces the status only while the first
        // message still stands, so it cannot overwrite the result of a save or another share made
        // meanwhile.
        if (result.Later is { } later)
            StartStep(async _ =>
            {
                if (await later is { } update && statusLabel.Text == result.Message) statusLabel.Text = update.Message;
            });
    }

    private void ShowSaveAs()
    {
        if (!File.Exists(zipFilePath)) return;
        // Disabled until the flow ends, so a second click cannot open another save over the first.
        saveAsButton.Interactable.Value = false;
        StartStep(async ct =>
        {
            try
            {
                if (await SaveAsFlow.Ask(mSaveAs, mShare, saveAsDialog, zipFilePath, ct) is { } result) statusLabel.Text = result.Message;
            }
            finally
            {
                // Runs after a cancel or an error too, and follows the disk rather than simply
                // enabling, since the archive may have gone meanwhile.
                saveAsButton.Interactable.Value = File.Exists(zipFilePath);
            }
        });
    }

    /// <summary>
    /// Hides no other popup, so callers close the previous one first; the popups are siblings, and
    /// bringing one to the front keeps it above those added later.
    /// </summary>
    private static void Show(Panel popup)
    {
        popup.Visible = true;
        popup.BringToFront();
    }
}
