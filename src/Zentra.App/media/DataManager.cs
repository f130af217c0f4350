using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Service;
using Zentra.Engine;
using Zentra.Engine.Audio;
using Zentra.Engine.Rendering;

namespace Zentra.App.Media;

/// <summary>
/// Owns every media file the app keeps: card media in the vault folder "/data/" in their encrypted stored form,
/// decoded to a temporary plain file only while a screen shows or plays them, and client assets as plain PNG files
/// under "/Resources/". The files are the state; nothing is kept in memory but the derived key.
/// Frame thread only; the decodes of one kind must not overlap (their temporary files have fixed names).
/// </summary>
public static class DataManager
{
    public const string DataFolder = "/data/";
    public const string ResourceFolder = "/Resources/";
    public const string DecodedImage = "/bytes.png";
    public const string DecodedSound = "/bytes.mp3";
    public const string DecodedVideo = "/bytes.mp4";

    // Deriving a key is slow on purpose; each settings object derives its key once, whichever runtime uses it.
    private static readonly ConditionalWeakTable<VaultSettings, VaultKey> s_keys = new();
    private static readonly RuntimeLocal<DataRoot> s_dataRoot = new(() => new DataRoot());
    private static int s_decodeCount;

    /// <summary>
    /// The persistent data folder the vault lives in; by default the running engine's. Tools may point it at a folder
    /// of their own, for the current runtime.
    /// </summary>
    public static string? DataRootOverride
    {
        get => s_dataRoot.Value.Folder;
        set => s_dataRoot.Value.Folder = value;
    }

    public static string PersistentDataPath => DataRootOverride ?? Runtime.Current.Paths.PersistentDataPath;

    /// <summary>The vault folder, with its trailing "/".</summary>
    public static string defaultFilepath => PersistentDataPath + DataFolder;

    /// <summary>The client-asset folder, with its trailing "/".</summary>
    public static string resourcePath => PersistentDataPath + ResourceFolder;

    /// <summary>Creates the vault and client-asset folders that are missing.</summary>
    public static void CheckDirectory()
    {
        foreach (var folder in new[] { "/data", "/Resources", "/Resources/thumbnails", "/Resources/banner", "/Resources/memberIcon" })
            Directory.CreateDirectory(PersistentDataPath + folder);
    }

    /// <summary>Deletes the vault folder with everything in it.</summary>
    public static void ClearData()
    {
        if (Directory.Exists(defaultFilepath)) Directory.Delete(defaultFilepath, recursive: true);
    }

    /// <summary>Deletes every file directly in the vault folder (another user signed in, a fresh export).</summary>
    public static void DeleteVaultFiles()
    {
        if (!Directory.Exists(defaultFilepath)) return;
        foreach (var file in Directory.GetFiles(defaultFilepath)) File.Delete(file);
    }

    /// <summary>
    /// The vault file of a card's media kind: the item's id and the kind's letter; a notification video ("noti" in
    /// the name) by its name alone. None for a key the catalogue does not know or a name unsafe as a file name.
    /// </summary>
    public static string? VaultPath(VaultKind kind, string fileName)
    {
        string? name;
        if (kind == VaultKind.Video && fileName.Contains("noti", StringComparison.Ordinal)) name = fileName;
        else if (LumoItem.GetLumoItemByKey(fileName) is { } item) name = item.id + Letter(kind);
        else return null;
        return MediaPaths.IsSafeFileName(name) ? defaultFilepath + name : null;
    }

    /// <summary>True when the vault holds this kind for the card.</summary>
    public static bool HasVaultFile(VaultKind kind, string fileName) => VaultPath(kind, fileName) is { } path && File.Exists(path);

    public static void EncodingImage(string filePath, string fileName, bool deleteSource) => Store(VaultKind.Image, filePath, fileName, deleteSource);

    public static void EncodingSound(string filePath, string fileName, bool deleteSource) => Store(VaultKind.Sound, filePath, fileName, deleteSource);

    public static void EncodingVideo(string filePath, string fileName, bool deleteSource) => Store(VaultKind.Video, filePath, fileName, deleteSource);

    /// <summary>Decrypts cipher bytes; none (after an error line) when they do not decrypt.</summary>
    public static byte[]? Decrypt(byte[] input)
    {
        try
        {
            return VaultFile.Decrypt(input, Key());
        }
        catch (CryptographicException e)
        {
            Log.Error("Decryption failed: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The card's photo as a texture. Without a vault photo (or when it does not decrypt or decode) the packaged
    /// thumbnail "thumbnails/" + key, else "thumbnails/default", else a plain placeholder.
    /// </summary>
    public static async Task DecodingImage(string fileName, Action<Texture> completion, CancellationToken cancellation = default)
    {
        await OnFrameThread();
        var texture = await DecodeImage(fileName, cancellation);
        completion(texture);
    }

    /// <summary>The card's voice clip, or none when the vault has none or it cannot be read.</summary>
    public static async Task DecodingSound(string fileName, Action<AudioClip?> completion, CancellationToken cancellation = default)
    {
        await OnFrameThread();
        Log.Info("[GachaBoxOpenControl::DecodingSound] start...");
        var watch = Stopwatch.StartNew();
        var vault = VaultPath(VaultKind.Sound, fileName);
        if (vault is null || !File.Exists(vault))
        {
            completion(null);
            return;
        }
        var temp = DecodeFile(DecodedSound);
        if (!await DecryptToFile(vault, temp, cancellation))
        {
            completion(null);
            return;
        }
        Log.Info("[GachaBoxOpenControl::DecodingSound] write all bytes... done in {0} ms", watch.ElapsedMilliseconds);
        AudioClip? clip = null;
        try
        {
            var loading = AudioClip.LoadAsync(temp, cancellation);
            try
            {
                clip = await loading;
            }
            finally
            {
                Log.Info("[GachaBoxOpenControl::DecodingSound] read decoded file... done in {0} ms", watch.ElapsedMilliseconds);
            }
            Log.Info("[GachaBoxOpenControl::DecodingSound] get audio file... done in {0} ms", watch.ElapsedMilliseconds);
        }
        catch (AudioClipException e)
        {
            Log.Error(e.Message);
        }
        finally
        {
            TryDelete(temp);
        }
        Log.Info("[GachaBoxOpenControl::DecodingSound] delete temp file... done in {0} ms", watch.ElapsedMilliseconds);
        completion(clip);
    }

    /// <summary>
    /// Decrypts the card's (or notification's) video to "/bytes.mp4", replacing an earlier one, and hands over its
    /// path; none when the vault has no such video or it does not decrypt. The caller deletes the file when done.
    /// </summary>
    public static async Task DecodingVideo(string fileName, Action<string?> completion, CancellationToken cancellation = default)
    {
        await OnFrameThread();
        var vault = VaultPath(VaultKind.Video, fileName);
        var target = PersistentDataPath + DecodedVideo;
        if (vault is null || !File.Exists(vault))
        {
            Log.Error("[DataManager::DecodingVideo] no video in the vault for {0}", fileName);
            completion(null);
            return;
        }
        completion(await DecryptToFile(vault, target, cancellation) ? target : null);
    }

    /// <summary>Writes the plain bytes of the card's vault photo to <paramref name="path"/>; nothing without one.</summary>
    public static void ExportEncodedImage(string fileName, string path) => Export(VaultKind.Image, fileName, path);

    /// <summary>Writes the plain bytes of the card's vault voice clip to <paramref name="path"/>; nothing without one.</summary>
    public static void ExportEncodedSound(string fileName, string path) => Export(VaultKind.Sound, fileName, path);

    /// <summary>A client asset as a texture; the completion is not called when the file is missing or no picture.</summary>
    public static async Task LoadImage(string filePath, Action<Texture> completion, CancellationToken cancellation = default)
    {
        await OnFrameThread();
        var path = MediaPaths.Inside(resourcePath, filePath);
        if (path is null || !File.Exists(path)) return;
        try
        {
            var texture = await Task.Run(() => Texture.FromFile(path), cancellation);
            completion(texture);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error("[DataManager::LoadImage] {0}: {1}", filePath, e.Message);
        }
    }

    /// <summary>
    /// Downloads a client asset to <paramref name="filePath"/> under the resources folder and keeps it only when its
    /// size is <paramref name="fileSize"/>; a failed, cut or wrong-sized download leaves no file.
    /// </summary>
    public static async Task SaveImage(string? downloadUrl, int fileSize, string filePath, CancellationToken cancellation = default)
    {
        await OnFrameThread();
        var path = MediaPaths.Inside(resourcePath, filePath);
        if (path is null)
        {
            Log.Error("[DataManager::SaveImage] refused an asset path outside the resources folder: {0}", filePath);
            return;
        }
        var temp = path + ".download";
        var result = await MediaDownload.ToFile(downloadUrl, temp, cancellation: cancellation);
        if (!result.Success)
        {
            Log.Error(result.Error ?? "download failed");
            return;
        }
        Log.Info("File Size : " + result.Length + " " + fileSize);
        if (result.Length == fileSize)
        {
            File.Move(temp, path, overwrite: true);
            Log.Info("Download Success");
        }
        else
        {
            TryDelete(temp);
            Log.Info("Download Failed");
        }
    }

    /// <summary>The key and vector of the current vault settings, derived once per settings.</summary>
    public static VaultKey Key() => s_keys.GetValue(VaultSettings.Current, VaultKey.FromSettings);

    // A decoded picture or clip is read back and deleted at once. Each decode gets a file of its own ("bytes.3.png"),
    // so two decodes under way at the same time never overwrite, read or delete each other's file.
    private static string DecodeFile(string name) =>
        PersistentDataPath + Path.ChangeExtension(name, "." + Interlocked.Increment(ref s_decodeCount) + Path.GetExtension(name));

    // Steps continue on the frame thread wherever they were started, so completions run there.
    private static FrameThreadSwitch OnFrameThread() => new(Runtime.CurrentOrNull?.Loop);

    private static char Letter(VaultKind kind) => kind switch
    {
        VaultKind.Image => 'i',
        VaultKind.Sound => 'a',
        _ => 'v',
    };

    private static void Store(VaultKind kind, string filePath, string fileName, bool deleteSource)
    {
        var vault = VaultPath(kind, fileName);
        if (vault is null)
        {
            Log.Error("[DataManager] no vault name for {0}; the file is not kept", fileName);
            if (deleteSource) TryDelete(filePath);
            return;
        }
        Directory.CreateDirectory(defaultFilepath);
        if (deleteSource)
        {
            // The download already is in the stored form: storing it is a rename.
            File.Move(filePath, vault, overwrite: true);
            return;
        }
        var temp = vault + ".tmp";
        File.Copy(filePath, temp, overwrite: true);
        File.Move(temp, vault, overwrite: true);
    }

    private static async Task<Texture> DecodeImage(string fileName, CancellationToken cancellation)
    {
        var vault = VaultPath(VaultKind.Image, fileName);
        if (vault is not null && File.Exists(vault))
        {
            var temp = DecodeFile(DecodedImage);
            if (await DecryptToFile(vault, temp, cancellation))
            {
                try
                {
                    return await Task.Run(() => Texture.FromFile(temp), cancellation);
                }
                catch (Exception e) when (e is InvalidDataException or IOException)
                {
                    Log.Error("[DataManager::DecodingImage] {0}: {1}", fileName, e.Message);
                }
                finally
                {
                    TryDelete(temp);
                }
            }
        }
        return BuiltInThumbnail(fileName);
    }

    private static Texture BuiltInThumbnail(string key)
    {
        var assets = Runtime.CurrentOrNull?.Paths.StreamingAssetsPath;
        if (assets is not null)
        {
            foreach (var name in new[] { key, "default" })
            {
                if (!MediaPaths.IsSafeFileName(name)) continue;
                var path = Path.Combine(assets, "thumbnails", name + ".png");
                if (!File.Exists(path)) continue;
                try { return Texture.FromFile(path); }
                catch (InvalidDataException e) { Log.Error("[DataManager] packaged thumbnail {0}: {1}", path, e.Message); }
            }
        }
        return Texture.Solid(256, 256, new SKColor(0xD8, 0xD8, 0xE0));
    }

    /// <summary>Decrypts a vault file to a plain file on a worker thread; false (after an error line) when it fails.</summary>
    private static async Task<bool> DecryptToFile(string vault, string target, CancellationToken cancellation)
    {
        var key = Key();
        var temp = target + ".tmp";
        try
        {
            await Task.Run(() =>
            {
                using (var output = new FileStream(temp, OwnerOnly.NewFile(FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16)))
                    VaultFile.DecryptTo(vault, output, key);
                File.Move(temp, target, overwrite: true);
            }, cancellation);
            return true;
        }
        catch (CryptographicException e)
        {
            Log.Error("Decryption failed: " + e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[DataManager] cannot decode {0}: {1}", Path.GetFileName(vault), e.Message);
        }
        catch (OperationCanceledException)
        {
            TryDelete(temp);
            throw;
        }
        TryDelete(temp);
        return false;
    }

    private static void Export(VaultKind kind, string fileName, string path)
    {
        var vault = VaultPath(kind, fileName);
        if (vault is null || !File.Exists(vault)) return;
        ExportVaultFile(vault, path, Key());
    }

    /// <summary>
    /// Writes the plain bytes of the vault file <paramref name="vault"/> to <paramref name="path"/> (under a temporary
    /// name first); false, after an error line, when it does not decrypt or cannot be written. Any thread: the caller
    /// hands in the path and key it took on the frame thread.
    /// </summary>
    public static bool ExportVaultFile(string vault, string path, VaultKey key)
    {
        var temp = path + ".tmp";
        try
        {
            using (var output = new FileStream(temp, OwnerOnly.NewFile(FileMode.Create, FileAccess.Write, FileShare.Read)))
                VaultFile.DecryptTo(vault, output, key);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (CryptographicException e)
        {
            Log.Error("Decryption failed: " + e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[DataManager] cannot export {0} to {1}: {2}", Path.GetFileName(vault), path, e.Message);
        }
        TryDelete(temp);
        return false;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private sealed class DataRoot
    {
        public string? Folder;
    }
}
