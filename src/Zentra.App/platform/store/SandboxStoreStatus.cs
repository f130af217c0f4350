namespace Zentra.App.Platform.Store;

/// <summary>How a call to the sandbox store service ended.</summary>
public enum SandboxStoreStatus
{
    Ok,

    /// <summary>The service could not be reached, or its answer was lost or unreadable.</summary>
    Unreachable,

    /// <summary>The payment was declined; nothing was charged.</summary>
    Declined,

    /// <summary>The store does not sell the product.</summary>
    ProductUnavailable,

    /// <summary>The service refused the call for another reason (see the error text).</summary>
    Refused,
}
