/*
 * Tests web requests without a network: the host is given a stub message handler that records what
 * it receives and answers through a replaceable function. A test sets Answer first, then calls Get
 * and reads the request's state. Answers that are already complete finish the request inside Get,
 * while pending ones are released later from a second thread.
 */
using System.Net;
using Engine.Hosting;
using Engine.Loop;
using Engine.Time;

namespace Engine.Tests.Networking;

public sealed class WebRequestsTests : IDisposable
{
    private readonly StubHandler _handler = new();
    private readonly EngineHost _host;

    public WebRequestsTests()
    {
        // The test framework builds a new instance for each test case, so neither the host nor the
        // list of recorded requests is shared between cases.
        _host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow(), HttpHandler = _handler });
    }

    public void Dispose()
    {
        // The host goes first because its web requests use the handler.
        _host.Dispose();
        _handler.Dispose();
    }

    [Fact]
    public void A_get_that_answers_is_done_with_its_bytes_and_no_error()
    {
        // The task is already complete, so the request is done when Get returns and no frame has
        // to run. "hello" is five ASCII characters and therefore five bytes.
        _handler.Answer = _ => Task.FromResult(Content(HttpStatusCode.OK, "hello"));

        var request = _host.Web.Get("https://probe.test/");

        Assert.True(request.IsDone);
        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(5, request.BytesReceived);
        Assert.Equal(HttpMethod.Get, _handler.Requests.Single().Method);
        Assert.Equal("https://probe.test/", _handler.Requests.Single().RequestUri!.AbsoluteUri);
    }

    [Fact]
    public void A_get_stays_running_until_its_answer_comes()
    {
        // The handler's task stays open until SetResult, which lets the test look at the request
        // while it is still running.
        var gate = new TaskCompletionSource<HttpResponseMessage>();
        _handler.Answer = _ => gate.Task;

        var request = _host.Web.Get("http://probe.test/");
        // Running frames alone must not finish a request whose answer has not come.
        _host.RunFrames(3);
        Assert.False(request.IsDone);
        Assert.Equal(0, request.BytesReceived);

        OffMainThread(() => gate.SetResult(Content(HttpStatusCode.OK, "abc")));

        Assert.True(request.IsDone);
        Assert.Equal(3, request.BytesReceived);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://probe.test/")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_fetched(string address)
    {
        var request = _host.Web.Get(address);

        // A refused address gives a finished request with an error, not an exception, and the
        // handler is never called.
        Assert.True(request.IsDone);
        Assert.NotEqual(string.Empty, request.Error);
        Assert.Empty(_handler.Requests);
    }

    [Fact]
    public void A_failing_status_is_an_error_without_bytes()
    {
        _handler.Answer = _ => Task.FromResult(Content(HttpStatusCode.NotFound, "missing"));

        var request = _host.Web.Get("https://probe.test/");

        Assert.True(request.IsDone);
        // The message is built from the status code and its reason phrase. The seven bytes of the
        // body are not counted as received.
        Assert.Equal("HTTP 404 Not Found", request.Error);
        Assert.Equal(0, request.BytesReceived);
        Assert.Equal(404, request.StatusCode);
    }

    [Fact]
    public void A_transport_failure_and_an_oversized_answer_are_errors()
    {
        // The first request takes this answer and finishes within Get, so replacing Answer and
        // lowering the limit afterwards affects only the second one.
        _handler.Answer = _ => Task.FromException<HttpResponseMessage>(new HttpRequestException("no route"));
        var failed = _host.Web.Get("https://probe.test/");
        _host.Web.MaxResponseBytes = 4;
        // The body is eight bytes long against a limit of four.
        _handler.Answer = _ => Task.FromResult(Content(HttpStatusCode.OK, "too long"));
        var oversized = _host.Web.Get("https://probe.test/");

        Assert.Equal("no route", failed.Error);
        Assert.Contains("larger than 4 bytes", oversized.Error, StringComparison.Ordinal);
        Assert.Equal(0, oversized.BytesReceived);
    }

    [Fact]
    public void An_aborted_request_ends_with_an_error()
    {
        _handler.Answer = call =>
        {
            var gate = new TaskCompletionSource<HttpResponseMessage>();
            // The answer ends only through cancellation, so the request can finish only if Abort
            // reaches the token that was passed to the handler.
            call.Cancellation.Register(() => gate.TrySetCanceled(call.Cancellation));
            return gate.Task;
        };
        var request = _host.Web.Get("https://probe.test/");
        Assert.False(request.IsDone);

        OffMainThread(request.Abort);

        Assert.True(request.IsDone);
        Assert.True(request.WasAborted);
        // The cancellation is reported as this fixed text, not as the message of the exception.
        Assert.Equal("aborted", request.Error);
    }

    /// <summary>
    /// Runs the call on a thread of its own and waits for it. The transfer's continuations run inline
    /// there; on the main thread, whose synchronization context is the host's, they would go to the pool.
    /// </summary>
    private static void OffMainThread(Action call)
    {
        var thread = new Thread(() => call());
        thread.Start();
        thread.Join();
    }

    private static HttpResponseMessage Content(HttpStatusCode status, string body)
        => new(status) { Content = new StringContent(body) };

    private sealed class StubHandler : HttpMessageHandler
    {
        /// <summary>
        /// A test that sets no answer gets an empty 200 response.
        /// </summary>
        public Func<(HttpRequestMessage Message, CancellationToken Cancellation), Task<HttpResponseMessage>> Answer { get; set; }
            = _ => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK));

        public List<HttpRequestMessage> Requests { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Recorded before answering, so a call whose answer fails or never comes is listed
            // too.
            Requests.Add(request);
            return Answer((request, cancellationToken));
        }
    }
}
