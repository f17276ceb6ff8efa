/*
 * Maps asset classes to bundle kinds and converts assets to and from the payload bytes of their
 * kind. Encode writes bare fields without names or tags, so DecodeCore has to read the same fields
 * in the same order, and a change to one side needs the matching change on the other. The payload
 * does not say its kind: the caller keeps the result of KindOf and hands it to Decode, which runs
 * DecodeCore, checks the end, translates errors and sets the name. Layouts are extended by
 * optional trailing blocks (meshes, clips), a leading version byte (streams, mixers) or a marker
 * bit (clip wrap).
 */
using Quillmere.Engine.Animation;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Audio;

namespace Quillmere.Engine.Bundles;

/// <summary>Turns each asset kind into payload bytes and back.</summary>
public static class AssetCodec
{
    /// <summary>
    /// The first matching arm wins, so the streamed clip has to stand before the plain AudioClip.
    /// The two kinds share one class, and TypeOf leads both back to AudioClip.
    /// </summary>
    public static AssetKind KindOf(Asset asset) => asset switch
    {
        Texture => AssetKind.Texture,
        Mesh => AssetKind.Mesh,
        Skeleton => AssetKind.Skeleton,
        AnimationClip => AssetKind.AnimationClip,
        Material => AssetKind.Material,
        Shader => AssetKind.Shader,
        ShaderVariantCollection => AssetKind.ShaderVariantCollection,
        AudioClip { IsStreamed: true } => AssetKind.AudioStream,
        AudioClip => AssetKind.AudioClip,
        AudioMixer => AssetKind.AudioMixer,
        ObjectTemplate => AssetKind.ObjectTemplate,
        UiPackageData => AssetKind.UiPackage,
        SceneAsset => AssetKind.Scene,
        TextAsset => AssetKind.Text,
        BundleManifest => AssetKind.Manifest,
        StateGraph => AssetKind.AnimationGraph,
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
        AssetKind.AudioClip or AssetKind.AudioStream => typeof(AudioClip),
        AssetKind.AudioMixer => typeof(AudioMixer),
        AssetKind.ObjectTemplate => typeof(ObjectTemplate),
        AssetKind.UiPackage => typeof(UiPackageData),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Manifest => typeof(BundleManifest),
        AssetKind.AnimationGraph => typeof(StateGraph),
        _ => throw new BundleFormatException($"unknown asset type code {(byte)kind}"),
    };

    /// <summary>
    /// "and" binds tighter than "or": this is the range from Texture to Manifest plus three kinds
    /// named singly. A new kind with a code outside the range must be added here as well as to
    /// KindOf, TypeOf, Encode and DecodeCore.
    /// </summary>
    public static bool IsKnown(AssetKind kind) => kind is >= AssetKind.Texture and <= AssetKind.Manifest or AssetKind.AnimationGraph or AssetKind.AudioStream or AssetKind.AudioMixer;

    // Payload versions of the kinds that carry one (the first byte), so their layout can grow without a new file format.
    private const byte AudioStreamVersion = 1;
    /// <summary>
    /// Second byte of a streamed clip's payload; DecodeCore refuses any other value.
    /// </summary>
    private const byte VorbisCodec = 1;
    /// <summary>
    /// DecodeCore accepts exactly this number, so raising it shuts out existing payloads unless the
    /// reader also learns to branch on the old one.
    /// </summary>
    private const byte AudioMixerVersion = 1;

    /// <summary>
    /// Builds the payload for the kind KindOf gives; both switches must cover the same classes. The
    /// asset's own name is left out, except for a shader, and comes back through Decode's name
    /// argument.
    /// </summary>
    public static byte[] Encode(Asset asset)
    {
        var w = new PayloadWriter(1024);
        switch (asset)
        {
            case Texture t:
                // Enums are stored as one byte by their numeric value, so renumbering a member
                // changes the meaning of existing bundles.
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
                // Four ints, 16 bytes, which is the item size DecodeCore passes for this array.
                w.Array(m.BoneIndices, static (w, v) => { w.I32(v.X); w.I32(v.Y); w.I32(v.Z); w.I32(v.W); });
                w.Array(m.BoneWeights, static (w, v) => w.V4(v));
                w.Array(m.BindPoses, static (w, v) => w.Matrix(v));
                w.Array(m.SubMeshes, static (w, v) => { w.I32(v.IndexStart); w.I32(v.IndexCount); });
                // Morph targets follow only when there are some, so meshes without them keep their bytes.
                if (m.HasMorphTargets)
                {
                    // No flag marks this block: DecodeCore takes any bytes left after the
                    // submeshes as morph data. Another optional block could therefore not simply
                    // be appended, since a mesh without morph targets would have it read as
                    // targets.
                    w.Array(m.MorphTargets, static (w, t) =>
                    {
                        w.Str(t.Name);
                        w.Array(t.PositionDeltas, static (w, v) => w.V3(v));
                        w.Array(t.NormalDeltas, static (w, v) => w.V3(v));
                    });
                    w.Array(m.DefaultMorphWeights, static (w, v) => w.F32(v));
                }
                break;
            case Skeleton s:
                // Bones must be listed with parents before children; nothing checks that here, but
                // DecodeCore rejects other orders.
                w.Array(s.Bones, static (w, b) => { w.Str(b.Name); w.I32(b.Parent); w.V3(b.Translation); w.Quat(b.Rotation); w.V3(b.Scale); });
                break;
            case AnimationClip c:
                // The wrap goes through ClipWrapCodes, which marks the byte as the current layout;
                // a plain cast would be read by the table for the first one.
                w.F32(c.Length); w.F32(c.FrameRate); w.U8(ClipWrapCodes.Encode(c.Wrap)); w.U8((byte)c.Interpolation);
                w.Array(c.Curves, static (w, b) =>
                {
                    w.Str(b.BoneName);
                    w.Array(b.Translation, static (w, k) => { w.F32(k.Time); w.V3(k.Value); });
                    w.Array(b.Rotation, static (w, k) => { w.F32(k.Time); w.Quat(k.Value); });
                    w.Array(b.Scale, static (w, k) => { w.F32(k.Time); w.V3(k.Value); });
                });
                // Morph weight curves follow only when there are some, so other clips keep their bytes.
                if (c.MorphCurves.Length > 0)
                {
                    // Recognised on reading only by bytes being left over, as with a mesh's morph
                    // targets.
                    w.Array(c.MorphCurves, static (w, m) =>
                    {
                        w.Str(m.ObjectName); w.I32(m.TargetCount);
                        w.Array(m.Times, static (w, v) => w.F32(v));
                        w.Array(m.Weights, static (w, v) => w.F32(v));
                    });
                }
                break;
            case Material m:
                w.Str(m.ShaderName); w.I32(m.RenderQueue);
                // Sorted by ordinal value, so the same set of keywords gives the same bytes in
                // whatever order the material lists them.
                w.Strings(m.Keywords.Order(StringComparer.Ordinal).ToArray());
                w.Array(m.Floats.ToArray(), static (w, kv) => { w.Str(kv.Key); w.F32(kv.Value); });
                w.Array(m.Vectors.ToArray(), static (w, kv) => { w.Str(kv.Key); w.V4(kv.Value); });
                w.Array(m.Colors.ToArray(), static (w, kv) => { w.Str(kv.Key); w.V4(kv.Value.ToVector4()); });
                // Only the address for each texture name is stored, not the texture itself.
                w.Array(m.TextureAddresses.ToArray(), static (w, kv) => { w.Str(kv.Key); w.Str(kv.Value); });
                break;
            case Shader s:
                // The shader's name is part of the payload, which is why Decode does not overwrite
                // it.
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
            case AudioClip { IsStreamed: true } stream:
                // The encoded stream is stored as it is. Channels and rate are not written beside
                // it, and on reading FromVorbis gets the bytes alone.
                w.U8(AudioStreamVersion); w.U8(VorbisCodec);
                w.Bytes(stream.EncodedData.ToArray());
                break;
            case AudioMixer mixer:
            {
                w.U8(AudioMixerVersion);
                var groups = mixer.Definitions;
                w.I32(groups.Count);
                foreach (var g in groups)
                {
                    w.Str(g.Name);
                    // The parent is stored as its position in the list, -1 for a root: Master,
                    // then Music under Master, gives -1 and 0. DecodeCore demands that a parent
                    // comes before its children.
                    w.I32(g.Parent is null ? -1 : groups.ToList().FindIndex(x => x.Name == g.Parent));
                    w.F32(g.VolumeDecibels);
                    // A missing parameter is written as an empty string, and DecodeCore turns an
                    // empty one back into null.
                    w.Str(g.Parameter ?? string.Empty);
                }
                break;
            }
            // Reached only by clips that are not streamed, as the case above takes the others; the
            // samples are stored decoded, 4 bytes each.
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
            case StateGraph g:
                // The default state and the ends of each transition are indexes into States, so
                // reordering the states means renumbering them.
                w.I32(g.DefaultState);
                w.Array(g.States, static (w, st) => { w.Str(st.Name); w.Str(st.ClipAddress); w.F32(st.Speed); });
                w.Array(g.Transitions, static (w, t) => { w.I32(t.From); w.I32(t.To); w.F32(t.ExitTime); w.F32(t.Duration); });
                break;
            default:
                throw new ArgumentException($"{asset.GetType().Name} cannot be stored in a bundle");
        }
        return w.ToArray();
    }

    /// <summary>Decodes a payload; any inconsistency ends in <see cref="BundleFormatException"/>.</summary>
    public static Asset Decode(AssetKind kind, string name, byte[] payload)
    {
        // Text is the whole payload with no fields to check, so it returns before a reader is
        // made; DecodeCore has no case for it.
        if (kind == AssetKind.Text) return new TextAsset(payload) { Name = name };
        var r = new PayloadReader(payload);
        Asset asset;
        try
        {
            // The reader goes by ref so that ExpectEnd sees the position DecodeCore stopped at.
            asset = DecodeCore(kind, ref r);
            r.ExpectEnd();
        }
        catch (BundleFormatException) { throw; }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or OverflowException)
        {
            // Constructors and setters that refuse a decoded value with an ArgumentException, or a
            // subclass of it, end up here and are reported as bad data of this kind. A
            // BundleFormatException passes through unwrapped and keeps its own message.
            throw new BundleFormatException($"bad {kind} data: {e.Message}", e);
        }
        // A shader has its name from the payload, and a manifest is left as it was built.
        if (kind is not AssetKind.Shader and not AssetKind.Manifest) asset.Name = name;
        return asset;
    }

    /// <summary>
    /// Mirrors Encode field by field. C# evaluates arguments and initializers from left to right,
    /// so the reads below follow the payload's order only as long as they are written in it;
    /// swapping two of them swaps the bytes they get.
    /// </summary>
    private static Asset DecodeCore(AssetKind kind, ref PayloadReader r)
    {
        switch (kind)
        {
            case AssetKind.Texture:
            {
                int width = r.I32(), height = r.I32();
                // Enum takes the number of a member as its bound, here R8, so the bound needs a
                // look whenever a member is added to one of these enums.
                var format = r.Enum<TextureFormat>((int)TextureFormat.R8);
                var wrap = r.Enum<TextureWrap>((int)TextureWrap.Mirror);
                var filter = r.Enum<TextureFilter>((int)TextureFilter.Trilinear);
                bool mips = r.Bool();
                // Wrap, filter and mipmaps are read into locals first because they precede the
                // pixels in the payload, whereas constructor arguments are evaluated before the
                // initializer.
                return new Texture(width, height, format, r.Bytes()) { Wrap = wrap, Filter = filter, Mipmaps = mips };
            }
            case AssetKind.Mesh:
            {
                var m = new Mesh { SkeletonName = r.Str() };
                // The number passed is the least bytes an item takes: 12 for three floats, 8 for
                // two, 64 for a matrix of sixteen.
                m.Positions = ReadArray(ref r, 12, static (ref PayloadReader r) => r.V3());
                m.Normals = ReadArray(ref r, 12, static (ref PayloadReader r) => r.V3());
                m.Uvs = ReadArray(ref r, 8, static (ref PayloadReader r) => r.V2());
                m.Colors = ReadArray(ref r, 16, static (ref PayloadReader r) => r.V4());
                m.Indices = ReadArray(ref r, 4, static (ref PayloadReader r) => r.I32());
                m.BoneIndices = ReadArray(ref r, 16, static (ref PayloadReader r) => new Int4(r.I32(), r.I32(), r.I32(), r.I32()));
                m.BoneWeights = ReadArray(ref r, 16, static (ref PayloadReader r) => r.V4());
                m.BindPoses = ReadArray(ref r, 64, static (ref PayloadReader r) => r.Matrix());
                m.SubMeshes = ReadArray(ref r, 8, static (ref PayloadReader r) => new SubMesh(r.I32(), r.I32()));
                // Bytes left here mean morph targets; without any, the mesh keeps the defaults it
                // was created with.
                if (r.Remaining > 0)
                {
                    // An item with an empty name and two empty delta arrays still takes 12 bytes,
                    // 4 for each length.
                    m.MorphTargets = ReadArray(ref r, 12, static (ref PayloadReader r) => new MorphTarget(r.Str(),
                        ReadArray(ref r, 12, static (ref PayloadReader r) => r.V3()), ReadArray(ref r, 12, static (ref PayloadReader r) => r.V3())));
                    m.DefaultMorphWeights = ReadArray(ref r, 4, static (ref PayloadReader r) => r.F32());
                }
                // Validate gives null or a description of the problem. It runs last, so that it
                // sees the morph data too.
                if (m.Validate() is { } problem) throw new BundleFormatException($"bad mesh: {problem}");
                return m;
            }
            case AssetKind.Skeleton:
            {
                // 48 is 4 for an empty name, 4 for the parent, 12 for translation, 16 for rotation
                // and 12 for scale.
                var bones = ReadArray(ref r, 48, static (ref PayloadReader r) => new Bone(r.Str(), r.I32(), r.V3(), r.Quat(), r.V3()));
                // A parent must be -1 or an earlier bone: bone 2 may have -1, 0 or 1. This rules
                // out cycles, makes bone 0 a root and lets one forward pass handle parents before
                // children.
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
                    Wrap = ClipWrapCodes.Decode(r.U8()),
                    Interpolation = r.Enum<KeyInterpolation>((int)KeyInterpolation.Step),
                };
                // A vector key is 16 bytes (time and three floats) and a rotation key 20 (time and
                // four); a bone without keys takes 16, for its name and three counts.
                c.Curves = ReadArray(ref r, 16, static (ref PayloadReader r) => new BoneCurves(r.Str())
                {
                    Translation = ReadArray(ref r, 16, static (ref PayloadReader r) => new VectorKey(r.F32(), r.V3())),
                    Rotation = ReadArray(ref r, 20, static (ref PayloadReader r) => new RotationKey(r.F32(), r.Quat())),
                    Scale = ReadArray(ref r, 16, static (ref PayloadReader r) => new VectorKey(r.F32(), r.V3())),
                });
                if (r.Remaining > 0)
                {
                    c.MorphCurves = ReadArray(ref r, 12, static (ref PayloadReader r) => new MorphCurve(r.Str(), r.I32())
                    {
                        Times = ReadArray(ref r, 4, static (ref PayloadReader r) => r.F32()),
                        Weights = ReadArray(ref r, 4, static (ref PayloadReader r) => r.F32()),
                    });
                    // Checked after the whole array is read, as a curve's times and weights are
                    // set only after its constructor has run.
                    foreach (var m in c.MorphCurves)
                        if (m.Problem() is { } problem) throw new BundleFormatException($"bad clip: {problem}");
                }
                return c;
            }
            case AssetKind.Material:
            {
                var m = new Material(r.Str()) { RenderQueue = r.I32() };
                foreach (var k in r.Strings()) m.EnableKeyword(k);
                // Count runs once, in the loop's initializer, and the name is read before the
                // value. The least size is 8 for a name and a float, 20 for a name and four
                // floats.
                for (int i = 0, n = r.Count(8); i < n; i++) m.SetFloat(r.Str(), r.F32());
                for (int i = 0, n = r.Count(20); i < n; i++) m.SetVector(r.Str(), r.V4());
                for (int i = 0, n = r.Count(20); i < n; i++) m.SetColor(r.Str(), Color.FromVector4(r.V4()));
                // The index expression is evaluated before the right-hand side, so the name is
                // read first and the address second.
                for (int i = 0, n = r.Count(8); i < n; i++) m.TextureAddresses[r.Str()] = r.Str();
                return m;
            }
            case AssetKind.Shader:
            {
                var s = new Shader(r.Str()) { RenderQueue = r.I32(), Keywords = r.Strings() };
                s.Properties = ReadArray(ref r, 18, static (ref PayloadReader r) =>
                {
                    // Locals keep the payload's order: name, kind, defaults, then default texture
                    // and range in the return below.
                    string name = r.Str();
                    var kind = r.Enum<ShaderPropertyKind>((int)ShaderPropertyKind.Texture);
                    var def = ReadArray(ref r, 4, static (ref PayloadReader r) => r.F32());
                    return new ShaderProperty(name, kind, def, r.Str()) { RangeMin = r.F32(), RangeMax = r.F32() };
                });
                // Three strings of at least 4 bytes and four single bytes make 16.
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
            case AssetKind.AudioStream:
            {
                byte version = r.U8(), codec = r.U8();
                if (version != AudioStreamVersion) throw new BundleFormatException($"audio stream payload version {version} is not supported");
                if (codec != VorbisCodec) throw new BundleFormatException($"audio stream codec {codec} is not supported");
                // Decode does not catch InvalidDataException, so it is translated here.
                try { return AudioClip.FromVorbis(r.Bytes()); }
                catch (InvalidDataException e) { throw new BundleFormatException($"bad audio stream: {e.Message}", e); }
            }
            case AssetKind.AudioMixer:
            {
                byte version = r.U8();
                if (version != AudioMixerVersion) throw new BundleFormatException($"mixer payload version {version} is not supported");
                var defs = new List<MixerGroupDefinition>();
                for (int i = 0, n = r.Count(13); i < n; i++)
                {
                    string name = r.Str();
                    int parent = r.I32();
                    // Only groups already read can be parents, so the group at index 2 may name 0,
                    // 1 or -1. The check also keeps the lookup of the parent's name below within
                    // the list.
                    if (parent < -1 || parent >= defs.Count) throw new BundleFormatException($"mixer group '{name}' has the parent index {parent}");
                    float volume = r.F32();
                    string parameter = r.Str();
                    defs.Add(new MixerGroupDefinition(name, parent < 0 ? null : defs[parent].Name, volume, parameter.Length == 0 ? null : parameter));
                }
                return new AudioMixer("", defs);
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
            case AssetKind.AnimationGraph:
            {
                // Comes first in the payload but can be checked only once the number of states is
                // known.
                int defaultState = r.I32();
                var states = ReadArray(ref r, 12, static (ref PayloadReader r) => new GraphState(r.Str()) { ClipAddress = r.Str(), Speed = r.F32() });
                var transitions = ReadArray(ref r, 16, static (ref PayloadReader r) => new GraphTransition(r.I32(), r.I32(), r.F32(), r.F32()));
                // A graph without states accepts any default state, since there is nothing to
                // point at.
                if (states.Length > 0 && (defaultState < 0 || defaultState >= states.Length))
                    throw new BundleFormatException($"default state {defaultState} is outside the {states.Length} states");
                // The cast to uint lets one comparison catch both ends: -1 becomes 4294967295 and
                // fails like an index that is too high. Without states, any transition is refused.
                foreach (var t in transitions)
                    if ((uint)t.From >= (uint)states.Length || (uint)t.To >= (uint)states.Length)
                        throw new BundleFormatException($"transition {t.From} -> {t.To} is outside the {states.Length} states");
                return new StateGraph { States = states, Transitions = transitions, DefaultState = defaultState };
            }
            default:
                throw new BundleFormatException($"unknown asset type code {(byte)kind}");
        }
    }

    /// <summary>
    /// The wrap byte of a clip payload. The first layout stored 0 Once, 1 Loop, 2 PingPong,
    /// 3 ClampForever; the current one stores the script-facing value with the top bit set, so
    /// bundles of either layout read correctly without a new format version.
    /// </summary>
    internal static class ClipWrapCodes
    {
        /// <summary>
        /// Top bit, set in the current layout and clear in the first one, whose codes end at 3.
        /// ClipWrap values must stay below 128 to leave it free.
        /// </summary>
        private const byte Current = 0x80;

        public static byte Encode(ClipWrap wrap) => (byte)(Current | (byte)wrap);

        /// <summary>
        /// Tells the layouts apart by the top bit: 2 goes through the table and gives PingPong,
        /// while 0x81 is stripped to 1 and must then be the value of a listed ClipWrap member.
        /// </summary>
        public static ClipWrap Decode(byte code)
        {
            // Old codes are translated by name rather than cast, so they do not depend on the
            // numbers ClipWrap has now.
            if ((code & Current) == 0)
                return code switch
                {
                    0 => ClipWrap.Once,
                    1 => ClipWrap.Loop,
                    2 => ClipWrap.PingPong,
                    3 => ClipWrap.ClampForever,
                    _ => throw new BundleFormatException($"bad clip wrap code {code}"),
                };
            var wrap = (ClipWrap)(code & ~Current);
            // A cast to an enum accepts any number, so the members are listed; a new ClipWrap
            // member must be added here or clips using it will encode but not decode.
            return wrap is ClipWrap.Default or ClipWrap.Once or ClipWrap.Loop or ClipWrap.PingPong or ClipWrap.ClampForever
                ? wrap
                : throw new BundleFormatException($"bad clip wrap code {code}");
        }
    }

    /// <summary>
    /// Needed because Func cannot take a ref parameter. Passing the reader by ref also lets the
    /// lambdas be static and nest, each using its own parameter.
    /// </summary>
    private delegate T ItemReader<T>(ref PayloadReader r);

    /// <summary>
    /// Reads a count and then that many items in order; a count of 0 gives an empty array. Count
    /// receives the least size of an item so it can weigh the stored count against the bytes left
    /// before the array is allocated. That size must not exceed what the smallest valid item takes,
    /// so lower it when an item loses a field.
    /// </summary>
    private static T[] ReadArray<T>(ref PayloadReader r, int minItemSize, ItemReader<T> read)
    {
        var items = new T[r.Count(minItemSize)];
        for (int i = 0; i < items.Length; i++) items[i] = read(ref r);
        return items;
    }
}
