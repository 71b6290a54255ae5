namespace Hoopclash;

/// <summary>Builds a graph path: the object id, "/"-joined segments, then an extra query verbatim.</summary>
public sealed class Node
{
    public string id = "";
    public string? additionalQuery;
    public readonly List<string> nodes = new();

    public Node SetId(string value) { id = value; return this; }
    public Node AdditionalQuery(string text) { additionalQuery = text; return this; }
    public Node Add(string value) { nodes.Add("/" + value); return this; }

    public override string ToString() => (string.IsNullOrEmpty(id) ? "" : id) + string.Concat(nodes) + additionalQuery;
}

/// <summary>Builds a field selection: the object id, "?fields=", the comma-joined fields, then an extra part.</summary>
public sealed class Field
{
    public string id = "";
    public string additional = "";
    public readonly List<string> fields = new();

    public Field SetId(string value) { id = value; return this; }
    public Field AdditionalQuery(string text) { additional = text; return this; }
    public Field Add(string value) { fields.Add(fields.Count == 0 ? value : "," + value); return this; }

    public override string ToString() => (string.IsNullOrEmpty(id) ? "" : id) + "?fields=" + string.Concat(fields) + (string.IsNullOrEmpty(additional) ? "" : additional);
}

/// <summary>The graph paths the social session asks for.</summary>
public static class Queries
{
    public static string Profile(string id) => new Field().SetId(id).Add("name").Add("id").ToString();

    public static string Picture(string id, string type) => new Node().SetId(id).Add("picture").AdditionalQuery("?type=" + type).ToString();

    public static string Friends(string id) =>
        new Node().SetId(id).Add("friends").ToString() + new Field().Add("picture{url}").Add("name").Add("id");
}
