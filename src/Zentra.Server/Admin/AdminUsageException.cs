namespace Zentra.Server.Admin;

/// <summary>An admin command was given wrong options; the message says which.</summary>
public sealed class AdminUsageException(string message) : Exception(message);
