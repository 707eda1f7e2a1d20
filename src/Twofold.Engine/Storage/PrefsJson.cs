using System.Text.Json;

namespace Twofold.Engine;

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, int>))]
[System.Text.Json.Serialization.JsonSerializable(typeof(SortedDictionary<string, int>))]
internal sealed partial class PrefsJson : System.Text.Json.Serialization.JsonSerializerContext;
