/*
 * Sends ten wrong operator tokens to the /login form of an in-process server, each answered 401,
 * then shows that the correct token gets 429 as well once that quota is spent.
 */
using System.Net;

namespace Quellor.Server.Tests;

public sealed class OperatorLoginTests : IDisposable
{
    private readonly LiveServerFactory server = new();

    public void Dispose() => server.Dispose();

    [Fact]
    public async Task Login_GuessingTheToken_IsCutOffAfterTenTriesAMinute_EvenForTheRightOne()
    {
        // Redirects stay unfollowed, so the assertions see the status that /login itself returns.
        var client = server.CreateClient(new Microsoft.AspNetCore.Mvc.Testing.WebApplicationFactoryClientOptions { AllowAutoRedirect = false });
        FormUrlEncodedContent Try(string token) => new(new Dictionary<string, string> { ["token"] = token });
        for (int i = 0; i < 10; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.PostAsync("/login", Try("guess-" + i))).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await client.PostAsync("/login", Try(LiveServerFactory.Token))).StatusCode);
    }
}
