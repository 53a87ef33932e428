/*
 * Pins down the pure OAuth rules: how a PKCE challenge is derived, which verifiers are well formed
 * and when a redirect address matches the registered one. No server is needed, as the rules are
 * static functions of their arguments.
 */
using Tillora.Server.Payouts;

namespace Tillora.Server.Tests.Payouts;

public sealed class OAuthRulesTests
{
    [Fact]
    public void The_s256_challenge_matches_the_published_example()
    {
        // The challenge is the SHA-256 of the verifier in base64url without padding.
        Assert.Equal("E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM", OAuthRules.Challenge("dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk"));
        Assert.True(OAuthRules.IsValidVerifier("dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk"));
        // One character short: 42 where PKCE asks for at least 43.
        Assert.False(OAuthRules.IsValidVerifier("dBjftJeZ4CVP-mB92K27uhbUJU1p1r-wW1gFWFOEjX"));
        // The length is right, but + and / belong to plain base64 and are not allowed in a
        // verifier.
        Assert.False(OAuthRules.IsValidVerifier("dBjftJeZ4CVP+mB92K27uhbUJU1p1r/wW1gFWFOEjXk"));
    }

    /// <summary>
    /// The port may differ only where a loopback address was registered without one: 50123 passes
    /// in the first row, while 9090 against a registered 8080 does not. Scheme, host, path and
    /// letter case must agree, and an added query, fragment or user name is refused. The row with
    /// dot segments would resolve to /x, and the evil.example row merely begins with the loopback
    /// address.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/lightning/callback", "http://127.0.0.1:50123/lightning/callback", true)]
    [InlineData("http://127.0.0.1/lightning/callback", "http://127.0.0.1/lightning/callback", true)]
    [InlineData("http://127.0.0.1/lightning/callback", "http://localhost:50123/lightning/callback", false)]
    [InlineData("http://127.0.0.1/lightning/callback", "https://127.0.0.1:50123/lightning/callback", false)]
    [InlineData("http://127.0.0.1/lightning/callback", "http://127.0.0.1:50123/lightning/callback?next=x", false)]
    [InlineData("http://127.0.0.1/lightning/callback", "http://127.0.0.1:50123/lightning/callbackx", false)]
    [InlineData("http://127.0.0.1/lightning/callback", "http://127.0.0.1:50123/Lightning/callback", false)]
    [InlineData("http://127.0.0.1/lightning/callback", "http://127.0.0.1:50123/lightning/callback/../../x", false)]
    [InlineData("http://127.0.0.1/lightning/callback", "http://127.0.0.1.evil.example:50123/lightning/callback", false)]
    [InlineData("http://127.0.0.1/lightning/callback", "http://user@127.0.0.1:50123/lightning/callback", false)]
    [InlineData("http://127.0.0.1/lightning/callback", "http://127.0.0.1:50123/lightning/callback#x", false)]
    [InlineData("http://127.0.0.1:8080/cb", "http://127.0.0.1:9090/cb", false)]
    [InlineData("app://tillora/callback", "app://tillora/callback", true)]
    [InlineData("app://tillora/callback", "app://tillora:1/callback", false)]
    public void A_redirect_matches_the_registered_one_exactly_or_on_another_loopback_port(string registered, string given, bool matches) =>
        Assert.Equal(matches, OAuthRules.RedirectMatches(registered, given));
}
