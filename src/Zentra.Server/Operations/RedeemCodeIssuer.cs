/*
 * Turns an operator's request into redeem code rows, ends codes early, lists them and draws them
 * as QR pictures. CreateAsync checks the request, resolves item keys to ids and builds the rows in
 * memory, then stores them with a single save. Both it and DisableAsync call audit.Add before that
 * save, and both compare codes in the form RedeemCode.Normalize gives.
 */
using Microsoft.EntityFrameworkCore;
using QRCoder;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;

namespace Zentra.Server.Operations;

/// <summary>Makes, lists and disables redeem codes for the console and the admin command alike.</summary>
public sealed class RedeemCodeIssuer(ZentraDbContext db, AuditLog audit, TimeProvider time)
{
    public const int MaxCount = 10000;

    /// <summary>Makes the codes asked for; refuses a request the app could never redeem or a code that exists.</summary>
    public async Task<List<RedeemCode>> CreateAsync(string actor, RedeemCodeRequest request, CancellationToken ct)
    {
        // A null MaxUses does not match "< 1", so it passes and is stored as null. Zero gems pass
        // too, until the item list is known.
        if (request.Gems < 0 || request.Count is < 1 or > MaxCount || request.PerUser < 1 || request.MaxUses is < 1)
            throw new OperationRefusedException($"gems must be 0 or more, the count 1 to {MaxCount}, the uses per user and the uses overall 1 or more");
        var itemIds = new List<string>();
        foreach (string key in request.ItemKeys)
        {
            // Looked up in the request's order, so the refusal names the first unknown key; a key
            // given twice stores its id twice.
            var item = await db.Items.AsNoTracking().FirstOrDefaultAsync(i => i.Key == key, ct) ?? throw new OperationRefusedException($"unknown item key '{key}'");
            itemIds.Add(item.Id);
        }
        if (request.Gems == 0 && itemIds.Count == 0) throw new OperationRefusedException("a code needs gems or items");
        // Each pass of the loop below would yield the same FixedCode: a count of 3 would make
        // three rows with one code.
        if (request.FixedCode is not null && request.Count != 1) throw new OperationRefusedException("a chosen code makes one code; leave out the count");
        var now = time.GetUtcNow().UtcDateTime;

        var codes = new List<RedeemCode>();
        for (int i = 0; i < request.Count; i++)
        {
            // The length is checked after normalizing, so the limits hold for the stored form.
            string code = RedeemCode.Normalize(request.FixedCode ?? RandomCode());
            if (code.Length is < 4 or > 64) throw new OperationRefusedException("a code has 4 to 64 characters");
            codes.Add(new RedeemCode
            {
                Code = code, GemReward = request.Gems, RewardItemIds = string.Join(',', itemIds), MaxUses = request.MaxUses,
                PerUserLimit = request.PerUser, ExpiresOn = request.ExpiresOn, Note = request.Note, CreatedOn = now,
            });
        }
        db.RedeemCodes.AddRange(codes);
        audit.Add(actor, "redeem.create", codes.Count == 1 ? codes[0].Code : $"{codes.Count} codes", null, new
        {
            codes = codes.Select(c => c.Code), gems = request.Gems, items = request.ItemKeys, maxUses = request.MaxUses,
            perUser = request.PerUser, expiresOn = request.ExpiresOn, note = request.Note,
        });
        // The rows go in one transaction: a single clash among 500 codes stores none of them.
        try { await db.SaveChangesAsync(ct); }
        catch (DbUpdateException x) when (DatabaseFailures.IsDuplicate(x))
        {
            // The refused rows are still tracked as added; without this, the next save on this
            // context would try them again.
            db.ChangeTracker.Clear();
            throw new OperationRefusedException("that code exists already");
        }
        return codes;
    }

    /// <summary>Ends a code now: it answers as expired from then on. Its uses so far stay.</summary>
    public async Task DisableAsync(string actor, string code, CancellationToken ct)
    {
        var row = await db.RedeemCodes.FirstOrDefaultAsync(c => c.Code == RedeemCode.Normalize(code), ct) ?? throw new OperationRefusedException($"no code {code}");
        var now = time.GetUtcNow().UtcDateTime;
        // An end equal to now counts as ended, so disabling twice keeps the first end time; a code
        // with no end or a later one passes.
        if (row.ExpiresOn is { } e && e <= now) throw new OperationRefusedException($"the code {row.Code} has ended already");
        var before = new { expiresOn = row.ExpiresOn };
        row.ExpiresOn = now;
        audit.Add(actor, "redeem.disable", row.Code, before, new { expiresOn = row.ExpiresOn });
        await db.SaveChangesAsync(ct);
    }

    /// <summary>The newest codes first.</summary>
    public Task<List<RedeemCode>> NewestAsync(int limit, CancellationToken ct) =>
        db.RedeemCodes.AsNoTracking().OrderByDescending(c => c.CreatedOn).ThenBy(c => c.Code).Take(limit).ToListAsync(ct);

    /// <summary>The code as a QR picture (PNG) that the app's camera reads.</summary>
    public static byte[] QrPng(string code)
    {
        using var data = QRCodeGenerator.GenerateQrCode(code, QRCodeGenerator.ECCLevel.M);
        return new PngByteQRCode(data).GetGraphic(10);
    }

    /// <summary>12 characters from an alphabet without look-alikes (no 0/O, 1/I/L).</summary>
    public static string RandomCode()
    {
        const string alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
        return string.Create(12, 0, (span, _) =>
        {
            // GetInt32 leaves out its upper bound, so the index runs from 0 to 30 over 31
            // characters, each equally likely.
            for (int i = 0; i < span.Length; i++) span[i] = alphabet[System.Security.Cryptography.RandomNumberGenerator.GetInt32(alphabet.Length)];
        });
    }
}
