using System.Text;

namespace Hoopclash.Outside.Client;

/// <summary>The hosted cloud functions: a PUT of a JSON body to the function's address, as the caller (its social token).</summary>
public sealed class FunctionsClient(Uri baseUrl, HttpClient? http = null) : OutsideConnection(baseUrl, http)
{
    /// <summary>The function's answer text; a refusal is thrown as an <see cref="OutsideException"/>.</summary>
    public async Task<string> CallAsync(string name, string jsonBody, string? socialToken, CancellationToken ct = default)
    {
        if (name.Length == 0 || !name.All(char.IsAsciiLetterOrDigit)) throw new ArgumentException("A function's name is letters and digits.", nameof(name));
        var request = new HttpRequestMessage(HttpMethod.Put, OutsideRoutes.Functions + name)
        {
            Content = new StringContent(jsonBody, Encoding.UTF8, "application/json"),
        };
        var (body, _) = await SendAsync(request, socialToken, ct).ConfigureAwait(false);
        return Encoding.UTF8.GetString(body);
    }
}
