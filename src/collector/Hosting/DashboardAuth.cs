using System.Security.Cryptography;
using System.Text;

namespace Brimble.Collector.Hosting;

/// <summary>
/// HTTP Basic on every page and JSON address of the dashboard when a password is set (any user
/// name). Without one, the dashboard answers only on a loopback address: the local address of each
/// request is checked, so that a listener opened some other way (Kestrel's own configuration)
/// cannot show it to the network.
/// </summary>
public sealed class DashboardAuth(string? password)
{
    private readonly byte[]? passwordHash = password is null ? null : SHA256.HashData(Encoding.UTF8.GetBytes(password));

    public enum Verdict { Allowed, NeedsPassword, NoPasswordBeyondLoopback }

    public Verdict Check(HttpContext context)
    {
        if (passwordHash is null)
        {
            var local = context.Connection.LocalIpAddress;
            return local is null || CollectorSettings.IsLoopback(local) ? Verdict.Allowed : Verdict.NoPasswordBeyondLoopback;
        }
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Basic ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return Verdict.NeedsPassword;
        string decoded;
        try
        {
            decoded = Encoding.UTF8.GetString(Convert.FromBase64String(header[scheme.Length..].Trim()));
        }
        catch (FormatException)
        {
            return Verdict.NeedsPassword;
        }
        int colon = decoded.IndexOf(':');
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(colon < 0 ? decoded : decoded[(colon + 1)..]));
        return CryptographicOperations.FixedTimeEquals(given, passwordHash) ? Verdict.Allowed : Verdict.NeedsPassword;
    }

    public static IResult Refuse(HttpContext context, Verdict verdict)
    {
        if (verdict == Verdict.NoPasswordBeyondLoopback)
            return Results.Text("the dashboard is shown beyond this machine only with a dashboard password (COLLECTOR_DASHBOARD_PASSWORD)\n", statusCode: StatusCodes.Status403Forbidden);
        context.Response.Headers.WWWAuthenticate = "Basic realm=\"collector dashboard\", charset=\"UTF-8\"";
        return Results.Text("the dashboard needs its password\n", statusCode: StatusCodes.Status401Unauthorized);
    }
}
