/*
 * Checks how a Lua state finds and reads script files through its loader, using real files in a
 * fresh temporary directory. The constructor installs one LuaFileLoader in the state and writes
 * folders a and b, but adds no search path, so a test that looks files up by relative name adds
 * its folders first. DoFile and require then go through that loader. Dispose closes the state and
 * deletes the directory tree.
 */
namespace Quillmere.Lua.Tests;

public sealed class FileLoaderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("qlua-").FullName;
    private readonly LuaFileLoader _loader = new();
    private readonly BoundState _s;

    public FileLoaderTests()
    {
        _s = new BoundState();
        _s.Lua.Loader = _loader;
        Write("a/main.lua", "return 'a-main'");
        Write("b/main.lua", "return 'b-main'");
        Write("b/game/net.lua", "return { name = 'net' }");
        // Does not parse, so require finds the file and then fails on loading it, a different
        // error from a missing module.
        Write("b/broken.lua", "return +");
    }

    private void Write(string rel, string text)
    {
        string path = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        _s.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void BytecodeOfThisWidthRunsAndBytecodeOfTheOtherWidthIsRefusedSayingSo()
    {
        Directory.CreateDirectory(Path.Combine(_root, "bc"));
        string native = Path.Combine(_root, "bc", "native.lua");
        // Passed as a global rather than spliced into the chunk, so backslashes in a Windows path
        // need no escaping.
        _s.Lua["target"] = native;
        // string.dump writes bytecode for the running process, which makes this the matching
        // width; 'wb' keeps Windows from translating newline bytes.
        _s.Run("local f = io.open(target, 'wb') f:write(string.dump(function() return 42 end)) f:close()");
        var bytes = File.ReadAllBytes(native);
        Assert.True(LuaBytecode.IsBytecode(bytes));
        // XOR flips the flag whichever way it stands, so the copy claims the other width in a
        // 4-byte or an 8-byte process.
        bytes[4] ^= 0x08; // the frame flag that tells the two pointer widths apart
        File.WriteAllBytes(Path.Combine(_root, "bc", "other.lua"), bytes);
        _s.Lua.AddSearchPath(_root + "/bc");

        Assert.Equal(42.0, _s.Lua.DoFile("native")[0]);
        int other = IntPtr.Size == 8 ? 4 : 8;
        var run = Assert.Throws<LuaScriptException>(() => _s.Lua.DoFile("other"));
        Assert.Contains($"other.lua: bytecode built for {other}-byte pointers cannot run in this process", run.Message);
        Assert.Contains($"bytecode built for {other}-byte pointers", _s.ErrorOf("require('other')"));
    }

    [Fact]
    public void SearchPathsAreOrderedPatternsWithoutDuplicates()
    {
        _s.Lua.AddSearchPath(_root + "/a");
        _s.Lua.AddSearchPath(_root + "/b/");
        _s.Lua.AddSearchPath(_root + "/a");
        Assert.Same(_loader, _s.Lua.Loader);
        // The trailing slash of b is dropped and the second a is ignored, so three calls leave two
        // patterns in the order first added.
        Assert.Equal(new[] { _root + "/a/?.lua", _root + "/b/?.lua" }, _s.Lua.SearchPatterns);
        // Both folders hold main.lua; a was added first, so it wins, with or without the extension
        // in the name.
        Assert.Equal(new object?[] { "a-main" }, _s.Lua.DoFile("main.lua"));
        Assert.Equal(new object?[] { "a-main" }, _s.Lua.DoFile("main"));
    }

    /// <summary>
    /// No search path is set here, so a relative name has nowhere to be found and gives null, while
    /// an absolute one comes back with .lua ensured, without the file having to exist.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("/abs/x", "/abs/x.lua")]
    [InlineData("/abs/x.lua", "/abs/x.lua")]
    [InlineData("nowhere", null)]
    public void FileSearchEdgeCases(string name, string? expected) => Assert.Equal(expected, _loader.FindFile(name));

    [Fact]
    public void AMissingFileRaisesCannotOpenWithTheSearchReport()
    {
        _s.Lua.AddSearchPath("/A");
        _s.Lua.AddSearchPath("/B");
        var e = Assert.Throws<LuaScriptException>(() => _s.Lua.DoFile("x.lua"));
        Assert.Equal("cannot open x.lua: No such file or directory\n\tno file '/A/x.lua'\n\tno file '/B/x.lua'", e.Message);
        Assert.Equal("/abs/y", _loader.SearchReport("/abs/y"));
    }

    [Fact]
    public void RequireReadsThroughTheInstalledLoader()
    {
        _s.Lua.AddSearchPath(_root + "/a");
        _s.Lua.AddSearchPath(_root + "/b");
        // The dot becomes a directory separator, and only b has game/net.lua, so the search must
        // go on past a.
        Assert.Equal("net", _s.Eval("require('game.net').name"));
        // Lua compares tables by identity, so this holds only if the second require returns the
        // cached table instead of running the file again.
        Assert.Equal(true, _s.Eval("require('game.net') == require('game.net')"));
        string missing = _s.ErrorOf("require('no.such')");
        Assert.Contains($"no file '{_root}/a/no/such.lua'", missing);
        Assert.Contains($"no file '{_root}/b/no/such.lua'", missing);
        Assert.Contains("error loading module 'broken'", _s.ErrorOf("require('broken')"));
    }

    [Fact]
    public void TheStatesLoaderIsAskedAndMayOverrideReading()
    {
        _s.Lua.Loader = new MemoryLoader();
        Assert.Equal(new object?[] { "from memory: Main.lua" }, _s.Lua.DoFile("Main.lua"));
        Assert.Equal("from memory: util/x", _s.Eval("require('util.x')"));
    }

    /// <summary>
    /// Replaces reading alone and echoes the name it was asked for, which shows that 'util.x'
    /// arrives as util/x when no search path matches.
    /// </summary>
    private sealed class MemoryLoader : LuaFileLoader
    {
        public override byte[]? ReadFile(string fileName) =>
            System.Text.Encoding.UTF8.GetBytes($"return 'from memory: {fileName}'");
    }
}
