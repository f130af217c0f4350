using System.Globalization;
using System.Reflection;
using System.Text;
using Zentra.Engine;

namespace LumoReminderServer.IAP;

/// <summary>
/// The purchase cipher's key and vector. The key is never kept whole in the app: it is joined at run time from three
/// pieces shipped as resources "__generated__/__sg__-0..2", in the order of <see cref="PieceOrder"/>. The values are
/// shared with the backend's settings; a host may replace them from its own configuration. Never logged.
/// </summary>
public sealed class IAPKeyMaterial
{
    public const string PieceResourceFormat = "__generated__/__sg__-{0}";
    public const string VectorResource = "__generated__/__sg__-iv";

    /// <summary>Which piece comes first, second and third.</summary>
    public static readonly int[] PieceOrder = [2, 0, 1];

    private static readonly CompositeFormat s_pieceResource = CompositeFormat.Parse(PieceResourceFormat);
    private static readonly RuntimeLocal<IAPKeyMaterial> s_current = new(FromResources);

    public IAPKeyMaterial(IReadOnlyList<byte[]> pieces, IReadOnlyList<int> order, byte[] vector)
    {
        if (pieces.Count != 3 || order.Count != 3) throw new ArgumentException("The key has three pieces and a three-entry order.");
        if (order.Distinct().Count() != 3 || order.Any(i => i is < 0 or > 2)) throw new ArgumentException("The order names each piece once.");
        if (vector.Length != 16) throw new ArgumentException("The initialisation vector has 16 bytes.", nameof(vector));
        Key = order.SelectMany(i => pieces[i]).ToArray();
        if (Key.Length is not (16 or 24 or 32)) throw new ArgumentException("The joined key must have 16, 24 or 32 bytes.");
        Vector = vector;
    }

    public byte[] Key { get; }

    public byte[] Vector { get; }

    /// <summary>The material of the current runtime: the shipped resources unless the host registered its own.</summary>
    public static IAPKeyMaterial Current
    {
        get => s_current.Value;
        set => s_current.Value = value;
    }

    /// <summary>The pieces and vector shipped with the app.</summary>
    /// <exception cref="InvalidOperationException">A resource is missing from the build.</exception>
    public static IAPKeyMaterial FromResources()
    {
        var pieces = Enumerable.Range(0, 3).Select(i => ReadResource(string.Format(CultureInfo.InvariantCulture, s_pieceResource, i))).ToList();
        return new IAPKeyMaterial(pieces, PieceOrder, ReadResource(VectorResource));
    }

    private static byte[] ReadResource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
                           ?? throw new InvalidOperationException($"The app resource {name} is missing.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
