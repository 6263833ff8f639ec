/*
 * Checks three text helpers against literal expectations: splitting a query string into pairs,
 * adding a numeric parameter to an address, and percent-escaping a whole address. The cases share
 * no state, so each row stands alone.
 */
using Tamo.Framework;

namespace Tamo.Framework.Tests.Http;

public class RequestParamTests
{
    [Theory]
    [InlineData("a=1&b=2", "a:1|b:2")]
    [InlineData("=1", "")]
    [InlineData("", "")]
    [InlineData("a=1&b&c=3", "a:1|b&c:3")]
    [InlineData("a=", "a:")]
    [InlineData("a=1&", "a:1")]
    [InlineData("a=1&=2", "a:1")]
    [InlineData("a=x=y&b=2", "a:x=y|b:2")]
    [InlineData("name=a b&lang=zh", "name:a b|lang:zh")]
    [InlineData("noequals", "")]
    public void Split(string text, string expected)
    {
        // Flattening the pairs lets one comparison cover count, order and content. A piece without
        // '=' is joined to the key after it, so "a=1&b&c=3" gives "a:1|b&c:3".
        string got = string.Join("|", RequestParam.Split(text).Select(p => p.key + ":" + p.value));
        Assert.Equal(expected, got);
    }

    [Theory]
    [InlineData("http://h/api", "http://h/api?rndParam=")]
    [InlineData("http://h/api?x=1", "http://h/api?x=1&rndParam=")]
    [InlineData("?x", "?x?rndParam=")] // a "?" in first place does not count
    public void Cache_parameter(string url, string prefix)
    {
        string result = CHttpHelper.gen_url(url);
        Assert.StartsWith(prefix, result);
        // The digits are checked for shape only, and at least one must follow the prefix.
        Assert.Matches("^[0-9]+$", result[prefix.Length..]);
    }

    [Theory]
    [InlineData("http://h/a b?q=中&r=%41", "http://h/a%20b?q=%E4%B8%AD&r=%41")]
    [InlineData("http://h/p?x=<\"{|}>^`\\", "http://h/p?x=%3C%22%7B%7C%7D%3E%5E%60%5C")]
    [InlineData("http://h/p?a=1&b=/:@!$'()*+,;=~-._", "http://h/p?a=1&b=/:@!$'()*+,;=~-._")]
    [InlineData("http://h/100%", "http://h/100%25")]
    public void Whole_address_escaping_keeps_delimiters_and_existing_escapes(string url, string expected) =>
        Assert.Equal(expected, UriText.EscapeWholeUri(url));
}
