/*
 * Pins down the exact text PelnoJson writes for parameter dictionaries and for records with public
 * fields, and the looser text of Describe. The expected strings are written out in full, and two
 * of the tests also parse the output with System.Text.Json, so an encoder and an expectation that
 * share a mistake still get caught. The tests share no state. Theory rows come from ParameterCases
 * and RecordCases, where the first item is only a label for the failure message.
 */
using System.Text.Json;
using pelnosdk;

namespace HotBag.Shell.Tests.Sdk;

public sealed class PelnoJsonTests
{
    public static TheoryData<string, string?, string> ParameterCases => new()
    {
        // description, value, the value's JSON text
        { "plain ASCII", "level 3", "\"level 3\"" },
        { "empty text", "", "\"\"" },
        { "one Chinese character", "中", "\"\\u4e2d\"" },
        { "Chinese with ASCII", "登陆ok", "\"\\u767b\\u9646ok\"" },
        { "quotation marks", "say \"hi\"", "\"say \\\"hi\\\"\"" },
        { "backslashes", "C:\\dir\\", "\"C:\\\\dir\\\\\"" },
        { "short escapes", "\b\f\n\r\t", "\"\\b\\f\\n\\r\\t\"" },
        { "other control characters", "\u0000\u0001\u001f", "\"\\u0000\\u0001\\u001f\"" },
        { "delete and Latin-1", "\u007f\u00e9", "\"\\u007f\\u00e9\"" },
        { "a character outside the basic plane is two escapes", "😀", "\"\\ud83d\\ude00\"" },
        { "slash and braces stay", "/{}[]:,", "\"/{}[]:,\"" },
    };

    [Theory]
    [MemberData(nameof(ParameterCases))]
    public void A_parameter_value_is_written_with_its_escapes_and_reads_back_unchanged(string description, string? value, string expected)
    {
        string json = PelnoJson.Parameters(new Dictionary<string, string> { ["k"] = value! })!;
        // Compares by hand instead of with Assert.Equal so that the failure message can carry the
        // row's label and the whole text.
        Assert.True(json == "{\"k\":" + expected + "}", description + ": " + json);
        // Reading back through an independent parser proves that the escapes mean the same text,
        // not just that they match the table.
        Assert.Equal(value, JsonDocument.Parse(json).RootElement.GetProperty("k").GetString());
        // Both bounds are inclusive, so a raw control character, a delete or a non-ASCII letter in
        // the output fails here.
        Assert.All(json, c => Assert.InRange(c, ' ', '~'));
    }

    [Theory]
    [InlineData(0, "{}")]
    [InlineData(1, "{\"suid\":\"v0\"}")]
    [InlineData(3, "{\"suid\":\"v0\", \"k1\":\"v1\", \"k2\":\"v2\"}")]
    public void Parameters_are_written_in_the_collection_order_with_a_comma_and_space_between(int count, string expected)
    {
        var parameters = new Dictionary<string, string>();
        // A count of 3 gives suid=v0, k1=v1, k2=v2. The expected order relies on a Dictionary that
        // only had additions listing its entries as they were added.
        for (int i = 0; i < count; i++) parameters[i == 0 ? "suid" : "k" + i] = "v" + i;
        Assert.Equal(expected, PelnoJson.Parameters(parameters));
    }

    [Fact]
    public void An_absent_collection_is_the_text_null_and_a_null_value_cannot_be_encoded()
    {
        Assert.Equal("null", PelnoJson.Parameters(null));
        // One null value turns the whole result into a null reference, although "a" could be
        // encoded. That differs from the line above, where a missing collection gives the
        // four-letter text null.
        Assert.Null(PelnoJson.Parameters(new Dictionary<string, string> { ["a"] = "1", ["b"] = null! }));
        // Describe accepts the null value that Parameters refuses, and writes keys and values
        // without quotes, so its result is for reading and not for parsing.
        Assert.Equal("{a: 1, b: null}", PelnoJson.Describe(new Dictionary<string, string> { ["a"] = "1", ["b"] = null! }));
        Assert.Equal("null", PelnoJson.Describe(null));
    }

    /// <summary>
    /// Records have no space after the comma, unlike Parameters. Enums are written as numbers, so
    /// Twitter becomes 2 and an unset platform 0, and fields that were not set still appear, as "".
    /// </summary>
    public static TheoryData<string, object?, string> RecordCases => new()
    {
        {
            "a share with type, platform and path only still has all eight members",
            new PelnoShareInfo { shareType = PelnoShareType.PelnoShareType_image, sharePlatform = PelnoSharePlatform.Pelno_Share_Platform_Twitter, shareImagePath = "/data/2024.png" },
            "{\"shareType\":0,\"sharePlatform\":2,\"imageLink\":\"\",\"shareImagePath\":\"/data/2024.png\",\"shareLink\":\"\",\"shareLinkTitle\":\"\",\"shareLinkDescription\":\"\",\"shareText\":\"\"}"
        },
        {
            "a share left at the default platform sends 0",
            new PelnoShareInfo { shareType = PelnoShareType.PelnoShareType_link, shareLink = "https://a.example/x?y=\"1\"" },
            "{\"shareType\":1,\"sharePlatform\":0,\"imageLink\":\"\",\"shareImagePath\":\"\",\"shareLink\":\"https://a.example/x?y=\\\"1\\\"\",\"shareLinkTitle\":\"\",\"shareLinkDescription\":\"\",\"shareText\":\"\"}"
        },
        {
            "texts with Chinese, backslashes and control characters",
            new PelnoShareInfo { shareText = "分享\n", shareImagePath = "C:\\shots\\a.png", shareLinkTitle = "\t\u0002" },
            "{\"shareType\":0,\"sharePlatform\":0,\"imageLink\":\"\",\"shareImagePath\":\"C:\\\\shots\\\\a.png\",\"shareLink\":\"\",\"shareLinkTitle\":\"\\t\\u0002\",\"shareLinkDescription\":\"\",\"shareText\":\"\\u5206\\u4eab\\n\"}"
        },
        {
            "a configuration with every field, unset ones empty",
            new PelnoConfig { gameId = "101", productCode = "202", productKey = "k", projectId = "30303", googleClientID = "g", facebookID = "f", urls = "https://h.example/pelno/", tiktokAppId = "", ironSourceAppKey = "i", adjustToken = "a", adjustChargeEventToken = "c" },
            "{\"gameId\":\"101\",\"productCode\":\"202\",\"productKey\":\"k\",\"projectId\":\"30303\",\"twitterKey\":\"\",\"twitterSecret\":\"\",\"googleClientID\":\"g\",\"facebookID\":\"f\",\"urls\":\"https://h.example/pelno/\",\"appID\":\"\",\"tiktokAppId\":\"\",\"ironSourceAppKey\":\"i\",\"adjustToken\":\"a\",\"adjustChargeEventToken\":\"c\"}"
        },
        { "an absent record is the empty text", null, "" },
    };

    [Theory]
    [MemberData(nameof(RecordCases))]
    public void A_record_is_one_compact_object_with_its_fields_in_declaration_order(string description, object? record, string expected)
    {
        string json = PelnoJson.Record(record);
        Assert.True(expected == json, description + ": " + json);
        // The text for an absent record is empty, which JsonDocument.Parse would reject with an
        // exception.
        if (record is null) return;
        var members = JsonDocument.Parse(json).RootElement.EnumerateObject().Select(m => m.Name);
        // Reflection supplies the expected names, so a public field added to a record type but not
        // to its written text fails here, as does a changed order.
        Assert.Equal(record.GetType().GetFields().Select(f => f.Name), members);
    }
}
