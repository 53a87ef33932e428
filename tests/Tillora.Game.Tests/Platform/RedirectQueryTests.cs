/*
 * Pins how RedirectQuery turns the query part of an address into named values. The theory sends
 * whole addresses through FromAddress and reads one name with Get, while the fact hands a bare
 * query string to Parse and looks at Pairs, Get and Has. The cases share only the callback address
 * below.
 */
using Tillora.Game.Platform;

namespace Tillora.Game.Tests.Platform;

public sealed class RedirectQueryTests
{
    private const string Cb = "http://127.0.0.1:40123/lightning/callback";

    /// <summary>
    /// Null means the name is absent and "" that it is there without a value, so "?code=" and
    /// "?state=s&amp;code" both give "". Only the first equals sign splits, so "code=x=y" gives
    /// "x=y".
    /// </summary>
    [Theory]
    [InlineData(Cb + "?code=abc&state=s1", "code", "abc")]
    [InlineData(Cb + "?CODE=Abc&state=s1", "code", "Abc")]
    [InlineData(Cb + "?barcode=x&code=y", "code", "y")]
    [InlineData(Cb + "?barcode=x&state=s", "code", null)]
    [InlineData(Cb + "?code_verifier=v", "code", null)]
    [InlineData(Cb + "?code=a%2Fb%20c%3D", "code", "a/b c=")]
    [InlineData(Cb + "?code=a+b", "code", "a b")]
    [InlineData(Cb + "?name=%C3%A9t%C3%A9", "name", "été")]
    [InlineData(Cb + "?%63ode=z", "code", "z")]
    [InlineData(Cb + "?code=1&code=2", "code", "1")]
    [InlineData(Cb + "?code=", "code", "")]
    [InlineData(Cb + "?state=s&code", "code", "")]
    [InlineData(Cb + "?state=s&&code=b&", "code", "b")]
    [InlineData(Cb + "?code=x=y", "code", "x=y")]
    [InlineData(Cb + "?state=s#code=fragment", "code", null)]
    [InlineData(Cb + "?code=ab#x", "code", "ab")]
    [InlineData(Cb + "?bad=%zz%", "bad", "%zz%")]
    [InlineData(Cb, "code", null)]
    [InlineData("", "code", null)]
    [InlineData("app://tillora/connect?connectId=c-1&status=connected", "CONNECTID", "c-1")]
    public void A_parameter_is_read_by_its_whole_name_ignoring_case_and_decoded(string address, string name, string? expected)
    {
        Assert.Equal(expected, RedirectQuery.FromAddress(address).Get(name));
    }

    [Fact]
    public void A_query_string_keeps_its_parameters_in_order()
    {
        // The leading question mark must be dropped, or the first key would be "?error".
        var q = RedirectQuery.Parse("?error=access_denied&state=abc&error_description=The+player+said+no");
        Assert.Equal(["error", "state", "error_description"], q.Pairs.Select(p => p.Key));
        Assert.Equal("The player said no", q.Get("error_description"));
        Assert.False(q.Has("code"));
    }
}
