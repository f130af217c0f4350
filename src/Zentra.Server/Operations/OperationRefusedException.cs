namespace Zentra.Server.Operations;

/// <summary>An operator's request that the rules refuse; the message says why, in words the operator can act on.</summary>
public sealed class OperationRefusedException(string message) : Exception(message);
