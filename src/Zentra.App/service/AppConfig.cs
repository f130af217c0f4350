using System.Text.Json.Nodes;

namespace Zentra.App.Service;

/// <summary>The app-version check.</summary>
public static class AppConfig
{
    /// <summary>"data"."verified", read only on success.</summary>
    public sealed class AppConfigResponse : BaseWSResponse
    {
        public bool isVerified;

        public override void ParseFromJSONObject(JsonObject obj)
        {
            base.ParseFromJSONObject(obj);
            if (success) isVerified = XJson.ReadBool(Data(obj), "verified");
        }
    }

    /// <summary>Asks the service whether this app version may run ("clientPlatform" "2", "clientVersion" the app's version).</summary>
    public static async Task VerifyAppVersion(string appVersion, XCore xcoreInst, Action<IWSResponse>? callback,
        CancellationToken cancellation = default)
    {
        await xcoreInst.OnFrameThread();
        var headers = new Dictionary<string, string> { ["clientPlatform"] = "2", ["clientVersion"] = appVersion };
        IWSResponse? response = null;
        await xcoreInst.GET<AppConfigResponse>("/api/v1/appconfig/verifyappversion", headers, r => response = r,
            XAPITrackCode.None, cancellation);
        callback?.Invoke(response!);
    }
}
