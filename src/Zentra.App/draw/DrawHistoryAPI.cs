using System.Globalization;
using Zentra.App.Service;

namespace Zentra.App.Draw;

/// <summary>The request for the signed-in user's draw history.</summary>
public static class DrawHistoryAPI
{
    public const int kPageSize = 20;

    /// <summary>Fetches page <paramref name="page"/> (from 1) of the user's draws, newest first.</summary>
    public static async Task List(XCore client, int page, Action<IWSResponse>? completion, CancellationToken cancellation = default)
    {
        await client.OnFrameThread();
        var path = string.Format(CultureInfo.InvariantCulture, "/api/v1/userprofile/draws?page={0}&pageSize={1}", page, kPageSize);
        await client.GET<DrawHistoryResponse>(path, null, completion, XAPITrackCode.None, cancellation);
    }
}
