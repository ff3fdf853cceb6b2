/*
 * Pins down how JsonTree parses text, answers lookups by key and position, converts values to text
 * and writes JSON back. Most lookups run against one shared sample, while the tests for malformed
 * text, repeated keys and huge numbers parse text of their own.
 */
namespace HotBag.Shell.Tests.Json;

public class JsonTreeTests
{
    /// <summary>
    /// Adding, removing or reordering a member here breaks the count of 8 and the key list asserted
    /// in the first test.
    /// </summary>
    private static readonly JsonTree Sample = JsonTree.Parse(
        """{"name":"hot","count":3,"ratio":1.5,"big":1e3,"on":true,"none":null,"list":[10,"x"],"inner":{"k":"v"}}""");

    [Fact]
    public void Objects_answer_by_key_and_by_position_in_document_order()
    {
        Assert.True(Sample.ContainsKey("count"));
        Assert.False(Sample.ContainsKey("Count"));
        Assert.Equal(8, Sample.Count);
        Assert.Equal("hot", Sample[0].ToString());
        // A position on an object yields the member's value, not its key, so the first member of
        // inner gives v.
        Assert.Equal("v", Sample["inner"][0].ToString());
        Assert.Equal(["name", "count", "ratio", "big", "on", "none", "list", "inner"], Sample.Keys);
        Assert.Equal(2, Sample["list"].Count);
        Assert.Equal("x", Sample["list"][1].ToString());
    }

    /// <summary>
    /// Numbers lose their exponent (1e3 becomes 1000), null becomes empty text, and lists and
    /// objects come back as compact JSON.
    /// </summary>
    [Theory]
    [InlineData("name", "hot")]
    [InlineData("count", "3")]
    [InlineData("ratio", "1.5")]
    [InlineData("big", "1000")]
    [InlineData("on", "true")]
    [InlineData("none", "")]
    [InlineData("list", """[10,"x"]""")]
    [InlineData("inner", """{"k":"v"}""")]
    public void Text_conversion_keeps_strings_and_writes_numbers_in_decimal(string key, string expected) =>
        Assert.Equal(expected, Sample[key].ToString());

    [Fact]
    public void Missing_keys_and_positions_raise_clear_errors()
    {
        Assert.Contains("\"absent\"", Assert.Throws<KeyNotFoundException>(() => Sample["absent"]).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => Sample["list"][2]);
        // Asking a value of the wrong kind is an InvalidOperationException, distinct from a
        // missing key; ContainsKey on a list just answers false.
        Assert.Throws<InvalidOperationException>(() => Sample["name"]["x"]);
        Assert.Throws<InvalidOperationException>(() => Sample["count"].Count);
        Assert.False(Sample["list"].ContainsKey("0"));
    }

    /// <summary>
    /// The last two rows are well-formed escapes that leave half a surrogate pair, once in a value
    /// and once in a key.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\":}")]
    [InlineData("{\"a\":1,}")]
    [InlineData("\"\\ud800\"")]
    [InlineData("{\"\\udc00x\":1}")]
    public void Malformed_text_raises_a_format_error(string text) =>
        Assert.StartsWith("malformed JSON", Assert.Throws<FormatException>(() => JsonTree.Parse(text)).Message);

    // Small objects are searched in order and large ones through an index: both sizes alike.
    [Theory]
    [InlineData(3)]
    [InlineData(20)]
    public void A_repeated_key_keeps_its_first_position_and_takes_the_last_value(int members)
    {
        var keys = Enumerable.Range(0, members).Select(i => $"\"k{i}\":{i}");
        // With 3 members the keys run k0, k1, k2, k1, k0: the count stays 3, position 1 now gives
        // again, and k0 turns null, whose text is empty.
        var tree = JsonTree.Parse("{" + string.Join(",", keys) + ",\"k1\":\"again\",\"k0\":null}");
        Assert.Equal(members, tree.Count);
        Assert.Equal(Enumerable.Range(0, members).Select(i => $"k{i}"), tree.Keys);
        Assert.Equal(("", "again", "2"), (tree["k0"].ToString(), tree[1].ToString(), tree["k2"].ToString()));
        Assert.Equal(JsonKind.Null, tree["k0"].Kind);
        Assert.False(tree.ContainsKey("k" + members));
        Assert.Throws<KeyNotFoundException>(() => tree["K1"]);
    }

    /// <summary>
    /// The first two overflow a double and keep their source text; the third exceeds a signed
    /// 64-bit integer but fits a double, so it is written with a double's rounding.
    /// </summary>
    [Theory]
    [InlineData("1e400", "1e400")]
    [InlineData("-1E+999", "-1E+999")]
    [InlineData("12345678901234567890", "1.2345678901234567E+19")]
    public void A_number_past_the_integer_or_double_range_keeps_a_form_that_is_json(string number, string expected)
    {
        var tree = JsonTree.Parse($"{{\"n\":{number}}}");
        Assert.Equal(expected, tree["n"].ToString());
        Assert.Equal(expected, JsonTree.Parse(tree.ToJson())["n"].ToString());
    }

    [Fact]
    public void Json_text_reads_back_to_the_same_tree()
    {
        var again = JsonTree.Parse(Sample.ToJson());
        Assert.Equal(Sample.ToJson(), again.ToJson());
        // The escapes must stay escaped, while the Chinese character is written as itself.
        Assert.Equal("""{"s":"a\"b\\c\n中"}""", JsonTree.Parse("""{"s":"a\"b\\c\n中"}""").ToJson());
    }
}
