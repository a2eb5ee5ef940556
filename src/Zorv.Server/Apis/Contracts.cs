using System.Text.Json.Serialization;

namespace Zorv.Server.Apis;

/// <summary>One element of the model list.</summary>
public sealed record ModelEntryJson(
    [property: JsonPropertyName("indexnum")] int IndexNum,
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("callname")] string CallName,
    [property: JsonPropertyName("usernum")] int Usernum);

/// <summary>One element of a textile list; "usernum" goes out as text, which the viewer reads like an integer.</summary>
public sealed record TextileEntryJson(
    [property: JsonPropertyName("indexnum")] int IndexNum,
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("price")] int Price,
    [property: JsonPropertyName("inch")] string Inch,
    [property: JsonPropertyName("composition")] string Composition,
    [property: JsonPropertyName("colornum")] string ColorNum,
    [property: JsonPropertyName("tiling")] int Tiling,
    [property: JsonPropertyName("usernum")] string Usernum,
    [property: JsonPropertyName("main")] bool Main,
    [property: JsonPropertyName("username")] string UserName,
    [property: JsonPropertyName("phonenum")] string PhoneNum);

/// <summary>The user-information element.</summary>
public sealed record UserInfoJson(
    [property: JsonPropertyName("UserName")] string UserName,
    [property: JsonPropertyName("PhoneNumber")] string PhoneNumber,
    [property: JsonPropertyName("RightCode")] string RightCode,
    [property: JsonPropertyName("RightCount")] int RightCount,
    [property: JsonPropertyName("UserID")] string UserId);
