namespace Quillmere.Shell.Script;

// Stand-in until the engine log lands on main; removed at that merge.
internal static class EngineLogTodo
{
    internal static readonly List<string> Lines = [];
    internal static void Info(string s) { lock (Lines) Lines.Add("I " + s); }
    internal static void Warning(string s) { lock (Lines) Lines.Add("W " + s); }
    internal static void Error(string s) { lock (Lines) Lines.Add("E " + s); }
    internal static void Debug(string s) { lock (Lines) Lines.Add("D " + s); }
}
