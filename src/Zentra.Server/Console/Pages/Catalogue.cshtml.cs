using Microsoft.AspNetCore.Mvc;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Features;
using Zentra.Server.Infrastructure;
using Zentra.Server.Operations;

namespace Zentra.Server.OperatorConsole.Pages;

/// <summary>The boxes with their odds and weights, the cards, and adding a card with its media (admins only).</summary>
public sealed class CatalogueModel(ZentraDbContext db, CatalogueEditor editor, ServerSettings settings) : ConsolePage
{
    /// <summary>A box with the odds the app is shown for it.</summary>
    public sealed record Box(ItemCollection Collection, IReadOnlyDictionary<int, double> Odds);

    public List<Box> Boxes { get; private set; } = [];
    public List<Item> Cards { get; private set; } = [];

    public async Task OnGetAsync()
    {
        var ct = HttpContext.RequestAborted;
        Cards = await db.Items.AsNoTracking().OrderBy(i => i.Key).ToListAsync(ct);
        var rarities = Cards.ToDictionary(i => i.Id, i => i.Rarity);
        var collections = await db.ItemCollections.AsNoTracking().Include(c => c.Items).OrderBy(c => c.CreatedOn).ThenBy(c => c.Key).ToListAsync(ct);
        Boxes = collections.Select(c => new Box(c, DrawsApi.Odds(c, c.Items.Select(i => rarities.GetValueOrDefault(i.ItemId))))).ToList();
    }

    [ConsoleRole(OperatorRoles.Admin)]
    public Task<IActionResult> OnPostRatesAsync(string collection, int normal, int rare, int superRare) => ChangeAsync(async () =>
    {
        await editor.SetDrawRatesAsync(Actor, collection, normal, rare, superRare, HttpContext.RequestAborted);
        return $"The box {collection} now draws by {normal} / {rare} / {superRare}.";
    });

    [ConsoleRole(OperatorRoles.Admin)]
    public Task<IActionResult> OnPostUploadAsync(string? key, IFormFile? photo, IFormFile? voice, IFormFile? video, IFormFile? thumbnail, bool free) => ChangeAsync(async () =>
    {
        if (photo is null || photo.Length == 0 || voice is null || voice.Length == 0) throw new OperationRefusedException("a card needs a photo and a clip");
        // The uploads go to a private folder of their own and are stored from there in the vault's form, as the
        // admin command stores files it is given; the folder goes whatever happens.
        string folder = Path.Combine(settings.DataDir, "uploads", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var ct = HttpContext.RequestAborted;
            var files = new CardFiles(await SaveAsync(photo, folder, "photo", ct), await SaveAsync(voice, folder, "voice", ct),
                video is { Length: > 0 } ? await SaveAsync(video, folder, "video", ct) : null,
                thumbnail is { Length: > 0 } ? await SaveAsync(thumbnail, folder, "thumbnail", ct) : null);
            var item = await editor.AddCardAsync(Actor, key ?? "", files, free, ct);
            return $"Added the card {item.Key}.";
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    });

    private static async Task<string> SaveAsync(IFormFile file, string folder, string name, CancellationToken ct)
    {
        string path = Path.Combine(folder, name);
        await using var target = System.IO.File.Create(path);
        await file.CopyToAsync(target, ct);
        return path;
    }
}
