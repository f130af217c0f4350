using Microsoft.AspNetCore.Mvc;
using Zentra.Server.Domain;
using Zentra.Server.Operations;

namespace Zentra.Server.OperatorConsole.Pages;

/// <summary>Sends a call with a chosen clip to every app, and lists the calls sent with how many apps they reached.</summary>
public sealed class BroadcastsModel(BroadcastSender sender) : ConsolePage
{
    public List<string> Clips { get; private set; } = [];
    public List<BroadcastSender.Sent> Past { get; private set; } = [];

    public async Task OnGetAsync()
    {
        Clips = await sender.ClipsAsync(HttpContext.RequestAborted);
        Past = await sender.NewestAsync(100, HttpContext.RequestAborted);
    }

    [ConsoleRole(OperatorRoles.Support)]
    public Task<IActionResult> OnPostAsync(string? voice, string? topics) => ChangeAsync(async () =>
    {
        var list = (topics ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var sent = await sender.SendAsync(Actor, voice ?? "", "", list, null, HttpContext.RequestAborted);
        return $"Sent {voice} to {string.Join(", ", sent.Select(s => $"{s.Broadcast.Topic} ({s.Apps} apps)"))}.";
    });
}
