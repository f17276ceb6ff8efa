using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Bundles;

/// <summary>Turns each asset kind into payload bytes and back.</summary>
public static class AssetCodec
{
    public static AssetKind KindOf(Asset asset) => asset switch
    {
        Texture => AssetKind.Texture,
        Mesh => AssetKind.Mesh,
        Skeleton => AssetKind.Skeleton,
        AnimationClip => AssetKind.AnimationClip,
        Material => AssetKind.Material,
        Shader => AssetKind.Shader,
        ShaderVariantCollection => AssetKind.ShaderVariantCollection,
        AudioClip => AssetKind.AudioClip,
        ObjectTemplate => AssetKind.ObjectTemplate,
        UiPackageData => AssetKind.UiPackage,
        SceneAsset => AssetKind.Scene,
        TextAsset => AssetKind.Text,
        BundleManifest => AssetKind.Manifest,
        _ => throw new ArgumentException($"{asset.GetType().Name} cannot be stored in a bundle"),
    };

    /// <summary>The asset class of a kind.</summary>
    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture),
        AssetKind.Mesh => typeof(Mesh),
        AssetKind.Skeleton => typeof(Skeleton),
        AssetKind.AnimationClip => typeof(AnimationClip),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        AssetKind.ShaderVariantCollection => typeof(ShaderVariantCollection),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.ObjectTemplate => typeof(ObjectTemplate),
        AssetKind.UiPackage => typeof(UiPackageData),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Manifest => typeof(BundleManifest),
        _ => throw new BundleFormatException($"unknown asset type code {(byte)kind}"),
    };

    public static bool IsKnown(AssetKind kind) => kind is >= AssetKind.Texture and <= AssetKind.Manifest;

    public static byte[] Encode(Asset asset)
    {
        var w = new PayloadWriter(1024);
        switch (asset)
        {
            case Texture t:
                w.I32(t.Width); w.I32(t.Height); w.U8((byte)t.Format);
                w.U8((byte)t.Wrap); w.U8((byte)t.Filter); w.Bool(t.Mipmaps);
                w.Bytes(t.Pixels);
                break;
            case Mesh m:
                w.Str(m.SkeletonName);
                w.Array(m.Positions, static (w, v) => w.V3(v));
                w.Array(m.Normals, static (w, v) => w.V3(v));
                w.Array(m.Uvs, static (w, v) => w.V2(v));
                w.Array(m.Colors, static (w, v) => w.V4(v));
                w.Array(m.Indices, static (w, v) => w.I32(v));
                w.Array(m.BoneIndices, static (w, v) => { w.I32(v.X); w.I32(v.Y); w.I32(v.Z); w.I32(v.W); });
                w.Array(m.BoneWeights, static (w, v) => w.V4(v));
                w.Array(m.BindPoses, static (w, v) => w.Matrix(v));
                w.Array(m.SubMeshes, static (w, v) => { w.I32(v.IndexStart); w.I32(v.IndexCount); });
                break;
            case Skeleton s:
                w.Array(s.Bones, static (w, b) => { w.Str(b.Name); w.I32(b.Parent); w.V3(b.Translation); w.Quat(b.Rotation); w.V3(b.Scale); });
                break;
            case AnimationClip c:
                w.F32(c.Length); w.F32(c.FrameRate); w.U8((byte)c.Wrap); w.U8((byte)c.Interpolation);
                w.Array(c.Curves, static (w, b) =>
                {
                    w.Str(b.BoneName);
                    w.Array(b.Translation, static (w, k) => { w.F32(k.Time); w.V3(k.Value); });
                    w.Array(b.Rotation, static (w, k) => { w.F32(k.Time); w.Quat(k.Value); });
                    w.Array(b.Scale, static (w, k) => { w.F32(k.Time); w.V3(k.Value); });
                });
                break;
            case Material m:
                w.Str(m.ShaderName); w.I32(m.RenderQueue);
                w.Strings(m.Keywords.Order(StringComparer.Ordinal).ToArray());
                w.Array(m.Floats.ToArray(), static (w, kv) => { w.Str(kv.Key); w.F32(kv.Value); });
                w.Array(m.Vectors.ToArray(), static (w, kv) => { w.Str(kv.Key); w.V4(kv.Value); });
                w.Array(m.Colors.ToArray(), static (w, kv) => { w.Str(kv.Key); w.V4(kv.Value.ToVector4()); });
                w.Array(m.TextureAddresses.ToArray(), static (w, kv) => { w.Str(kv.Key); w.Str(kv.Value); });
                break;
            case Shader s:
                w.Str(s.Name); w.I32(s.RenderQueue); w.Strings(s.Keywords);
                w.Array(s.Properties, static (w, p) =>
                {
                    w.Str(p.Name); w.U8((byte)p.Kind);
                    w.Array(p.Default, static (w, f) => w.F32(f));
                    w.Str(p.DefaultTexture); w.F32(p.RangeMin); w.F32(p.RangeMax);
                });
                w.Array(s.Passes, static (w, p) =>
                {
                    w.Str(p.Name); w.Str(p.VertexSource); w.Str(p.FragmentSource);
                    w.U8((byte)p.Blend); w.U8((byte)p.Cull); w.Bool(p.DepthWrite); w.Bool(p.DepthTest);
                });
                break;
            case ShaderVariantCollection v:
                w.Array(v.Variants, static (w, x) => { w.Str(x.ShaderName); w.Str(x.PassName); w.Strings(x.Keywords); });
                break;
            case AudioClip a:
                w.I32(a.Channels); w.I32(a.SampleRate);
                w.Array(a.Samples, static (w, f) => w.F32(f));
                break;
            case ObjectTemplate o:
                w.Str(o.SceneData);
                w.Strings(o.References);
                break;
            case UiPackageData u:
                w.Str(u.PackageName); w.Str(u.Description); w.Strings(u.ResourceNames);
                break;
            case SceneAsset sc:
                w.Str(sc.SceneData);
                break;
            case TextAsset t:
                w.Raw(t.Bytes); // the payload is the bytes themselves: decoding then copies nothing
                break;
            case BundleManifest m:
                w.Array(m.Entries.ToArray(), static (w, e) => { w.Str(e.BundleName); w.Strings(e.Dependencies); w.Str(e.ContentHash); w.U32(e.FileCrc); });
                break;
            default:
                throw new ArgumentException($"{asset.GetType().Name} cannot be stored in a bundle");
        }
        return w.ToArray();
    }

    /// <summary>Decodes a payload; any inconsistency ends in <see cref="BundleFormatException"/>.</summary>
    public static Asset Decode(AssetKind kind, string name, byte[] payload)
    {
        if (kind == AssetKind.Text) return new TextAsset(payload) { Name = name };
        var r = new PayloadReader(payload);
        Asset asset;
        try
        {
            asset = DecodeCore(kind, ref r);
            r.ExpectEnd();
        }
        catch (BundleFormatException) { throw; }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or OverflowException)
        {
            throw new BundleFormatException($"bad {kind} data: {e.Message}", e);
        }
        if (kind is not AssetKind.Shader and not AssetKind.Manifest) asset.Name = name;
        return asset;
    }

    private static Asset DecodeCore(AssetKind kind, ref PayloadReader r)
    {
        switch (kind)
        {
            case AssetKind.Texture:
            {
                int width = r.I32(), height = r.I32();
                var format = r.Enum<TextureFormat>((int)TextureFormat.R8);
                var wrap = r.Enum<TextureWrap>((int)TextureWrap.Mirror);
                var filter = r.Enum<TextureFilter>((int)TextureFilter.Trilinear);
                bool mips = r.Bool();
                return new Texture(width, height, format, r.Bytes()) { Wrap = wrap, Filter = filter, Mipmaps = mips };
            }
            case AssetKind.Mesh:
            {
                var m = new Mesh { SkeletonName = r.Str() };
                m.Positions = ReadArray(ref r, 12, static (ref PayloadReader r) => r.V3());
                m.Normals = ReadArray(ref r, 12, static (ref PayloadReader r) => r.V3());
                m.Uvs = ReadArray(ref r, 8, static (ref PayloadReader r) => r.V2());
                m.Colors = ReadArray(ref r, 16, static (ref PayloadReader r) => r.V4());
                m.Indices = ReadArray(ref r, 4, static (ref PayloadReader r) => r.I32());
                m.BoneIndices = ReadArray(ref r, 16, static (ref PayloadReader r) => new Int4(r.I32(), r.I32(), r.I32(), r.I32()));
                m.BoneWeights = ReadArray(ref r, 16, static (ref PayloadReader r) => r.V4());
                m.BindPoses = ReadArray(ref r, 64, static (ref PayloadReader r) => r.Matrix());
                m.SubMeshes = ReadArray(ref r, 8, static (ref PayloadReader r) => new SubMesh(r.I32(), r.I32()));
                if (m.Validate() is { } problem) throw new BundleFormatException($"bad mesh: {problem}");
                return m;
            }
            case AssetKind.Skeleton:
            {
                var bones = ReadArray(ref r, 48, static (ref PayloadReader r) => new Bone(r.Str(), r.I32(), r.V3(), r.Quat(), r.V3()));
                for (int i = 0; i < bones.Length; i++)
                    if (bones[i].Parent < -1 || bones[i].Parent >= i)
                        throw new BundleFormatException($"bone {i} has parent {bones[i].Parent}");
                return new Skeleton { Bones = bones };
            }
            case AssetKind.AnimationClip:
            {
                var c = new AnimationClip
                {
                    Length = r.F32(),
                    FrameRate = r.F32(),
                    Wrap = r.Enum<ClipWrap>((int)ClipWrap.ClampForever),
                    Interpolation = r.Enum<KeyInterpolation>((int)KeyInterpolation.Step),
                };
                c.Curves = ReadArray(ref r, 16, static (ref PayloadReader r) => new BoneCurves(r.Str())
                {
                    Translation = ReadArray(ref r, 16, static (ref PayloadReader r) => new VectorKey(r.F32(), r.V3())),
                    Rotation = ReadArray(ref r, 20, static (ref PayloadReader r) => new RotationKey(r.F32(), r.Quat())),
                    Scale = ReadArray(ref r, 16, static (ref PayloadReader r) => new VectorKey(r.F32(), r.V3())),
                });
                return c;
            }
            case AssetKind.Material:
            {
                var m = new Material(r.Str()) { RenderQueue = r.I32() };
                foreach (var k in r.Strings()) m.EnableKeyword(k);
                for (int i = 0, n = r.Count(8); i < n; i++) m.SetFloat(r.Str(), r.F32());
                for (int i = 0, n = r.Count(20); i < n; i++) m.SetVector(r.Str(), r.V4());
                for (int i = 0, n = r.Count(20); i < n; i++) m.SetColor(r.Str(), Color.FromVector4(r.V4()));
                for (int i = 0, n = r.Count(8); i < n; i++) m.TextureAddresses[r.Str()] = r.Str();
                return m;
            }
            case AssetKind.Shader:
            {
                var s = new Shader(r.Str()) { RenderQueue = r.I32(), Keywords = r.Strings() };
                s.Properties = ReadArray(ref r, 18, static (ref PayloadReader r) =>
                {
                    string name = r.Str();
                    var kind = r.Enum<ShaderPropertyKind>((int)ShaderPropertyKind.Texture);
                    var def = ReadArray(ref r, 4, static (ref PayloadReader r) => r.F32());
                    return new ShaderProperty(name, kind, def, r.Str()) { RangeMin = r.F32(), RangeMax = r.F32() };
                });
                s.Passes = ReadArray(ref r, 16, static (ref PayloadReader r) => new ShaderPass(r.Str(), r.Str(), r.Str())
                {
                    Blend = r.Enum<BlendMode>((int)BlendMode.Premultiplied),
                    Cull = r.Enum<CullMode>((int)CullMode.Off),
                    DepthWrite = r.Bool(),
                    DepthTest = r.Bool(),
                });
                return s;
            }
            case AssetKind.ShaderVariantCollection:
                return new ShaderVariantCollection
                {
                    Variants = ReadArray(ref r, 12, static (ref PayloadReader r) => new ShaderVariant(r.Str(), r.Str(), r.Strings())),
                };
            case AssetKind.AudioClip:
            {
                int channels = r.I32(), rate = r.I32();
                return new AudioClip(channels, rate, ReadArray(ref r, 4, static (ref PayloadReader r) => r.F32()));
            }
            case AssetKind.ObjectTemplate:
                return new ObjectTemplate(r.Str()) { References = r.Strings() };
            case AssetKind.UiPackage:
                return new UiPackageData(r.Str(), r.Str()) { ResourceNames = r.Strings() };
            case AssetKind.Scene:
                return new SceneAsset(r.Str());
            case AssetKind.Manifest:
            {
                var entries = ReadArray(ref r, 16, static (ref PayloadReader r) => new ManifestEntry(r.Str(), r.Strings(), r.Str(), r.U32()));
                return new BundleManifest(entries);
            }
            default:
                throw new BundleFormatException($"unknown asset type code {(byte)kind}");
        }
    }

    private delegate T ItemReader<T>(ref PayloadReader r);

    private static T[] ReadArray<T>(ref PayloadReader r, int minItemSize, ItemReader<T> read)
    {
        var items = new T[r.Count(minItemSize)];
        for (int i = 0; i < items.Length; i++) items[i] = read(ref r);
        return items;
    }
}
