namespace Zentra.App.Platform.Store;

/// <summary>The store names a product's store-specific ids are bound to.</summary>
public static class StoreNames
{
    public const string AppleAppStore = "AppleAppStore";
    public const string GooglePlay = "GooglePlay";

    /// <summary>The store whose ids this desktop build buys with: the sandbox store stands in for the Android one.</summary>
    public const string Current = GooglePlay;
}
