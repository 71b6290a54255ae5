using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Keeps objects in the device preferences as Base64 of the UTF-16LE bytes of their JSON form
/// (public fields as members, in declared order).
/// </summary>
public static class Storage
{
    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>Always stores the encoded form; the flag is kept for callers and changes nothing.</summary>
    public static bool Write(string key, object obj, bool encrypt)
    {
        PlayerPrefs.SetString(key, ToEncodedJSON(obj));
        PlayerPrefs.Save();
        return true;
    }

    public static bool Read<T>(string key, out T value, bool encrypt)
    {
        value = default!;
        if (!PlayerPrefs.HasKey(key))
        {
            Log.Info("Storage : the given key's value pair does not exist! key:  " + key);
            return false;
        }
        var text = PlayerPrefs.GetString(key, "");
        try
        {
            if (encrypt) text = FromEncodedJSON(text);
            var parsed = JsonSerializer.Deserialize<T>(text, Json);
            if (parsed != null)
            {
                value = parsed;
                return true;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or NotSupportedException or ArgumentException)
        {
            // Falls through to the failure line below: a bad stored value is not a crash.
        }
        Log.Info("Storage : operation failed while trying to read!");
        return false;
    }

    public static string ToEncodedJSON(object obj)
    {
        var json = JsonSerializer.Serialize(obj, obj.GetType(), Json);
        return Convert.ToBase64String(Encoding.Unicode.GetBytes(json));
    }

    public static string FromEncodedJSON(string source) => Encoding.Unicode.GetString(Convert.FromBase64String(source));
}
