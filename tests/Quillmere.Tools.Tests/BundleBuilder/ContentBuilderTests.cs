/*
 * Checks the content builder from end to end: sources are built into bundles, loaded back through
 * the engine and compared with known values. Further tests cover incremental builds, sources that
 * must be refused, dependency circles and the exit codes of the command line. xUnit makes a new
 * instance for each test, so each starts from an untouched copy of the fixture content with no
 * output. Tests then edit that copy through the fixture and build again, comparing reports,
 * snapshots of the output or error messages.
 */
using System.Numerics;
using Quillmere.BundleBuilder;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.Tools.Tests.BundleBuilder;

/// <summary>
/// xUnit runs the tests of one collection one after another. Loaded bundles are reached through
/// static members such as Bundle.FindLoaded, so tests running side by side could see or unload each
/// other's bundles.
/// </summary>
[Collection("engine")]
public sealed class ContentBuilderTests : IDisposable
{
    private readonly BuilderFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_fixture_set_builds_and_loads_back()
    {
        var report = _fx.Build();
        // The seven are the content bundles listed below; the manifest's own bundle is not
        // counted.
        Assert.Equal((7, 7), (report.BundleCount, report.Built));

        var manifestBundle = _fx.Load(BundleFormat.ManifestBundleName);
        var manifest = manifestBundle.LoadAsset<BundleManifest>(BundleFormat.ManifestAssetName)!;
        Assert.Equal(["data/notes", "model/crate", "model/strip", "sfx/ui/click", "shader/common", "textures/props", "ui/main"], manifest.GetAllBundleNames());
        // Complete lists, dependencies before dependants, indirect ones included.
        // The strip's primitive has no material, so it takes a default one of the common shader.
        Assert.Equal(["shader/common", "model/strip", "textures/props"], manifest.GetAllDependencies("model/crate"));
        // ui/main gets model/crate and also what the crate needs. The crate comes last because
        // loading in list order must find its dependencies already there.
        Assert.Equal(["shader/common", "model/strip", "textures/props", "model/crate"], manifest.GetAllDependencies("ui/main"));
        Assert.Empty(manifest.GetAllDependencies("textures/props"));

        // Dependencies are loaded first so that the crate's references into other bundles can be
        // resolved. This also puts model/strip and shader/common in place for the FindLoaded calls
        // further down.
        foreach (var dep in manifest.GetAllDependencies("model/crate")) _fx.Load(dep);
        var crate = _fx.Load("model/crate");
        Assert.Equal(manifest.GetContentHash("model/crate"), crate.ContentHash);
        Assert.Equal(32, crate.ContentHash.Length);

        var mesh = crate.LoadAsset<Mesh>("crate")!;
        // The numbers are those of a box whose faces share no vertices: 6 faces × 4 corners = 24
        // vertices, and 6 faces × 2 triangles × 3 = 36 indices.
        Assert.Equal((24, 36, 1), (mesh.VertexCount, mesh.Indices.Length, mesh.SubMeshes.Length));
        Assert.Equal(24, mesh.Uvs.Length);
        // Mirrored into the engine's left-handed frame: +X normals of the source face -X.
        Assert.Contains(new Vector3(-1, 0, 0), mesh.Normals);

        var wood = crate.LoadAsset<Material>("crate_wood")!;
        Assert.Equal("Mobile/Diffuse", wood.ShaderName);
        Assert.Equal(16, wood.GetTexture("_MainTex")!.Width);
        var painted = crate.LoadAsset<Material>("crate_painted")!;
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), painted.GetColor("_Color"));
        // An address has the form bundle:asset, here pointing from model/crate into
        // textures/props.
        Assert.Equal("textures/props:checker", painted.TextureAddresses["_MainTex"]);
        Assert.NotNull(painted.GetTexture("_MainTex"));
        Assert.NotNull(painted.Shader);

        var template = crate.LoadAsset<SceneObject>("crate")!;
        Assert.Equal("Crate", template.Name);
        var lid = template.Transform.GetChild(0).SceneObject.GetComponent<ModelAssets>()!;
        // Same, not Equal: the template has to point at the very objects the bundle hands out, not
        // at copies of them.
        Assert.Same(mesh, lid.Mesh);
        Assert.Same(painted, lid.Materials[0]);
        // The second child takes its mesh from another bundle, so this shows that a reference
        // across bundles also ends at the shared object.
        Assert.Same(Bundle.FindLoaded("model/strip")!.LoadAsset<Mesh>("strip"), template.Transform.GetChild(1).SceneObject.GetComponent<ModelAssets>()!.Mesh);

        var strip = Bundle.FindLoaded("model/strip")!;
        var stripMesh = strip.LoadAsset<Mesh>("strip")!;
        var rig = strip.LoadAsset<Skeleton>("strip")!;
        Assert.True(stripMesh.IsSkinned);
        Assert.Equal("strip", stripMesh.SkeletonName);
        Assert.Equal(["Root", "Upper"], rig.Bones.Select(b => b.Name));
        // Parent is an index into Bones, so 0 makes Root the parent of Upper.
        Assert.Equal(0, rig.Bones[1].Parent);
        var wave = strip.LoadAsset<AnimationClip>("strip@wave")!;
        Assert.Equal(1f, wave.Length);
        Assert.Equal(3, wave.Curves.Single(c => c.BoneName == "Upper").Rotation.Length);

        var click = _fx.Load("sfx/ui/click").LoadAsset<AudioClip>("click")!;
        Assert.Equal((1, 8000, 64), (click.Channels, click.SampleRate, click.FrameCount));
        // Samples are scaled from 16 bits to the range -1 to 1 by dividing by 32768. For frame 1
        // that is sin(0.25) × 12000 / 32768, about 0.0906, compared to three decimals.
        Assert.Equal(MathF.Sin(1 / 4f) * 12000 / 32768f, click.Samples[1], 3);

        var shaders = Bundle.FindLoaded("shader/common")!;
        Assert.Equal("Mobile/Diffuse", shaders.LoadAsset<Shader>("mobile/diffuse")!.Name);
        Assert.Equal(["FOG_ON"], shaders.LoadAllAssets<ShaderVariantCollection>().Single().Variants.Single().Keywords);

        var notes = _fx.Load("data/notes");
        Assert.Equal("Notes for the fixture set.\n", notes.LoadAsset<TextAsset>("readme")!.Text);
        // Compared as bytes because 255 cannot occur in UTF-8 text, so a detour through a string
        // would not give the same data back.
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, notes.LoadAsset<TextAsset>("blob")!.Bytes);
        Assert.Equal("Main", _fx.Load("ui/main").LoadAsset<UiPackageData>("main")!.PackageName);
    }

    [Fact]
    public void Only_what_changed_is_rebuilt()
    {
        _fx.Build();
        var before = _fx.Snapshot();
        // Times are kept beside the bytes because a file rewritten with equal content would look
        // unchanged in the snapshot.
        var times = Directory.EnumerateFiles(_fx.Out, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);

        var again = _fx.Build();
        // With nothing changed, all seven bundles count as up to date and even the manifest is
        // left alone. The builder's state file is exempt from the time check that follows.
        Assert.Equal((0, 7, false), (again.Built, again.UpToDate, again.ManifestWritten));
        foreach (var (file, time) in times)
            if (!file.EndsWith(BuildState.FileName, StringComparison.Ordinal)) Assert.Equal(time, File.GetLastWriteTimeUtc(file));

        // A touched file with equal bytes imports nothing; new bytes rebuild the bundle and those referring to it.
        File.SetLastWriteTimeUtc(_fx.ContentFile("data/notes/readme.txt"), DateTime.UtcNow.AddMinutes(1));
        Assert.Equal(0, _fx.Build().Built);
        _fx.Write("data/notes/readme.txt", "changed");
        _fx.Write("model/crate/crate_painted.mat.json", """{ "shader": "Mobile/Diffuse", "properties": { "_Color": [0, 0, 0, 1] } }""");
        // Drops the messages of the earlier builds, so the "[1/3]" looked for below can only come
        // from the next one.
        _fx.Progress.Clear();
        var changed = _fx.Build();
        // The three are data/notes and model/crate, whose sources changed, and ui/main. The other
        // four stay as they are, which the click bundle stands for below.
        Assert.Equal(3, changed.Built); // ui/main refers to model/crate, so it is checked again
        Assert.True(changed.ManifestWritten);
        var after = _fx.Snapshot();
        string untouched = Path.Combine("sfx", "ui", "click");
        Assert.Equal(before[untouched], after[untouched]);
        Assert.NotEqual(before[Path.Combine("data", "notes")], after[Path.Combine("data", "notes")]);
        Assert.Contains(_fx.Progress, p => p.StartsWith("[1/3] importing", StringComparison.Ordinal));

        // An output file damaged or replaced outside the builder is written again.
        string notes = ContentBuilder.BundlePath(_fx.Out, "data/notes");
        var good = File.ReadAllBytes(notes);
        var bad = (byte[])good.Clone();
        // Flipping the last byte keeps the file length, so the damage cannot be noticed from the
        // size.
        bad[^1] ^= 0xFF;
        File.WriteAllBytes(notes, bad);
        Assert.Equal(1, _fx.Build().Built);
        // Equal bytes also show that building the same sources twice gives the same file.
        Assert.Equal(good, File.ReadAllBytes(notes));

        // A removed bundle leaves the output and the manifest.
        Directory.Delete(_fx.ContentFile("ui/main"), true);
        // No other bundle depends on ui/main, so its sources can go without leaving a broken
        // reference.
        Assert.Equal(1, _fx.Build().Removed);
        Assert.False(File.Exists(ContentBuilder.BundlePath(_fx.Out, "ui/main")));
    }

    [Fact]
    public void A_bundle_file_and_a_bundle_folder_of_the_same_name_replace_each_other_between_builds()
    {
        _fx.Build();
        // "sfx/ui/click" becomes "sfx/ui": the old bundle's folder stands where the new bundle's file goes.
        void MoveSounds(string from, string to)
        {
            Directory.CreateDirectory(_fx.ContentFile(to));
            // GetFiles returns a finished array of the files directly in the folder, so moving
            // them does not disturb the loop and subfolders are not touched.
            foreach (var file in Directory.GetFiles(_fx.ContentFile(from)))
                File.Move(file, Path.Combine(_fx.ContentFile(to), Path.GetFileName(file)));
            // Moving from sfx/ui to sfx/ui/click puts the target inside the source folder, which
            // then has to stay. In the other direction the emptied click folder is deleted; left
            // in place it would still be there when the way back needs it.
            if (!to.StartsWith(from + "/", StringComparison.Ordinal)) Directory.Delete(_fx.ContentFile(from));
        }
        MoveSounds("sfx/ui/click", "sfx/ui");
        var merged = _fx.Build();
        Assert.Equal(1, merged.Removed);
        Assert.NotNull(_fx.Load("sfx/ui").LoadAsset<AudioClip>("click"));
        // Lets go of the bundles loaded from the first layout before the next build replaces their
        // files.
        Bundle.UnloadAll(true);

        // And back: the old bundle's file stands where the new bundle needs its folder.
        MoveSounds("sfx/ui", "sfx/ui/click");
        var split = _fx.Build();
        Assert.Equal(1, split.Removed);
        Assert.True(File.Exists(ContentBuilder.BundlePath(_fx.Out, "sfx/ui/click")));
        Assert.NotNull(_fx.Load("sfx/ui/click").LoadAsset<AudioClip>("click"));
        // The manifest has to follow the move too: the new name is listed and the old one is gone.
        var manifest = _fx.Load(BundleFormat.ManifestBundleName).LoadAsset<BundleManifest>(BundleFormat.ManifestAssetName)!;
        Assert.Contains("sfx/ui/click", manifest.GetAllBundleNames());
        Assert.DoesNotContain("sfx/ui", manifest.GetAllBundleNames());
    }

    /// <summary>
    /// Each row holds a label that only shows in the test's name, the file to write, its text, and
    /// a part of the expected message. A row either replaces a fixture file or adds one, and the
    /// path has to be relative with forward slashes because it is compared with SourcePath. In the
    /// row "same name twice", readme.xml clashes with readme.txt because asset names leave out the
    /// extension.
    /// </summary>
    public static TheoryData<string, string, string, string> BadSources => new()
    {
        { "broken glTF", "model/strip/strip.gltf", """{ "asset": { "version": "2.0" }, "meshes": [ { "primitives": [ { "attributes": { "POSITION": 9 } } ] } ] }""", "meshes[0].primitives[0].attributes.POSITION: names accessors[9], but the file has 0 accessors" },
        { "unknown shader property", "model/crate/crate_painted.mat.json", """{ "shader": "Mobile/Diffuse", "properties": { "_Shininess": 1 } }""", "unknown shader property '_Shininess'" },
        { "missing template asset", "model/crate/crate.template.json", """{ "objects": [ { "name": "X", "components": [ { "type": "ModelAssets", "fields": { "Mesh": { "asset": "textures/props:nothing" } } } ] } ] }""", "missing asset 'nothing'" },
        { "same name twice", "data/notes/readme.xml", "<a/>", "asset name 'readme' (Text) is already used" },
        { "bad template structure", "model/crate/crate.template.json", """{ "objects": [ { "nam": "X" } ] }""", "unknown key \"nam\"" },
        { "unknown shader", "model/crate/crate_painted.mat.json", """{ "shader": "Nope/Nothing" }""", "unknown shader 'Nope/Nothing'" },
        { "unsupported file", "data/notes/picture.bmp", "BM", "unsupported file type" },
        { "broken image", "textures/props/white.png", "not a png", "not a PNG or JPEG image" },
        { "broken wav", "sfx/ui/click/click.wav", "RIFF????WAVEjunk", "WAV" },
        { "broken ogg", "sfx/ui/click/tick.ogg", "OggS but nothing more", "not a readable Ogg Vorbis file" },
        { "mixer group before its parent", "audio/mix/main.mixer.json", """{ "groups": [ { "name": "Master" }, { "name": "UISFX", "parent": "SFX" }, { "name": "SFX", "parent": "Master" } ] }""", "names the parent \"SFX\", which is not listed before it" },
        { "mixer with an unknown field", "audio/mix/main.mixer.json", """{ "groups": [ { "name": "Master", "gain": 2 } ] }""", "unknown field \"gain\"" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_stops_the_build_naming_the_file_and_writes_nothing(string _, string file, string text, string problem)
    {
        // A good build comes first so that there is output which the failing build could damage.
        _fx.Build();
        // This valid change is waiting in another bundle for most rows. It gives the failing build
        // something it could write, so an unchanged output shows that nothing is written before
        // all sources are accepted.
        _fx.Write("data/notes/readme.txt", "a change that would be written");
        var before = _fx.Snapshot();
        _fx.Write(file, text);

        var error = Assert.Throws<BuildException>(() => _fx.Build());
        Assert.Equal(file, error.SourcePath);
        Assert.Contains(problem, error.Message);
        // Sorted, because a dictionary promises no order. Comparing the names first also catches
        // files that were added or removed, which the loop over bytes would report less clearly.
        Assert.Equal(before.Keys.Order(), _fx.Snapshot().Keys.Order());
        foreach (var (path, bytes) in _fx.Snapshot()) Assert.Equal(before[path], bytes);
    }

    /// <summary>
    /// Each case breaks one limit and keeps the other value ordinary: too many channels, too high a
    /// rate, and no channels at all.
    /// </summary>
    [Theory]
    [InlineData(5000, 48000)]
    [InlineData(2, 500_000_000)]
    [InlineData(0, 48000)]
    public void A_wav_with_an_absurd_channel_count_or_rate_is_refused(int channels, int rate)
    {
        // A 44-byte header followed by 8 bytes of silence. Apart from the tested values the header
        // is filled in by hand to the usual WAV layout, so that the file gets as far as the
        // channel and rate check.
        var wav = new byte[44 + 8];
        "RIFF"u8.CopyTo(wav);
        BitConverter.TryWriteBytes(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        // The format chunk: 16 bytes long, format 1 for plain PCM, then channels, rate and 16 bits
        // per sample. The byte rate at 28 and the block size at 32 stay zero.
        BitConverter.TryWriteBytes(wav.AsSpan(16), 16);
        BitConverter.TryWriteBytes(wav.AsSpan(20), (short)1);
        BitConverter.TryWriteBytes(wav.AsSpan(22), (short)channels);
        BitConverter.TryWriteBytes(wav.AsSpan(24), rate);
        BitConverter.TryWriteBytes(wav.AsSpan(34), (short)16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BitConverter.TryWriteBytes(wav.AsSpan(40), 8);
        File.WriteAllBytes(_fx.ContentFile("sfx/ui/click/click.wav"), wav);

        var error = Assert.Throws<BuildException>(() => _fx.Build());
        Assert.Contains($"WAV file has {channels} channels at {rate} Hz", error.Message);
    }

    [Fact]
    public void Bundles_that_depend_on_each_other_in_a_circle_are_refused()
    {
        // data/notes now needs the mesh in model/strip, while the next file makes model/strip need
        // data/notes, so neither could be loaded first.
        _fx.Write("data/notes/loop.template.json", """{ "objects": [ { "name": "A", "components": [ { "type": "ModelAssets", "fields": { "Mesh": { "asset": "model/strip:strip" } } } ] } ] }""");
        _fx.Write("model/strip/back.template.json", """{ "objects": [ { "name": "B", "components": [ { "type": "ModelAssets", "fields": { "Materials": [ { "asset": "data/notes:loop" } ] } } ] } ] }""");
        var error = Assert.Throws<BuildException>(() => _fx.Build());
        Assert.Contains("in a circle", error.Message);
    }

    [Fact]
    public void The_command_line_reports_errors_with_the_file_and_a_non_zero_exit()
    {
        _fx.Write("model/crate/crate_painted.mat.json", """{ "shader": "Mobile/Diffuse", "properties": { "_Bogus": 1 } }""");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Exit code 1 means the build itself failed; 2, below, means the arguments were unusable,
        // either because --out is missing or because the command is unknown.
        Assert.Equal(1, BuilderCommand.Run(["build", _fx.Content, "--out", _fx.Out], stdout, stderr));
        // Checked before the later runs, which write to the same writers. StartsWith also makes
        // sure that nothing is printed ahead of the error.
        Assert.StartsWith("error: model/crate/crate_painted.mat.json: unknown shader property '_Bogus'", stderr.ToString());
        Assert.Equal(2, BuilderCommand.Run(["build", _fx.Content], stdout, stderr));
        Assert.Equal(2, BuilderCommand.Run(["pack"], stdout, stderr));
    }
}
