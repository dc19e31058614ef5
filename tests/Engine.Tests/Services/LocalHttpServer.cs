using System.Net;
using System.Text;

namespace Engine.Tests.Services;

/// <summary>A real HTTP server on 127.0.0.1: "/text" answers "hello", "/form" echoes the posted
/// body and its content type, "/broken" answers 500 with a body, "/big/N" and "/chunked/N" answer
/// N bytes (with and without a length), "/redirect" sends to "/text", "/hold" never answers,
/// "/auth/..." echoes the Authorization header.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly LocalServer server;

    public LocalHttpServer() => server = new LocalServer(Answer, concurrent: true);

    public int Port => server.Port;
    public string Url(string path) => server.Url(path);

    /// <summary>A port nothing listens on (connections to it are refused).</summary>
    public static int FreePort() => LocalServer.FreePort();

    /// <summary>
    /// Incremented by Answer tasks on pool threads and polled from the test thread, hence the
    /// Interlocked and Volatile access.
    /// </summary>
    private int held;

    /// <summary>Requests to "/hold" that have arrived.</summary>
    public int Held => Volatile.Read(ref held);

    private async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            var path = ctx.Request.Url!.AbsolutePath;
            if (path == "/hold")
            {
                Interlocked.Increment(ref held);
                // Two minutes is longer than the 10 to 20 seconds the tests wait, so for the
                // client the answer never comes.
                await Task.Delay(TimeSpan.FromMinutes(2));
                return;
            }
            if (path == "/redirect")
            {
                ctx.Response.Redirect(Url("/text"));
                ctx.Response.Close();
                return;
            }
            if (path.StartsWith("/big/") || path.StartsWith("/chunked/"))
            {
                // The size is whatever follows the last slash: "/big/1048577" gives 1048577.
                int size = int.Parse(path[(path.LastIndexOf('/') + 1)..]);
                ctx.Response.StatusCode = 200;
                if (path.StartsWith("/big/")) ctx.Response.ContentLength64 = size;
                else ctx.Response.SendChunked = true;
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)'x');
                // Sends 64 KB at a time and trims the last piece. For 1048577 bytes that is
                // sixteen full chunks of 65536 and then a single byte.
                for (int sent = 0; sent < size; sent += chunk.Length)
                    await ctx.Response.OutputStream.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, size - sent)));
                ctx.Response.Close();
                return;
            }
            var (status, body) = path switch
            {
                "/text" => (200, "hello"),
                "/form" => (200, $"{ctx.Request.HttpMethod} {ctx.Request.ContentType} {await new StreamReader(ctx.Request.InputStream).ReadToEndAsync()}"),
                "/broken" => (500, "server trouble"),
                var p when p.StartsWith("/auth/", StringComparison.Ordinal) => (200, "auth: " + (ctx.Request.Headers["Authorization"] ?? "none")),
                _ => (404, "no such page"),
            };
            // The declared length must count encoded bytes, not characters, or the response would
            // not match its header.
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client went away (an aborted or refused request).
        }
    }

    public void Dispose() => server.Dispose();
}
