/*
 * Runs ContentServer over real loopback connections and checks what it serves, refuses and logs.
 * xUnit builds a new instance of the class for each test, so each one has its own temporary
 * folder, started server and HttpClient, which Dispose tears down. Fault tests register a
 * ContentFault for a path first, then send the request and compare the answer, in places also with
 * the newest entry of Requests. Path tests send their target through RawGetStatusLine or hand it
 * to ContentPath.Resolve directly.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmora.TestPeer.Content;

namespace Tools.Tests.Content;

public sealed class ContentServerTests : IDisposable
{
    private const string Folder = "VelmoraRunway/81/";
    private readonly string _root = Directory.CreateTempSubdirectory("content-server-").FullName;
    private readonly byte[] _bundle;
    private readonly ContentServer _server;
    private readonly HttpClient _http = new();

    public ContentServerTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "VelmoraRunway", "81"));
        _bundle = new byte[100_000];
        // The fixed seed gives the same bytes on each run, so a failed comparison can be repeated.
        new Random(7).NextBytes(_bundle);
        File.WriteAllBytes(Path.Combine(_root, "VelmoraRunway", "81", "scene_lobby"), _bundle);
        File.WriteAllText(Path.Combine(_root, "VelmoraRunway", "81", "state.xml"), "<s><v version=\"1.0.0\" /></s>");
        // Lies one level above the served folder, so one ".." from the server's root would reach
        // it. The path and link tests use it as their target.
        File.WriteAllText(Path.Combine(_root, "outside.txt"), "not content");
        _server = new ContentServer(Path.Combine(_root, "VelmoraRunway"));
        _server.Start();
    }

    public void Dispose()
    {
        _http.Dispose();
        // The server is stopped before the folder it serves is deleted.
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The shared server's root is VelmoraRunway itself, so request paths begin at 81/ and fault
    /// paths are written as /81/name.
    /// </summary>
    private Uri Url(string name) => new(_server.BaseAddress, "81/" + name);

    [Fact]
    public async Task Serves_a_file_whole_and_logs_the_request()
    {
        // This server is rooted one level higher than the shared one, so the VelmoraRunway folder
        // becomes part of the request path and must appear in the logged RawPath.
        var server = new ContentServer(_root);
        server.Start();
        using (server)
        {
            byte[] body = await _http.GetByteArrayAsync(new Uri(server.BaseAddress, Folder + "scene_lobby"));
            Assert.Equal(_bundle, body);
            ContentRequest logged = Assert.Single(server.Requests);
            Assert.Equal(("GET", "/" + Folder + "scene_lobby", 200, (long)_bundle.Length), (logged.Method, logged.RawPath, logged.Status, logged.BytesSent));
        }
    }

    [Fact]
    public async Task A_missing_file_is_404()
    {
        using HttpResponseMessage response = await _http.GetAsync(Url("scene_none"));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public async Task An_injected_status_is_sent(int status)
    {
        // The file exists, so without the fault the answer would be 200 with 100,000 bytes. The
        // empty body shows that the fault replaces the content as well as the status.
        _server.InjectFault("/81/scene_lobby", ContentFault.WithStatus(status));
        using HttpResponseMessage response = await _http.GetAsync(Url("scene_lobby"));
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        Assert.True(_server.Requests[^1].Faulted);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task Special_and_unreadable_files_are_answered_at_once_and_stall_no_other_request()
    {
        // Opening a named pipe for reading normally blocks until something opens it for writing,
        // and nothing here does. A server that simply opened these names would hang on all twelve
        // requests.
        string folder = Path.Combine(_root, "VelmoraRunway", "81");
        var names = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            names.Add($"pipe{i}");
            using var mk = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(folder, $"pipe{i}")]);
            await mk.WaitForExitAsync();
        }
        bool unreadable = Environment.UserName != "root"; // root reads any file whatever its mode
        if (unreadable)
        {
            File.WriteAllText(Path.Combine(folder, "locked"), "x");
            // With no permission bits left the file exists but cannot be opened, which must give
            // 403 rather than the 404 of the pipes.
            File.SetUnixFileMode(Path.Combine(folder, "locked"), UnixFileMode.None);
            names.Add("locked");
        }
        // The short timeout turns a stalled request into a failed test instead of a long wait.
        using var quick = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // The requests run at the same time. WhenAll returns the answers in the order of names, so
        // the first twelve belong to the pipes and the last to "locked" when that file was made.
        HttpResponseMessage[] answers = await Task.WhenAll(names.Select(n => quick.GetAsync(Url(n))));
        Assert.All(answers.Take(12), a => Assert.Equal(HttpStatusCode.NotFound, a.StatusCode));
        if (unreadable)
            Assert.Equal(HttpStatusCode.Forbidden, answers[^1].StatusCode);
        // An ordinary file must still be served on the same server after the awkward ones.
        Assert.Equal(_bundle, await quick.GetByteArrayAsync(Url("scene_lobby")));
        // Each request must be logged exactly once: 12 entries, or 13 with the locked file.
        Assert.Equal(names.Count, _server.Requests.Count(r => r.RawPath.Contains("pipe", StringComparison.Ordinal) || r.RawPath.EndsWith("locked", StringComparison.Ordinal)));
        Assert.All(_server.Requests.Where(r => r.RawPath.Contains("pipe", StringComparison.Ordinal)), r => Assert.Equal(404, r.Status));
        foreach (var a in answers)
            a.Dispose();
    }

    [Fact]
    public async Task An_empty_200_has_no_body()
    {
        _server.InjectFault("/81/scene_lobby", ContentFault.Empty());
        using HttpResponseMessage response = await _http.GetAsync(Url("scene_lobby"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_truncated_body_arrives_short_and_fails_the_read()
    {
        _server.InjectFault("/81/scene_lobby", ContentFault.Truncated(1000));
        // HttpClient throws when the connection ends before the announced body is complete, so the
        // exception shows that the response promised more than the 1000 bytes it sent.
        await Assert.ThrowsAsync<HttpRequestException>(() => _http.GetByteArrayAsync(Url("scene_lobby")));
        Assert.Equal(1000, _server.Requests[^1].BytesSent);
    }

    [Fact]
    public async Task A_corrupt_body_has_its_full_length_with_one_byte_changed()
    {
        // Position 5 is the offset of the changed byte, counted from zero. As the fault is used up
        // after one request, the second download below must match the file again.
        _server.InjectFault("/81/scene_lobby", ContentFault.Corrupt(5, times: 1));
        byte[] bad = await _http.GetByteArrayAsync(Url("scene_lobby"));
        Assert.Equal(_bundle.Length, bad.Length);
        Assert.Equal([5], Enumerable.Range(0, bad.Length).Where(i => bad[i] != _bundle[i]));
        Assert.Equal(_bundle, await _http.GetByteArrayAsync(Url("scene_lobby")));
    }

    [Fact]
    public async Task A_delay_holds_the_answer_back()
    {
        _server.InjectFault("/81/state.xml", ContentFault.Delayed(TimeSpan.FromMilliseconds(300)));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string body = await _http.GetStringAsync(Url("state.xml"));
        // The limit is 20 ms below the injected 300 ms, which leaves room for small differences
        // between timers.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(280), $"answered after {clock.Elapsed}");
        Assert.Contains("version", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_fault_with_a_count_stops_after_that_many_requests()
    {
        // Two uses for three requests: the first two take the fault and the third gets the real
        // file, hence 500, 500, 200.
        _server.InjectFault("/81/state.xml", ContentFault.WithStatus(500, times: 2));
        var statuses = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            using HttpResponseMessage response = await _http.GetAsync(Url("state.xml"));
            statuses.Add((int)response.StatusCode);
        }
        Assert.Equal([500, 500, 200], statuses);
    }

    [Fact]
    public async Task Faults_apply_only_to_their_path_and_clear()
    {
        _server.InjectFault("/81/scene_lobby", ContentFault.WithStatus(500));
        // The fault is still active here but belongs to scene_lobby, so state.xml is unaffected.
        // Scene_lobby itself is requested only after ClearFaults, and must then come back whole.
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(Url("state.xml"))).StatusCode);
        _server.ClearFaults();
        Assert.Equal(_bundle, await _http.GetByteArrayAsync(Url("scene_lobby")));
    }

    // Sent raw: HttpClient would tidy dot segments away before they reach the server.
    [Theory]
    [InlineData("/../outside.txt")]
    [InlineData("/81/../../outside.txt")]
    [InlineData("/81/%2e%2e/%2e%2e/outside.txt")]
    [InlineData("/81/..%2f..%2foutside.txt")]
    [InlineData("/81/..%5c..%5coutside.txt")]
    [InlineData("/81%2fstate.xml")]
    [InlineData("//etc/passwd")]
    [InlineData("/%2fetc%2fpasswd")]
    [InlineData("/C:/Windows/win.ini")]
    [InlineData("/81/state.xml%00.png")]
    public async Task Names_that_could_leave_the_folder_are_refused(string target)
    {
        string head = await RawGetStatusLine(target);
        // The spaces make this match the status field of a line such as "HTTP/1.1 200 OK". A
        // connection closed without an answer gives an empty string and counts as a refusal too.
        Assert.DoesNotContain(" 200 ", head, StringComparison.Ordinal);
        // The log is checked as well as the reply. An empty log passes, so a request may be turned
        // away before it is recorded.
        Assert.All(_server.Requests, r => Assert.NotEqual(200, r.Status));
    }

    [Theory]
    [InlineData("/81/state.xml", true)]
    [InlineData("/81/state.xml?v=3", true)]
    [InlineData("/81/sub/../state.xml", false)]
    [InlineData("81/state.xml", false)]
    [InlineData("/81//state.xml", false)]
    public void Resolve_accepts_only_plain_names_under_the_root(string rawPath, bool accepted)
    {
        string root = Path.Combine(_root, "VelmoraRunway");
        // Resolve returns the full file path, or null for a refused name. A query is cut off, so
        // "?v=3" still gives state.xml, while "/81/sub/../state.xml" is refused even though it
        // would end inside the root.
        string? file = ContentPath.Resolve(root, rawPath);
        Assert.Equal(accepted, file is not null);
        if (file is not null)
            Assert.Equal(Path.Combine(root, "81", "state.xml"), file);
    }

    // link under the served folder, what it points to (under the temporary root), the request
    [Theory]
    [InlineData("81/passwd", "outside.txt", "/81/passwd")]
    [InlineData("81/up", "", "/81/up/outside.txt")]
    [InlineData("81/same", "VelmoraRunway/81/state.xml", "/81/same")]
    public async Task Links_under_the_root_are_not_followed(string link, string pointsTo, string target)
    {
        // An empty pointsTo makes the target the temporary root itself, so "81/up" becomes a
        // directory link and the request reaches outside.txt through it. The "81/same" link points
        // to a file inside the served folder and must be refused as well.
        string path = Path.Combine(_root, "VelmoraRunway", link), to = Path.Combine(_root, pointsTo);
        if (Directory.Exists(to))
            Directory.CreateSymbolicLink(path, to);
        else
            File.CreateSymbolicLink(path, to);
        string head = await RawGetStatusLine(target);
        Assert.DoesNotContain(" 200 ", head, StringComparison.Ordinal);
        // Checks the resolver on its own, so the refusal is known to come from the path check and
        // not merely from a later failure to open the file.
        Assert.Null(ContentPath.Resolve(Path.Combine(_root, "VelmoraRunway"), target));
    }

    [Fact]
    public void Connections_beyond_the_limit_wait_unaccepted_and_are_served_as_others_end()
    {
        using var server = new ContentServer(Path.Combine(_root, "VelmoraRunway")) { MaxConnections = 8 };
        server.Start();
        var held = new List<Socket>();
        try
        {
            // Opens a connection and sends one request without waiting for the answer. The socket
            // joins the held list before connecting, so the finally block closes it even if
            // Connect throws. No "Connection: close" is sent, so under HTTP/1.1 the connection
            // stays open and keeps its slot.
            Socket Ask()
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10_000 };
                held.Add(s);
                s.Connect(IPAddress.Loopback, server.Port);
                s.Send(Encoding.ASCII.GetBytes("GET /81/state.xml HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));
                return s;
            }

            string Answer(Socket s)
            {
                var buffer = new byte[4096];
                // Receive returns 0 when the other side has closed, which gives an empty string,
                // and throws a SocketException when ReceiveTimeout runs out. The test relies on
                // that difference to tell waiting from closed.
                int n = s.Receive(buffer);
                return Encoding.ASCII.GetString(buffer, 0, n);
            }

            // eight kept-alive connections hold the eight slots (the fewest the server keeps)
            for (int i = 0; i < 8; i++)
                Assert.StartsWith("HTTP/1.1 200", Answer(Ask()), StringComparison.Ordinal);

            // the ninth waits in the backlog: neither answered nor closed (accepting and closing it would read as 0 bytes)
            Socket waiting = Ask();
            // Connect has already succeeded, because the operating system completes the handshake
            // for a listening port before the server accepts. Only the missing answer shows that
            // the connection is waiting, so the timeout is cut to half a second.
            waiting.ReceiveTimeout = 500;
            var e = Assert.Throws<SocketException>(() => Answer(waiting));
            Assert.Equal(SocketError.TimedOut, e.SocketErrorCode);

            // one ends: the waiting one is taken and served
            held[0].Dispose();
            waiting.ReceiveTimeout = 10_000;
            Assert.StartsWith("HTTP/1.1 200", Answer(waiting), StringComparison.Ordinal);
        }
        finally
        {
            // The first socket may be disposed here a second time, which Socket allows.
            foreach (Socket s in held)
                s.Dispose();
        }
    }

    /// <summary>
    /// Writes the target into the request line exactly as given and returns the first line of the
    /// reply, or an empty string if the server closes without sending one. It always talks to the
    /// shared server.
    /// </summary>
    private async Task<string> RawGetStatusLine(string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, _server.Port);
        NetworkStream stream = client.GetStream();
        byte[] request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        return await reader.ReadLineAsync() ?? "";
    }
}
