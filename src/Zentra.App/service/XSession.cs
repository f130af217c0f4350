using Zentra.Engine;

namespace Zentra.App.Service;

/// <summary>
/// A session token the service issued. The current session's token goes on every request as "X-Session-Token".
/// Kept in memory only, one current session per runtime; saving it across runs is the screens' business.
/// Frame thread only.
/// </summary>
public sealed class XSession
{
    public const string kHeaderKeyXSessionToken = "X-Session-Token";

    private static readonly RuntimeLocal<CurrentSessionSlot> s_slot = new(() => new CurrentSessionSlot());

    private readonly string? mSessionToken;

    private XSession(string? token) => mSessionToken = token;

    /// <summary>The current session, none when nobody is signed in.</summary>
    public static XSession? Current => s_currentSession;

    public string? Token => mSessionToken;

    /// <summary>Makes a new session holding <paramref name="token"/> current (also when the token is none).</summary>
    public static void SaveCurrentSession(string? token) => s_currentSession = new XSession(token);

    /// <summary>A new session for a token, not made current.</summary>
    public static XSession FromSessionToken(string? token) => new(token);

    /// <summary>No current session.</summary>
    public static void Clear() => s_currentSession = null;

    /// <summary>True when both tokens are equal as texts (exact, case-sensitive).</summary>
    public bool IsIdentical(XSession? other) => other is not null && string.Equals(mSessionToken, other.mSessionToken, StringComparison.Ordinal);

    /// <summary>Checks this session's token with the service.</summary>
    public async Task ValidateSession(XCore xcoreInst, Action<IWSResponse>? callback, CancellationToken cancellation = default)
    {
        await xcoreInst.OnFrameThread();
        var headers = new Dictionary<string, string> { [kHeaderKeyXSessionToken] = mSessionToken ?? "" };
        IWSResponse? response = null;
        await xcoreInst.GET<ValidateSessionResult>("api/v1/auth/validatesession/" + mSessionToken, headers,
            r => response = r, XAPITrackCode.ValidateSession, cancellation);
        callback?.Invoke(response!);
    }

    public override string ToString() => "XSession(***)";

    // The current session lives on the runtime, so each run (each test) starts signed out.
    private static XSession? s_currentSession
    {
        get => s_slot.Value.Session;
        set => s_slot.Value.Session = value;
    }

    private sealed class CurrentSessionSlot
    {
        public XSession? Session;
    }
}
