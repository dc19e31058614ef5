using System.Security.Cryptography;
using System.Text;

namespace Brimble.Collector.Hosting;

/// <summary>HTTP Basic on every page and JSON address of the dashboard when a password is set (any user name).</summary>
public sealed class DashboardAuth(string? password)
{
    private readonly byte[]? passwordHash = password is null ? null : SHA256.HashData(Encoding.UTF8.GetBytes(password));

    public bool Allows(HttpRequest request)
    {
        if (passwordHash is null) return true;
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Basic ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return false;
        string decoded;
        try
        {
            decoded = Encoding.UTF8.GetString(Convert.FromBase64String(header[scheme.Length..].Trim()));
        }
        catch (FormatException)
        {
            return false;
        }
        int colon = decoded.IndexOf(':');
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(colon < 0 ? decoded : decoded[(colon + 1)..]));
        return CryptographicOperations.FixedTimeEquals(given, passwordHash);
    }

    public static IResult Challenge(HttpContext context)
    {
        context.Response.Headers.WWWAuthenticate = "Basic realm=\"collector dashboard\", charset=\"UTF-8\"";
        return Results.Text("the dashboard needs its password\n", statusCode: StatusCodes.Status401Unauthorized);
    }
}
