namespace Zentra.Engine.Tests.Video;

/// <summary>Tests that share the media files made once per run.</summary>
[CollectionDefinition(Name)]
public sealed class MediaCollection : ICollectionFixture<MediaFiles>
{
    public const string Name = "media files";
}
