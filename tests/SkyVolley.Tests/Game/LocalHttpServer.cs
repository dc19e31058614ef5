using System.Net;
using System.Text;
using System.Web;

namespace SkyVolley.Tests.Game;

/// <summary>A real HTTP server on 127.0.0.1 (the shared local server) that answers every request with a
/// fixed status and body, and keeps what it was sent (the analytics "datas" field of each POST).</summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly LocalServer server;
    private readonly List<string> posted = new();

    public LocalHttpServer(string body = "{}", int status = 200)
    {
        Body = body;
        Status = status;
        server = new LocalServer(AnswerAsync);
    }

    public string Address => server.Address;
    public string Body { get; set; }
    public int Status { get; set; }
    public int Requests => server.Requests;

    /// <summary>The "datas" fields posted so far, in arrival order.</summary>
    public string[] Posted
    {
        get { lock (posted) return posted.ToArray(); }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        if (context.Request.HttpMethod == "POST")
        {
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var form = HttpUtility.ParseQueryString(await reader.ReadToEndAsync());
            lock (posted) posted.Add(form["datas"] ?? "");
        }
        var bytes = Encoding.UTF8.GetBytes(Body);
        context.Response.StatusCode = Status;
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
    }

    public void Dispose() => server.Dispose();
}
