using Microsoft.AspNetCore.Http.HttpResults;

namespace Zorv.Server.Apis;

/// <summary>The plain-text answers of the endpoints.</summary>
internal static class Answers
{
    private const string PlainText = "text/plain; charset=utf-8";

    public static ContentHttpResult Text(string text, int status = StatusCodes.Status200OK) =>
        TypedResults.Text(text, PlainText, statusCode: status);

    public static ContentHttpResult Number(int value) => Text(value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static ContentHttpResult Flag(bool value) => Text(value ? "1" : "0");

    /// <summary>A refused request: status 400 and "0", which no sender reads as success.</summary>
    public static ContentHttpResult BadRequest() => Text("0", StatusCodes.Status400BadRequest);

    /// <summary>A refused list request: status 400 and an empty list.</summary>
    public static ContentHttpResult BadRequestList() => TypedResults.Text("[]", "application/json; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
}
