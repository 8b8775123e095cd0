using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

/// <summary>The stand-in for the advert network's location service answers inside the process and passes the rest on.</summary>
public class ConsentEndpointTests
{
    [Fact]
    public async Task TheLookupIsAnsweredInTheProcessAndOtherRequestsReachTheirHostWithTheirBody()
    {
        using var server = new LoopbackServer();
        server.Handle("/echo", r => new LoopbackServer.Reply { Body = r.Body });
        var before = HttpRequest.Client;
        using (var consent = new ConsentEndpoint(inArea: false))
        {
            Assert.NotSame(before, HttpRequest.Client);
            string answer = await HttpRequest.Client.GetStringAsync(consent.BaseUrl + "/getconfig/pubvendors");
            Assert.Equal("{\"" + LXConsentForm.EeaField + "\":false}", answer);
            Assert.Equal(1, consent.Requests);
            Assert.Equal(0, server.Count);

            // Anything else goes on to the client that was there before, headers and body as sent.
            using var post = new HttpRequestMessage(HttpMethod.Post, server.Url("/echo")) { Content = new StringContent("bark") };
            post.Headers.Add("X-Dog", "Rex");
            using var reply = await HttpRequest.Client.SendAsync(post);
            Assert.Equal("bark", await reply.Content.ReadAsStringAsync());
            Assert.Equal("Rex", server.Log.Single().Headers["X-Dog"]);
            Assert.Equal(1, consent.Requests);
        }
        Assert.Same(before, HttpRequest.Client);
    }
}
