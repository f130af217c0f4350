using SkiaSharp;
using Zentra.Engine;
using Zentra.Engine.Input;
using Zentra.Engine.UI;
using Zentra.App.Screens.Text;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// The warning that alarms may not ring with the app closed, with what to do about it and a "don't show again"
/// toggle. It asks the run's <see cref="IAlarmAgentProbe"/> (from the runtime's services; without one it never
/// shows) off the frame thread, when its screen opens and whenever <see cref="ShowWarning"/> is called (after an
/// alarm is saved). Escape or OK closes it. Frame thread only.
/// </summary>
public sealed class RunInBackgroundWarningControl : Widget
{
    public readonly Panel popup;
    public readonly Label messageLabel;
    public readonly Label fixLabel;
    public readonly Toggle dontShowAgain;
    public readonly Button okButton;

    private readonly bool mCheckOnLoad;
    private readonly bool mHandlesEscape;
    private RunInBackgroundCheck? mCheck;
    private AgentSituation mShownFor;
    private int mAsked;

    /// <param name="checkOnLoad">Check as soon as the screen opens (the main page), not only when asked.</param>
    /// <param name="handlesEscape">
    /// Close on Escape by itself. A screen that decides what Escape does among several layers passes false and calls
    /// <see cref="HidePopUp"/> itself, so one press never both closes the warning and leaves the screen.
    /// </param>
    public RunInBackgroundWarningControl(bool checkOnLoad = true, bool handlesEscape = true) : base(nameof(RunInBackgroundWarningControl))
    {
        mCheckOnLoad = checkOnLoad;
        mHandlesEscape = handlesEscape;
        this.Stretch();
        BlocksInput = false;
        (popup, var card) = Ui.Popup("runInBackgroundWarning", 940, 1120);
        Add(popup);
        card.Add(Ui.Text(RunInBackgroundCheck.Title, "WarningTitle", 56, AppLook.Text, bold: true, wrap: true).Place(50, 50, 840, 140));
        messageLabel = card.Add(Ui.Text("", "WarningMessage", 42, AppLook.Text, wrap: true).Place(60, 200, 820, 300));
        fixLabel = card.Add(Ui.Text("", "WarningFix", 36, AppLook.TextMuted, wrap: true).Place(60, 510, 820, 330));
        dontShowAgain = card.Add(new Toggle(Texts.Current[TextKey.DontShowAgain], "dontShowAgain").Place(60, 860, 820, 80));
        dontShowAgain.Label.FontSize = 40;
        dontShowAgain.Label.Color = AppLook.Text;
        okButton = card.Add(Ui.PrimaryButton(Texts.Current[TextKey.Ok], "warningOkButton").Place(230, 970, 480, 110));
        okButton.Clicked += HidePopUp;
    }

    /// <summary>True while the warning is on screen.</summary>
    public bool IsWarning => popup.Visible;

    /// <summary>How many checks ran to their end (for tests and diagnostics).</summary>
    public int ChecksDone { get; private set; }

    protected override void OnLoad()
    {
        base.OnLoad();
        var runtime = Runtime!;
        if (runtime.Services.Find<IAlarmAgentProbe>() is { } probe) mCheck = new RunInBackgroundCheck(probe, runtime.Preferences);
        if (mHandlesEscape) InputSystem.For(runtime).UnhandledKey += OnUnhandledKey;
        if (mCheckOnLoad) ShowWarning();
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        if (mHandlesEscape && Runtime is { } runtime) InputSystem.For(runtime).UnhandledKey -= OnUnhandledKey;
    }

    /// <summary>Checks the agent and shows the warning when alarms would not ring and it was not dismissed for this.</summary>
    public void ShowWarning()
    {
        if (mCheck is not { } check) return;
        var asked = ++mAsked;
        StartStep(async ct =>
        {
            var situation = await Task.Run(check.Situation, ct);
            if (asked != mAsked) return;
            ChecksDone++;
            if (!check.ShouldWarn(situation)) return;
            mShownFor = situation;
            messageLabel.Text = RunInBackgroundCheck.Message(situation);
            fixLabel.Text = RunInBackgroundCheck.FixFor(situation);
            dontShowAgain.IsOn.Value = false;
            popup.Visible = true;
            BringToFront();
        });
    }

    /// <summary>Closes the warning, remembering "don't show again" for the situation it was shown in.</summary>
    public void HidePopUp()
    {
        if (dontShowAgain.IsOn.Value) mCheck?.DontShowAgain(mShownFor);
        popup.Visible = false;
    }

    private void OnUnhandledKey(KeyEventArgs e)
    {
        if (e.Key == Key.Escape && popup.Visible) HidePopUp();
    }
}
