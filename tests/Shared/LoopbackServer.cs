using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Coaster.Tests.Shared;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for tests: each path maps to a canned reply. It records every
/// request it gets, and can be stopped mid-test to play "server down". Replies can be delayed, never
/// sent, dripped slowly, or lie about their length, to exercise time-outs and caps.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Reply(int Status, string ContentType, byte[] Body)
    {
        public string Reason { get; init; } = ReasonOf(Status);
        /// <summary>Wait this long before answering.</summary>
        public TimeSpan Delay { get; init; }
        /// <summary>Read the request, then say nothing until the client gives up.</summary>
        public bool NeverAnswer { get; init; }
        /// <summary>Send no Content-Length; end the body by closing the connection.</summary>
        public bool NoLength { get; init; }
        public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

        public static Reply Text(string text, int status = 200) => new(status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text));
        public static Reply Json(string json) => new(200, "application/json", Encoding.UTF8.GetBytes(json));
        public static Reply Bytes(byte[] bytes, string contentType = "application/octet-stream") => new(200, contentType, bytes);
    }

    readonly TcpListener listener;
    readonly ConcurrentDictionary<string, Reply> replies = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> requests = new();
    readonly CancellationTokenSource stop = new();
    readonly Task acceptLoop;

    /// <param name="port">0 (tests) takes a free port; the sample promotion server asks for a fixed one.</param>
    public LoopbackServer(int port = 0)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    /// <summary>The address of a path on this server, e.g. Url("/a.json") = "http://127.0.0.1:PORT/a.json".</summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Serve(string path, Reply reply) => replies[path] = reply;

    /// <summary>"GET /path" for every request so far, in order of arrival.</summary>
    public IReadOnlyList<string> Requests => requests.ToArray();

    public void Stop()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        listener.Stop();
    }

    public void Dispose()
    {
        Stop();
        try { acceptLoop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        stop.Dispose();
    }

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    async Task AnswerAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHeadAsync(stream);
            if (head is null) return;
            var parts = head.Split(' ');
            var path = parts.Length > 1 ? parts[1] : "/";
            requests.Enqueue($"{parts[0]} {path}");
            var reply = replies.TryGetValue(path, out var r) ? r : Reply.Text("not found", 404);
            if (reply.NeverAnswer)
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, stop.Token);
            var text = new StringBuilder($"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Type: {reply.ContentType}\r\nConnection: close\r\n");
            if (!reply.NoLength) text.Append($"Content-Length: {reply.Body.Length}\r\n");
            foreach (var (k, v) in reply.Headers) text.Append($"{k}: {v}\r\n");
            text.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(text.ToString()), stop.Token);
            await stream.WriteAsync(reply.Body, stop.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    static async Task<string?> ReadHeadAsync(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 16 * 1024)
        {
            if (await stream.ReadAsync(one) == 0) return null;
            bytes.Add(one[0]);
            var n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
                return Encoding.ASCII.GetString(bytes.ToArray()).Split("\r\n")[0];
        }
        return null;
    }

    static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        302 => "Found",
        404 => "Not Found",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };
}
