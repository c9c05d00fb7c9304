using System.Text.Json.Serialization;

namespace Bonecrash.Desktop;

/// <summary>
/// The JSON the desktop layer stores, generated at build time so the game needs no reflection
/// serialiser (NativeAOT has none). Same options as the files were always written with.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class DesktopJson : JsonSerializerContext;
