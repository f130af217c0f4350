using Zentra.App.Platform;
using Zentra.Engine;

namespace Zentra.App.Screens.Account;

/// <summary>
/// Receives password-reset links from the deep-link service for the whole run: keeps the link's reset token and
/// one-time password in protected storage and opens the new-password scene. Every link is handled, so a user who asked
/// for a second reset mail and opens the newer link gets its token, not the one of a link already used. The first
/// initializer of a runtime survives scene changes; a later one destroys itself. The token and the one-time password
/// are never logged. Frame thread only.
/// </summary>
public sealed class DynamicLinkInitializer : Node
{
    public const string ObjectName = "__dynamicLinkInitializer__";
    public const string kTokenKey = "pwToken";
    public const string kOneTimePasswordKey = "pwOTP";

    /// <summary>Logged for every reset link taken, without its query.</summary>
    public const string kReceivedLine = "[DynamicLinkInitializer::OnDynamicLink] received a password reset link; opening " + SceneNames.SetNewPassword;

    private static readonly RuntimeLocal<Slot> s_slot = new(() => new Slot());

    private bool mRegistered;
    private bool mWaitingForCallEnd;

    public DynamicLinkInitializer() : base(ObjectName) { }

    /// <summary>The live initializer of the current runtime, none before it was made.</summary>
    public static DynamicLinkInitializer? instance => s_slot.Value.Live is { IsLoaded: true } live ? live : null;

    /// <summary>The runtime's initializer, made and kept across scene changes the first time.</summary>
    public static DynamicLinkInitializer Ensure(Runtime runtime)
    {
        if (s_slot.Of(runtime).Live is { IsLoaded: true } live) return live;
        return runtime.Scenes.KeepAlive(new DynamicLinkInitializer());
    }

    protected override void OnLoad()
    {
        base.OnLoad();
        var slot = s_slot.Of(Runtime!);
        if (slot.Live is { IsLoaded: true } && slot.Live != this)
        {
            Runtime!.Loop.Post(Destroy);
            return;
        }
        slot.Live = this;
        Runtime!.Scenes.KeepAlive(this);
    }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        base.OnUpdate(deltaTime);
        if (mRegistered || s_slot.Of(Runtime!).Live != this) return;
        mRegistered = true;
        Log.Info("will register onDynamicLink event...");
        DeepLinkService.Of(Runtime!).LinkReceived += OnDynamicLink;
        Log.Info("registered onDynamicLink event...");
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        if (Runtime is { } runtime)
        {
            if (mRegistered) DeepLinkService.Of(runtime).LinkReceived -= OnDynamicLink;
            runtime.Scenes.SceneLoaded -= OpenAfterCall;
        }
        mWaitingForCallEnd = false;
        mRegistered = false;
    }

    /// <summary>The deep-link service's link-received handler; the newest link replaces what an earlier one kept.</summary>
    public void OnDynamicLink(object? sender, DeepLinkEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var runtime = Runtime ?? throw new InvalidOperationException("the link initializer is not in a scene");
        var link = ResetLinkQuery.Parse(args.Url);
        Log.Info(kReceivedLine);
        runtime.ProtectedStorage.SetString(kTokenKey, link.Token);
        runtime.ProtectedStorage.SetString(kOneTimePasswordKey, link.OneTimePassword);
        // A ringing alarm is not cut short by a link: the form opens once the call is over.
        if (runtime.Scenes.Current?.Name == SceneNames.AlarmCall)
        {
            Log.Info("[DynamicLinkInitializer::OnDynamicLink] an alarm call is showing; the new-password form opens after it");
            if (!mWaitingForCallEnd)
            {
                mWaitingForCallEnd = true;
                runtime.Scenes.SceneLoaded += OpenAfterCall;
            }
            return;
        }
        runtime.Scenes.Load(SceneNames.SetNewPassword);
    }

    private void OpenAfterCall(Scene loaded)
    {
        if (loaded.Name == SceneNames.AlarmCall || Runtime is not { } runtime) return;
        runtime.Scenes.SceneLoaded -= OpenAfterCall;
        mWaitingForCallEnd = false;
        if (loaded.Name != SceneNames.SetNewPassword) runtime.Loop.Post(() => runtime.Scenes.Load(SceneNames.SetNewPassword));
    }

    private sealed class Slot
    {
        public DynamicLinkInitializer? Live;
    }
}
