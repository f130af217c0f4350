namespace Zentra.App.Service.Providers;

/// <summary>
/// The Facebook login as one asynchronous step with a plain result. On the desktop the "SDK" is the development
/// identity provider, reached through <see cref="FBLoginController"/>. Frame thread only.
/// </summary>
public static class FacebookUtility
{
    /// <summary>The outcome of one login dialog; failures carry an empty <see cref="accessToken"/>.</summary>
    public sealed class FacebookLoginResult
    {
        public bool response;
        public string error = "";
        public string accessToken = "";

        public override string ToString() => $"FacebookLoginResult(response: {response}, error: {error})";
    }

    public static readonly string[] kReadPermissions = ["public_profile", "email"];

    /// <summary>
    /// Runs the login dialog: a temporary object with the controller, a wait for its initialisation, the login with
    /// the read permissions, then the object goes. <paramref name="callback"/> receives exactly one result.
    /// </summary>
    public static async Task ShowFacebookLoginDialog(Action<FacebookLoginResult> callback, CancellationToken cancellation = default)
    {
        var runtime = Zentra.Engine.Runtime.Current;
        var holder = runtime.Scenes.KeepAlive(new Zentra.Engine.Node("__FBLoginController__" + Guid.NewGuid().ToString("N")));
        var controller = holder.Add(new FBLoginController());
        FBLoginController.FBLoginResult? result = null;
        var finished = false;
        try
        {
            while (!FBLoginController.WasInitialized()) await runtime.Loop.NextFrame(cancellation);
            controller.Login(kReadPermissions, r =>
            {
                result = r;
                finished = true;
            });
            while (!finished) await runtime.Loop.NextFrame(cancellation);
        }
        finally
        {
            holder.Destroy();
        }
        callback(ToResult(result));
    }

    /// <summary>How an SDK login result reads as a dialog result.</summary>
    public static FacebookLoginResult ToResult(FBLoginController.FBLoginResult? result)
    {
        if (result is null) return new FacebookLoginResult { error = "Unexpected error" };
        if (result.Cancelled) return new FacebookLoginResult { error = "Cancelled by user" };
        if (!string.IsNullOrEmpty(result.Error)) return new FacebookLoginResult { error = result.Error };
        return new FacebookLoginResult { response = true, accessToken = result.AccessToken };
    }
}
