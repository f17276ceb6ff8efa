using Quillmere.Engine.Assets;
using Quillmere.Engine.Audio;

namespace Quillmere.Engine.Tests.Audio;

/// <summary>
/// The engine's Vorbis decoder against a second, independent one (a package used only here), on
/// the real encoder's files: every sample alike within float rounding. The second decoder trims the
/// end of a stream differently (see OggPackets), so the last blocks are left out of the comparison.
/// </summary>
public sealed class VorbisAgainstSecondDecoderTests : AudioTest
{
    public static TheoryData<string> Files() => new(
        "tests/Quillmere.Engine.Tests/Audio/Fixtures/plain.ogg",
        "tests/Quillmere.Engine.Tests/Audio/Fixtures/large.ogg",
        "tests/Quillmere.Engine.Tests/Audio/Fixtures/small.ogg",
        "tests/Quillmere.Engine.Tests/Audio/Fixtures/short.ogg",
        "game/content/sfx/bgm/boss/boss.ogg",
        "game/content/sfx/bgm/field/field.ogg");

    [Theory]
    [MemberData(nameof(Files))]
    public void Both_decoders_give_the_same_samples(string file)
    {
        byte[] bytes = File.ReadAllBytes(RepositoryFile(file.Split('/')));
        var ours = AudioClip.DecodeVorbis(bytes);
        using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes), closeOnDispose: true) { ClipSamples = false };
        Assert.Equal((reader.Channels, reader.SampleRate), (ours.Channels, ours.SampleRate));
        var theirs = new float[ours.Samples.Length + 8192 * reader.Channels];
        int got = 0, n;
        while (got < theirs.Length && (n = reader.ReadSamples(theirs, got, theirs.Length - got)) > 0) got += n;
        int common = Math.Min(got, ours.Samples.Length);
        int compared = common - Math.Min(2048 * ours.Channels, common / 2);
        Assert.True(compared > 0, $"{file}: {got} samples from the second decoder, {ours.Samples.Length} from ours");
        double worst = 0;
        int at = -1;
        for (int i = 0; i < compared; i++)
        {
            double d = Math.Abs(ours.Samples[i] - theirs[i]);
            if (d > worst) (worst, at) = (d, i);
        }
        Assert.True(worst < 1e-5, $"{file}: sample {at} (frame {at / ours.Channels}) is {ours.Samples[Math.Max(at, 0)]} here and {theirs[Math.Max(at, 0)]} there");
    }
}
