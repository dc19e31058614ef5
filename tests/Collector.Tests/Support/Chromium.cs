/*
 * Starts the Chromium installed on the system for browser tests and hands it over together with
 * its Playwright instance. The caller owns both and must dispose both.
 */
using Microsoft.Playwright;

namespace Collector.Tests;

/// <summary>Debian's Chromium driven by Playwright: no browser download, headless, and without the sandbox when running as root.</summary>
public static class Chromium
{
    private static readonly string[] Candidates = ["/usr/bin/chromium", "/usr/bin/chromium-browser"];

    public static async Task<(IPlaywright Playwright, IBrowser Browser)> LaunchAsync()
    {
        var executable = Candidates.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("Chromium is not installed (/usr/bin/chromium); ./test installs it as root with apt-get install chromium.");
        // From here on a failed launch has to dispose Playwright itself, because the caller never
        // receives it; the exception then goes on unchanged.
        var playwright = await Playwright.CreateAsync();
        try
        {
            // Chromium refuses to run as root with its sandbox on.
            var args = Environment.UserName == "root" ? new[] { "--no-sandbox" } : [];
            var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = executable, Headless = true, Args = args });
            return (playwright, browser);
        }
        catch
        {
            playwright.Dispose();
            throw;
        }
    }
}
