/*
 * Pins the exact JSON texts that the game hands to the SDK, character by character. Two writers
 * are compared: the report writer in ZepSDKManager URL-escapes values and then writes them as
 * JSON, while the one in ZEPSDK applies JSON escaping alone. The init identity is checked through
 * ApplicationInformation.ToJSON, whose set of keys depends on which fields are filled. Where the
 * structure matters the text is parsed again, which also proves that it is valid JSON.
 */
using System.Text.Json;

namespace GearHawks.Game.Tests.Services;

/// <summary>The flat JSON texts of reports, the init identity and the notification builders.</summary>
public sealed class ReportJsonTests
{
    /// <summary>
    /// A space becomes +, and other escaped bytes become % with lower-case hex digits: "a b/c"
    /// gives "a+b%2fc". Letters outside ASCII are escaped per UTF-8 byte, so é gives %c3%a9. Keys
    /// get JSON escaping only. The exemption for "rank" is case-sensitive: "Rank" is escaped like
    /// other keys.
    /// </summary>
    [Theory]
    [InlineData("k", "a b", "{\"k\":\"a+b\"}")]
    [InlineData("rank", "a b", "{\"rank\":\"a b\"}")]
    [InlineData("k", "a b/c", "{\"k\":\"a+b%2fc\"}")]
    [InlineData("k", "@&;:<>=?'/!#%+$,{}|^[]\"\\`", "{\"k\":\"%40%26%3b%3a%3c%3e%3d%3f%27%2f%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%22%5c%60\"}")]
    [InlineData("k", "line\nbreak\u007f", "{\"k\":\"line%0abreak%7f\"}")]
    [InlineData("k", "é€", "{\"k\":\"%c3%a9%e2%82%ac\"}")]
    [InlineData("k", "~-_.*()", "{\"k\":\"~-_.*()\"}")]
    [InlineData("k\"ey", "v", "{\"k\\\"ey\":\"v\"}")]
    [InlineData("rank", "say \"1\"\n", "{\"rank\":\"say \\\"1\\\"\\n\"}")]
    [InlineData("Rank", "a b", "{\"Rank\":\"a+b\"}")]
    public void Report_values_are_url_escaped_except_rank_and_the_text_is_valid_json(string key, string value, string expected)
    {
        string json = ZepSDKManager.DictionaryToJson(new Dictionary<string, string> { [key] = value });
        Assert.Equal(expected, json);
        using var doc = JsonDocument.Parse(json);
        // Only the rank value can be compared with the input after parsing, as the others are
        // still URL-escaped inside the JSON.
        if (key == "rank") Assert.Equal(value, doc.RootElement.GetProperty(key).GetString());
    }

    [Fact]
    public void Empty_null_and_several_entries_keep_their_order_and_null_values_are_empty()
    {
        Assert.Equal("{}", ZepSDKManager.DictionaryToJson(null));
        Assert.Equal("{}", ZepSDKManager.DictionaryToJson([]));
        // The keys are deliberately not in alphabetical order, so a writer that sorts them would
        // fail. The null value keeps its key and is written as an empty text.
        Assert.Equal("{\"b\":\"2\",\"a\":\"\",\"c\":\"3\"}", ZepSDKManager.DictionaryToJson(new Dictionary<string, string> { ["b"] = "2", ["a"] = null!, ["c"] = "3" }));
    }

    /// <summary>
    /// U+D800 without its partner has no UTF-8 form, so the encoder puts U+FFFD in its place, whose
    /// bytes are EF BF BD. The x after it must survive.
    /// </summary>
    [Fact]
    public void A_lone_surrogate_is_sent_as_the_replacement_character()
        => Assert.Equal("{\"k\":\"%ef%bf%bdx\"}", ZepSDKManager.DictionaryToJson(new Dictionary<string, string> { ["k"] = "\ud800x" }));

    [Fact]
    public void The_default_application_information_has_exactly_six_keys_and_nulls_become_empty()
    {
        var info = new ZepSDKManager.ApplicationInformation { _applicationID = null, _channel = "gp" };
        using var doc = JsonDocument.Parse(info.ToJSON());
        // The order and the spelling "enviroment" are part of the text that the SDK receives, so
        // the key has to stay as it is.
        Assert.Equal(["appID", "appSecret", "enviroment", "channel", "clientVersion", "customVersion"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("production", doc.RootElement.GetProperty("enviroment").GetString());
        // The null is replaced in the object itself, not merely in the text written from it.
        Assert.Equal(string.Empty, info._applicationID);
    }

    [Fact]
    public void The_user_flag_and_the_device_id_add_their_keys_and_sandbox_is_named()
    {
        var info = new ZepSDKManager.ApplicationInformation
        {
            _enviroment = ZepSDKManager.Enviroment.ENV_SANDBOX,
            _hasUserInformation = true,
            _deviceUniqueIdentifier = "dev",
        };
        using var doc = JsonDocument.Parse(info.ToJSON());
        // The six default keys plus hasUserInformation and deviceUniqueIdentifier.
        Assert.Equal(8, doc.RootElement.EnumerateObject().Count());
        Assert.Equal("sandbox", doc.RootElement.GetProperty("enviroment").GetString());
        Assert.Equal("true", doc.RootElement.GetProperty("hasUserInformation").GetString());
        Assert.Equal("dev", doc.RootElement.GetProperty("deviceUniqueIdentifier").GetString());
        Assert.DoesNotContain("_applicationSecret", info.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_plain_form_writes_values_as_they_are_and_non_texts_empty()
    {
        var dic = new Dictionary<string, object?> { ["id"] = "7", ["count"] = 3, ["title"] = "a \"b\"" };
        string json = ZEPSDK.DictionaryToJson(dic);
        // The number 3 is not a text, so its key stays with an empty value; it is not written as
        // "3". Spaces are kept and the quotes get a backslash.
        Assert.Equal("{\"id\":\"7\",\"count\":\"\",\"title\":\"a \\\"b\\\"\"}", json);
        Assert.Equal("{}", NotificationProgressManager.DictionaryToJson(null));
    }
}
