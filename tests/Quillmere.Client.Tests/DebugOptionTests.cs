/*
 * Runs a headless client with --debug on a port that was free a moment before, then checks that
 * standard output carries the loopback address and a 32-digit hex token, while the log file
 * carries the address alone.
 */
using System.Net;
using System.Net.Sockets;

namespace Quillmere.Client.Tests;

/// <summary><c>--debug PORT</c>: the debugger listens on the loopback port and prints where, with its token.</summary>
public sealed class DebugOptionTests
{
    [Fact]
    public void The_debugger_prints_its_address_and_token_on_the_terminal_and_not_in_the_log()
    {
        using var tmp = new TempFolder();
        int port = FreePort();
        var r = ClientProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "20", "--server", "none", "--no-hot-reload",
            "--persistent", tmp["persistent"], "--log", tmp["run.log"], "--debug", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var m = System.Text.RegularExpressions.Regex.Match(r.Stdout, $@"Debugger on 127\.0\.0\.1:{port}, token ([0-9a-f]{{32}})");
        Assert.True(m.Success, r.Stdout);
        string log = File.ReadAllText(tmp["run.log"]);
        Assert.Contains($"Debugger listening on 127.0.0.1:{port}", log, StringComparison.Ordinal);
        // The token is the one captured from this run's standard output.
        Assert.DoesNotContain(m.Groups[1].Value, log, StringComparison.Ordinal);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port, known only after Start; stopping the
        // listener frees it for the client.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
