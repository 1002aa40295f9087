using System.Text.Json.Serialization;

namespace Capsid.Engine;

/// <summary>The JSON shapes the stores serialize, written at build time: no reflection, so trimming keeps them.</summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class StorageJson : JsonSerializerContext;
