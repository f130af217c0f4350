namespace Zentra.App.Service;

/// <summary>The answer of a sign-out: the envelope only.</summary>
public sealed class LogoutResult : BaseWSResponse;
