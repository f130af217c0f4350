namespace Zentra.App.Gallery;

/// <summary>One member of the member grid: the member name and the icon file.</summary>
public sealed record MemberCard(string Name, string IconPath);
