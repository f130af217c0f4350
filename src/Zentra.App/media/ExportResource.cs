using System.Globalization;
using System.IO.Compression;
using LumoReminderServer.Models;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Media;

/// <summary>
/// The export of the user's own photos and voice clips: each owned card's files are decrypted from the vault (fetched
/// first when missing) into "/Exported/", then packed into "/ExportedData.zip". The archive's presence means an export
/// exists, so it is written beside under a temporary name and moved into place only when complete: a cancel, a
/// failure, a crash or a full disk leave the previous archive exactly as it was. Frame thread only; one at a time.
/// </summary>
public sealed class ExportResource
{
    public const string ExportFolder = "/Exported";
    public const string ArchiveName = "/ExportedData.zip";

    /// <summary>The owned items exported, in profile order.</summary>
    public List<LumoItem> itemList;

    private readonly Func<XCore?> mClient;
    private CancellationTokenSource? mRunning;

    /// <param name="items">The profile's owned items, taken now.</param>
    /// <param name="client">The request engine that fetches missing media.</param>
    public ExportResource(IEnumerable<LumoItem> items, Func<XCore?> client)
    {
        itemList = [.. items];
        mClient = client;
    }

    public static string ArchivePath => DataManager.PersistentDataPath + ArchiveName;

    public static string ExportPath => DataManager.PersistentDataPath + ExportFolder;

    /// <summary>True while an export runs.</summary>
    public bool IsRunning => mRunning is not null;

    /// <summary>
    /// Runs the export; <paramref name="progress"/> gets the share of items finished before the current one (0 while
    /// the first is exported) with its label ("25%"). Completes with how it ended; never throws for a cancel.
    /// </summary>
    public async Task<ExportOutcome> ExportAll(Action<float, string>? progress, CancellationToken cancellation = default)
    {
        if (mRunning is not null) return ExportOutcome.Failed("an export is already running");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        mRunning = cts;
        try
        {
            return await Run(progress, cts.Token);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            Log.Info("[ExportResource] the export was cancelled; the previous archive is kept");
            return ExportOutcome.WasCancelled;
        }
        finally
        {
            mRunning = null;
        }
    }

    /// <summary>Stops the running export; the files already exported stay, no archive is written.</summary>
    public void StopExport() => mRunning?.Cancel();

    /// <summary>Deletes every file directly in <paramref name="path"/> and the folder, then makes it again, empty.</summary>
    public static void DeleteAllData(string path)
    {
        if (Directory.Exists(path))
        {
            foreach (var file in Directory.GetFiles(path)) File.Delete(file);
            Directory.Delete(path);
        }
        Directory.CreateDirectory(path);
    }

    private async Task<ExportOutcome> Run(Action<float, string>? progress, CancellationToken ct)
    {
        Directory.CreateDirectory(ExportPath);
        Directory.CreateDirectory(DataManager.PersistentDataPath + "/data");
        // Decrypting runs on pool threads, card after card as each one's files are in the vault, so the frame thread
        // only fetches and the files are written side by side; the archive takes them in the order of the items.
        var pending = new List<Task<string?>>();
        var n = itemList.Count;
        for (var i = 0; i < n; i++)
        {
            var key = itemList[i].key;
            var percent = (double)i / n * 100;
            Log.Info("ITEM : " + key + " " + percent.ToString(CultureInfo.InvariantCulture) + " %");
            progress?.Invoke((float)i / n, Math.Round(percent, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture) + "%");
            if (!MediaPaths.IsSafeFileName(key)) continue;
            await ExportKind(key, VaultKind.Image, CardMediaKinds.Photo, ".png", pending, ct);
            await ExportKind(key, VaultKind.Sound, CardMediaKinds.Voice, ".mp3", pending, ct);
        }
        await DelayOneSecond(ct);
        var written = await Task.WhenAll(pending);
        ct.ThrowIfCancellationRequested();
        var exported = written.OfType<string>().ToList();
        var archive = ArchivePath;
        var temp = archive + ".part";
        try
        {
            await Task.Run(() => WriteArchive(temp, exported, ct), ct);
            File.Move(temp, archive, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            Log.Error("[ExportResource] the archive could not be written: {0}", e.Message);
            return ExportOutcome.Failed(e.Message);
        }
        catch (OperationCanceledException)
        {
            TryDelete(temp);
            throw;
        }
        Log.Info("[ExportResource] wrote {0} with {1} files", archive, exported.Count);
        return ExportOutcome.Done(exported.Select(Path.GetFileName).ToList()!);
    }

    private async Task ExportKind(string key, VaultKind vaultKind, CardMediaKinds kind, string extension, List<Task<string?>> pending,
        CancellationToken ct)
    {
        if (!DataManager.HasVaultFile(vaultKind, key) && mClient() is { } client)
            await CardMediaFetch.Fetch(client, key, kind, cancellation: ct);
        ct.ThrowIfCancellationRequested();
        if (DataManager.VaultPath(vaultKind, key) is not { } vault || !File.Exists(vault)) return;
        var target = ExportPath + "/" + key + extension;
        var vaultKey = DataManager.Key();
        pending.Add(Task.Run(() => DataManager.ExportVaultFile(vault, target, vaultKey) ? target : null, CancellationToken.None));
    }

    private static Task DelayOneSecond(CancellationToken ct) =>
        Runtime.CurrentOrNull?.Loop is { } loop ? loop.Delay(TimeSpan.FromSeconds(1), ct) : Task.Delay(1000, ct);

    // Photos and MP3 clips are compressed already: storing them keeps the export as fast as a copy.
    private static void WriteArchive(string path, IReadOnlyList<string> files, CancellationToken ct)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var file in files)
            {
                ct.ThrowIfCancellationRequested();
                zip.CreateEntryFromFile(file, Path.GetFileName(file), CompressionLevel.NoCompression);
            }
        }
        stream.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
