/*
 * Supplies bundle files for the bundle tests, in a temporary folder that lives as long as the
 * instance. Write turns named assets into a bundle file and returns its path, which a test then
 * loads or serves over HTTP. EveryKind and Checker build the assets themselves and touch no
 * instance state. Disposing removes the folder with all that was put in it.
 */
using System.Numerics;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.Engine.Tests.Bundles;

/// <summary>Bundles holding one asset of every kind, written to a temporary folder.</summary>
public sealed class BundleSamples : IDisposable
{
    /// <summary>
    /// The fresh GUID keeps instances apart, so bundles of the same name from two tests never share
    /// a file.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "qm-bundles-" + Guid.NewGuid().ToString("N"));

    public BundleSamples() => Directory.CreateDirectory(Folder);

    /// <summary>
    /// Slashes become underscores so that the folder stays flat: "ui/main" is written as "ui_main".
    /// The same name gives the same path again, which is how a test overwrites a bundle to rebuild
    /// it.
    /// </summary>
    public string PathOf(string bundleName) => Path.Combine(Folder, bundleName.Replace('/', '_'));

    public string Write(string bundleName, IEnumerable<(string Name, Asset Asset)> assets, string[]? deps = null, BundleFlags flags = BundleFlags.None)
    {
        string path = PathOf(bundleName);
        BundleFileWriter.Write(path, bundleName, flags, deps ?? [], assets.Select(a => BundleItem.From(a.Name, a.Asset)).ToList());
        return path;
    }

    /// <summary>
    /// Two by two pixels at four bytes each make the 16 bytes: red, green, blue and white, all
    /// opaque.
    /// </summary>
    public static Texture Checker() => new(2, 2, TextureFormat.Rgba32, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]) { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Point };

    /// <summary>Every asset kind, with a material pointing at a texture of another bundle.</summary>
    public static List<(string, Asset)> EveryKind(string textureBundle)
    {
        var material = new Material("Test/Unlit") { RenderQueue = 2450 };
        material.SetFloat("_Gloss", 0.25f);
        material.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        material.SetColor("_Color", new Color(0.5f, 0.25f, 1f, 1f));
        material.EnableKeyword("FOG_ON");
        // The texture is only addressed, not included: the reference can resolve only if the named
        // bundle holds an asset called "checker".
        material.TextureAddresses["_MainTex"] = AssetAddress.Join(textureBundle, "checker");
        var shader = new Shader("Test/Unlit")
        {
            Keywords = ["FOG_ON"],
            Properties = [new ShaderProperty("_Color", ShaderPropertyKind.Color, [1, 1, 1, 1]), new ShaderProperty("_MainTex", ShaderPropertyKind.Texture, [], "white")],
            Passes = [new ShaderPass("Forward", "void main(){}", "void main(){}") { Blend = BlendMode.Alpha, DepthWrite = false }],
        };
        // The curve targets "Upper", the second bone of the rig below, and turns it by half a
        // radian of roll over the clip's one second.
        var clip = new AnimationClip
        {
            Length = 1,
            Wrap = ClipWrap.Loop,
            Curves = [new BoneCurves("Upper") { Rotation = [new RotationKey(0, Quaternion.Identity), new RotationKey(1, Quaternion.CreateFromYawPitchRoll(0, 0, 0.5f))] }],
        };
        // The per-vertex lists hold three entries each, matching the three positions. Bone indices
        // 0 and 1 refer to the rig's Root and Upper, and a weight of UnitX gives the whole
        // influence to the first index. The second bind pose moves by -1 in Y, undoing Upper's
        // offset of +1.
        var mesh = new Mesh
        {
            Positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uvs = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY],
            Indices = [0, 2, 1],
            SubMeshes = [new SubMesh(0, 3)],
            BoneIndices = [new Int4(0, 0, 0, 0), new Int4(1, 0, 0, 0), new Int4(1, 0, 0, 0)],
            BoneWeights = [Vector4.UnitX, Vector4.UnitX, Vector4.UnitX],
            BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
            SkeletonName = "rig",
        };
        string template = """{"objects":[{"name":"Thing","children":[{"name":"Child"}]}]}""";
        // Building this list reads an audio file from the repository, so it needs the game content
        // on disk.
        return
        [
            ("mesh", mesh),
            ("rig", new Skeleton { Bones = [new Bone("Root", -1, Vector3.Zero, Quaternion.Identity, Vector3.One), new Bone("Upper", 0, Vector3.UnitY, Quaternion.Identity, Vector3.One)] }),
            ("rig@wave", clip),
            ("painted", material),
            ("test/unlit", shader),
            ("warm", new ShaderVariantCollection { Variants = [new ShaderVariant("Test/Unlit", "Forward", ["FOG_ON"])] }),
            ("beep", new AudioClip(2, 22050, [0f, 0.5f, -0.5f, 1f])),
            ("theme", AudioClip.FromVorbis(File.ReadAllBytes(Audio.AudioTest.RepositoryFile("game", "content", "sfx", "bgm", "boss", "boss.ogg")))),
            ("levels", new Quillmere.Engine.Audio.AudioMixer("levels", [new("Master", null, 0, "MasterVol"), new("Music", "Master", -6, "MusicVol")])),
            ("thing", new ObjectTemplate(template)),
            ("main", new UiPackageData("Main", """{"name":"Main"}""") { ResourceNames = ["atlas0"] }),
            ("notes", new TextAsset("hello bundle")),
        ];
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind rather than
        // failing a test that has already finished.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
