/*
 * Feeds fixed JSON bodies to the purchase response classes and checks the fields they fill, with
 * no backend or store involved. The cases cover missing keys, failed answers that still carry
 * data, and the two list shapes the second product record accepts. The last tests map product type
 * texts to store kinds.
 */
using LumoReminderServer.IAP;
using LumoReminderServer.Models;
using Zentra.App.Platform.Store;

namespace Zentra.App.Tests.Draw;

public sealed class IAPResponseParsingTests
{
    [Fact]
    public void ProductListReadsEveryItemInOrderWithMissingKeysEmpty()
    {
        var response = new ListIAPItemResponse();
        response.ParseFromJsonString("""
            {"success":true,"data":{"items":[
              {"id":"gem_pack_60","productKeyAlias":"gem60","appStoreProductID":"com.zentra.gem60","playStoreProductID":"zentra_gem_60","title":"60","description":"60 gems","gem":60},
              {"id":"gem_pack_330","title":330}
            ]}}
            """);

        Assert.True(response.Success());
        // The second item has only an id and a numeric title. The number 330 is read as the text
        // "330", and the absent keys become empty strings, not null.
        Assert.Collection(response.items!,
            a => Assert.Equal(("gem_pack_60", "gem60", "com.zentra.gem60", "zentra_gem_60", "60", "60 gems"),
                (a.id, a.productKeyAlias, a.appStoreProductID, a.playStoreProductID, a.title, a.description)),
            b => Assert.Equal(("gem_pack_330", "", "", "", "330", ""),
                (b.id, b.productKeyAlias, b.appStoreProductID, b.playStoreProductID, b.title, b.description)));
    }

    [Theory]
    [InlineData("""{"success":false,"error":{"id":6,"message":"Internal server error","httpStatus":500}}""")]
    [InlineData("""{"success":true}""")]
    public void ProductListWithoutItemsHasNone(string body)
    {
        var response = new ListIAPItemResponse();
        response.ParseFromJsonString(body);

        // Tells an empty list from no list. A success without data must give an empty list, so 0;
        // a failure must leave items null, which the fallback turns into -1.
        Assert.Equal(response.Success() ? 0 : -1, response.items?.Count ?? -1);
    }

    [Fact]
    public void TokenIsReadOnlyFromASuccessfulAnswer()
    {
        var ok = new RequestPuchasingTokenResponse();
        ok.ParseFromJsonString("""{"success":true,"data":{"token":"Vuu6WoVzrpn72Q9mPcsnkg=="}}""");
        var failed = new RequestPuchasingTokenResponse();
        // The failed answer carries a token on purpose. Reading "x" from it would mean the success
        // flag was not respected.
        failed.ParseFromJsonString("""{"success":false,"data":{"token":"x"},"error":{"id":2,"message":"Invalid session","httpStatus":401}}""");

        Assert.Equal("Vuu6WoVzrpn72Q9mPcsnkg==", ok.encryptedToken);
        Assert.Equal("", failed.encryptedToken);
        Assert.Equal("Invalid session", failed.ErrorsString());
    }

    [Fact]
    public void PurchaseResultIsKept()
    {
        var response = new PurchasingResponse();
        response.ParseFromJsonString("""{"success":true,"data":{"result":{"credited":true,"resource":{"gem":60}}}}""");

        // The result object is kept as JSON, so callers look values up by key and convert them
        // themselves.
        Assert.True(response.result["credited"]!.GetValue<bool>());
    }

    [Fact]
    public void SecondProductRecordReadsBothListShapesAndFindsAliasesIgnoringCase()
    {
        var nested = new LumoIAPItem.ListIAPItemResult();
        nested.ParseFromJsonString("""{"success":true,"data":{"items":[{"id":"a","productKeyAlias":"Gem60","iconName":"gem"}]}}""");
        var flat = new LumoIAPItem.ListIAPItemResult();
        // Here "data" is the array itself, while the body above wraps it in "items". Both must
        // fill the same list.
        flat.ParseFromJsonString("""{"success":true,"data":[{"id":"b","googleProductID":"g","appleProductID":"p"}]}""");

        Assert.Equal(("a", "Gem60", "gem"), (nested.iapItems[0].id, nested.iapItems[0].productKeyAlias, nested.iapItems[0].iconName));
        Assert.Equal(("b", "g", "p"), (flat.iapItems[0].id, flat.iapItems[0].googleProductID, flat.iapItems[0].appleProductID));
    }

    [Theory]
    [InlineData("consumable", ProductType.Consumable)]
    [InlineData("nonConsumable", ProductType.NonConsumable)]
    [InlineData("subscription", ProductType.Subscription)]
    public void ProductTypeTextsMapToStoreKinds(string text, ProductType expected) =>
        Assert.Equal(expected, new ProductData("p", text, "", "").GetIAPProductType());

    /// <summary>
    /// The match is exact: "consumable" is accepted above, while "Consumable" throws. Empty and
    /// unknown texts throw too and do not fall back to a default kind.
    /// </summary>
    [Theory]
    [InlineData("Consumable")]
    [InlineData("")]
    [InlineData("gems")]
    public void UnknownProductTypeIsAnInvalidProductType(string text) =>
        Assert.Throws<InvalidProductTypeException>(() => new ProductData("p", text, "", "").GetIAPProductType());
}
