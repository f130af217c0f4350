// Makes a seed catalogue of any size from the generated one, so benches and tests can load thousands of cards
// without hand-made rows. Collections hold 12 cards as in the seed (every member, normal, normal, rare and a
// super rare with a video), the two seed collections first, then as many more as the size needs. The extra cards
// reuse the seed's media: every file of the output is a hard link (or symbolic link) to the seed card of the same member and
// place (a copy where links cannot be made), so 24,000 cards take seconds and almost no disk.
// Usage: dotnet run tools/seed/Scale.cs -- --cards N [--out DIR] [--from SEED_DIR] [--no-media]
//   --out       the folder to write (default: a new folder under the system's temporary folder, printed)
//   --from      the generated seed (default: assets/seed beside this tool)
//   --no-media  catalogue.json only: the backend then loads cards without media (for list-only benches)
// The backend loads the folder when its setting Zentra:SeedDir points at it and its database is empty.
using System.Text.Json;
using System.Text.Json.Nodes;

int cards = 0;
string? output = null, from = null;
bool media = true;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--cards" when i + 1 < args.Length && int.TryParse(args[i + 1], out cards) && cards > 0: i++; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "--from" when i + 1 < args.Length: from = args[++i]; break;
        case "--no-media": media = false; break;
        default: return Usage($"unknown or incomplete option '{args[i]}'");
    }
}
if (cards <= 0) return Usage("--cards N (N > 0) is required");
from = Path.GetFullPath(from ?? Path.Combine(ToolDir(), "..", "..", "assets", "seed"));
output = Path.GetFullPath(output ?? Path.Combine(Path.GetTempPath(), $"zentra-seed-{cards}-{Guid.NewGuid():N}"));
string manifest = Path.Combine(from, "catalogue.json");
if (!File.Exists(manifest)) return Usage($"no generated seed at {manifest} (run tools/seed/generate.sh first)");

var seed = JsonNode.Parse(File.ReadAllText(manifest))!.AsObject();
var seedCollections = seed["collections"]!.AsArray().Select(c => c!.AsObject()).ToList();
var seedItems = seed["items"]!.AsArray().Select(i => i!.AsObject()).ToDictionary(i => (string)i["key"]!);
var seedNames = seed["collectionNames"]!.AsArray().Select(n => n!.AsObject()).ToList();

var collections = new JsonArray();
var items = new JsonArray();
var names = new JsonArray();
var links = new List<(string Target, string Source)>();
int made = 0;
for (int c = 0; made < cards; c++)
{
    // The pattern collection this one copies: its card order, types, prices and weights.
    var pattern = seedCollections[c % seedCollections.Count];
    string patternCode = (string)pattern["key"]!;
    bool original = c < seedCollections.Count;
    string code = original ? patternCode : $"c{c + 1:D4}";
    var collection = pattern.DeepClone().AsObject();
    collection["key"] = code;
    if (!original)
    {
        collection["title"] = $"Collection {c + 1}";
        collection["detail"] = $"Cards of every member from Collection {c + 1}.";
    }
    var keys = new JsonArray();
    foreach (string patternKey in pattern["itemKeys"]!.AsArray().Select(k => (string)k!))
    {
        if (made == cards) break;
        string key = original ? patternKey : patternKey.Replace($"-{patternCode}-", $"-{code}-");
        var item = seedItems[patternKey].DeepClone().AsObject();
        item["key"] = key;
        item["collection"] = code;
        if (!original) item["free"] = false;
        items.Add((JsonNode)item);
        keys.Add((JsonNode)JsonValue.Create(key));
        made++;
        links.Add(($"assets/thumbnails/{key}.png", $"assets/thumbnails/{patternKey}.png"));
        links.Add(($"media/photos/{key}.png", $"media/photos/{patternKey}.png"));
        links.Add(($"media/voices/{key}.mp3", $"media/voices/{patternKey}.mp3"));
        if ((bool)item["isVideo"]!) links.Add(($"media/videos/{key}.mp4", $"media/videos/{patternKey}.mp4"));
    }
    collection["itemKeys"] = keys;
    collections.Add((JsonNode)collection);
    links.Add(($"assets/banner/{code}.png", $"assets/banner/{patternCode}.png"));
    var name = original
        ? seedNames.FirstOrDefault(n => (string?)n["english"] == code)?.DeepClone() ?? new JsonObject { ["english"] = code, ["thai"] = code }
        : new JsonObject { ["english"] = code, ["thai"] = $"คอลเลกชัน {c + 1}" };
    names.Add((JsonNode)name);
}
foreach (string member in seed["members"]!.AsArray().Select(m => (string)m!["name"]!))
    links.Add(($"assets/memberIcon/{member}.png", $"assets/memberIcon/{member}.png"));
foreach (string video in seed["notificationVideos"]!.AsArray().Select(v => (string)v!))
    links.Add(($"media/videos/{video}.mp4", $"media/videos/{video}.mp4"));

seed["collections"] = collections;
seed["items"] = items;
seed["collectionNames"] = names;
Directory.CreateDirectory(output);
File.WriteAllText(Path.Combine(output, "catalogue.json"), seed.ToJsonString(new JsonSerializerOptions
{
    Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
}));
int linked = 0;
if (media)
{
    foreach (string folder in new[] { "assets/thumbnails", "assets/banner", "assets/memberIcon", "media/photos", "media/voices", "media/videos" })
        Directory.CreateDirectory(Path.Combine(output, folder));
    foreach (var (target, source) in links)
    {
        string sourcePath = Path.Combine(from, source), targetPath = Path.Combine(output, target);
        if (!File.Exists(sourcePath) || File.Exists(targetPath)) continue;
        // A hard link takes no space; across file systems a symbolic link, and a copy as the last resort.
        if (!OperatingSystem.IsWindows() && link(sourcePath, targetPath) == 0) { linked++; continue; }
        try { File.CreateSymbolicLink(targetPath, sourcePath); }
        catch (IOException) { File.Copy(sourcePath, targetPath); }
        catch (UnauthorizedAccessException) { File.Copy(sourcePath, targetPath); }
        linked++;
    }
}
Console.WriteLine($"{output}: {made} cards in {collections.Count} collections, {linked} media files linked");
return 0;

static int Usage(string problem)
{
    Console.Error.WriteLine($"Scale.cs: {problem}");
    Console.Error.WriteLine("usage: dotnet run tools/seed/Scale.cs -- --cards N [--out DIR] [--from SEED_DIR] [--no-media]");
    return 2;
}

[System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
static extern int link(string existing, string created);

// The folder of this source file: a file-based app runs from a build folder elsewhere.
static string ToolDir([System.Runtime.CompilerServices.CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
