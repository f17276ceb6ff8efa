/*
 * Runs the demo game server from the command line until it is told to stop. Arguments are read
 * first, and the help and message table options end the program there. The server is then started
 * and the main thread sleeps on an event that Ctrl+C or process exit sets. Exit codes are 0 for a
 * normal end, 1 when the address cannot be listened on and 2 for bad arguments.
 */
using System.Net;
using Quillmere.DemoServer;

// Console host of the sample game's server: quillmere-demo-server [--port N] [--host ADDRESS]
var port = 7100;
var address = IPAddress.Loopback;
var perAddress = DemoGameServer.DefaultMaxClientsPerAddress;
for (var i = 0; i < args.Length; i++)
{
    // A missing or invalid value fails its case's guard and falls to default, so "--port 70000"
    // ends with code 2. The extra i++ steps over a value already used.
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535:
            port = p;
            i++;
            break;
        case "--host" when i + 1 < args.Length && IPAddress.TryParse(args[i + 1], out var a):
            address = a;
            i++;
            break;
        case "--per-address" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0:
            // Many clients from one machine (a crowd of bots) need more places than players at home do.
            perAddress = n;
            i++;
            break;
        case "--lua-messages":
            // The scripts' copy of the message table (game/Brenlow/norvlink_lua_plugins/Lua/norvanelua/messages.lua).
            Console.Out.Write(MessageTable.ToLua());
            return 0;
        case "-h" or "--help":
            Console.WriteLine($"usage: Quillmere.DemoServer [--port N (default 7100, 0 = any free port)] [--host ADDRESS (default 127.0.0.1)] [--per-address N (connections from one address, default {DemoGameServer.DefaultMaxClientsPerAddress})]");
            Console.WriteLine("       Quillmere.DemoServer --lua-messages   (prints the message table as the scripts read it)");
            return 0;
        default:
            Console.Error.WriteLine($"Quillmere.DemoServer: unknown or incomplete argument '{args[i]}' (try --help)");
            return 2;
    }
}

using var server = new DemoGameServer(line => Console.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff ") + line)) { MaxClientsPerAddress = perAddress };
try
{
    server.Start(address, port);
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"Quillmere.DemoServer: cannot listen on {address}:{port}: {e.Message}");
    return 1;
}

using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Keeps the runtime from ending the process at once, so the wait returns and the server is
    // disposed.
    e.Cancel = true;
    stop.Set();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
stop.Wait();
return 0;
