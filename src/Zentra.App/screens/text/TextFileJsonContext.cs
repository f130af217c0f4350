using System.Text.Json.Serialization;

namespace Zentra.App.Screens.Text;

/// <summary>Reads a language file: one object of text names to texts.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class TextFileJsonContext : JsonSerializerContext;
