using LumoReminderServer.IAP;
using Zentra.App.Service;

namespace Zentra.App.Draw;

/// <summary>What the gem shop screen works with; by default the app's own instances, read when used.</summary>
public sealed class GemShopContext
{
    public Func<XCore?> XCore { get; init; } = () => XCoreManager.instance?.mXCoreInstance;

    public Func<IAPService> Service { get; init; } = IAPService.GetInstance;

    public Func<IGemShopProfile> Profile { get; init; } = () => GemShopProfile.Current;

    public static GemShopContext Default { get; } = new();
}
