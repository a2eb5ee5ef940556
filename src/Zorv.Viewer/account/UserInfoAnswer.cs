using System.Text.Json;

namespace Zorv.Viewer.Account;

/// <summary>
/// The member's details from the user-information answer: a JSON array whose first object holds "UserName",
/// "PhoneNumber", "RightCode", "RightCount" and "UserID", read in this order. A missing or null key ends the reading
/// there: the details after it stay null. Strings give their characters, other values their JSON text.
/// </summary>
public sealed record UserInfoAnswer(JsonElement Root, string? UserName, string? PhoneNumber, string? RightCode, string? RightCount, string? UserID)
{
    private static readonly string[] Keys = ["UserName", "PhoneNumber", "RightCode", "RightCount", "UserID"];

    /// <summary>The answer read, or null when it is not JSON text.</summary>
    /// <remarks>Pure; never throws for any text.</remarks>
    public static UserInfoAnswer? Read(string answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(answer.Trim());
            root = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }

        var values = new string?[Keys.Length];
        if (root is { ValueKind: JsonValueKind.Array } list && list.GetArrayLength() > 0 && list[0].ValueKind == JsonValueKind.Object)
        {
            for (var i = 0; i < Keys.Length && TryText(list[0], Keys[i], out var text); i++)
            {
                values[i] = text;
            }
        }

        return new UserInfoAnswer(root, values[0], values[1], values[2], values[3], values[4]);
    }

    private static bool TryText(JsonElement element, string key, out string text)
    {
        text = string.Empty;
        if (!element.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return false;
        }

        try
        {
            text = value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : value.GetRawText();
            return true;
        }
        catch (InvalidOperationException)
        {
            // A string escape that is no text (a lone surrogate).
            return false;
        }
    }
}
