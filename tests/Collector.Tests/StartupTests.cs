/*
 * Starts the built collector as a child process under conditions that must stop it, and checks the
 * exit code and the single line on standard error. Each case name selects a branch that prepares
 * the data folder, the arguments or the environment. RunAsync then launches the program, through
 * su as the user nobody when the tests run as root and the case depends on file or port
 * permissions. One further test covers a start that must succeed, with an IPv4 address written in
 * IPv6 form.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Collector.Tests;

/// <summary>What stops the collector's start is one line naming the address, port or file, and exit 2: run through the real executable.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StartupTests
{
    /// <summary>
    /// The names are matched literally by the switch in the test, and a name containing "database"
    /// also requires the message to show the database path.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // case, words the one line must hold
        { "garbage database", "is not an SQLite database" },
        { "text database", "is not an SQLite database" },
        { "truncated database", "is damaged" },
        { "database is a directory", "is a directory" },
        { "read-only database", "is read-only" },
        { "port in use", "is in use" },
        { "port this user may not open", "may not be opened by this user" },
        { "address not on this machine", "192.0.2.1 is not an address of this machine" },
        { "address that is no address", "'999.1.1.1' is not an IP address" },
        { "listener from Kestrel's configuration beyond loopback without a password", "http://0.0.0.0:" },
        { "bind beyond loopback without a password", "set a dashboard password" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_start_that_cannot_succeed_is_one_line_naming_the_cause_and_exit_2(string name, string expected)
    {
        using var dir = new TempDir();
        var db = Path.Combine(dir.Path, CollectorSettings.DatabaseFileName);
        // The port value must stay at index 1, because two cases below replace args[1].
        var args = new List<string> { "--port", "0", "--data-dir", dir.Path };
        var env = new Dictionary<string, string>();
        bool asOtherUser = false;
        TcpListener? holder = null;
        switch (name)
        {
            // A fixed pattern, the same in every run, whose first byte is 0 and so cannot be the
            // start of an SQLite header.
            case "garbage database": await File.WriteAllBytesAsync(db, [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 % 251))]); break;
            case "text database": await File.WriteAllTextAsync(db, "these are my notes\n"); break;
            case "truncated database":
                await MakeDatabaseAsync(dir.Path);
                var whole = await File.ReadAllBytesAsync(db);
                // Keeping the first eighth leaves the SQLite header in place while most pages are
                // missing, which sets this case apart from a file that was never a database.
                await File.WriteAllBytesAsync(db, whole[..(whole.Length / 8)]);
                break;
            case "database is a directory": Directory.CreateDirectory(db); break;
            case "read-only database":
                await MakeDatabaseAsync(dir.Path);
                File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                // Other users may enter and read the folder but not write to it, so nobody can
                // reach the file and still finds it read-only.
                File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
                asOtherUser = true;
                break;
            case "port in use":
                // Port 0 lets the system choose a free port; the listener then holds it until the
                // collector has exited.
                holder = new TcpListener(IPAddress.Loopback, 0);
                holder.Start();
                args[1] = ((IPEndPoint)holder.LocalEndpoint).Port.ToString();
                break;
            case "port this user may not open":
                // Ports below 1024 are normally reserved for privileged users on Unix.
                args[1] = "80";
                // 0x1FF is octal 777, so the other user can write to the folder and the port is
                // the only obstacle left.
                File.SetUnixFileMode(dir.Path, (UnixFileMode)0x1FF);
                asOtherUser = true;
                break;
            // With a password set, the refusal to listen beyond loopback does not come first and
            // the address itself is tested.
            case "address not on this machine": args.AddRange(["--bind", "192.0.2.1"]); env["COLLECTOR_DASHBOARD_PASSWORD"] = "pw"; break;
            case "address that is no address": args.AddRange(["--bind", "999.1.1.1"]); break;
            // In .NET configuration a double underscore in a variable name stands for a colon, so
            // this sets Kestrel:Endpoints:Open:Url without using the collector's own bind option.
            case "listener from Kestrel's configuration beyond loopback without a password": env["Kestrel__Endpoints__Open__Url"] = "http://0.0.0.0:0"; break;
            case "bind beyond loopback without a password": args.AddRange(["--bind", "0.0.0.0"]); break;
        }
        // Root may write any file and open any port: those cases run as an unprivileged user, where one can run the build.
        if (asOtherUser && Environment.UserName == "root" && !OtherUserCanRun()) return;

        // A using statement accepts null, so cases without a listener pass through here too.
        using (holder)
        {
            var (code, output, errors) = await RunAsync(args, env, asOtherUser && Environment.UserName == "root");
            // Empty output still splits into one empty line; the check for the expected words is
            // what fails then.
            var lines = errors.TrimEnd('\n').Split('\n');
            Assert.True(code == 2, $"{name}: exit {code}; {output}{errors}");
            Assert.True(lines.Length == 1, $"{name}: {errors}");
            Assert.Contains(expected, lines[0]);
            // Lines of a .NET stack trace begin this way, so an unhandled exception is caught
            // here.
            Assert.DoesNotContain("   at ", errors);
            if (name.Contains("database")) Assert.Contains(db, lines[0]);
        }
    }

    [Fact]
    public async Task An_ipv4_address_written_inside_ipv6_is_listened_on_as_itself()
    {
        using var dir = new TempDir();
        using var collector = CollectorProcess.Start(dir.Path, "--bind", "::ffff:127.0.0.1");
        Assert.Equal("127.0.0.1", collector.Address.Host);
        using var http = new HttpClient { BaseAddress = collector.Address };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/")).StatusCode);
    }

    /// <summary>
    /// Runs a collector in this process and stores 300 events, each in its own session, so that the
    /// file has real content. It is disposed on return, before the caller alters the file.
    /// </summary>
    private static async Task MakeDatabaseAsync(string dataDirectory)
    {
        await using var app = await CollectorApp.StartAsync(new CollectorSettings { Port = 0, DataDirectory = dataDirectory });
        using var http = new HttpClient { BaseAddress = app.Address };
        var events = string.Join(",", Enumerable.Range(0, 300).Select(i => Events.Start(i % 30 + 1, sid: "s" + i)));
        using var _ = await http.PostAsync("eventv5", new FormUrlEncodedContent([new("datas", "[" + events + "]")]));
    }

    /// <summary>
    /// True only if nobody can both read the built collector and find dotnet on the path;
    /// &amp;&amp; makes the shell return nonzero if either fails.
    /// </summary>
    private static bool OtherUserCanRun()
    {
        var (code, _, _) = RunAsync(["-c", $"test -r '{Built.Collector}' && command -v dotnet"], [], asNobody: true, program: "/bin/sh").GetAwaiter().GetResult();
        return code == 0;
    }

    /// <summary>
    /// Runs the collector through dotnet, or another program if one is given, and returns its exit
    /// code with both outputs.
    /// </summary>
    private static async Task<(int Code, string Output, string Errors)> RunAsync(IReadOnlyList<string> args, Dictionary<string, string> env, bool asNobody, string? program = null)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var command = program is null ? ["dotnet", Built.Collector, .. args] : new[] { program }.Concat(args).ToArray();
        if (asNobody)
        {
            start.FileName = "su";
            // The variables are set by env inside the command line, so they do not depend on what
            // su passes on. Each argument is put in single quotes, and a quote within it closes,
            // escapes and reopens them: a'b becomes 'a'\''b'.
            var line = string.Join(' ', env.Select(p => $"{p.Key}='{p.Value}'").Concat(command.Select(a => "'" + a.Replace("'", "'\\''") + "'")));
            foreach (var a in (string[])["nobody", "-s", "/bin/sh", "-c", "env " + line]) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = command[0];
            foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
            foreach (var (k, v) in env) start.Environment[k] = v;
        }
        using var process = Process.Start(start)!;
        // Both streams are read from the start, before waiting, because a child that fills an
        // unread pipe would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // A collector that starts after all would run on, so it is ended after 60 seconds
            // together with its children. The code -1 differs from the expected 2 and fails the
            // test.
            process.Kill(entireProcessTree: true);
            return (-1, await output, await errors);
        }
        return (process.ExitCode, await output, await errors);
    }
}
