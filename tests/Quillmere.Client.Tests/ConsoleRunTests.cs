/*
 * Starts a client with its remote console open, logs in over TCP and sends Lua chunks as lines of
 * text. ConsoleRun does the groundwork: it reads the port and token from the client's terminal
 * output, connects, sends the token and waits until the scripts are counting frames. After that a
 * test calls Ask, which pairs a chunk with its answer, so chunks go out one at a time.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Quillmere.Client.Tests;

/// <summary>The remote console of a running client, driven over its socket as a developer would.</summary>
public partial class ConsoleRunTests
{
    /// <summary>A headless client with a console on a free port, and a connection to it.</summary>
    private sealed class ConsoleRun : IDisposable
    {
        private readonly Process _process;
        private readonly TcpClient _tcp = new();
        private readonly StreamReader _reader;
        private readonly StreamWriter _writer;

        /// <summary>
        /// The script must count its frames in a global named ticks, as Main below does. The
        /// constructor waits for that counter to leave zero and would otherwise spend the full 20 s
        /// on it.
        /// </summary>
        public ConsoleRun(TempFolder tmp, string mainLua, params string[] extra)
        {
            var data = ScriptedData.Create(tmp, mainLua);
            // ClientProcess.Start is not used because it discards the standard output, and the
            // console's port and token are printed there.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quillmere.dll"));
            // Console port 0 asks for a free one, which is why the real port has to be read back.
            // The stall limit of 8 s lies above the console's 2 s limit for a chunk, so a runaway
            // chunk is stopped before the whole run is given up.
            foreach (var a in (string[])["--headless", "--seconds", "40", "--stall-limit", "8", "--console", "0", "--data", data,
                         "--persistent", tmp["persistent"], "--server", "none", "--log", tmp["run.log"], .. extra])
                psi.ArgumentList.Add(a);
            _process = Process.Start(psi)!;
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginErrorReadLine();
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            Match found = Match.Empty;
            // ReadLine gives null once the output closes, so a client that dies early ends the
            // loop and fails the assertion below.
            while (DateTime.UtcNow < deadline && _process.StandardOutput.ReadLine() is { } line)
                if ((found = ConsoleLine().Match(line)).Success) break;
            Assert.True(found.Success, "the client printed its console's address and token");
            _ = Task.Run(async () =>
            {
                // The rest of the terminal output is read so that the client never blocks on it.
                try { while (await _process.StandardOutput.ReadLineAsync() is not null) { } }
                catch (IOException) { }
            });
            _tcp.Connect(IPAddress.Loopback, int.Parse(found.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            // A read that waits longer than 15 s throws an IOException, which Ask turns into an
            // answer, so a silent console cannot hang the test.
            _tcp.ReceiveTimeout = 15_000;
            _reader = new StreamReader(_tcp.GetStream(), Encoding.UTF8);
            // The encoding writes no byte order mark, which would otherwise arrive in front of the
            // token, and each line is flushed at once so that the console receives it before the
            // answer is awaited.
            _writer = new StreamWriter(_tcp.GetStream(), new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            _writer.WriteLine(found.Groups[2].Value);
            Assert.Equal("ok", _reader.ReadLine());
            // The console may answer before the scripts have started: wait for their frame listener.
            var started = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (!Regex.IsMatch(Ask("ticks"), @"^= [1-9]") && DateTime.UtcNow < started) Thread.Sleep(50);
        }

        public Process Process => _process;

        /// <summary>Sends a chunk and returns its answer (log lines are skipped).</summary>
        public string Ask(string chunk)
        {
            _writer.WriteLine(chunk);
            while (true)
            {
                string? line;
                try { line = _reader.ReadLine(); }
                catch (IOException) { line = null; }
                // A closed connection and a timed-out read give the same text. It matches no
                // expected answer, so the calling assertion fails and shows it.
                if (line is null) return "(the console closed)";
                // "= " begins a result and "! " an error; other lines are log output sent over the
                // same connection.
                if (line.StartsWith("= ", StringComparison.Ordinal) || line.StartsWith("! ", StringComparison.Ordinal)) return line;
            }
        }

        public void Dispose()
        {
            _tcp.Dispose();
            // Disposing a Process object does not end the process, so a client still running is
            // killed first.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }

    /// <summary>
    /// Group 1 is the port and group 2 the token. The anchors require the line to hold nothing
    /// else.
    /// </summary>
    [GeneratedRegex(@"^Remote console on 127\.0\.0\.1:(\d+), token ([0-9a-f]+)$")]
    private static partial Regex ConsoleLine();

    /// <summary>
    /// The counter is set when the file loads, before Main runs, so a console that asks early reads
    /// 0 and not nil.
    /// </summary>
    private const string Main = "ticks = 0\nfunction Main() UpdateBeat:Add(function() ticks = ticks + 1 end) end\n";

    [Fact]
    public void Chunks_that_catch_or_remove_the_time_limit_are_stopped_and_the_game_runs_on()
    {
        using var tmp = new TempFolder();
        using var run = new ConsoleRun(tmp, Main);
        // Each chunk tries to outlive the time limit in its own way: by catching the error that
        // stops it, by removing the debug hook, by looping inside the error handler as well, and
        // by running freshly loaded code with the JIT compiler on. They share one client, so each
        // must leave it fit for the next.
        string[] slippery =
        [
            "while true do pcall(function() while true do end end) end",
            "debug.sethook() while true do end",
            "while true do xpcall(function() while true do end end, function() while true do end end) end",
            "jit.on() loadstring('local n = 0 while true do n = n + 1 end')()",
        ];
        foreach (var chunk in slippery)
        {
            var watch = Stopwatch.StartNew();
            Assert.Equal("! the chunk ran longer than 2 s and was stopped", run.Ask(chunk));
            // Six seconds allow for delays beyond the 2 s limit yet stay below the stall limit of
            // 8 s.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(6), $"{chunk}: {watch.Elapsed}");
            // Two readings 300 ms apart must differ, which proves that frames go on. A closed
            // console would give the same text twice and fail too.
            var before = run.Ask("ticks");
            Thread.Sleep(300);
            Assert.NotEqual(before, run.Ask("ticks"));
        }
    }

    [Fact]
    public void Os_exit_in_a_chunk_ends_the_game_in_order_and_answers_first()
    {
        using var tmp = new TempFolder();
        using var run = new ConsoleRun(tmp, Main + "function OnApplicationQuit() Util.Log('scripts ended') end\n");
        // The answer has to arrive before the process goes down; a client that exited on the spot
        // would give the text for a closed console.
        Assert.Equal("= exiting with code 7", run.Ask("os.exit(7)"));
        // Waiting for the end also means that the log is read only after the client has finished
        // with it.
        Assert.True(run.Process.WaitForExit(TimeSpan.FromSeconds(20)), "the client ended");
        Assert.Equal(7, run.Process.ExitCode);
        var log = File.ReadAllText(tmp["run.log"]);
        // The quit handler's line and the destroyed game object show that os.exit went through the
        // normal shutdown instead of cutting the process off.
        Assert.Contains("scripts ended", log);
        Assert.Contains("~GameManager was destroyed", log);
    }
}
