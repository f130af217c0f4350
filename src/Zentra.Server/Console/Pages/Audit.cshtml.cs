using Microsoft.AspNetCore.Mvc;
using Zentra.Server.Domain;
using Zentra.Server.Operations;

namespace Zentra.Server.OperatorConsole.Pages;

/// <summary>Every change operators made, newest first. Read-only: this page has no handler that changes anything.</summary>
public sealed class AuditModel(AuditLog audit) : ConsolePage
{
    [BindProperty(SupportsGet = true, Name = "actor")] public string? ActorFilter { get; set; }
    [BindProperty(SupportsGet = true, Name = "action")] public string? ActionFilter { get; set; }
    public List<AuditEntry> Entries { get; private set; } = [];

    public async Task OnGetAsync() => Entries = await audit.NewestAsync(500, ActorFilter, ActionFilter, HttpContext.RequestAborted);
}
