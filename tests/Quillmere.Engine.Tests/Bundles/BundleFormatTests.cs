/*
 * Exercises the bundle format end to end: bundles are written through BundleSamples, opened with
 * Bundle and compared with what went in. Further tests damage the files and check that a fault
 * yields a null result and a logged error, with other bundles or assets still usable. Others cover
 * the rules for duplicates, holds and unloading, and the frame in which asynchronous reads
 * deliver. Loaded bundles are static state shared by the whole process, so Dispose unloads them
 * after each test. Async tests must run frames to see a result, which RunUntil or a replay host
 * does.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.Engine.Tests.Bundles;

public sealed class BundleFormatTests : EngineTest
{
    private readonly BundleSamples _samples = new();

    public override void Dispose()
    {
        // Comes before the samples are disposed, so that no bundle is still open on a file they
        // own.
        Bundle.UnloadAll(true);
        _samples.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Every_asset_kind_comes_back_as_written()
    {
        _samples.Write("tex", [("checker", BundleSamples.Checker())]);
        string path = _samples.Write("all", BundleSamples.EveryKind("tex"), ["tex"]);
        // Opened before the material in the other bundle is loaded, because that material's
        // _MainTex must resolve to the very object this bundle hands out.
        var tex = Bundle.LoadFromFile(_samples.PathOf("tex"))!;
        var bundle = Bundle.LoadFromFile(path)!;

        Assert.Equal(["tex"], bundle.Dependencies);
        var mesh = bundle.LoadAsset<Mesh>("mesh")!;
        Assert.Equal([0, 2, 1], mesh.Indices);
        Assert.Equal(Matrix4x4.CreateTranslation(0, -1, 0), mesh.BindPoses[1]);
        Assert.True(mesh.IsSkinned);
        Assert.Equal("Upper", bundle.LoadAsset<Skeleton>("rig")!.Bones[1].Name);
        var clip = bundle.LoadAsset<AnimationClip>("RIG@WAVE")!; // names are case-insensitive
        Assert.Equal(ClipWrap.Loop, clip.Wrap);
        Assert.Equal(2, clip.Curves[0].Rotation.Length);
        var material = bundle.LoadAsset<Material>("painted")!;
        Assert.Equal(0.25f, material.GetFloat("_Gloss"));
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), material.GetColor("_Color"));
        Assert.True(material.IsKeywordEnabled("FOG_ON"));
        Assert.Same(tex.LoadAsset<Texture>("checker"), material.GetTexture("_MainTex"));
        // The lookup name is lower case, while the shader's own Name keeps its capitals.
        var shader = bundle.LoadAsset<Shader>("test/unlit")!;
        Assert.Equal("Test/Unlit", shader.Name);
        Assert.Same(shader, material.Shader);
        Assert.False(shader.Passes[0].DepthWrite);
        Assert.Single(bundle.LoadAsset<ShaderVariantCollection>("warm")!.Variants);
        var audio = bundle.LoadAsset<AudioClip>("beep")!;
        Assert.Equal((2, 22050, 2L), (audio.Channels, audio.SampleRate, audio.FrameCount));
        Assert.True(bundle.LoadAsset<AudioClip>("theme")!.IsStreamed);
        Assert.Equal(-6f, bundle.LoadAsset<Quillmere.Engine.Audio.AudioMixer>("levels")!.FindGroup("Music")!.VolumeDecibels);
        Assert.Equal("Main", bundle.LoadAsset<UiPackageData>("main")!.PackageName);
        Assert.Equal("hello bundle", bundle.LoadAsset<TextAsset>("notes")!.Text);

        // A template loads as a dormant scene object, the same one each time.
        var template = bundle.LoadAsset<SceneObject>("thing")!;
        Assert.True(template.IsTemplate);
        Assert.Equal("Child", template.Transform.GetChild(0).SceneObject.Name);
        Assert.Same(template, bundle.LoadAsset<SceneObject>("thing"));
        // A name that exists under another type gives null, not a cast error.
        Assert.Null(bundle.LoadAsset<Texture>("mesh"));
        Assert.Equal(12, bundle.LoadAllAssets<Asset>().Length);
    }

    /// <summary>
    /// Each row holds a label for the test display, a function from sound bytes to damaged ones,
    /// and a fragment the logged error must contain. The bit flips stay inside one region, header
    /// or table, so that each row reaches its own check.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BrokenFiles => new()
    {
        { "truncated", b => b[..(b.Length - 7)], "truncated" },
        { "header only", b => b[..BundleFormat.HeaderSize], "truncated" },
        { "tiny", b => b[..10], "too short" },
        { "extra bytes", b => [.. b, 1, 2, 3], "extra bytes" },
        { "bad magic", b => { var c = (byte[])b.Clone(); c[0] ^= 0xFF; return c; }, "bad magic" },
        { "header bit flip", b => { var c = (byte[])b.Clone(); c[17] ^= 0x01; return c; }, "header is corrupt" },
        { "table bit flip", b => { var c = (byte[])b.Clone(); c[BundleFormat.HeaderSize + 3] ^= 0x10; return c; }, "table of contents is corrupt" },
        { "wrong version", WithVersion(99), "format version 99 is not supported" },
    };

    /// <summary>
    /// Returns a function, so that the version can be fixed in the table while the bytes arrive
    /// only when the test runs.
    /// </summary>
    private static Func<byte[], byte[]> WithVersion(ushort version) => b =>
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(4), version);
        // The header checksum is the CRC-32 of bytes 0 to 27, stored at offset 28. It is
        // recomputed so that the version is the only thing wrong and the load is refused for that
        // reason, not for a corrupt header.
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(28), Crc32.HashToUInt32(c.AsSpan(0, 28)));
        return c;
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_damaged_file_delivers_no_bundle_and_names_file_and_reason(string _, Func<byte[], byte[]> damage, string reason)
    {
        string good = _samples.Write("good", [("notes", new TextAsset("fine"))]);
        string path = _samples.Write("victim", BundleSamples.EveryKind("tex"));
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));
        // This sound bundle is open before the damaged one is tried, so the read from it further
        // down shows that the failure did not disturb it.
        var other = Bundle.LoadFromFile(good)!;

        Assert.Null(Bundle.LoadFromFile(path));
        var error = Assert.Single(Log.At(LogLevel.Error));
        Assert.Contains(path, error);
        Assert.Contains(reason, error);
        Assert.Equal("fine", other.LoadAsset<TextAsset>("notes")!.Text);
        // A refused file must also leave no entry among the loaded bundles.
        Assert.Null(Bundle.FindLoaded("victim"));
    }

    [Fact]
    public void A_missing_file_is_reported_by_name()
    {
        string path = _samples.PathOf("nowhere");
        Assert.Null(Bundle.LoadFromFile(path));
        // The synchronous load reports through the log and a null result; the asynchronous one
        // carries the same text in the operation's Error.
        Assert.Contains($"'{path}': file not found", Assert.Single(Log.At(LogLevel.Error)));
    }

    [Fact]
    public void A_damaged_payload_fails_that_asset_only()
    {
        string path = _samples.Write("victim", [("a", new TextAsset("first")), ("b", new TextAsset("second"))]);
        var bytes = File.ReadAllBytes(path);
        bytes[^2] ^= 0x40; // inside the last payload
        File.WriteAllBytes(path, bytes);
        // Opening succeeds although a payload is damaged, since the payload checksum only matters
        // when that asset is loaded. The error therefore names 'b', and 'a' still loads.
        var bundle = Bundle.LoadFromFile(path)!;

        Assert.Equal("first", bundle.LoadAsset<TextAsset>("a")!.Text);
        Assert.Null(bundle.LoadAsset<TextAsset>("b"));
        var error = Assert.Single(Log.At(LogLevel.Error));
        Assert.Contains("'b'", error);
        Assert.Contains(path, error);
        Assert.Contains("checksum mismatch", error);
    }

    [Fact]
    public void The_engine_refuses_a_second_copy_until_the_first_is_unloaded()
    {
        string path = _samples.Write("once", [("notes", new TextAsset("x"))]);
        string copy = path + ".copy";
        File.Copy(path, copy);
        var first = Bundle.LoadFromFile(path)!;

        // The copy lies at another path with identical content, so the refusal cannot rest on the
        // path alone.
        Assert.Null(Bundle.LoadFromFile(copy));
        Assert.Contains("already loaded", Assert.Single(Log.At(LogLevel.Error)));
        first.Unload(false);
        Assert.NotNull(Bundle.LoadFromFile(copy));
    }

    [Fact]
    public void A_held_bundle_stays_open_with_its_assets_through_every_unload_until_the_hold_is_given_back()
    {
        string path = _samples.Write("held", [("notes", new TextAsset("kept"))]);
        var bundle = Bundle.LoadFromFile(path)!;
        var notes = bundle.LoadAsset<TextAsset>("notes")!;
        bundle.Hold();

        // While the hold lasts, neither a direct unload nor UnloadAll takes effect, even when
        // asked to destroy the assets: bundle, registration and loaded objects stay as they were.
        bundle.Unload(true);
        Bundle.UnloadAll(true);
        Assert.False(bundle.IsUnloaded);
        Assert.False(EngineObject.IsMissing(notes));
        Assert.Same(bundle, Bundle.FindLoaded("held"));
        Assert.Same(notes, bundle.LoadAsset<TextAsset>("notes"));

        bundle.ReleaseHold();
        Assert.Equal(0, bundle.HoldCount);
        // With the hold count back at 0 the same call now works, and takes the loaded asset with
        // it.
        bundle.Unload(true);
        Assert.True(bundle.IsUnloaded && EngineObject.IsMissing(notes));
        // On an unloaded bundle, taking or giving back a hold is an error that throws.
        Assert.Throws<InvalidOperationException>(bundle.Hold);
        Assert.Throws<InvalidOperationException>(bundle.ReleaseHold);
    }

    [Fact]
    public void Unload_keeps_or_destroys_the_loaded_assets()
    {
        string path = _samples.Write("keep", [("notes", new TextAsset("kept")), ("thing", new ObjectTemplate("""{"objects":[{"name":"T"}]}"""))]);
        var bundle = Bundle.LoadFromFile(path)!;
        var kept = bundle.LoadAsset<TextAsset>("notes")!;
        bundle.Unload(false);
        Assert.False(EngineObject.IsMissing(kept));
        Assert.Equal("kept", kept.Text);
        // The bundle object itself is gone even though the asset loaded from it lives on.
        Assert.True(EngineObject.IsMissing(bundle));

        bundle = Bundle.LoadFromFile(path)!;
        var lost = bundle.LoadAsset<TextAsset>("notes")!;
        var template = bundle.LoadAsset<SceneObject>("thing")!;
        // Opening the file again makes new objects; the asset kept from the first opening is not
        // reused.
        Assert.NotSame(kept, lost);
        Bundle.UnloadAll(true);
        Assert.True(EngineObject.IsMissing(lost));
        // Destroying the loaded assets includes the dormant scene object made from a template.
        Assert.True(EngineObject.IsMissing(template));
        Assert.Empty(Bundle.GetLoaded());
    }

    [Fact]
    public void In_a_replay_every_async_bundle_read_comes_back_in_the_frame_after_it_was_asked_for()
    {
        // A chain of reads started in frame 1 (open, then an asset, then all materials) ends at the
        // same frames in every run, however long the reads take: the replay waits for them.
        _samples.Write("tex", [("checker", BundleSamples.Checker())]);
        string path = _samples.Write("all", BundleSamples.EveryKind("tex"));
        // Twelve frames are more than the five the chain needs, so the replay does not end before
        // its last step.
        var tape = InputTape.Parse(TapeOf(12), "idle.tape");
        var replay = new EngineHost(new Headless.HeadlessBackend(), new EngineLoopOptions { ReplayInput = tape, SimulatedFrameTime = tape.FrameTime });
        var chain = new SceneObject("chain").AddComponent<ReadChain>();
        // Must be set before Run, because the first step indexes Paths.
        chain.Paths = [_samples.PathOf("tex"), path];
        replay.Run();
        // Frame 1 asks for the first bundle. Each later frame finds that read done, records it and
        // asks for the next: opened in 2 and 3, the object in 4, the materials in 5.
        Assert.Equal(["opened 2", "opened 3", "thing 4", "materials 5"], chain.Done);
    }

    /// <summary>
    /// Builds a tape of default input at 0.02 s a frame. The writer is disposed before the bytes
    /// are taken, so whatever it writes on closing is included; ToArray works even on a closed
    /// MemoryStream.
    /// </summary>
    private static byte[] TapeOf(int frames)
    {
        var stream = new MemoryStream();
        using (var writer = new InputTapeWriter(stream, 0.02f))
            for (int i = 0; i < frames; i++) writer.Write(default);
        return stream.ToArray();
    }

    /// <summary>Opens the texture bundle, then the bundle that uses it, then reads from it, each step once the last is done.</summary>
    private sealed class ReadChain : Behaviour
    {
        public string[] Paths = [];
        public List<string> Done = [];
        private IEngineOperation? _pending;
        /// <summary>
        /// Kept apart from _pending, which moves on to the asset reads while steps 2 and 3 still
        /// need the bundle.
        /// </summary>
        private BundleLoadOperation? _bundle;
        private int _step;

        protected override void OnFrame()
        {
            // A null _pending does not match the pattern, so the first frame goes straight on to
            // step 0.
            if (_pending is { IsDone: false }) return;
            int frame = GameTime.FrameCount;
            // The step advances only when the previous read is done. After step 4 the number keeps
            // growing but matches no case, so later frames do nothing.
            switch (_step++)
            {
                case 0: _pending = Bundle.LoadFromFileAsync(Paths[0]); break;
                case 1: Done.Add("opened " + frame); _pending = _bundle = Bundle.LoadFromFileAsync(Paths[1]); break;
                case 2: Done.Add("opened " + frame); _pending = _bundle!.Bundle!.LoadAssetAsync<SceneObject>("thing"); break;
                case 3: Done.Add("thing " + frame); _pending = _bundle!.Bundle!.LoadAllAssetsAsync<Material>(); break;
                case 4: Done.Add("materials " + frame); break;
            }
        }
    }

    [Fact]
    public void Async_loads_hand_results_over_on_the_main_thread()
    {
        _samples.Write("tex", [("checker", BundleSamples.Checker())]);
        string path = _samples.Write("all", BundleSamples.EveryKind("tex"));
        var texOp = Bundle.LoadFromFileAsync(_samples.PathOf("tex"));
        var op = Bundle.LoadFromFileAsync(path);
        var missing = Bundle.LoadFromFileAsync(_samples.PathOf("absent"));
        // Even a quick read is not finished on return: results are handed over while frames run.
        Assert.False(op.IsDone);
        // A failed open also counts as done, with a null Bundle and the reason in Error.
        RunUntil(() => op.IsDone && texOp.IsDone && missing.IsDone);
        Assert.Null(missing.Bundle);
        Assert.Contains("file not found", missing.Error);

        var bundle = op.Bundle!;
        // Nothing read yet: only an asset the bundle does not hold is known without a read.
        Assert.False(bundle.TryGetDecoded("thing", typeof(SceneObject), out _));
        Assert.False(bundle.TryGetAllDecoded(typeof(Material), out _));
        // True means the answer is known, not that an asset was found: for a name the bundle
        // lacks, the answer is null.
        Assert.True(bundle.TryGetDecoded("nothing", typeof(Texture), out var absent));
        Assert.Null(absent);
        var one = bundle.LoadAssetAsync<SceneObject>("thing");
        var all = bundle.LoadAllAssetsAsync<Material>();
        var none = bundle.LoadAssetAsync<Texture>("nothing");
        RunUntil(() => one.IsDone && all.IsDone && none.IsDone);
        Assert.True(((SceneObject)one.Asset!).IsTemplate);
        var material = Assert.IsType<Material>(Assert.Single(all.AllAssets));
        // The texture lies in the other bundle, which is why that one was opened as well.
        Assert.NotNull(material.GetTexture("_MainTex"));
        Assert.Null(none.Asset);
        Assert.Equal(1f, one.Progress);

        // Once decoded, the same objects are handed out at once; an unloaded bundle hands out nothing so.
        Assert.True(bundle.TryGetDecoded("thing", typeof(SceneObject), out var again));
        Assert.Same(one.Asset, again);
        Assert.True(bundle.TryGetAllDecoded(typeof(Material), out var materials));
        Assert.Same(material, Assert.Single(materials));
        bundle.Unload(false);
        // The object survives Unload(false), but the bundle no longer answers for it.
        Assert.False(bundle.TryGetDecoded("thing", typeof(SceneObject), out _));
    }

    [Theory]
    [InlineData(2)]     // a few bytes: decoded on the reader thread
    [InlineData(256)]   // 256 KiB of pixels: decoded on a pool thread
    public void Small_and_large_assets_load_alike_whichever_thread_decodes_them(int side)
    {
        var pixels = new byte[side * side * 4];
        // Seeded with the side length, so each case gets the same pixels in every run.
        new Random(side).NextBytes(pixels);
        string path = _samples.Write("big", [("picture", new Texture(side, side, TextureFormat.Rgba32, pixels))]);
        var open = Bundle.LoadFromFileAsync(path);
        RunUntil(() => open.IsDone);
        var load = open.Bundle!.LoadAssetAsync<Texture>("picture");
        RunUntil(() => load.IsDone);
        var texture = Assert.IsType<Texture>(load.Asset);
        Assert.Equal((side, side), (texture.Width, texture.Height));
        Assert.Equal(pixels, texture.Pixels);
        Assert.True(open.Bundle.TryGetDecoded("picture", typeof(Texture), out var again));
        Assert.Same(texture, again);
    }

    [Fact]
    public async Task Fuzzed_bundles_never_throw_or_hang()
    {
        _samples.Write("tex", [("checker", BundleSamples.Checker())]);
        // Opened so that materials in the fuzzed bundle can find their texture.
        Bundle.LoadFromFile(_samples.PathOf("tex"));
        string source = _samples.Write("all", BundleSamples.EveryKind("tex"), ["tex"]);
        byte[] original = File.ReadAllBytes(source);
        var random = new Random(1234);
        string path = _samples.PathOf("fuzz");
        int truncatedOpened = 0;
        // The loop runs on a pool thread because a synchronous hang on the test's own thread could
        // not be timed out.
        var run = Task.Run(() =>
        {
            for (int i = 0; i < 400; i++)
            {
                // Rounds 0, 3, 6 and so on are cut short, 134 of the 400; the other 266 get
                // flipped bits.
                bool truncate = i % 3 == 0;
                // The upper bound of Next is exclusive, so a cut file is at least one byte shorter
                // than the original and may be empty.
                byte[] bytes = truncate ? original[..random.Next(original.Length)] : (byte[])original.Clone();
                int flips = truncate ? 0 : 1 + random.Next(4);
                for (int f = 0; f < flips; f++) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                File.WriteAllBytes(path, bytes);
                var bundle = Bundle.LoadFromFile(path);
                // Refusal is an accepted result. A flipped file may still open, for instance when
                // the damage lies in a payload.
                if (bundle is null) continue;
                if (truncate) truncatedOpened++;
                foreach (var entry in bundle.Entries) bundle.LoadAsset<EngineObject>(entry.Name);
                // Without this, the next round's file could be refused as a second copy of a
                // loaded bundle, and its contents would go untested.
                bundle.Unload(true);
            }
        });
        await run.WaitAsync(TimeSpan.FromSeconds(60)); // a hang fails with a time-out, an escaped exception rethrows here
        // Covers exceptions that were caught and logged, which the await above would not show.
        Assert.DoesNotContain(Log.Messages, m => m.Level == LogLevel.Exception);
        // A bundle cut short is refused at opening, not read past its end.
        Assert.Equal(0, truncatedOpened);
    }

    [Fact]
    public async Task Bundles_with_mutated_payloads_under_recomputed_checksums_never_throw_or_hang()
    {
        // The checksums are made to match, so every mutation reaches the payload parsers.
        _samples.Write("tex", [("checker", BundleSamples.Checker())]);
        Bundle.LoadFromFile(_samples.PathOf("tex"));
        string source = _samples.Write("all", BundleSamples.EveryKind("tex"), ["tex"]);
        using var original = BundleFile.Open(source);
        // ToList reads every payload once, up front; the rounds below work on clones of these.
        var items = original.Entries.Select(e => new BundleItem(e.Name, e.Kind, original.ReadPayload(e))).ToList();
        var random = new Random(4321);
        // Written over four payload bytes, these can turn a count or length negative or push a
        // size sum past its limit: 0x7FFFFFF0 plus 16 already exceeds int.MaxValue.
        int[] extremes = [-1, int.MinValue, int.MaxValue, 0x7FFFFFF0, 0x10000000, 65536, 0];
        string path = _samples.PathOf("mutant");
        int loaded = 0;
        var run = Task.Run(() =>
        {
            for (int i = 0; i < 800; i++)
            {
                // Goes round the items in turn, so each kind of payload is mutated many times over
                // the 800 rounds.
                int victim = i % items.Count;
                byte[] payload = (byte[])items[victim].Payload.Clone();
                switch (random.Next(4))
                {
                    case 0: // flipped bits
                        // One to four flips. The length test guards an empty payload, where
                        // Next(0) gives 0 and the index would be out of range.
                        for (int f = 1 + random.Next(4); f > 0 && payload.Length > 0; f--) payload[random.Next(payload.Length)] ^= (byte)(1 << random.Next(8));
                        break;
                    case 1: // a count, length or index turned extreme
                        // Next(Length - 3) gives at most Length - 4, so the four bytes fit; for a
                        // payload of exactly 4 bytes the offset is 0. Shorter payloads stay
                        // unchanged.
                        if (payload.Length >= 4)
                            BitConverter.TryWriteBytes(payload.AsSpan(random.Next(payload.Length - 3)), extremes[random.Next(extremes.Length)]);
                        break;
                    case 2: // cut short
                        // The added 1 lets the cut fall anywhere from an empty payload to the
                        // whole one.
                        payload = payload[..random.Next(payload.Length + 1)];
                        break;
                    default: // junk appended
                        payload = [.. payload, .. Enumerable.Range(0, 1 + random.Next(16)).Select(_ => (byte)random.Next(256))];
                        break;
                }
                // Only the victim is replaced, in a copy of its item, so damage does not pile up
                // from round to round.
                var mutated = items.Select((item, k) => k == victim ? item with { Payload = payload } : item).ToList();
                BundleFileWriter.Write(path, "mutant", BundleFlags.None, ["tex"], mutated);
                var bundle = Bundle.LoadFromFile(path);
                Assert.NotNull(bundle); // the checksums hold: the file itself is sound
                // A null asset is fine here: parsers may refuse a mutated payload, but must not
                // throw or hang.
                foreach (var entry in bundle!.Entries)
                    if (bundle.LoadAsset<EngineObject>(entry.Name) is not null) loaded++;
                bundle.Unload(true);
            }
        });
        await run.WaitAsync(TimeSpan.FromSeconds(120)); // a hang fails with a time-out, an escaped exception rethrows here
        Assert.DoesNotContain(Log.Messages, m => m.Level == LogLevel.Exception);
        Assert.True(loaded > 0, "no mutant loaded at all: the mutations never got past the checks");
        // Together with the count above, this shows that the run saw both outcomes, assets that
        // loaded and payloads that were refused.
        Assert.Contains(Log.Messages, m => m.Level == LogLevel.Error && m.Text.Contains("Failed to load asset", StringComparison.Ordinal)); // and the parsers refused some
    }

    /// <summary>
    /// Runs one engine frame at a time until the condition holds. The limit on frames keeps an
    /// operation that does not complete from stalling the test.
    /// </summary>
    private void RunUntil(Func<bool> done, int maxFrames = 500) => Until.Reached(done, () => Loop.RunFrame(), "the operation", maxFrames);
}
