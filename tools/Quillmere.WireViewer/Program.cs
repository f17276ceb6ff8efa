/*
 * Loads the recording through WireRecording.Read, then prints a heading and one
 * MessageDecoder.Format line per record, turning file and format errors into a message on standard
 * error.
 */
using Quillmere.Shell.DevTools;
using Quillmere.WireViewer;

// Quillmere.WireViewer FILE: prints a recording made with the client's --net-record, one message a line.
if (args.Length != 1 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: Quillmere.WireViewer FILE   (a recording made with the client's --net-record FILE)");
    // A single argument gets here only as a help flag, so it exits 0; any other count exits 2.
    return args.Length == 1 ? 0 : 2;
}
try
{
    using var file = File.OpenRead(args[0]);
    var records = WireRecording.Read(file, out var start, out bool truncated);
    Console.WriteLine($"recording of {MessageDecoder.StartTime(start)}, {records.Count} messages (-> client to server, <- server to client)");
    foreach (var r in records) Console.WriteLine(MessageDecoder.Format(r));
    // Truncation still exits 0, so this note alone reports it.
    if (truncated) Console.WriteLine("(the last record is cut short: the recording ended mid-write)");
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
{
    Console.Error.WriteLine($"Quillmere.WireViewer: {args[0]}: {e.Message}");
    return 1;
}
