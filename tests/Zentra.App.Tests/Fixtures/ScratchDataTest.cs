namespace Zentra.App.Tests.Fixtures;

/// <summary>
/// A test with a data folder of its own and the things it starts (worlds, backends, agents), disposed newest first
/// when the test ends, then the folder removed.
/// </summary>
public abstract class ScratchDataTest : IDisposable
{
    protected readonly string mData;
    protected readonly List<IDisposable> mOwned = [];

    protected ScratchDataTest() => mData = Directory.CreateTempSubdirectory("zentra-" + GetType().Name + "-").FullName;

    public void Dispose()
    {
        for (var i = mOwned.Count - 1; i >= 0; i--) mOwned[i].Dispose();
        try { Directory.Delete(mData, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
