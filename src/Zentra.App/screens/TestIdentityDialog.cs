/*
 * Builds a modal card that lists known identities above a form for a new one, and hands the
 * outcome to whoever awaits Choice. The list buttons, the create button and Cancel end in Finish,
 * which completes the task and destroys the panel; unloading completes it with null if nothing did
 * so before. The constructor derives the card's height and the form's position from the number of
 * listed identities, so both move together.
 */
using SkiaSharp;
using Zentra.App.Screens.Text;
using Zentra.App.Service.Providers;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens;

/// <summary>
/// The desktop's sign-in page of a development identity provider: pick one of the test identities made before, or
/// make a new one from a name and an e-mail. Shown over the current scene; closing it or leaving the scene cancels.
/// Frame thread only.
/// </summary>
public sealed class TestIdentityDialog : Panel
{
    public const string ObjectName = "TestIdentityDialog";
    /// <summary>
    /// Caps the list, since each row makes the card 128 units taller; identities after the first
    /// four are not shown.
    /// </summary>
    public const int MaxListed = 4;

    public readonly Label title;
    public readonly List<Button> identityButtons = [];
    public readonly InputField nameField;
    public readonly InputField lastNameField;
    public readonly InputField emailField;
    public readonly Label errorText;
    public readonly Button createButton;
    public readonly Button cancelButton;

    private readonly string mProvider;
    private readonly TextTable mTexts;
    /// <summary>
    /// Continuations run asynchronously, so the awaiting code does not run inside TrySetResult,
    /// before Finish has gone on to destroy the dialog.
    /// </summary>
    private readonly TaskCompletionSource<TestIdentity?> mChoice = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TestIdentityDialog(string provider, IReadOnlyList<TestIdentity> known) : base(Ui.Dim, ObjectName)
    {
        mProvider = provider;
        mTexts = Texts.Current;
        var t = mTexts;
        this.Stretch();
        var listed = known.Take(MaxListed).ToList();
        // The card grows with the list: the identities, then the new-identity form under them.
        var formTop = 270f + Math.Max(1, listed.Count) * 128 + 130;
        // With two listed identities formTop is 270 + 256 + 130 = 656 and the card is 1266 high;
        // an empty list still reserves one row, for the text that says so.
        var card = Add(new Panel(new SKColor(0x2A, 0x1F, 0x4F), "IdentityCard") { CornerRadius = 44 }.Center(960, formTop + 610));
        title = card.Add(Ui.Text(t.Format(TextKey.TestSignInTitle, DisplayName(provider)), "IdentityTitle", 56, AppLook.Text, bold: true).Place(40, 40, 880, 90));
        card.Add(Ui.Text(t.Format(TextKey.TestSignInHint, DisplayName(provider)), "IdentityHint",
            36, AppLook.TextMuted, wrap: true).Place(60, 140, 840, 110));
        var y = 270f;
        foreach (var identity in listed)
        {
            var button = card.Add(Ui.SecondaryButton(identity.DisplayName() + "  ·  " + identity.email, "identity" + identityButtons.Count)
                .Place(60, y, 840, 110));
            // The loop variable is new in each iteration, so each button finishes with its own
            // identity.
            button.Clicked += () => Finish(identity);
            identityButtons.Add(button);
            y += 128;
        }
        if (identityButtons.Count == 0)
        {
            card.Add(Ui.Text(t[TextKey.NoTestIdentities], "NoIdentities", 40, AppLook.TextMuted).Place(60, y, 840, 90));
            y += 110;
        }
        // Restarts from formTop instead of the running value, so the form's place depends only on
        // the row count; its heading sits 110 above, 20 below the last row's slot.
        y = formTop;
        card.Add(Ui.Text(t[TextKey.NewIdentityTitle], "NewIdentityTitle", 44, AppLook.Text, bold: true, align: HorizontalAlignment.Left).Place(60, y - 110, 840, 80));
        nameField = card.Add(Ui.Field("nameField", t[TextKey.FirstNamePlaceholder]).Place(60, y, 410, 116));
        lastNameField = card.Add(Ui.Field("lastNameField", t[TextKey.LastNamePlaceholder]).Place(490, y, 410, 116));
        emailField = card.Add(Ui.Field("emailField", t[TextKey.EmailPlaceholder]).Place(60, y + 136, 840, 116));
        errorText = card.Add(Ui.Text("", "errorText", 34, Ui.ErrorColor, align: HorizontalAlignment.Left).Place(64, y + 262, 836, 60));
        createButton = card.Add(Ui.PrimaryButton(t[TextKey.CreateAndContinue], "createButton").Place(60, y + 330, 840, 120));
        cancelButton = card.Add(Ui.SecondaryButton(t[TextKey.Cancel], "cancelButton").Place(60, y + 470, 840, 100));
        createButton.Clicked += CreateIdentity;
        cancelButton.Clicked += Cancel;
        emailField.Submitted += _ => CreateIdentity();
        foreach (var field in new[] { nameField, lastNameField, emailField }) field.ValueChanged += _ => errorText.Text = "";
    }

    /// <summary>The chosen identity (a new one has an empty subject), or null when cancelled.</summary>
    public Task<TestIdentity?> Choice => mChoice.Task;

    /// <summary>
    /// A provider outside the three known ones is shown by its own key.
    /// </summary>
    public static string DisplayName(string provider) => provider switch
    {
        DevIdentityProvider.Facebook => "Facebook",
        DevIdentityProvider.Apple => "Apple",
        DevIdentityProvider.Pellix => "Pellix",
        _ => provider,
    };

    protected override void OnUnload()
    {
        base.OnUnload();
        // Does nothing when Finish has already set a result, so the null arrives only when the
        // dialog goes away without a choice, such as on a scene change.
        mChoice.TrySetResult(null);
    }

    /// <summary>Closes the dialog without an identity: the sign-in is cancelled.</summary>
    public void Cancel() => Finish(null);

    /// <summary>
    /// Needs a first name that is not blank and an "@" in the e-mail; the last name may stay empty.
    /// The first failed check shows its text and leaves the dialog open.
    /// </summary>
    private void CreateIdentity()
    {
        var name = nameField.Text.Trim();
        var email = emailField.Text.Trim();
        if (name.Length == 0)
        {
            errorText.Text = mTexts[TextKey.FirstNameMissing];
            return;
        }
        if (!email.Contains('@'))
        {
            errorText.Text = mTexts[TextKey.EmailWithoutAt];
            return;
        }
        Finish(new TestIdentity(mProvider, "", name, lastNameField.Text.Trim(), email));
    }

    /// <summary>
    /// The result is set before the destroy, because OnUnload completes the choice with null and
    /// the first result wins.
    /// </summary>
    private void Finish(TestIdentity? identity)
    {
        mChoice.TrySetResult(identity);
        Destroy();
    }
}
