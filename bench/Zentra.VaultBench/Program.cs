// Vault throughput and memory: the vault's streamed stored form against raw AES-256-CBC on the same bytes.
using System.Diagnostics;
using System.Security.Cryptography;
using Zentra.App.Media;

var megabytes = args.Length > 0 ? int.Parse(args[0]) : 50;
var rounds = args.Length > 1 ? int.Parse(args[1]) : 5;
var folder = Directory.CreateTempSubdirectory("zentra-vaultbench-").FullName;
try
{
    var key = VaultKey.FromSettings(new VaultSettings());
    var plainPath = Path.Combine(folder, "plain.mp4");
    var vaultPath = Path.Combine(folder, "1v");
    var decodedPath = Path.Combine(folder, "bytes.mp4");
    WriteRandomFile(plainPath, megabytes << 20);

    // Memory first, before the in-memory raw runs raise the process's high-water mark.
    var baseline = Rss("VmRSS");
    ResetPeak();
    using (var plain = File.OpenRead(plainPath))
    using (var stored = File.Create(vaultPath))
        VaultFile.Encrypt(plain, plain.Length, stored, key);
    var encryptPeak = Rss("VmHWM") - baseline;
    ResetPeak();
    using (var decoded = File.Create(decodedPath))
        VaultFile.DecryptTo(vaultPath, decoded, key);
    var decryptPeak = Rss("VmHWM") - baseline;
    if (!FilesEqual(plainPath, decodedPath)) throw new InvalidOperationException("round trip changed the bytes");

    // Throughput on bytes already in memory, so both sides measure the cipher work, not the disk.
    var bytes = File.ReadAllBytes(plainPath);
    var cipher = new byte[(bytes.Length / 16 + 1) * 16 + 4];
    using var aes = Aes.Create();
    aes.Key = key.Key;
    double rawEnc = 0, rawDec = 0, vaultEnc = 0, vaultDec = 0;
    // Raw AES writes into buffers made once, so neither side pays for allocating 50 MB per round.
    var rawCipher = new byte[(bytes.Length / 16 + 1) * 16];
    var rawPlain = new byte[rawCipher.Length];
    for (var round = 0; round < rounds + 1; round++)
    {
        var t = Stopwatch.StartNew();
        aes.EncryptCbc(bytes, key.IV, rawCipher, PaddingMode.PKCS7);
        var re = t.Elapsed.TotalSeconds;
        t.Restart();
        aes.DecryptCbc(rawCipher, key.IV, rawPlain, PaddingMode.PKCS7);
        var rd = t.Elapsed.TotalSeconds;

        using var stored = new MemoryStream(cipher);
        t.Restart();
        VaultFile.Encrypt(new MemoryStream(bytes, writable: false), bytes.Length, stored, key);
        var ve = t.Elapsed.TotalSeconds;
        // From the vault file in the page cache, as the app reads it.
        t.Restart();
        VaultFile.DecryptTo(vaultPath, Stream.Null, key);
        var vd = t.Elapsed.TotalSeconds;
        if (round == 0) continue; // warm-up
        rawEnc += re; rawDec += rd; vaultEnc += ve; vaultDec += vd;
    }
    double Mbps(double seconds) => megabytes * rounds / seconds;
    Console.WriteLine($"file: {megabytes} MB, {rounds} rounds after a warm-up");
    Console.WriteLine($"encrypt  raw AES {Mbps(rawEnc),8:F0} MB/s   vault {Mbps(vaultEnc),8:F0} MB/s   ratio {rawEnc / vaultEnc:F2}");
    Console.WriteLine($"decrypt  raw AES {Mbps(rawDec),8:F0} MB/s   vault {Mbps(vaultDec),8:F0} MB/s   ratio {rawDec / vaultDec:F2}");
    Console.WriteLine($"peak memory above baseline: encrypt file->file {encryptPeak / 1048576.0:F1} MB, decrypt file->file {decryptPeak / 1048576.0:F1} MB");
}
finally
{
    Directory.Delete(folder, recursive: true);
}

static void WriteRandomFile(string path, int length)
{
    using var file = File.Create(path);
    var chunk = new byte[1 << 20];
    for (var written = 0; written < length; written += chunk.Length)
    {
        RandomNumberGenerator.Fill(chunk);
        file.Write(chunk, 0, Math.Min(chunk.Length, length - written));
    }
}

static bool FilesEqual(string a, string b)
{
    using var fa = File.OpenRead(a);
    using var fb = File.OpenRead(b);
    if (fa.Length != fb.Length) return false;
    var ba = new byte[1 << 20];
    var bb = new byte[1 << 20];
    int n;
    while ((n = fa.Read(ba)) > 0)
    {
        fb.ReadExactly(bb, 0, n);
        if (!ba.AsSpan(0, n).SequenceEqual(bb.AsSpan(0, n))) return false;
    }
    return true;
}

// Resident memory from /proc (kB → bytes); writing 5 to clear_refs resets the high-water mark to the current use.
static long Rss(string field) =>
    long.Parse(File.ReadLines("/proc/self/status").First(l => l.StartsWith(field + ":"))[(field.Length + 1)..].Trim().Split(' ')[0]) * 1024;

static void ResetPeak()
{
    GC.Collect();
    File.WriteAllText("/proc/self/clear_refs", "5");
}
