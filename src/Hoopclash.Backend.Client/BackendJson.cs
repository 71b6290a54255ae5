using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hoopclash.Backend.Client;

/// <summary>The one JSON shape of the wire: camelCase members, nulls left out.</summary>
public static class BackendJson
{
    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions(JsonSerializerDefaults.Web)
        {
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        };
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }
}
