using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hoopclash.Outside.Client;

/// <summary>The wire format of the outside services: camel case; the graph and the inspection use snake case names of their own.</summary>
public static class OutsideJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static readonly JsonSerializerOptions Snake = new(JsonSerializerDefaults.Web)
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };
}
