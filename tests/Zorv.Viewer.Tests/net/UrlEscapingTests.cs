using Zorv.Viewer.Net;

namespace Zorv.Viewer.Tests.Net;

public class UrlEscapingTests
{
    public static TheoryData<string, string> Cases => new()
    {
        { "A&B", "A%26B" },
        { " ", "+" },
        { "Linen Blend", "Linen+Blend" },
        { "", "" },
        { "plain-name_1.0~*()", "plain-name_1.0~*()" },
        { "é", "%c3%a9" },
        { "원단", "%ec%9b%90%eb%8b%a8" },
        { "🧵", "%f0%9f%a7%b5" },
        { "a\tb\nc\r\u0001\u001f", "a%09b%0ac%0d%01%1f" },
        { "\u007f", "%7f" },
        { "1+1=2", "1%2b1%3d2" },
        { "100%", "100%25" },
        // A lone surrogate has no UTF-8 form; it goes out as the replacement character.
        { "\ud800", "%ef%bf%bd" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Escapes_by_utf8_bytes(string value, string expected) =>
        Assert.Equal(expected, UrlEscaping.Escape(value));

    [Fact]
    public void Every_printable_ascii_character_is_escaped_only_when_listed()
    {
        const string printable =
            " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~";
        const string expected =
            "+%21%22%23%24%25%26%27()*%2b%2c-.%2f0123456789%3a%3b%3c%3d%3e%3f%40ABCDEFGHIJKLMNOPQRSTUVWXYZ%5b%5c%5d%5e_%60abcdefghijklmnopqrstuvwxyz%7b%7c%7d~";
        Assert.Equal(expected, UrlEscaping.Escape(printable));
    }

    [Fact]
    public void Long_values_escape_like_short_ones()
    {
        // Past the stack buffer the bytes come from a rented array; the result must not depend on it.
        var value = string.Concat(Enumerable.Repeat("é &", 400));
        Assert.Equal(string.Concat(Enumerable.Repeat("%c3%a9+%26", 400)), UrlEscaping.Escape(value));
    }
}
