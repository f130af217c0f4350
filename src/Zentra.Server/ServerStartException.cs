namespace Zentra.Server;

/// <summary>The service could not start; the message says why (port taken, data folder, database).</summary>
public sealed class ServerStartException(string message, Exception? inner = null) : Exception(message, inner);
