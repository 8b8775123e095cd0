using System.Text;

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
    // Only a secret value goes: every other parameter, and a name that merely holds a secret word, stays as it was.
    [InlineData("https://cdn.example.com/b.png?size=512&designer=anna&author=me&v=3", "https://cdn.example.com/b.png?size=512&designer=anna&author=me&v=3")]
    [InlineData("https://h/store?id=com.b&key=PUBLICKEY&ref=x", "https://h/store?id=com.b&key=***&ref=x")]
    [InlineData("http://h/?author=me&session=s1&page=2", "http://h/?author=me&session=***&page=2")]
    [InlineData("http://h/?credential=c1&x=1", "http://h/?credential=***&x=1")]
    [InlineData("http://h/?apiKey=k&X-Amz-Signature=s&sessionId=i&keyboard=qwerty", "http://h/?apiKey=***&X-Amz-Signature=***&sessionId=***&keyboard=qwerty")]
    // A value runs to the next '&' or '#', whatever it holds; a later '?' is part of it, and an empty one stays empty.
    [InlineData("Error(http://h/p?token=SEC;RET'(x)?y&api_key=k): why", "Error(http://h/p?token=***&api_key=***): why")]
    [InlineData("at 'http://h/p?v=1&token=abc'def' now", "at 'http://h/p?v=1&token=***' now")]
    [InlineData("http://h/?token=&v=1", "http://h/?token=&v=1")]
    // A name is read percent-decoded; in JSON text '&' is written \u0026.
    [InlineData("http://h/?%74oken=a&to%6Ben=b&%70assword=c", "http://h/?%74oken=***&to%6Ben=***&%70assword=***")]
    [InlineData("\"imgurl\": \"https://h/b.png?size=512\\u0026sig=s\\u0026v=3\"", "\"imgurl\": \"https://h/b.png?size=512\\u0026sig=***\\u0026v=3\"")]
    // User information runs to the last '@' before the host, a quote in the password included.
    [InlineData("Error(http://user:pa'ss@h/x): refused", "Error(http://***@h/x): refused")]
    public void EveryAddressInATextIsMaskedAndNothingElse(string text, string expected)
    {
        Assert.Equal(expected, OutsideText.Masked(text));
        Assert.Equal(expected, OutsideText.Masked(expected));
    }

    /// <summary>A server's words may quote a query without its address.</summary>
    [Theory]
    [InlineData("HTTP/1.1 500 Broken token=SEC;RET(1) here", "HTTP/1.1 500 Broken token=*** here")]
    [InlineData("500 for session=s1&author=me and credential=c2", "500 for session=***&author=me and credential=***")]
    [InlineData("the author=me, designer=anna", "the author=me, designer=anna")]
    public void ASecretParameterIsMaskedWhereverItStands(string text, string expected)
    {
        Assert.Equal(expected, OutsideText.MaskedParameters(text));
    }

    /// <summary>
    /// The secrets of an address the game was given are masked as the values they are, in every form a line may
    /// quote them in, and in any text; a short one only where its shape tells it.
    /// </summary>
    [Theory]
    [InlineData("denied for user:pa'ss wd", "denied for ***")]
    [InlineData("pa%27ss%20wd and pa%27ss+wd", "*** and ***")]
    [InlineData("{\"p\":\"pa\\u0027ss wd\"}", "{\"p\":\"***\"}")]
    [InlineData("500 Broken SEC;RET(1) and SEC%3bRET%281%29", "500 Broken *** and ***")]
    [InlineData("ftp://h/?x=SEC;RET(1)", "ftp://h/?x=***")]
    [InlineData("a pw of 12", "a pw of 12")]
    // A '+' of the secret's own, read as a space by a server that decodes its query as a form, and encoded again.
    [InlineData("HTTP/1.1 500 Broken token=abcd efgh", "HTTP/1.1 500 Broken token=***")]
    [InlineData("abcd efgh, abcd%20efgh, abcd+efgh, abcd%2Befgh, \"abcd\\u0020efgh\"", "***, ***, ***, ***, \"***\"")]
    public void AGivenAddressesSecretsAreMaskedInEveryForm(string text, string expected)
    {
        HeadlessHost.ResetEngine();
        OutsideText.Given("http://user:pa'ss%20wd@h/x?token=SEC;RET(1)&v=pw");
        OutsideText.Given("http://u:pw@h/");
        OutsideText.Given("https://h/feed?token=abcd+efgh");
        try
        {
            Assert.Equal(expected, OutsideText.Masked(text));
            Assert.Equal(expected, OutsideText.Line(text));
        }
        finally { HeadlessHost.ResetEngine(); }
    }

    /// <summary>
    /// A quoted value is cut after its first characters, saying how many were left out; a secret the cut would
    /// halve is masked whole first.
    /// </summary>
    [Fact]
    public void AQuotedValueIsBoundedAndMaskedBeforeItIsCut()
    {
        Assert.Equal(new string('L', OutsideText.QuotedLength) + "… (744 more characters)", OutsideText.Quoted(new string('L', 1000)));
        Assert.Equal("short", OutsideText.Quoted("short"));
        HeadlessHost.ResetEngine();
        string secret = new('S', 300);
        OutsideText.Given("http://h/?token=" + secret);
        try { Assert.Equal(new string('x', 250) + "***", OutsideText.Quoted(new string('x', 250) + secret)); }
        finally { HeadlessHost.ResetEngine(); }
    }

    /// <summary>
    /// Texts of megabytes in the shapes that once took time growing with the square of their length (a run of
    /// letters before an address, of names before an '=', of secret parameters): each is shown in about the time
    /// it takes to read. The limit only catches a hang.
    /// </summary>
    [Theory]
    [InlineData("\"slotid\":\"", "L", "\",\"imgurl\":\"ftp://nowhere/x.png\"")]
    [InlineData("http://h/?", "a=", "")]
    [InlineData("http://h/?", "token=a&", "")]
    [InlineData("x ", "token=a&", "")]
    [InlineData("", "Lkey", "=1 ftp://h/")]
    public void ALongTextIsShownInTimeGrowingWithItsLength(string before, string repeated, string after)
    {
        var text = new StringBuilder(before);
        while (text.Length < 4_000_000) text.Append(repeated);
        string line = text.Append(after).ToString();
        HeadlessHost.ResetEngine();
        OutsideText.Given("http://h/?token=LLLLLLLLX");
        try
        {
            var shown = Task.Run(() => (OutsideText.Line(line), OutsideText.MaskedParameters(line)));
            Assert.True(shown.Wait(Stepping.HangGuard), "a text of " + line.Length + " characters was not shown within " + Stepping.HangGuard.TotalSeconds + " s");
        }
        finally { HeadlessHost.ResetEngine(); }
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
