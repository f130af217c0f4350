namespace Zentra.App.Gallery;

/// <summary>A named group of members for the member row; the member row has none, so it offers only "All".</summary>
public sealed record TeamFilter(string filterName, string[] namelist);
