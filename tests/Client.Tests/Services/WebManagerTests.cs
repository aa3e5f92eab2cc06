/*
 * Runs CWebManager against real sockets on loopback: a scripted HTTP listener, a content server,
 * or a port where nothing listens. Each test starts a send as a routine and then calls Until,
 * which advances the game frame by frame while the network answers on other threads. Results are
 * read from the callback, the web status, the fail record and the retry counts, which are kept per
 * process number. The resend limits and the time server address are static, so the constructor
 * sets the limits and Dispose puts all of them back.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Content;

namespace Client.Tests.Services;

public sealed class WebManagerTests : IDisposable
{
    private readonly HeadlessHost host = Singletons.FreshHost();
    private readonly CWebManager web;
    private readonly ScriptedWebServer server = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the address as it was
    /// before any test replaced it.
    /// </summary>
    private readonly string savedTimeServer = CWebManager.TimeServerAddress;

    public WebManagerTests()
    {
        CWebManager.MaxResends = 3;
        // Half a second of game time keeps the three spaced resends short; a test that measures
        // the gap sets its own delay before it sends.
        CWebManager.ResendDelay = 0.5f;
        web = new SceneObject("web").AddComponent<CWebManager>();
    }

    public void Dispose()
    {
        CWebManager.TimeServerAddress = savedTimeServer;
        CWebManager.MaxResends = 3;
        CWebManager.ResendDelay = 1f;
        server.Dispose();
        Singletons.Reset();
    }

    /// <summary>An HTTP server on loopback whose answer the test writes; it keeps every request's headers.</summary>
    private sealed class ScriptedWebServer : IDisposable
    {
        private readonly HttpListener listener = new();
        /// <summary>
        /// The listener loop adds from a worker thread while the test thread counts, hence the
        /// concurrent queue.
        /// </summary>
        public readonly ConcurrentQueue<(string Method, WebHeaderCollection Headers, string Body)> Requests = new();
        /// <summary>
        /// Tests swap the script between requests while the loop runs on another thread; volatile
        /// makes the loop see the new one at its next request.
        /// </summary>
        public volatile Action<HttpListenerRequest, HttpListenerResponse> Answer = (_, r) => Write(r, "ok");

        public ScriptedWebServer()
        {
            int port = FreePort();
            Url = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Add(Url);
            listener.Start();
            _ = Task.Run(Loop);
        }

        public string Url { get; }

        private async Task Loop()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // Closing the listener makes the pending wait throw, so these exceptions are
                    // the loop's normal way to end.
                    return;
                }
                using var reader = new StreamReader(context.Request.InputStream);
                // The request is recorded before its answer is written. Once a client has seen an
                // answer, its request is therefore already in the queue.
                Requests.Enqueue((context.Request.HttpMethod, (WebHeaderCollection)context.Request.Headers, await reader.ReadToEndAsync()));
                try
                {
                    Answer(context.Request, context.Response);
                }
                finally
                {
                    // Closing in a finally block ends the response even when the script throws, so
                    // the client is not left waiting.
                    context.Response.Close();
                }
            }
        }

        public static void Write(HttpListenerResponse response, string text)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            // The length counts bytes, not characters; a text with non-ASCII letters has more
            // bytes than characters.
            response.ContentLength64 = bytes.Length;
            response.OutputStream.Write(bytes);
        }

        public void Dispose() => listener.Close();
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port, and disposing the probe frees it again on
    /// return. The number serves both for starting a listener and for an address where nothing
    /// answers.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Each round advances the game by 0.05 s and sleeps 2 ms so that the socket threads get time
    /// to work. The limit is real time, not game time, and a condition is tested only after a frame
    /// has run. Twenty rounds make one second on the game clock but can take far less on the wall
    /// clock.
    /// </summary>
    private bool Until(Func<bool> condition, double seconds = 10)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            host.RunFrame(0.05);
            if (condition())
                return true;
            Thread.Sleep(2);
        }
        return false;
    }

    [Fact]
    public void A_request_carries_the_headers_and_the_callback_gets_the_plain_text_of_a_gzip_answer()
    {
        server.Answer = (request, response) =>
        {
            byte[] plain = Encoding.UTF8.GetBytes("{\"name\":\"Velmora\"}");
            // The answer is packed only if the request offered gzip, so a client that stopped
            // asking would still get readable text. The assertion on Accept-Encoding below catches
            // that case.
            if ((request.Headers["Accept-Encoding"] ?? "").Contains("gzip", StringComparison.Ordinal))
            {
                using var packed = new MemoryStream();
                // The gzip stream must be disposed before the bytes are taken, because that is
                // when it writes its last block and trailer. leaveOpen keeps the memory stream
                // usable afterwards.
                using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                    gzip.Write(plain);
                response.AddHeader("Content-Encoding", "gzip");
                plain = packed.ToArray();
            }
            response.ContentLength64 = plain.Length;
            response.OutputStream.Write(plain);
        };
        web.SetHeader("X-Client", "runway");
        string? got = null;
        // The last argument is the process number, and the same 7 indexes RetryCounts at the end
        // of the test.
        web.StartRoutine(web.Send(server.Url + "info", "a=1"u8.ToArray(), t => got = t, false, 7));
        Assert.True(Until(() => got is not null));
        Assert.Equal("{\"name\":\"Velmora\"}", got);
        Assert.True(server.Requests.TryDequeue(out var sent));
        Assert.Equal("POST", sent.Method);
        Assert.Equal("a=1", sent.Body);
        Assert.Equal("application/json;q=0.9;*/*;q=0.8;", sent.Headers["Accept"]);
        Assert.Equal("utf-8", sent.Headers["Accept-Charset"]);
        Assert.Contains("gzip", sent.Headers["Accept-Encoding"], StringComparison.Ordinal);
        Assert.Equal("runway", sent.Headers["X-Client"]);
        Assert.Equal(0, web.RetryCounts[7]);
    }

    [Theory]
    [InlineData("PDO-ERRORCODE", "00000", false)]
    [InlineData("PDO-ERRORCODE", "23000", true)]
    [InlineData("PDO-DATAROWS", "0", true)]
    [InlineData("PDO-DATAROWS", "4", false)]
    public void Answers_the_server_marks_as_failed_are_resent_a_bounded_number_of_times(string header, string value, bool fails)
    {
        // Either header alone decides the outcome although the HTTP status is a success. Error
        // code "00000" passes and "23000" fails; a row count of "0" fails and "4" passes.
        server.Answer = (_, response) =>
        {
            response.AddHeader(header, value);
            ScriptedWebServer.Write(response, "rows");
        };
        string? got = null;
        web.StartRoutine(web.Send(server.Url + "rows", null, t => got = t, false, 12));
        if (!fails)
        {
            Assert.True(Until(() => got is not null));
            Assert.Single(server.Requests);
            return;
        }
        // The fail record appears only after the resends are used up, so waiting for it makes the
        // request count final: 1 + 3 = 4.
        Assert.True(Until(() => web.LastFailInfo is not null));
        Assert.Null(got);
        // the first send and three resends, spaced, then the retry popup's record
        Assert.Equal(1 + CWebManager.MaxResends, server.Requests.Count);
        Assert.Equal(e_WebStatus.wwwerror, web.GetWebStatus());
        Assert.EndsWith("\n[12]", web.LastFailText, StringComparison.Ordinal);
        // The four sends together raise this count by one, not by four.
        Assert.Equal(1, web.RetryCounts[12]);

        // the popup's button sends again; a server that mended itself answers
        server.Answer = (_, response) => ScriptedWebServer.Write(response, "mended");
        // The record carries enough to repeat the request with its first callback, which is why
        // the same variable receives "mended".
        web.EH_btn_SendFail(web.LastFailInfo!);
        Assert.True(Until(() => got is not null));
        Assert.Equal("mended", got);
    }

    [Fact]
    public void Resends_wait_between_sends()
    {
        server.Answer = (_, response) =>
        {
            response.AddHeader("PDO-ERRORCODE", "1");
            ScriptedWebServer.Write(response, "x");
        };
        CWebManager.ResendDelay = 1f;
        web.StartRoutine(web.Send(server.Url, null, null, false, 3));
        Assert.True(Until(() => server.Requests.Count == 1));
        // a second of game clock passes in twenty frames; nothing may go out before it
        for (int i = 0; i < 15; i++)
        {
            host.RunFrame(0.05);
            // Fifteen frames of 0.05 s add up to 0.75 s, which is under the delay of 1 s. The real
            // sleep gives a resend that left too early time to reach the listener and be counted.
            Thread.Sleep(5);
        }
        Assert.Single(server.Requests);
        Assert.True(Until(() => server.Requests.Count == 2));
    }

    [Theory]
    [InlineData(500, "the server failed")]
    [InlineData(0, "nothing listens")]
    public void A_failed_request_shows_the_retry_record_after_two_seconds(int status, string why)
    {
        // Status 0 stands for no server at all: the address uses a port that was just freed, so
        // the scripted answer is not used in that row.
        string url = status == 0 ? $"http://127.0.0.1:{FreePort()}/" : server.Url;
        server.Answer = (_, response) =>
        {
            response.StatusCode = status;
            ScriptedWebServer.Write(response, "");
        };
        web.StartRoutine(web.Send(url, null, _ => Assert.Fail(why), false, 9));
        Assert.True(Until(() => web.GetWebStatus() == e_WebStatus.wwwerror), why);
        // The error status comes first and the record follows two seconds later. One further
        // second of game time must therefore still find no record.
        host.RunFrame(1.0);
        Assert.Null(web.LastFailInfo);
        Assert.True(Until(() => web.LastFailInfo is not null), why);
        Assert.Equal(9, web.LastFailInfo!.iProcessNum);
        Assert.Equal(url, web.LastFailInfo.url);
    }

    [Fact]
    public void An_empty_answer_is_reported_as_null()
    {
        server.Answer = (_, response) => ScriptedWebServer.Write(response, "");
        bool called = false;
        web.StartRoutine(web.Send(server.Url, null, _ => called = true, false, 4));
        // An empty body has its own status, apart from wwwerror, and the callback is not run for
        // it.
        Assert.True(Until(() => web.GetWebStatus() == e_WebStatus.wwwisnull));
        Assert.False(called);
    }

    [Fact]
    public void The_time_comes_from_the_content_servers_date_header()
    {
        string folder = Directory.CreateTempSubdirectory("web-time-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "state.xml"), "<state/>");
            using var content = new ContentServer(folder);
            content.Start();
            // The address is static and has to be in place before TimeServer sends its request.
            CWebManager.TimeServerAddress = content.BaseAddress + "state.xml";
            web.TimeServer();
            Assert.True(Until(web.CompleteLoad));
            Assert.Equal(e_WebStatus.wwwcomplete, web.GetWebStatus());
            // Duration drops the sign, so the clock may differ in either direction. The header
            // holds whole seconds and the answer takes time to arrive, so a few seconds of
            // difference are allowed.
            Assert.InRange((web.GetServerTime() - DateTime.Now).Duration().TotalSeconds, 0, 5);
        }
        finally
        {
            // The content server is declared inside the try block, so it is disposed before this
            // deletes the folder it serves.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_time_request_is_resent_twice_silently_and_the_third_failure_shows_the_popup()
    {
        string url = $"http://127.0.0.1:{FreePort()}/";
        CWebManager.TimeServerAddress = url;
        web.TimeServer();
        // The wait is longer than usual because three sends have to fail before the record
        // appears.
        Assert.True(Until(() => web.LastFailInfo is not null, seconds: 30));
        Assert.Equal(CWebManager.TimeProcess, web.LastFailInfo!.iProcessNum);
        // The silent resends leave the ordinary retry count untouched, and the failure does not
        // mark loading as complete.
        Assert.Equal(0, web.RetryCounts[CWebManager.TimeProcess]);
        Assert.False(web.CompleteLoad());
    }

    [Theory]
    [InlineData("Sun, 27 Dec 2026 20:30:00 GMT", "2026-12-27T20:30:00Z")]
    [InlineData("Mon, 01 Mar 2027 00:00:05 GMT", "2027-03-01T00:00:05Z")]
    [InlineData("27 Dec 2026 20:30:00, GMT", null)]
    [InlineData("Sunday, 27-Dec-26 20:30:00 GMT", null)]
    public void The_date_header_is_read_in_its_one_form_whatever_the_culture(string header, string? expectedUtc)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // German has other day and month names, and the Saudi and Thai cultures default to
        // calendars with other year numbers. A parse that used the current culture would fail or
        // give a wrong year here.
        foreach (string culture in new[] { "de-DE", "ar-SA", "th-TH", "en-US" })
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            try
            {
                if (expectedUtc is not null)
                {
                    Assert.True(CWebManager.TryParseHttpDate(header, out DateTime utc), culture);
                    // AdjustToUniversal keeps the expected value in UTC, where a plain parse would
                    // turn the "Z" time into local time. DateTime equality ignores the kind, so
                    // that is asserted separately.
                    Assert.Equal(DateTime.Parse(expectedUtc, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal), utc);
                    Assert.Equal(DateTimeKind.Utc, utc.Kind);
                }
                else
                {
                    Assert.False(CWebManager.TryParseHttpDate(header, out _), culture);
                    // a date that does not read makes the device's time the server's
                    var manager = new SceneObject("t").AddComponent<CWebManager>();
                    manager.ResponseTimeServer(header);
                    Assert.True(manager.CompleteLoad());
                    Assert.InRange((manager.GetServerTime() - DateTime.Now).Duration().TotalSeconds, 0, 5);
                }
            }
            finally
            {
                CultureInfo.CurrentCulture = saved;
            }
        }
    }

    [Fact]
    public void A_time_text_without_a_comma_keeps_the_time_and_the_id_numbers_stay_in_range()
    {
        DateTime before = web.GetServerTime();
        web.ResponseTimeServer("no comma here");
        // The clock may move between the two readings, so up to a second is allowed instead of
        // exact equality.
        Assert.InRange((web.GetServerTime() - before).Duration().TotalSeconds, 0, 1);
        // One draw proves little about a range, so 200 are taken; both ends are allowed, 0 and
        // 16777215.
        for (int i = 0; i < 200; i++)
            Assert.InRange(CWebManager.guidToInt(), 0, 0xFFFFFF);
        Assert.True(web.SceneObject.SurviveSceneLoad);
    }
}
