/*
 * Checks the local content server in two ways. One theory sends each listed request to nginx and
 * to the local server, both serving the same sample folder, and takes nginx's answer as the
 * expected one. The other test downloads the largest file 500 times at once in the same process as
 * the server, while a background task samples the process's memory. Both servers listen on
 * loopback and must be up before the first request, so they are created at the start of each test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Velmora.TestPeer.Content;

namespace Client.Tests.Content;

/// <summary>The local content server against nginx, and under many parallel downloads of the largest file.</summary>
public sealed class ContentServerAnswerTests
{
    /// <summary>
    /// Sorts by size at each call, so the tests follow the sample content when it changes. An empty
    /// folder makes First throw.
    /// </summary>
    private static string Largest() =>
        new DirectoryInfo(SampleContent.Folder).GetFiles().OrderByDescending(f => f.Length).First().Name;

    // what a request gets: the status, the body, and the length announced
    private static async Task<(int Status, byte[] Body, long? Length)> Ask(HttpClient http, string baseAddress, string method, string name, Action<HttpRequestHeaders, HttpResponseMessage?>? headers, HttpResponseMessage? first)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), baseAddress + "VelmoraRunway/81/" + name);
        // The callback gets the server's first answer as well, because an ETag or date can only be
        // repeated once it has been received.
        headers?.Invoke(request.Headers, first);
        using HttpResponseMessage response = await http.SendAsync(request);
        // For HEAD the body is empty while the announced length can still be the file's, which is
        // why the two are returned separately.
        return ((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response.Content.Headers.ContentLength);
    }

    public static TheoryData<string, string, string> Requests => new()
    {
        // method, file ("largest" for the largest), what the request adds
        { "GET", "largest", "" },
        { "HEAD", "largest", "" },
        { "GET", "state.xml", "" },
        { "GET", "largest", "range 0-99" },
        { "GET", "largest", "range -50" },
        { "GET", "largest", "range beyond" },
        { "GET", "largest", "its own etag" },
        { "GET", "largest", "its own date" },
        { "GET", "largest", "another etag" },
        { "GET", "no_such_bundle", "" },
        { "POST", "state.xml", "" },
    };

    [NginxTheory]
    [MemberData(nameof(Requests))]
    public async Task The_content_server_answers_as_nginx_does(string method, string file, string adds)
    {
        using var nginx = new NginxServer(SampleContent.ServerRoot);
        using var ours = new ContentServer(SampleContent.ServerRoot);
        ours.Start();
        using var http = new HttpClient();
        string name = file == "largest" ? Largest() : file;
        // Zero stands for a file that does not exist, as with no_such_bundle; only the "range
        // beyond" case uses the number.
        long size = File.Exists(Path.Combine(SampleContent.Folder, name)) ? new FileInfo(Path.Combine(SampleContent.Folder, name)).Length : 0;
        // A null start asks for the last 50 bytes. "range beyond" starts past the end: for a file
        // of 1000 bytes it asks for 1010-1020, which no server can satisfy.
        Action<HttpRequestHeaders, HttpResponseMessage?>? headers = adds switch
        {
            "range 0-99" => (h, _) => h.Range = new RangeHeaderValue(0, 99),
            "range -50" => (h, _) => h.Range = new RangeHeaderValue(null, 50),
            "range beyond" => (h, _) => h.Range = new RangeHeaderValue(size + 10, size + 20),
            "its own etag" => (h, first) => h.IfNoneMatch.Add(first!.Headers.ETag!),
            "its own date" => (h, first) => h.IfModifiedSince = first!.Content.Headers.LastModified,
            "another etag" => (h, _) => h.IfNoneMatch.Add(new EntityTagHeaderValue("\"not-this-file\"")),
            _ => null,
        };

        var answers = new List<(int, byte[], long?)>();
        // nginx goes first, so answers[0] is the expected side of the assertions below.
        foreach (string at in new[] { nginx.BaseAddress, ours.BaseAddress.ToString() })
        {
            // the validators a client would hold come from that server's own first answer
            using HttpResponseMessage first = await http.GetAsync(at + "VelmoraRunway/81/" + name);
            answers.Add(await Ask(http, at, method, name, headers, first));
        }

        Assert.Equal(answers[0].Item1, answers[1].Item1);
        // For other statuses, such as the one for a missing file, only the status has to agree;
        // the text of an error page may differ.
        if (answers[0].Item1 is 200 or 206 or 304)
        {
            Assert.Equal(answers[0].Item2, answers[1].Item2);
            Assert.Equal(answers[0].Item3, answers[1].Item3);
        }
    }

    [Fact]
    public async Task Five_hundred_parallel_downloads_of_the_largest_file_are_streamed_in_little_memory()
    {
        using var server = new ContentServer(SampleContent.ServerRoot);
        server.Start();
        string name = Largest();
        long size = new FileInfo(Path.Combine(SampleContent.Folder, name)).Length;
        // With a small file the memory limit below would hold even if each download were buffered
        // whole.
        Assert.True(size > 1_000_000, $"the largest file has only {size} bytes");
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 500 }) { Timeout = TimeSpan.FromMinutes(2) };
        var url = new Uri(server.BaseAddress, "VelmoraRunway/81/" + name);

        GC.Collect();
        long before = Process.GetCurrentProcess().WorkingSet64;
        long peak = 0;
        using var sampling = new CancellationTokenSource();
        Task sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                using var self = Process.GetCurrentProcess();
                // Growth is measured against the level before the downloads, and starting from 0
                // keeps the peak from going negative.
                peak = Math.Max(peak, self.WorkingSet64 - before);
                await Task.Delay(20);
            }
        });

        // each download read through a small buffer, as a patcher writing to disk would
        long[] got = await Task.WhenAll(Enumerable.Range(0, 500).Select(async _ =>
        {
            using HttpResponseMessage response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            await using Stream body = await response.Content.ReadAsStreamAsync();
            var buffer = new byte[16 * 1024];
            long total = 0;
            for (int n; (n = await body.ReadAsync(buffer)) > 0;)
                total += n;
            return total;
        }));
        // Awaiting the sampler after cancelling means that nothing writes the peak any more when
        // it is read below.
        sampling.Cancel();
        await sampler;

        Assert.All(got, n => Assert.Equal(size, n));
        // The 500 read buffers take about 8 MB together, whereas 500 whole copies of a file over
        // 1,000,000 bytes would take more than 476 MB and break the limit.
        Assert.True(peak < 200L * 1024 * 1024, $"memory grew by {peak >> 20} MB");
        Assert.Equal(500, server.Requests.Count(r => r.Status == 200 && r.BytesSent == size));
    }
}
