/*
 * Feeds the bundle builder broken, oversized or escaping content and checks that it either refuses
 * with an error tied to the right source or finishes in time. Each case starts from the fixture's
 * content, adds or replaces a few files, then builds. Cases that end in an ordinary exception run
 * in this process and inspect the BuildException, while those that could hang or exhaust memory go
 * through RunBuilder, which reads the exit code and stderr of a child process. The private helpers
 * below the tests generate the large or malformed JSON and PNG input.
 */
using System.Diagnostics;
using System.Text;
using Quillmere.BundleBuilder;

namespace Quillmere.Tools.Tests.BundleBuilder;

/// <summary>
/// Sources written to make the builder read or write outside its folders, hang, crash or take
/// memory or time out of proportion. Cases that would crash or hang a builder run in a child
/// process under a time limit.
/// </summary>
[Collection("engine")]
public sealed class HostileSourceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so files written by one case do
    /// not reach the next through this field.
    /// </summary>
    private readonly BuilderFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Both arguments are pasted in as raw JSON, so they must be complete arrays. The doubled
    /// dollar sign lets single braces stand for themselves, and only double braces insert a value.
    /// </summary>
    private static string Gltf(string buffers, string images = "[]") => $$"""
        { "asset": { "version": "2.0" }, "buffers": {{buffers}}, "images": {{images}} }
        """;

    /// <summary>
    /// Columns are a label, the file to write, its text, the expected SourcePath and a fragment of
    /// the message. From model/bad two '..' parts reach the content folder and the third leaves it.
    /// The %2E%2E row spells the same climb with escaped dots, so it is caught only if the uri is
    /// judged after unescaping.
    /// </summary>
    public static TheoryData<string, string, string, string, string> NamedPaths => new()
    {
        { "bundle name climbing out", "bundlemap.json", """{ "rules": [ { "folder": "data", "mode": "single", "bundle": "../../escaped" } ] }""", "bundlemap.json", "bundle '../../escaped' has an empty, '.' or '..' part" },
        { "absolute bundle name", "bundlemap.json", """{ "rules": [ { "folder": "data", "mode": "single", "bundle": "/tmp/escaped" } ] }""", "bundlemap.json", "bundle '/tmp/escaped' is an absolute path" },
        { "image uri climbing out", "model/bad/bad.gltf", Gltf("[]", """[ { "uri": "../../../outside.png" } ]"""), "model/bad/bad.gltf", "images[0].uri: '../../../outside.png' lies outside the content folder" },
        { "absolute buffer uri", "model/bad/bad.gltf", Gltf("""[ { "byteLength": 16, "uri": "/etc/passwd" } ]"""), "model/bad/bad.gltf", "buffers[0].uri: '/etc/passwd' is an absolute path" },
        { "escaped buffer uri", "model/bad/bad.gltf", Gltf("""[ { "byteLength": 16, "uri": "%2E%2E/%2E%2E/%2E%2E/outside.png" } ]"""), "model/bad/bad.gltf", "lies outside the content folder" },
        { "file address as uri", "model/bad/bad.gltf", Gltf("""[ { "byteLength": 16, "uri": "file:///etc/passwd" } ]"""), "model/bad/bad.gltf", "is an absolute path or address" },
        { "buffer longer than declared", "model/bad/bad.gltf", Gltf("""[ { "byteLength": 4, "uri": "data.bin" } ]"""), "model/bad/bad.gltf", "buffers[0]: 'data.bin' holds 64 bytes, more than its byteLength 4" },
        { "buffer shorter than declared", "model/bad/bad.gltf", Gltf("""[ { "byteLength": 4096, "uri": "data.bin" } ]"""), "model/bad/bad.gltf", "holds 64 bytes, fewer than its byteLength 4096" },
        { "absurd byteLength", "model/bad/bad.gltf", Gltf("""[ { "byteLength": 900000000000 } ]"""), "model/bad/bad.gltf", "buffers[0].byteLength 900000000000 is more than the" },
        { "duplicate key in a material", "model/crate/crate_painted.mat.json", """{ "shader": "Mobile/Diffuse", "shader": "Other" }""", "model/crate/crate_painted.mat.json", "key 'shader' is given twice" },
        { "duplicate key in glTF", "model/bad/bad.gltf", """{ "asset": { "version": "2.0", "version": "1.0" } }""", "model/bad/bad.gltf", "key 'version' is given twice in 'asset'" },
    };

    [Theory]
    [MemberData(nameof(NamedPaths))]
    public void A_path_or_key_a_content_file_names_is_checked_before_anything_is_read_or_written(string _, string file, string text, string source, string problem)
    {
        // This target really exists, so a refusal cannot be mistaken for a plain missing file, and
        // its text is what the last assertion looks for in the message.
        File.WriteAllText(Path.Combine(_fx.Root, "outside.png"), "secret");
        // The 64 bytes are the size quoted by the two length cases, which declare 4 and 4096 to
        // miss it on either side. Changing the size means changing those messages.
        _fx.Write("model/bad/data.bin", new string('x', 64));
        _fx.Write(file, text);

        var error = Assert.Throws<BuildException>(() => _fx.Build());
        Assert.Equal(source, error.SourcePath);
        Assert.Contains(problem, error.Message);
        // Refusing is not enough: a bundle written before the check would leave this folder
        // behind.
        Assert.False(Directory.Exists(Path.Combine(_fx.Root, "escaped")));
        Assert.DoesNotContain("secret", error.Message);
    }

    /// <summary>
    /// One fixture serves three builds in turn, so each refused link has to be removed before the
    /// next step. Otherwise the earlier link could still be the one reported, or make the last
    /// build fail.
    /// </summary>
    [Fact]
    public void Links_leading_out_of_the_content_folder_are_refused_by_name()
    {
        string outside = Path.Combine(_fx.Root, "elsewhere");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");

        File.CreateSymbolicLink(_fx.ContentFile("data/notes/linked.txt"), Path.Combine(outside, "secret.txt"));
        var error = Assert.Throws<BuildException>(() => _fx.Build());
        Assert.Equal("data/notes/linked.txt", error.SourcePath);
        Assert.Contains("is a link leading out of the content folder", error.Message);
        File.Delete(_fx.ContentFile("data/notes/linked.txt"));

        Directory.CreateSymbolicLink(_fx.ContentFile("data/shared"), outside);
        error = Assert.Throws<BuildException>(() => _fx.Build());
        Assert.Equal("data/shared", error.SourcePath);
        Assert.Contains("is a link to a folder outside the content folder", error.Message);
        // Deletes the link and not the folder it points to. Without this the final build, which
        // must succeed, would be refused again.
        Directory.Delete(_fx.ContentFile("data/shared"));

        // A link that stays inside is read like the file it names.
        File.CreateSymbolicLink(_fx.ContentFile("data/notes/again.txt"), _fx.ContentFile("data/notes/readme.txt"));
        _fx.Build();
        Assert.Equal("Notes for the fixture set.\n", _fx.Load("data/notes").LoadAsset<Quillmere.Engine.Assets.TextAsset>("again")!.Text);
    }

    /// <summary>
    /// The builder is constructed directly because the limit is set through BuildOptions. The file
    /// is 5000 bytes against a limit of 4096, and both numbers must appear in the message.
    /// </summary>
    [Fact]
    public void A_source_over_the_size_limit_is_refused_before_it_is_read()
    {
        _fx.Write("data/notes/big.bytes", new string('x', 5000));
        var error = Assert.Throws<BuildException>(() =>
            new ContentBuilder(new BuildOptions(_fx.Content, _fx.Out) { MaxSourceBytes = 4096 }).Build());
        Assert.Equal("data/notes/big.bytes", error.SourcePath);
        Assert.Contains("is 5000 bytes, more than the 4096-byte limit", error.Message);
    }

    /// <summary>Each of these crashed, hung or took gigabytes, or minutes, before it was refused or built.</summary>
    public static TheoryData<string, string, int, string> ChildProcessCases => new()
    {
        { "text linked to the zero device", "zero", 1, "data/notes/zero.txt: is a link leading out of the content folder" },
        { "text that is a pipe", "fifo", 1, "data/notes/pipe.txt: is a pipe, not a regular file" },
        { "glTF buffer linked to the zero device", "zero-buffer", 1, "model/bad/bad.gltf: buffers[0].uri: 'zero.bin': is a link leading out of the content folder" },
        { "UI package with a duplicate key", "duplicate-ui", 1, "ui/main/main.uipkg.json: key 'name' is given twice" },
        { "small picture declaring 16000x16000", "huge-png", 1, "textures/props/huge.png: the picture's header declares 16000x16000" },
        { "graph of 100,000 states", "big-graph", 0, "" },
        { "glTF node chain 20,000 deep", "deep-chain", 0, "" },
    };

    /// <summary>
    /// An exit code of 0 marks input that is extreme but valid and must build. Those rows have an
    /// empty message, so their stderr is shown only if the exit code is wrong.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChildProcessCases))]
    public void A_hostile_source_ends_the_build_quickly_with_one_line_naming_it(string _, string setup, int exitCode, string message)
    {
        // The strings match the second column of ChildProcessCases. A new row needs its own branch
        // here, since an unmatched name leaves the fixture content as it was.
        switch (setup)
        {
            // Reading /dev/zero never reaches an end, so a builder that followed the link would
            // run until memory or time ran out.
            case "zero": File.CreateSymbolicLink(_fx.ContentFile("data/notes/zero.txt"), "/dev/zero"); break;
            // Opening a pipe for reading normally blocks until something opens it for writing, and
            // nothing here does.
            case "fifo": MakeFifo(_fx.ContentFile("data/notes/pipe.txt")); break;
            case "zero-buffer":
                _fx.Write("model/bad/bad.gltf", Gltf("""[ { "byteLength": 16, "uri": "zero.bin" } ]"""));
                File.CreateSymbolicLink(_fx.ContentFile("model/bad/zero.bin"), "/dev/zero");
                // The ignore rule keeps the link from being taken as a source in its own right, so
                // the error has to come from the glTF's buffer uri, as the expected message says.
                _fx.Write(BundleMap.FileName, """{ "ignore": ["**/zero.bin"] }""");
                break;
            case "duplicate-ui":
                _fx.Write("ui/main/main.uipkg.json", """{ "name": "Main", "name": "Other", "components": {} }""");
                break;
            // At four bytes a pixel, 16000x16000 would decode to 1,024,000,000 bytes, though the
            // file itself is only about one mebibyte.
            case "huge-png": File.WriteAllBytes(_fx.ContentFile("textures/props/huge.png"), PngDeclaring(16000, 16000, 1 << 20)); break;
            case "big-graph": _fx.Write("data/graphs/big.graph.json", Graph(100_000)); break;
            case "deep-chain": _fx.Write("model/chain/chain.gltf", NodeChain(20_000)); break;
        }

        // The limit covers starting the runtime as well as the whole build, so it must leave room
        // for a slow machine.
        var (code, stderr) = RunBuilder(_fx.Content, _fx.Out, TimeSpan.FromSeconds(20));
        Assert.True(code == exitCode, $"exit {code}, expected {exitCode}; stderr: {stderr}");
        if (message.Length > 0)
        {
            Assert.StartsWith("error: " + message, stderr);
            // Exactly one non-empty line means that no stack trace or second error follows the
            // message.
            Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
    }

    /// <summary>
    /// Relies on the mkfifo command being on the machine. The exit code is checked because without
    /// the pipe the builder would have nothing to refuse, and the test would fail for a misleading
    /// reason.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Runs the builder's command line in a process of its own; a run past the limit is killed and fails the test.</summary>
    private static (int ExitCode, string Stderr) RunBuilder(string content, string outDir, TimeSpan limit)
    {
        // The builder's assembly must sit beside the test assembly, and dotnet must be found on
        // the path.
        string builder = Path.Combine(AppContext.BaseDirectory, "Quillmere.BundleBuilder.dll");
        var info = new ProcessStartInfo("dotnet", [builder, "build", content, "--out", outDir, "--quiet"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.Environment["DOTNET_GCHeapHardLimit"] = "0x40000000"; // 1 GiB: a runaway read fails instead of swapping
        using var process = Process.Start(info)!;
        // Both streams are drained from the start. If either were left unread, a talkative child
        // could fill the pipe's buffer, block on writing and look like a timeout.
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            // Kill does not wait for the process to end, hence the wait after it. Assert.Fail then
            // throws, so a timed-out run never returns an exit code.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the builder ran longer than {limit.TotalSeconds} s");
        }
        process.WaitForExit();
        return (process.ExitCode, stderr.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Builds one ring in which state i leads to i + 1 and the remainder sends the last back to S0:
    /// with 3 states, S0 to S1 to S2 to S0. A walk that recursed along transitions would go as deep
    /// as there are states.
    /// </summary>
    private static string Graph(int states)
    {
        var sb = new StringBuilder("""{ "defaultState": "S0", "states": [""");
        for (int i = 0; i < states; i++) sb.Append(i == 0 ? "" : ",").Append($$"""{ "name": "S{{i}}" }""");
        sb.Append("""], "transitions": [""");
        for (int i = 0; i < states; i++) sb.Append(i == 0 ? "" : ",").Append($$"""{ "from": "S{{i}}", "to": "S{{(i + 1) % states}}", "exitTime": 1 }""");
        return sb.Append("]}").ToString();
    }

    /// <summary>A chain of nodes, each the only child of the one before, the last holding a triangle.</summary>
    private static string NodeChain(int depth)
    {
        var sb = new StringBuilder("""{ "asset": { "version": "2.0" }, "scene": 0, "scenes": [ { "nodes": [0] } ], "nodes": [""");
        // Writes all nodes but the last, each with a trailing comma, so the last can close the
        // array. A depth of 3 gives n0 with child 1, n1 with child 2, and n2 with the mesh.
        for (int i = 0; i < depth - 1; i++) sb.Append($$"""{ "name": "n{{i}}", "translation": [0, 0.01, 0], "children": [{{i + 1}}] },""");
        sb.Append($$"""{ "name": "n{{depth - 1}}", "mesh": 0 }],""");
        var triangle = new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 };
        // Nine floats of four bytes make 36. The same figure stands in the buffer view and the
        // buffer below, and the accessor's min and max are the bounds of these three points, so
        // they must change together.
        var bytes = new byte[36];
        Buffer.BlockCopy(triangle, 0, bytes, 0, 36);
        sb.Append($$"""
            "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 } } ] } ],
            "accessors": [ { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0] } ],
            "bufferViews": [ { "buffer": 0, "byteLength": 36 } ],
            "buffers": [ { "byteLength": 36, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(bytes)}}" } ] }
            """);
        return sb.ToString();
    }

    /// <summary>A PNG signature and header declaring a size, followed by junk: what a decoder sees first.</summary>
    private static byte[] PngDeclaring(int width, int height, int junk)
    {
        var png = new List<byte>([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits a sample and colour type 6, which is RGBA. The three bytes left at zero
        // select the standard compression and filtering, with no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        AddChunk(png, "IHDR", ihdr);
        // The data is all zeros, which is no valid zlib stream, but AddChunk gives it a correct
        // CRC. A builder that checks only checksums would therefore go on to the picture itself.
        AddChunk(png, "IDAT", new byte[junk]);
        AddChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Appends length, type, data and CRC. The length counts the data alone while the CRC covers
    /// type and data, so IEND with no data has length 0 but still a CRC over its four letters.
    /// </summary>
    private static void AddChunk(List<byte> png, string type, byte[] data)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.AddRange(length);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.AddRange(body);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, System.IO.Hashing.Crc32.HashToUInt32(body));
        png.AddRange(crc);
    }
}
