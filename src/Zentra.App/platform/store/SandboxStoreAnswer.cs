namespace Zentra.App.Platform.Store;

/// <summary>The outcome of one call to the sandbox store service, with its value on success.</summary>
public sealed record SandboxStoreAnswer<T>(SandboxStoreStatus Status, T? Value, string Error)
{
    public bool Ok => Status == SandboxStoreStatus.Ok;

    public static SandboxStoreAnswer<T> Success(T value) => new(SandboxStoreStatus.Ok, value, "");

    public static SandboxStoreAnswer<T> Failure(SandboxStoreStatus status, string error) => new(status, default, error);
}
