/*
 * Exercises the HTTP client end to end against a real server on the loopback address, with a
 * headless host supplying the frames. Most tests go through Observe, which sends a request, lets a
 * coroutine wait for it and returns a Seen record of what the routine found on waking. Failures
 * are expected as results on the request, not as exceptions from the sending call. The host has to
 * be run for a waiting routine to resume, so a test never simply blocks on a request.
 */
using System.Collections;

namespace Engine.Tests.Services;

public class HttpTests : IDisposable
{
    private readonly LocalHttpServer server = new();
    private readonly HeadlessHost host = HeadlessHost.Start();
    /// <summary>
    /// Taken on the thread that starts the host. Completions are compared with it to prove that
    /// results do not arrive on a network thread.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// The host goes first, so the client side is shut down while the server it talks to still
    /// exists.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    /// <summary>What a routine saw when its wait for the request ended.</summary>
    private sealed record Seen(int Thread, bool IsDone, WebRequestResult Result, long Code, bool NetworkError, bool HttpError, string? Error, string Body);

    private sealed class Fetcher : Behaviour
    {
        /// <summary>
        /// Stays null until the routine has resumed, which is the condition Observe waits for.
        /// </summary>
        public Seen? seen;

        /// <summary>
        /// Yields the request itself and copies its state in the same step in which the routine
        /// resumes, so the thread id and the values belong to one moment.
        /// </summary>
        public IEnumerator Await(WebRequest request)
        {
            yield return request;
            seen = new Seen(Environment.CurrentManagedThreadId, request.IsDone, request.Result, request.ResponseCode,
                request.IsNetworkError, request.IsHttpError, request.Error, request.Text);
        }
    }

    /// <summary>
    /// Sends the request, starts a routine that waits on it and runs frames until the routine has
    /// recorded its snapshot, for at most 20 seconds of real time. Each call makes its own Fetcher,
    /// so a test can observe several requests in turn.
    /// </summary>
    private Seen Observe(Func<WebRequest> send)
    {
        var fetcher = new GameObject("Fetcher").AddComponent<Fetcher>();
        var request = send();
        // Even a request that cannot succeed, such as one with a malformed address, must not be
        // finished when the sending call returns. Otherwise code that starts waiting afterwards
        // would face two different cases.
        Assert.False(request.IsDone);
        fetcher.StartCoroutine(fetcher.Await(request));
        Assert.True(host.RunUntilWallClock(() => fetcher.seen is not null, TimeSpan.FromSeconds(20)), "request completed");
        return fetcher.seen!;
    }

    [Fact]
    public void A_get_completes_on_the_main_thread_with_code_and_body()
    {
        var seen = Observe(() => Http.Get(server.Url("/text")));
        Assert.Equal(new Seen(mainThread, true, WebRequestResult.Success, 200, false, false, null, "hello"), seen);
    }

    [Fact]
    public void A_form_post_is_sent_url_encoded()
    {
        // The first value holds characters that matter in a form body. Its space must become "+"
        // and its "&" must become "%26", or the server would see an extra field before "n=1".
        var fields = new Dictionary<string, string> { ["datas"] = "[{\"event\":\"a b&c\"}]", ["n"] = "1" };
        var seen = Observe(() => Http.PostForm(server.Url("/form"), fields));
        Assert.Equal(WebRequestResult.Success, seen.Result);
        Assert.Equal(mainThread, seen.Thread);
        Assert.Equal("POST application/x-www-form-urlencoded datas=%5B%7B%22event%22%3A%22a+b%26c%22%7D%5D&n=1", seen.Body);
    }

    [Fact]
    public void A_request_header_goes_only_to_addresses_under_its_prefix_and_setting_it_again_replaces_it()
    {
        EngineContext.Current.Http.SetRequestHeader(server.Url("/auth/collector"), "Authorization", "Bearer old");
        // The name differs from the first call only in case, so the two must count as one header
        // and the later value must win.
        EngineContext.Current.Http.SetRequestHeader(server.Url("/auth/collector"), "authorization", "Bearer k3y");

        Assert.Equal("auth: Bearer k3y", Observe(() => Http.PostForm(server.Url("/auth/collector/eventv5"), [])).Body);
        // This address shares the host and "/auth/" with the registered one but does not continue
        // "/auth/collector", so the header must stay off.
        Assert.Equal("auth: none", Observe(() => Http.Get(server.Url("/auth/config.json"))).Body);
    }

    [Fact]
    public void An_http_500_is_a_protocol_error_with_its_code_and_body()
    {
        var seen = Observe(() => Http.Get(server.Url("/broken")));
        Assert.Equal(mainThread, seen.Thread);
        Assert.Equal(WebRequestResult.ProtocolError, seen.Result);
        Assert.Equal(500, seen.Code);
        Assert.True(seen.HttpError);
        Assert.False(seen.NetworkError);
        Assert.Contains("500", seen.Error);
        // The body of an error answer stays readable, unlike that of a response that is too large.
        Assert.Equal("server trouble", seen.Body);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("not an address")]
    [InlineData("unsupported scheme")]
    public void A_request_without_a_response_is_a_connection_error(string what)
    {
        // The three addresses fail at different points: a well-formed one whose port has no
        // listener, text that is not a URL, and a valid URL whose scheme the client does not
        // serve. All must end in the same kind of result.
        var url = what switch
        {
            "refused" => $"http://127.0.0.1:{LocalHttpServer.FreePort()}/text",
            "not an address" => "::: nowhere",
            _ => "ftp://127.0.0.1/file",
        };
        var seen = Observe(() => Http.Get(url));
        Assert.Equal(mainThread, seen.Thread);
        Assert.Equal(WebRequestResult.ConnectionError, seen.Result);
        Assert.True(seen.NetworkError);
        Assert.False(seen.HttpError);
        // No status line was ever received, so the code stays 0.
        Assert.Equal(0, seen.Code);
        Assert.False(string.IsNullOrEmpty(seen.Error));
        Assert.Equal("", seen.Body);
    }

    [Fact]
    public void The_completion_event_runs_on_the_main_thread_and_a_failing_handler_is_only_logged()
    {
        // The handler below throws on purpose, so the exception has to be collected in
        // host.Exceptions instead of failing the run.
        host.FailOnException = false;
        var request = Http.Get(server.Url("/text"));
        int? thread = null;
        request.Completed += _ => throw new InvalidOperationException("handler failed");
        request.Completed += r => thread = Environment.CurrentManagedThreadId;
        Assert.True(host.RunUntilWallClock(() => request.IsDone, TimeSpan.FromSeconds(20)), "request completed");
        host.Tick();
        Assert.Contains(host.Exceptions, e => e.Contains("handler failed"));
        // One handler failing stops the rest of that event, as with any .NET event; the frame goes on.
        Assert.Null(thread);
        Assert.Equal(WebRequestResult.Success, request.Result);
    }

    /// <summary>
    /// The limit is inclusive: 1024 * 1024 = 1048576 bytes pass and one byte more fails. The
    /// "/big/" rows announce their length in a header, while the "/chunked/" rows do not, so there
    /// the excess can only be noticed while reading.
    /// </summary>
    [Theory]
    [InlineData("/big/", 1024 * 1024, WebRequestResult.Success)]
    [InlineData("/big/", 1024 * 1024 + 1, WebRequestResult.ResponseTooLarge)]
    [InlineData("/chunked/", 1024 * 1024 + 1, WebRequestResult.ResponseTooLarge)]
    [InlineData("/chunked/", 20 * 1024 * 1024, WebRequestResult.ResponseTooLarge)]
    public void A_response_is_read_up_to_the_services_limit_and_beyond_it_the_request_fails(string path, int bytes, WebRequestResult result)
    {
        var seen = Observe(() => Http.Get(server.Url(path + bytes)));
        Assert.Equal(result, seen.Result);
        // The server sends only the letter x, one byte per character, so the string length equals
        // the byte count. A failed request exposes no partial body.
        Assert.Equal(result == WebRequestResult.Success ? bytes : 0, seen.Body.Length);
        if (result != WebRequestResult.Success) Assert.Contains("larger than 1048576 bytes", seen.Error);
    }

    [Fact]
    public void A_request_can_set_a_smaller_limit_of_its_own()
    {
        // 256 * 1024 + 1 = 262145 bytes is far below the general limit of 1048576, so only the
        // request's own limit can reject it.
        var seen = Observe(() => Http.Get(server.Url("/big/" + (256 * 1024 + 1)), new WebRequestOptions { MaxResponseBytes = 256 * 1024 }));
        Assert.Equal(WebRequestResult.ResponseTooLarge, seen.Result);
        Assert.True(seen.Thread == mainThread && seen.IsDone);
    }

    [Fact]
    public void A_get_follows_a_redirect_unless_told_not_to_and_then_the_3xx_answer_is_a_failure()
    {
        var followed = Observe(() => Http.Get(server.Url("/redirect")));
        Assert.Equal((WebRequestResult.Success, 200L, "hello"), (followed.Result, followed.Code, followed.Body));

        // The same address now yields the 302 itself, which counts as an HTTP error because
        // nothing followed it to a 200.
        var kept = Observe(() => Http.Get(server.Url("/redirect"), new WebRequestOptions { FollowRedirects = false }));
        Assert.Equal((WebRequestResult.ProtocolError, 302L), (kept.Result, kept.Code));
        Assert.True(kept.HttpError);
    }

    [Fact]
    public void An_aborted_request_completes_as_a_connection_error_and_closes_its_connection()
    {
        var request = Http.Get(server.Url("/hold"));
        // Waits until the server has the request, so that Abort hits an open connection. No frame
        // runs meanwhile, which means sending must not depend on the host being ticked.
        Assert.True(SpinWait.SpinUntil(() => server.Held == 1, 10_000));
        request.Abort();
        Assert.True(host.RunUntilWallClock(() => request.IsDone, TimeSpan.FromSeconds(10)), "aborted request completed");
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(0, host.Context.Http.InFlight);
        request.Abort(); // a second time is harmless
    }
}
