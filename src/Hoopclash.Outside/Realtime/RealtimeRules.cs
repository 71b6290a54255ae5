using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hoopclash.Outside.Realtime;

/// <summary>
/// Who may read and write what. The presence map holds push tokens, so a signed-in user writes
/// only presence/{own id} (a token, or null to remove it), and reads only the entries of their
/// friends: a read of "presence" answers the friends' entries and nobody else's. Nothing else in
/// the tree is open to clients.
/// </summary>
internal static class RealtimeRules
{
    public const string Presence = "presence";

    /// <summary>Null when the write is allowed, else why not.</summary>
    public static string? WriteRefusal(string? uid, string[] path, JsonNode? value, int maxValueLength)
    {
        if (uid is null) return "Sign in to write.";
        if (path.Length != 2 || path[0] != Presence || path[1] != uid) return "Only your own presence entry may be written.";
        if (value is null) return null;
        if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return "A presence entry is a text.";
        return v.GetValue<string>().Length > maxValueLength ? $"A presence entry has at most {maxValueLength} characters." : null;
    }

    public static string? ReadRefusal(string? uid, string[] path, IReadOnlySet<string> friends)
    {
        if (path.Length == 0 || path[0] != Presence) return "That path cannot be read.";
        if (path.Length == 1) return null;
        if (uid is null) return "Sign in to read presence.";
        return path[1] == uid || friends.Contains(path[1]) ? null : "Only your friends' presence can be read.";
    }

    /// <summary>The part of a readable path's value the caller sees.</summary>
    public static JsonNode? View(string[] path, JsonNode? value, IReadOnlySet<string> friends)
    {
        if (path.Length != 1 || value is not JsonObject map) return value;
        var seen = new JsonObject();
        foreach (var (id, entry) in map)
            if (friends.Contains(id)) seen[id] = entry?.DeepClone();
        return seen.Count == 0 ? null : seen;
    }
}
