/*
 * Tests WebRequest from sending to the published result, using a LocalHttpServer for the replies
 * and a TestWorld to step frames by hand. A transfer runs apart from the frames, and its outcome
 * becomes visible on the request only when a frame is stepped or WaitForCompletion is used. The
 * tests therefore send, step the world until the request is done, and then read Result,
 * ResponseCode, Text and Error. Other cases cover aborts, limits, bad addresses and completion
 * callbacks.
 */
using System.Collections;
using System.Text;
using Quelmora.Platform.Core;
using Quelmora.Platform.Net;
using Quelmora.TestKit;
using Quelmora.TestKit.Http;

namespace Quelmora.Platform.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly LocalHttpServer server;

    public WebRequestTests()
    {
        server = new LocalHttpServer(Answer);
    }

    public void Dispose()
    {
        server.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Two replies need care. /echo pastes the request body in unquoted, so the reply is valid JSON
    /// only if the body is. /short announces 100 bytes but holds 3, which makes the client see a
    /// transfer that breaks off.
    /// </summary>
    private static LocalHttpResponse Answer(LocalHttpRequest r) => r.Path switch
    {
        "/hello" => LocalHttpResponse.Text("hello " + r.Query),
        "/echo" => LocalHttpResponse.Json("{\"method\":\"" + r.Method + "\",\"body\":" + r.BodyText + "}"),
        "/bad" => LocalHttpResponse.Text("gateway down", 502),
        "/hang" => LocalHttpResponse.NeverAnswer(),
        "/big" => new LocalHttpResponse { Body = new byte[4096] },
        "/short" => new LocalHttpResponse { Body = Encoding.ASCII.GetBytes("abc"), AnnouncedLength = 100 },
        _ => LocalHttpResponse.Text("missing", 404),
    };

    private sealed class Host : Behaviour
    {
        public List<string> Seen { get; } = [];

        /// <summary>
        /// Yielding the sent request suspends the routine until the request is done; the line it
        /// then adds to Seen records what a routine can read at that moment, with "-" for no error.
        /// </summary>
        public IEnumerator Fetch(WebRequest request)
        {
            yield return request.Send();
            Seen.Add($"{request.ResponseCode}:{request.Text}:{request.Error ?? "-"}");
        }
    }

    [Fact]
    public void RoutineWaitsForTheAnswerWhichIsPublishedInAFrame()
    {
        Host host = new GameObject("host").AddComponent<Host>();
        var request = WebRequest.Get(server.Url("/hello?a=1"));
        host.StartRoutine(host.Fetch(request));
        world.Step();

        // WaitTransfer waits for the network part only and publishes nothing, which lets the test
        // look at the state between the end of the transfer and the next frame.
        Assert.True(request.WaitTransfer(TimeSpan.FromSeconds(10)));
        Assert.False(request.IsDone); // the transfer has ended, but only a frame publishes it
        Assert.Equal(0, request.ResponseCode);

        world.Step();
        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        // One step is enough both to publish the answer and to resume the waiting routine.
        Assert.Equal(["200:hello a=1:-"], host.Seen);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("text/plain; charset=utf-8", request.ResponseHeaders["Content-Type"]);
    }

    [Fact]
    public void PostSendsBodyAndHeaderNamesExactlyAsGiven()
    {
        using var request = WebRequest.Post(server.Url("/echo"), Encoding.ASCII.GetBytes("{\"x\": 1}"));
        // The %20 is literally part of the header name; it must reach the server neither decoded
        // to a space nor escaped again.
        request.SetRequestHeader("Content%20Type", "application/json");
        request.SetRequestHeader("X-Token", "t1");
        request.Send();
        Assert.True(world.StepUntilDone(request));

        LocalHttpRequest seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("{\"x\": 1}", seen.BodyText);
        Assert.Equal("application/json", seen.Headers["Content%20Type"]);
        Assert.Equal("t1", seen.Headers["X-Token"]);
        Assert.Equal("{\"method\":\"POST\",\"body\":{\"x\": 1}}", request.Text);
    }

    /// <summary>
    /// Each row gives the path, the result, the status code, the start of the error text (null when
    /// there must be none) and IsHttpError. A 502 or 404 still counts as Success because an answer
    /// arrived in full, whereas the truncated body of /short leaves the code at 0 and is not an
    /// HTTP error.
    /// </summary>
    public static TheoryData<string, WebRequestResult, long, string?, bool> Outcomes => new()
    {
        { "/bad", WebRequestResult.Success, 502, null, true },
        { "/nothing", WebRequestResult.Success, 404, null, true },
        { "/short", WebRequestResult.ConnectionError, 0, "Connection", false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void HttpStatusesAreAnswersAndBrokenTransfersAreErrors(string path, WebRequestResult result, long code, string? errorStart, bool httpError)
    {
        using WebRequest request = WebRequest.Get(server.Url(path)).Send();
        Assert.True(world.StepUntilDone(request));
        Assert.Equal(result, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(httpError, request.IsHttpError);
        if (errorStart is null)
        {
            Assert.Null(request.Error);
        }
        else
        {
            Assert.StartsWith(errorStart, request.Error);
        }
    }

    [Fact]
    public void ABadGatewayKeepsItsBody()
    {
        using WebRequest request = WebRequest.Get(server.Url("/bad")).Send();
        world.StepUntilDone(request);
        Assert.Equal("gateway down", request.Text);
    }

    /// <summary>
    /// Send is not called and no frame is stepped here: WaitForCompletion starts the request itself
    /// and also publishes the outcome, so the properties can be read straight after it.
    /// </summary>
    [Fact]
    public void RefusedConnectionFailsAtOnce()
    {
        using var request = WebRequest.Get($"http://127.0.0.1:{LocalHttpServer.ClosedPort()}/x");
        request.Timeout = 30;
        // A refused local connection must not wait for the time-out; a generous bound only guards a hang.
        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(5)));
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Cannot connect to destination host", request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void TimeOutEndsAStalledRequest()
    {
        using var request = WebRequest.Get(server.Url("/hang"));
        request.Timeout = 1;
        // The request's own time-out is one second; the 30 seconds bound the wait, and true means
        // the request finished within them.
        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(30)));
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    [Fact]
    public void OversizedBodyIsRefused()
    {
        using var request = WebRequest.Get(server.Url("/big"));
        // The limit must be set before the request starts. The body has 4096 bytes, so it passes
        // 1000 and the request ends as a data error, not a connection error.
        request.MaxResponseBytes = 1000;
        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(30)));
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("exceeds the limit of 1000 bytes", request.Error);
        // Nothing of an oversized body is handed out, not even the part below the limit.
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// The rows are text that is no address, a well-formed address with a scheme other than HTTP,
    /// and a relative path without scheme or host.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("error/api/v1/get-config")]
    public void MalformedAddressFailsWithoutNetwork(string url)
    {
        using WebRequest request = WebRequest.Get(url).Send();
        // Even a failure that needs no network is held back until the next frame, so code that has
        // just called Send can still attach its handlers first.
        Assert.False(request.IsDone);
        world.Step();
        Assert.True(request.IsDone);
        Assert.StartsWith("Cannot resolve destination host", request.Error);
    }

    [Fact]
    public void AbortedRequestReportsAbort()
    {
        using WebRequest request = WebRequest.Get(server.Url("/hang")).Send();
        request.Abort();
        // An abort also ends in a published result, so the request is stepped to its end like any
        // other.
        Assert.True(world.StepUntilDone(request));
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public async Task CompletionHandlersAndTasksRunOnTheSteppingThread()
    {
        using WebRequest request = WebRequest.Get(server.Url("/hello")).Send();
        // No managed thread has the id -1, so the comparison below also fails if the handler did
        // not run at all.
        int thread = -1;
        request.Completed += _ => thread = Environment.CurrentManagedThreadId;
        Task<WebRequest> task = request.AsTask();
        world.StepUntilDone(request);
        // Nothing has been awaited so far, so this is still the thread that stepped the world. An
        // await placed earlier could move the test to another thread.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.True(task.IsCompleted);
        Assert.Same(request, await task);

        int late = 0;
        // A handler added after completion is called during the subscription itself, so late is
        // already 1 without another step.
        request.Completed += _ => late++;
        Assert.Equal(1, late);
    }

    [Fact]
    public void HeadersCannotChangeAfterSending()
    {
        using WebRequest request = WebRequest.Get(server.Url("/hello")).Send();
        // After Send the request is fixed: a new header is refused, and so is a second Send on the
        // same object.
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("A", "b"));
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }
}
