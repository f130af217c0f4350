using System.Globalization;

namespace Zentra.App.Draw;

/// <summary>A configured gem pack of the shop screen; the purchase sequence does not use it.</summary>
public sealed class GemPack
{
    public GemPack(string gemName, int gemNum, int gemPrice, string productID)
    {
        this.gemName = gemName;
        this.gemNum = gemNum;
        this.gemPrice = gemPrice;
        this.productID = productID;
    }

    /// <summary>A pack named after its number of gems.</summary>
    public GemPack(int gemNum, int gemPrice, string productID)
        : this(gemNum.ToString(CultureInfo.InvariantCulture), gemNum, gemPrice, productID) { }

    public string gemName;
    public int gemNum;
    public int gemPrice;
    public string productID;
}
