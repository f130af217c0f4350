/*
 * Plays one recovery story on the real shop screen: a payment succeeds, the backend is gone before
 * it can be credited, and the purchase is added when the shop is opened again. The constructor
 * builds the world around a store wrapper that can stop the backend, registers the shop scene,
 * signs a guest in and starts store purchases. The test then clicks through the screen with the
 * headless host and drives the app until the expected state appears.
 */
using SkiaSharp;
using Zentra.App.Draw;
using Zentra.App.Platform.Store;
using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.App.Tests.Platform.Store;
using Zentra.Engine.Hosting;

namespace Zentra.App.Tests.Draw;

public sealed class GemShopRecoveryScreenTests : IDisposable
{
    private readonly LoopbackBackend mBackend = new();
    private readonly DropAfterPayment mStore;
    private readonly ShopWorld mWorld;
    private readonly HeadlessHost mHost;

    public GemShopRecoveryScreenTests()
    {
        DropAfterPayment? store = null;
        // The wrapper is created inside the ShopWorld constructor through this callback. It goes
        // into a local first because a readonly field cannot be assigned from a lambda.
        mWorld = new ShopWorld(mBackend, new StoreDialogPresenter(), wrapStore: s => store = new DropAfterPayment(s, mBackend));
        mStore = store!;
        mHost = new HeadlessHost(mWorld.App.Runtime);
        // The scene has to be registered before OpenShop can load it by name.
        GemShopScene.Register(mWorld.App.Runtime, mWorld.Context);
        mWorld.SignInGuest();
        mWorld.StartStorePurchases();
    }

    public void Dispose()
    {
        mHost.Dispose();
        mWorld.Dispose();
        mBackend.Dispose();
    }

    private BuyGemListControl OpenShop()
    {
        mWorld.App.Runtime.Scenes.LoadNow(SceneNames.BuyGem);
        mHost.Settle();
        return mWorld.App.Runtime.Scenes.Find<BuyGemListControl>()!;
    }

    [Fact]
    public void PaymentTheBackendCouldNotCreditIsKeptAndAddedOnceWhenTheShopOpensAgain()
    {
        var shop = OpenShop();
        // Armed before the click, so the coming payment is the one that takes the backend down.
        mStore.DropNext = true;
        mHost.Click(shop.listItem[0].BuyButton);
        mWorld.App.DriveUntil(() => mWorld.App.Runtime.Scenes.Find(StoreDialog.ObjectName) is StoreDialog);
        mHost.Settle();
        mHost.Click(((StoreDialog)mWorld.App.Runtime.Scenes.Find(StoreDialog.ObjectName)!).BuyButton);
        // An outcome alone is not enough: the progress overlay must also be gone before the screen
        // is read and photographed.
        mWorld.App.DriveUntil(() => shop.LastOutcome is not null && !shop.progressDialog.Visible);
        mHost.Settle();

        Assert.Equal(GemPurchaseStage.PostFailed, shop.LastOutcome!.Stage);
        Assert.Equal(GemShopMessages.PostFailed(TextTable.English, ""), shop.Message);
        Assert.Equal("0", shop.currentGemText.Text);
        var stripe = shop.Find<Zentra.Engine.UI.Panel>("MessageStripe")!.ScreenCenter;
        Assert.Equal(new SKColor(0xF2, 0xB1, 0x3C), mHost.PixelAt(stripe.X, stripe.Y));
        Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots"));
        mHost.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "screenshots", "gem-shop-kept-for-later.png"));

        // The service is back; opening the shop again delivers the kept purchase, which is credited once.
        mBackend.Start();
        var reopened = OpenShop();
        // Waits for the balance and the message together, since they need not change in the same
        // frame.
        mWorld.App.DriveUntil(() => reopened.currentGemText.Text == "60" && reopened.Message is not null);
        mHost.Settle();

        Assert.Equal(GemShopMessages.EarlierPurchaseCredited(TextTable.English, "60"), reopened.Message);
        // Still one payment, so the 60 gems come from the kept purchase and not from a second
        // charge.
        Assert.Equal(1, mStore.Payments);
        mWorld.App.DriveUntil(() => mWorld.StorePending().Count == 0);
        Assert.Equal(60, mWorld.BackendGems());
    }

    /// <summary>The real store, but the backend can be made to stop right after a payment went through.</summary>
    private sealed class DropAfterPayment(ISandboxStoreService inner, LoopbackBackend backend) : ISandboxStoreService
    {
        public bool DropNext { get; set; }

        public int Payments { get; private set; }

        public Task<SandboxStoreAnswer<IReadOnlyList<SandboxStoreProduct>>> GetProducts(IReadOnlyList<string> ids, CancellationToken c) => inner.GetProducts(ids, c);

        public async Task<SandboxStoreAnswer<SandboxPurchase>> Buy(string id, bool decline, CancellationToken c)
        {
            var answer = await inner.Buy(id, decline, c);
            if (answer.Ok) Payments++;
            if (answer.Ok && DropNext)
            {
                // Cleared before stopping, so the drop happens once and later payments leave the
                // restarted backend alone.
                DropNext = false;
                await backend.StopAsync();
            }
            return answer;
        }

        public Task<SandboxStoreAnswer<IReadOnlyList<SandboxPurchase>>> ListPending(CancellationToken c) => inner.ListPending(c);

        public Task<SandboxStoreAnswer<bool>> Confirm(string id, CancellationToken c) => inner.Confirm(id, c);
    }
}
