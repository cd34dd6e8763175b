using System.Text.Json.Serialization;

namespace Lanefire.Platform.Online;

/// <summary>
/// Serialiser code written at build time for the small files the platform keeps (the session, the
/// push registration): a trimmed build has no reflection-based serialiser to fall back on.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class PlatformJson : JsonSerializerContext;
