namespace Zentra.Server.Operations;

/// <summary>A new card's files on disk: its photo and clip, and optionally its video and a thumbnail apart from the photo.</summary>
public sealed record CardFiles(string Photo, string Voice, string? Video, string? Thumbnail);
