/*
 * Pins down how TextileList.Decode turns a server answer, as a string or UTF-8 bytes, into Item
 * records appended to the caller's list. Two kinds of failure are kept apart. A body that is not
 * one whole JSON array adds nothing and reports element -1, while a bad value inside a sound array
 * stops at its element and keeps the ones before it. Bodies are assembled by Element and List,
 * which start from one good Linen record and change or drop a single key.
 */
using System.Text;
using Zorv.Viewer.Textiles;
using static Zorv.Viewer.Tests.Textiles.TextileJson;

namespace Zorv.Viewer.Tests.Textiles;

public class TextileListTests
{
    [Fact]
    public void Each_key_goes_to_its_field()
    {
        var list = new List<Item>();
        var result = TextileList.Decode(List(Element()), list);

        Assert.True(result.IsComplete, result.Error);
        var item = Assert.Single(list);
        // The values differ from one another, so two swapped fields would show. Two keys land
        // under other names: username in CompanyName and phonenum in CallNum.
        Assert.Equal(
            (101, "Linen", 12000, "58", "Linen 100%", "03", 4, "7", true, "Zorv Store", "02-123-4567"),
            (item.IndexNum, item.Title, item.Price, item.Inch, item.Composition, item.ColorNum, item.Tiling,
                item.Usernum, item.Main, item.CompanyName, item.CallNum));
    }

    /// <summary>
    /// Each row is a key, its raw JSON value and the expected "Property=text". A key missing from
    /// the Linen element is added at its end, so the escaped spelling of price becomes a second
    /// price after 12000 and wins with 99. The memo rows expect the untouched Price=12000, showing
    /// that an unknown key is skipped, whatever its value holds and even when its name has no valid
    /// text.
    /// </summary>
    public static TheoryData<string, string, string> AcceptedForms => new()
    {
        { "usernum", "12", "Usernum=12" },
        { "usernum", "\"12\"", "Usernum=12" },
        { "usernum", "-5", "Usernum=-5" },
        { "usernum", "-0", "Usernum=0" },
        { "usernum", "123456789012345678901234567890", "Usernum=123456789012345678901234567890" },
        { "title", "12", "Title=12" },
        { "title", "\"\"", "Title=" },
        { "title", "\"A\\u0026B \\\"x\\\"\"", "Title=A&B \"x\"" },
        { "title", "\"린넨 블렌드\"", "Title=린넨 블렌드" },
        { "colornum", "\"003\"", "ColorNum=003" },
        { "inch", "58.5", "Inch=58.5" },
        { "composition", "true", "Composition=true" },
        { "indexnum", "2147483647", "IndexNum=2147483647" },
        { "price", "-2147483648", "Price=-2147483648" },
        { "tiling", "0", "Tiling=0" },
        { "main", "false", "Main=False" },
        // The server's keys are read by their text, however the name is escaped.
        { "\\u0070rice", "99", "Price=99" },
        { "memo", "{\"deep\":[1,2,{\"x\":null}]}", "Price=12000" },
        { "\\ud800memo", "1", "Price=12000" },
    };

    [Theory]
    [MemberData(nameof(AcceptedForms))]
    public void Accepts_each_fields_forms(string key, string value, string expected)
    {
        var list = new List<Item>();
        var result = TextileList.Decode(List(Element(key, value)), list);

        Assert.True(result.IsComplete, result.Error);
        // Splits at the first '=' only, so the expected text may be empty, as in "Title=".
        var (field, text) = (expected[..expected.IndexOf('=')], expected[(expected.IndexOf('=') + 1)..]);
        var property = typeof(Item).GetProperty(field)!;
        // One text comparison serves int, bool and string properties. A bool converts to "True" or
        // "False", hence the capital in "Main=False".
        Assert.Equal(text, Convert.ToString(property.GetValue(Assert.Single(list)), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A C# null drops the key from the element, while the text "null" keeps it with a JSON null;
    /// both are refused. Whole numbers must also be written as such: 101.0 and 1e2 fail despite
    /// their whole values, and 2147483648 and -2147483649 lie one step outside the int range.
    /// </summary>
    public static TheoryData<string, string?> RefusedForms => new()
    {
        { "indexnum", null },
        { "indexnum", "\"101\"" },
        { "indexnum", "101.0" },
        { "indexnum", "1e2" },
        { "indexnum", "2147483648" },
        { "indexnum", "null" },
        { "price", "\"12000\"" },
        { "price", "12000.5" },
        { "price", "-2147483649" },
        { "tiling", "true" },
        { "tiling", "[4]" },
        { "main", "1" },
        { "main", "0" },
        { "main", "\"true\"" },
        { "main", "null" },
        { "main", null },
        { "title", null },
        { "title", "null" },
        { "title", "{\"en\":\"Linen\"}" },
        { "usernum", "[7]" },
        { "colornum", "null" },
        { "username", null },
        { "phonenum", null },
        // A lone surrogate escape has no text.
        { "inch", "\"\\ud800\"" },
    };

    [Theory]
    [MemberData(nameof(RefusedForms))]
    public void A_refused_value_ends_the_decoding_at_its_element(string key, string? value)
    {
        // The bad element sits between two good ones. The expected failure index 1 counts from
        // zero, the single appended record is the one before it, and the good third element is not
        // reached.
        var list = new List<Item>();
        var result = TextileList.Decode(List(Element(indexnum: 1), Element(key, value, indexnum: 2), Element(indexnum: 3)), list);

        Assert.False(result.IsComplete);
        Assert.Equal(1, result.FailedElement);
        Assert.Equal(1, result.Appended);
        Assert.Equal([1], list.Select(i => i.IndexNum));
        Assert.Contains($"\"{key}\"", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_first_bad_key_in_reading_order_is_the_one_reported()
    {
        // Both main and price are made bad. Price stands earlier in the element, so it must be the
        // one named, and main must not be mentioned.
        var element = Element("main", "1").Replace("\"price\":12000", "\"price\":\"12000\"", StringComparison.Ordinal);
        var result = TextileList.Decode(List(element), new List<Item>());
        Assert.Contains("\"price\"", result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("\"main\"", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_repeated_key_counts_with_its_last_value()
    {
        var list = new List<Item>();
        // The element contains a single closing brace, so replacing it appends a second price at
        // the end. Here 12000 is followed by "oops" and the element is refused; below, "oops" is
        // followed by 5 and the element is accepted.
        var bad = Element().Replace("}", ",\"price\":\"oops\"}", StringComparison.Ordinal);
        var repaired = Element("price", "\"oops\"").Replace("}", ",\"price\":5}", StringComparison.Ordinal);

        Assert.False(TextileList.Decode(List(bad), list).IsComplete);
        Assert.True(TextileList.Decode(List(repaired), list).IsComplete);
        // Both decodings share the list, so a single record also proves that the refused one added
        // nothing.
        Assert.Equal(5, Assert.Single(list).Price);
    }

    [Fact]
    public void An_element_that_is_not_an_object_ends_the_decoding()
    {
        var list = new List<Item>();
        // The bare 5 is valid JSON, so this is an element failure at index 1 and the first record
        // stays.
        var result = TextileList.Decode(List(Element(indexnum: 1), "5", Element(indexnum: 3)), list);
        Assert.Equal((1, 1), (result.Appended, result.FailedElement));
        Assert.Single(list);
    }

    /// <summary>
    /// Covers bodies that are empty, not JSON, JSON of another kind, cut short, or followed by
    /// extra text. Trailing commas and comments are refused too. The hundred nested brackets are
    /// balanced, yet they count as a bad body with index -1 and not as a bad element 0.
    /// </summary>
    public static TheoryData<string> NotAJsonArray => new()
    {
        "",
        "   \n",
        "<html><body>500 Internal Server Error</body></html>",
        "plain text",
        "{\"indexnum\":1}",
        "\"[]\"",
        "null",
        // Cut off inside the array, after whole good elements: not JSON text, so nothing is kept.
        "[" + Element(indexnum: 1) + "," + Element(indexnum: 2),
        "[" + Element(indexnum: 1) + "," + Element(indexnum: 2) + ",{\"indexnum\":3,\"tit",
        // Cut off after a bad element: still not JSON text.
        "[" + Element(indexnum: 1) + "," + Element("main", "1") + ",",
        "[" + Element() + "] trailing",
        "[" + Element() + "][]",
        "[" + Element() + ",]",
        "[" + Element() + "] // comment",
        new string('[', 100) + new string(']', 100),
    };

    [Theory]
    [MemberData(nameof(NotAJsonArray))]
    public void A_body_that_is_not_a_json_array_keeps_nothing(string body)
    {
        var list = new List<Item>();
        var result = TextileList.Decode(body, list);
        Assert.False(result.IsComplete);
        // Index -1 says that no element is to blame, even where a cut-off body also holds a bad
        // one.
        Assert.Equal((0, -1), (result.Appended, result.FailedElement));
        Assert.Empty(list);
        Assert.StartsWith("Textile list ", result.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData(" \r\n\t[ ] \n")]
    public void An_empty_array_is_a_complete_list(string body)
    {
        var result = TextileList.Decode(body, new List<Item>());
        Assert.True(result.IsComplete);
        Assert.Equal(0, result.Appended);
    }

    [Fact]
    public void Appends_to_the_list_in_server_order_without_emptying_it()
    {
        // A default Item has IndexNum 0, which is the leading 0 in the order expected at the end.
        // Appended counts just the three new records, not the four in the list.
        var earlier = new Item();
        var list = new List<Item> { earlier };
        var body = "\r\n  " + List(Element(indexnum: 9), Element(indexnum: 4), Element(indexnum: 7)) + "\n\n";

        var result = TextileList.Decode(body, list);

        Assert.True(result.IsComplete);
        Assert.Equal(3, result.Appended);
        Assert.Same(earlier, list[0]);
        Assert.Equal([0, 9, 4, 7], list.Select(i => i.IndexNum));
    }

    [Fact]
    public void Decodes_utf8_bytes_with_or_without_a_byte_order_mark()
    {
        var json = Encoding.UTF8.GetBytes(List(Element("title", "\"린넨\"")));
        var list = new List<Item>();

        Assert.True(TextileList.Decode(json, list).IsComplete);
        // The preamble is the UTF-8 byte order mark put before the same bytes. Both decodings
        // append to one list, hence two equal titles.
        Assert.True(TextileList.Decode([.. Encoding.UTF8.Preamble, .. json], list).IsComplete);
        Assert.Equal(["린넨", "린넨"], list.Select(i => i.Title));
    }

    [Fact]
    public void Invalid_utf8_in_a_read_value_stops_at_its_element()
    {
        var json = Encoding.UTF8.GetBytes(List(Element(indexnum: 1), Element("title", "\"XX\"", indexnum: 2)));
        // No other text in the body has a capital X, so this finds the second element's title.
        // Byte 0xC3 opens a two-byte sequence that 0x28 cannot continue, which makes the text
        // invalid while the quotes and braces around it stay whole.
        var at = Array.IndexOf(json, (byte)'X');
        json[at] = 0xC3;
        json[at + 1] = 0x28;
        var list = new List<Item>();

        var result = TextileList.Decode(json, list);

        Assert.False(result.IsComplete);
        Assert.Single(list);
    }

    [Fact]
    public void Equal_texts_of_consecutive_records_are_still_each_records_own_values()
    {
        // The decoder reuses strings of repeated values; a stale reuse would show the wrong company.
        var list = new List<Item>();
        // Each name is a near miss of the one before: equal, different in the last letter, equal
        // to the first once its escape is read, and a shorter prefix.
        TextileList.Decode(List(
            Element("username", "\"Alpha\"", 1),
            Element("username", "\"Alpha\"", 2),
            Element("username", "\"Alphb\"", 3),
            Element("username", "\"Alph\\u0061\"", 4),
            Element("username", "\"Alp\"", 5)), list);
        Assert.Equal(["Alpha", "Alpha", "Alphb", "Alpha", "Alp"], list.Select(i => i.CompanyName));
    }

    [Fact]
    public void An_answer_cut_off_anywhere_keeps_nothing()
    {
        var body = List(Element("title", "\"린넨 \\u0026 co\"", 1), Element(indexnum: 2));
        // Stops one short of the full body, so each prefix lacks at least the closing bracket. The
        // cuts also fall inside the escape, the keys and the gap between elements.
        for (var length = 0; length < body.Length; length++)
        {
            var list = new List<Item>();
            var result = TextileList.Decode(body[..length], list);
            Assert.False(result.IsComplete, body[..length]);
            Assert.Empty(list);
        }
    }

    [Fact]
    public void Damaged_bytes_never_throw()
    {
        var body = Encoding.UTF8.GetBytes(List(Element("title", "\"린넨\"", 1), Element("usernum", "12", 2)));
        byte[] replacements = [(byte)'"', (byte)'\\', (byte)'{', (byte)']', (byte)',', (byte)'1', 0x00, 0xC3, 0xFF];
        foreach (var replacement in replacements)
        {
            for (var at = 0; at < body.Length; at++)
            {
                // A fresh copy per position keeps the damage to one byte at a time.
                var damaged = (byte[])body.Clone();
                damaged[at] = replacement;
                var list = new List<Item>();
                var result = TextileList.Decode(damaged, list);
                // Some replacements leave valid JSON, for example a digit changed to 1, so success
                // is not asserted either way. What must hold is that the reported count matches
                // the list.
                Assert.Equal(list.Count, result.Appended);
                Assert.InRange(result.Appended, 0, 2);
            }
        }
    }
}
