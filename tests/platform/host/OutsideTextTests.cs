namespace Scamperoo.Tests.Platform;

/// <summary>Outside text made fit to be shown: escaped where it could work a terminal, masked where it names a secret.</summary>
public sealed class OutsideTextTests
{
    [Theory]
    [InlineData("Xml Download Error(http://user:pw@h:1/x/true): refused", "Xml Download Error(http://***@h:1/x/true): refused")]
    // A password may hold an '@' of its own, and a name alone is masked as well.
    [InlineData("from http://us:p@ss@h/p and ftp://anon@h/", "from http://***@h/p and ftp://***@h/")]
    [InlineData("Error(http://h/p?a=1&token=t1): why", "Error(http://h/p?a=1&token=***): why")]
    [InlineData("link: http://h/p?api_key=k&Password=p#access_token=t", "link: http://h/p?api_key=***&Password=***#access_token=***")]
    // An '@' in the path is no user's, and what is no address keeps its words.
    [InlineData("http://h/@home?page=2", "http://h/@home?page=2")]
    [InlineData("the key=value pair at user:pw@h", "the key=value pair at user:pw@h")]
    public void EveryAddressInATextIsMaskedAndNothingElse(string text, string expected)
    {
        Assert.Equal(expected, OutsideText.Masked(text));
        Assert.Equal(expected, OutsideText.Masked(expected));
    }

    [Theory]
    [InlineData("a\nb", "a\\u000ab")]
    [InlineData("\u001b]0;t\u0007\t\r\n\u0000", "\\u001b]0;t\\u0007\\u0009\\u000d\\u000a\\u0000")]
    [InlineData("\u202eevil\u2066\u2028", "\\u202eevil\\u2066\\u2028")]
    [InlineData("http://u:p@h/\u001b", "http://***@h/\\u001b")]
    public void ALineShowsEveryHiddenCharacterAsAnEscape(string text, string expected)
    {
        Assert.Equal(expected, OutsideText.Line(text));
    }

    [Theory]
    [InlineData("a\n\tb\r\n", "a\n\tb\r\n")]
    [InlineData("over\rwrite\u001b[2J", "over\\u000dwrite\\u001b[2J")]
    public void APieceKeepsItsLayoutOnly(string text, string expected)
    {
        Assert.Equal(expected, OutsideText.Piece(text));
    }
}
