/*
 * Fixes the contract of ModelList.Decode, which reads the server's JSON array and appends entries
 * to a list owned by the caller. There are two kinds of failure: a body that is not one complete
 * JSON array adds nothing, while a bad element inside a valid array stops the decoding but keeps
 * the entries before it. In both cases the outcome is reported in the result and not thrown.
 * Entries already in the list are left alone.
 */
using Zorv.Viewer.Models;

namespace Zorv.Viewer.Tests.Models;

public class ModelListTests
{
    /// <summary>
    /// The text arguments are raw JSON, so strings carry their own quotes; this lets a test put a
    /// number, a boolean or an array in the same place.
    /// </summary>
    private static string Entry(int indexnum, string title = "\"Sofa\"", string callname = "\"sofa_01\"", string usernum = "0") =>
        $"{{\"indexnum\":{indexnum},\"title\":{title},\"callname\":{callname},\"usernum\":{usernum}}}";

    [Fact]
    public void Decodes_entries_in_the_servers_order()
    {
        var database = new List<Thumbnail>();
        // Also covers whitespace around the array, an unknown member, and members in a different
        // order, none of which may matter.
        var body = " \n[" + Entry(5, "\"Chair\"", "\"chair\"", "0") + "," + Entry(2, "\"Sofa\"", "\"sofa_01\"", "17")
            + ",{\"usernum\":3,\"callname\":\"lamp\",\"extra\":[1],\"title\":\"Lamp\",\"indexnum\":9}]\r\n";

        var result = ModelList.Decode(body, database);

        Assert.True(result.IsComplete, result.Error);
        Assert.Equal(
            [(5, "Chair", "chair", 0), (2, "Sofa", "sofa_01", 17), (9, "Lamp", "lamp", 3)],
            database.Select(t => (t.IndexNum, t.Title, t.CallName, t.Usernum)));
    }

    /// <summary>
    /// Strings lose their quotes, and other values keep the text they had in the body, down to the
    /// space inside the array. Null is the exception: it is refused, as the bad-element cases show.
    /// </summary>
    [Theory]
    [InlineData("12", "12")]
    [InlineData("-3", "-3")]
    [InlineData("1.5", "1.5")]
    [InlineData("true", "true")]
    [InlineData("\"\"", "")]
    [InlineData("\"소파 세트\"", "소파 세트")]
    [InlineData("[1, \"a\"]", "[1, \"a\"]")]
    public void Title_and_call_name_take_the_text_form_of_any_value(string value, string text)
    {
        var database = new List<Thumbnail>();
        Assert.True(ModelList.Decode("[" + Entry(1, title: value, callname: value) + "]", database).IsComplete);
        var entry = Assert.Single(database);
        Assert.Equal((text, text), (entry.Title, entry.CallName));
    }

    /// <summary>
    /// Covers a missing member, a wrong type and null. The numbers are strict where the texts are
    /// lenient: "1" in quotes and 1.5 are refused, and so is 4294967296, which is 2^32 and does not
    /// fit an int.
    /// </summary>
    [Theory]
    [InlineData("{\"title\":\"A\",\"callname\":\"a\",\"usernum\":0}", "indexnum")]
    [InlineData("{\"indexnum\":1,\"callname\":\"a\",\"usernum\":0}", "title")]
    [InlineData("{\"indexnum\":1,\"title\":\"A\",\"usernum\":0}", "callname")]
    [InlineData("{\"indexnum\":1,\"title\":\"A\",\"callname\":\"a\"}", "usernum")]
    [InlineData("{\"indexnum\":\"1\",\"title\":\"A\",\"callname\":\"a\",\"usernum\":0}", "indexnum")]
    [InlineData("{\"indexnum\":1,\"title\":\"A\",\"callname\":\"a\",\"usernum\":1.5}", "usernum")]
    [InlineData("{\"indexnum\":1,\"title\":\"A\",\"callname\":\"a\",\"usernum\":4294967296}", "usernum")]
    [InlineData("{\"indexnum\":1,\"title\":null,\"callname\":\"a\",\"usernum\":0}", "title")]
    [InlineData("{\"indexnum\":1,\"title\":\"A\",\"callname\":null,\"usernum\":0}", "callname")]
    [InlineData("[1,\"A\",\"a\",0]", "not an object")]
    public void A_bad_element_ends_the_decoding_keeping_the_entries_before_it(string bad, string named)
    {
        var database = new List<Thumbnail>();
        var result = ModelList.Decode("[" + Entry(1) + "," + bad + "," + Entry(3) + "]", database);

        Assert.False(result.IsComplete);
        // One entry was added and the failing element has index 1, counted from zero. The valid
        // third element is not reached, so a bad entry hides those after it.
        Assert.Equal((1, 1), (result.Appended, result.FailedElement));
        Assert.Equal([1], database.Select(t => t.IndexNum));
        Assert.Contains(named, result.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last two bodies begin with a valid entry and yet add nothing, so the whole text has to
    /// be parsed before the first entry is appended. Decoding while reading would break this.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Internal Server Error")]
    [InlineData("{\"indexnum\":1}")]
    [InlineData("[{\"indexnum\":1,\"title\":\"A\",\"callname\":\"a\",\"usernum\":0},")]
    [InlineData("[{\"indexnum\":1,\"title\":\"A\",\"callname\":\"a\",\"usernum\":0}]]")]
    public void An_answer_that_is_not_a_json_array_adds_nothing(string body)
    {
        var database = new List<Thumbnail> { new(8, "Kept", "kept", 0) };
        var result = ModelList.Decode(body, database);

        Assert.False(result.IsComplete);
        Assert.Equal(0, result.Appended);
        Assert.Equal([8], database.Select(t => t.IndexNum));
        Assert.StartsWith("Model list ", result.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Decode neither clears the list nor looks for entries it already holds, so a caller that
    /// wants a fresh list must empty it first.
    /// </summary>
    [Fact]
    public void Two_answers_append_one_after_the_other_with_no_de_duplication()
    {
        var database = new List<Thumbnail>();
        ModelList.Decode("[" + Entry(1) + "]", database);
        ModelList.Decode("[]", database);
        ModelList.Decode("[" + Entry(1) + "," + Entry(2) + "]", database);
        Assert.Equal([1, 1, 2], database.Select(t => t.IndexNum));
    }
}
