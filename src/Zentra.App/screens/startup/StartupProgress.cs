namespace Zentra.App.Screens.Startup;

/// <summary>One report of the startup sequence.</summary>
/// <param name="Stage">Where the sequence is.</param>
/// <param name="Label">For <see cref="StartupStage.Downloading"/>: the progress text ("… (1/3) 42.0%"); empty otherwise.</param>
/// <param name="Fill">For <see cref="StartupStage.Downloading"/>: the share of the current download done, 0 to 1.</param>
public readonly record struct StartupProgress(StartupStage Stage, string Label = "", float Fill = 0);
