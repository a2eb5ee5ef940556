/*
 * Shortens the HTTP calls that tests make: the general helpers return status and trimmed body, and
 * the login helpers build on them for a ServerUnderTest. Trimming lets tests compare short answers
 * such as "1" exactly, whatever white space surrounds them.
 */
using System.Net;
using System.Text.Json;

namespace Zorv.Server.Tests.Support;

public static class HttpExtensions
{
    public static async Task<(HttpStatusCode Status, string Body)> GetTextAsync(this HttpClient http, string url)
    {
        using var response = await http.GetAsync(url);
        return (response.StatusCode, (await response.Content.ReadAsStringAsync()).Trim());
    }

    public static async Task<(HttpStatusCode Status, string Body)> PostFormAsync(this HttpClient http, string url, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await http.PostAsync(url, content);
        return (response.StatusCode, (await response.Content.ReadAsStringAsync()).Trim());
    }

    public static async Task<JsonElement> GetJsonAsync(this HttpClient http, string url)
    {
        var (status, body) = await http.GetTextAsync(url);
        Assert.Equal(HttpStatusCode.OK, status);
        // The clone does not depend on the JsonDocument, so callers can keep it.
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    public static async Task<int> LoginAsync(this ServerUnderTest s, string id, string password, string device)
    {
        // The password is enciphered with the server's own cipher, so callers pass plain text.
        var (status, body) = await s.Http.PostFormAsync(s.Url("/zorv/viewerlogin.jsp"), ("ID", id), ("PW", s.Cipher.Encrypt(password)), ("UUID", device));
        Assert.Equal(HttpStatusCode.OK, status);
        // A body that is not a whole number throws here and fails the test.
        return int.Parse(body, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static async Task<string> CheckAsync(this ServerUnderTest s, int usernum, string device) =>
        (await s.Http.PostFormAsync(s.Url("/zorv/checklogin.jsp"), ("USERNUM", usernum.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("UUID", device))).Body;

    /// <summary>
    /// The answer is discarded, so a logout that had no effect shows only in a later CheckAsync.
    /// </summary>
    public static async Task LogoutAsync(this ServerUnderTest s, int usernum, string device) =>
        await s.Http.PostFormAsync(s.Url("/zorv/viewerlogout.jsp"), ("USERNUM", usernum.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("UUID", device));
}
