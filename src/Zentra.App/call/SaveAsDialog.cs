using SkiaSharp;
using Zentra.App.Platform.Share;
using Zentra.App.Screens;
using Zentra.Engine.Input;
using Zentra.Engine.UI;
using Zentra.App.Screens.Text;

namespace Zentra.App.Call;

/// <summary>
/// The app's own "Save as…" window, for desktops without a chooser of their own: a folder field and a separate file
/// name field, Enter saves, Escape cancels, and it asks before creating a folder or replacing a file. Frame thread.
/// </summary>
public sealed class SaveAsDialog : Panel
{
    public readonly InputField folderField;
    public readonly InputField nameField;
    public readonly Label messageLabel;
    public readonly Button saveButton;
    public readonly Button cancelButton;

    /// <summary>The button that answers the open question ("Create folder" or "Replace"); shown while one is open.</summary>
    public readonly Button confirmButton;

    private readonly string mHome;
    private Func<string, ShareResult>? mSave;
    private SaveTarget? mPending;

    /// <param name="home">The home folder relative folders are taken from; the user's when null.</param>
    /// <param name="title">The dialog's heading; the video's when null.</param>
    public SaveAsDialog(string? home = null, string? title = null) : base(new SKColor(0, 0, 0, 0xA0), "saveAsDialog")
    {
        mHome = home ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        this.Stretch();
        Visible = false;
        var card = Add(new Panel(new SKColor(0x2A, 0x1F, 0x4F), "saveAsCard") { CornerRadius = 32 }.Center(1000, 900, 0.5f, 0.5f));
        card.Add(new Label(title ?? Texts.Current[TextKey.SaveVideoTitle], "saveAsTitle") { Color = AppLook.Text, FontSize = 56, Bold = true }.Place(50, 40, 900, 90));
        card.Add(FieldLabel(Texts.Current[TextKey.FolderCaption]).Place(50, 150, 900, 60));
        folderField = card.Add(new InputField("saveFolderField") { FontSize = 36 }.Place(50, 215, 900, 110));
        card.Add(FieldLabel(Texts.Current[TextKey.FileNameCaption]).Place(50, 350, 900, 60));
        nameField = card.Add(new InputField("saveNameField") { FontSize = 36 }.Place(50, 415, 900, 110));
        messageLabel = card.Add(new Label("", "saveAsMessage")
        {
            Color = AppLook.AccentSoft, FontSize = 36, Wrap = true, Overflow = TextOverflow.Ellipsis,
        }.Place(50, 545, 900, 150));
        cancelButton = card.Add(new Button(Texts.Current[TextKey.Cancel], "saveAsCancel").Place(50, 730, 280, 120));
        cancelButton.Colors = ButtonColors.From(new SKColor(0x3A, 0x2E, 0x66));
        cancelButton.Clicked += Cancel;
        confirmButton = card.Add(new Button("", "saveAsConfirm").Place(350, 730, 300, 120));
        confirmButton.Visible = false;
        confirmButton.Clicked += Confirm;
        saveButton = card.Add(new Button(Texts.Current[TextKey.Save], "saveAsSave").Place(670, 730, 280, 120));
        saveButton.Clicked += Save;
        folderField.Submitted += _ => Save();
        nameField.Submitted += _ => Save();
        // A question is about what was typed; typing again takes it back.
        folderField.ValueChanged += _ => ClearQuestion();
        nameField.ValueChanged += _ => ClearQuestion();
    }

    /// <summary>Raised with the saved file's result, or null when the user cancelled.</summary>
    public event Action<ShareResult?>? Closed;

    /// <summary>The question waiting for an answer, or null.</summary>
    public SaveTarget? Pending => mPending;

    /// <summary>Opens the dialog in <paramref name="folder"/> with <paramref name="name"/>; <paramref name="save"/> writes the chosen path.</summary>
    public void Open(string folder, string name, Func<string, ShareResult> save)
    {
        mSave = save;
        folderField.SetTextWithoutNotify(folder);
        nameField.SetTextWithoutNotify(name);
        ClearQuestion();
        messageLabel.Text = "";
        Visible = true;
        BringToFront();
        nameField.Activate();
        // The name without its extension is selected, so typing a new name keeps ".mp4".
        nameField.Select(0, Path.GetFileNameWithoutExtension(name).Length);
    }

    /// <summary>Saves to the typed folder and name, or asks first when that needs a new folder or replaces a file.</summary>
    public void Save()
    {
        if (!Visible) return;
        if (mPending is not null)
        {
            Confirm();
            return;
        }
        var target = SaveTarget.Check(folderField.Text, nameField.Text, mHome);
        switch (target.Kind)
        {
            case SaveTargetKind.Invalid:
                messageLabel.Text = target.Message;
                break;
            case SaveTargetKind.MissingFolder:
                Ask(target, Texts.Current.Format(TextKey.FolderMissingQuestion, Path.GetDirectoryName(target.Path)), Texts.Current[TextKey.CreateFolder]);
                break;
            case SaveTargetKind.Exists:
                Ask(target, Texts.Current.Format(TextKey.ReplaceQuestion, Path.GetFileName(target.Path)), Texts.Current[TextKey.Replace]);
                break;
            default:
                Write(target.Path);
                break;
        }
    }

    /// <summary>Answers the open question with yes: creates the folder or replaces the file, then saves.</summary>
    public void Confirm()
    {
        if (mPending is not { } target) return;
        ClearQuestion();
        if (target.Kind == SaveTargetKind.MissingFolder)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target.Path)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                messageLabel.Text = e is UnauthorizedAccessException ? Texts.Current[TextKey.FolderNotYours] : Texts.Current.Format(TextKey.FolderNotCreated, e.Message);
                return;
            }
            // The new folder may already hold the file (made meanwhile); that is asked as well.
            if (File.Exists(target.Path))
            {
                Ask(target with { Kind = SaveTargetKind.Exists }, Texts.Current.Format(TextKey.ReplaceQuestion, Path.GetFileName(target.Path)), Texts.Current[TextKey.Replace]);
                return;
            }
        }
        Write(target.Path);
    }

    /// <summary>Closes without saving (Escape); with a question open, Escape takes back only the question.</summary>
    public void Cancel()
    {
        if (!Visible) return;
        ClearQuestion();
        Visible = false;
        Closed?.Invoke(null);
    }

    protected override bool OnKeyDown(KeyEventArgs e)
    {
        if (!Visible || e.Key != Key.Escape) return false;
        if (mPending is not null)
        {
            ClearQuestion();
            messageLabel.Text = "";
        }
        else Cancel();
        return true;
    }

    private void Ask(SaveTarget target, string question, string answer)
    {
        mPending = target;
        messageLabel.Text = question;
        confirmButton.Text = answer;
        confirmButton.Visible = true;
    }

    private void ClearQuestion()
    {
        mPending = null;
        confirmButton.Visible = false;
    }

    private void Write(string path)
    {
        var result = mSave!(path);
        if (!result.Succeeded)
        {
            messageLabel.Text = result.Message;
            return;
        }
        Visible = false;
        Closed?.Invoke(result);
    }

    private static Label FieldLabel(string text) => new(text) { Color = AppLook.TextMuted, FontSize = 36 };
}
