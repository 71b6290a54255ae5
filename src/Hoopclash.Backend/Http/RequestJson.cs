using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Http;

/// <summary>
/// How every request body is read: parsed once, its shape checked as a whole (no member the call
/// does not know, no null inside an array, no text the databases cannot hold or a screen should
/// not show), then bound to the call's request type. Whatever fails here is a 400 that names the
/// place in the body, before any handler or statement runs.
/// </summary>
public static class RequestJson
{
    /// <summary>The wire's options, strict about members the request type does not have.</summary>
    public static readonly JsonSerializerOptions Options = Create();

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 32 };

    private static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions(BackendJson.Options)
        {
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            // A number is a JSON number: "12" for an amount is the wrong type.
            NumberHandling = JsonNumberHandling.Strict,
        };
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public static async Task<T> ReadAsync<T>(Stream body, CancellationToken ct)
    {
        JsonDocument doc;
        try
        {
            doc = await JsonDocument.ParseAsync(body, DocumentOptions, ct).ConfigureAwait(false);
        }
        catch (JsonException e)
        {
            throw ApiException.Invalid(e.BytePositionInLine == 0 && e.LineNumber == 0
                ? "The request body is empty or not JSON."
                : $"The request body is not valid JSON: {e.Message}");
        }
        using (doc)
        {
            Check(doc.RootElement, "$");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw ApiException.Invalid("The request body must be a JSON object.");
            T? value;
            try
            {
                value = doc.RootElement.Deserialize<T>(Options);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
            {
                throw ApiException.Invalid($"The request body does not fit this call: {e.Message}");
            }
            return value ?? throw ApiException.Invalid("The request body is empty.");
        }
    }

    /// <summary>The text of a string or a member name; one with a lone surrogate escape (\ud800) cannot be read as text at all.</summary>
    private static string Text(Func<string?> read, string path)
    {
        try { return read() ?? ""; }
        catch (InvalidOperationException) { throw ApiException.Invalid($"The text at {path} is not well-formed Unicode (a lone surrogate)."); }
    }

    /// <summary>Walks the document; throws for the first member that no call may carry.</summary>
    private static void Check(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (TextRules.Problem(Text(() => p.Name, path), allowLineBreaks: false) is { } bad)
                        throw ApiException.Invalid($"A member name at {path} {bad}.");
                    Check(p.Value, path + "." + p.Name);
                }
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.Null) throw ApiException.Invalid($"{path}[{i}] is null; arrays hold no nulls.");
                    Check(item, $"{path}[{i}]");
                    i++;
                }
                break;
            case JsonValueKind.String:
                if (TextRules.Problem(Text(e.GetString, path), allowLineBreaks: true) is { } problem)
                    throw ApiException.Invalid($"The text at {path} {problem}.");
                break;
        }
    }
}

/// <summary>What text the backend stores: well-formed Unicode without control characters.</summary>
public static class TextRules
{
    /// <summary>Why the text cannot be taken ("holds ..."), or null when it can.</summary>
    public static string? Problem(string s, bool allowLineBreaks)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return "holds a lone surrogate (not well-formed Unicode)";
            if (c == '\0') return "holds a NUL character";
            if (allowLineBreaks && c is '\t' or '\n' or '\r') continue;
            if (char.IsControl(c)) return $"holds the control character U+{(int)c:X4}";
        }
        return null;
    }

    /// <summary>True when the text holds a control or format character (zero-width and direction marks among them).</summary>
    public static bool HasControlOrFormat(string s)
    {
        foreach (var r in s.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(r);
            if (cat is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.Surrogate or System.Globalization.UnicodeCategory.OtherNotAssigned
                or System.Globalization.UnicodeCategory.PrivateUse or System.Globalization.UnicodeCategory.LineSeparator
                or System.Globalization.UnicodeCategory.ParagraphSeparator)
                return true;
        }
        return false;
    }
}
