/*
 * Parses the three Vorbis headers out of one bit reader that the caller's nextPacket refills
 * before each of them. The fields carry no lengths or tags, so they must be read in exactly this
 * order. Later parts refer to earlier ones by index: floors and residues are built from the
 * codebooks, mappings are checked against channels, floors and residues, and modes against
 * mappings. A failed check throws, so a finished setup holds mappings and modes whose indexes are
 * within its arrays.
 */
namespace Quillmere.Engine.Audio.Vorbis;

/// <summary>
/// What a Vorbis stream's three header packets say: channels, rate, the two block sizes, and the
/// codebooks, floors, residues, mappings and modes its audio packets are decoded with. Read once
/// per clip and shared (read-only) by every decoder of that clip.
/// </summary>
internal sealed class VorbisSetup
{
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>
    /// A power of two from 64 to 8192 and at most LongBlock; the constructor refuses anything else.
    /// </summary>
    public int ShortBlock { get; }
    public int LongBlock { get; }
    public VorbisCodebook[] Books { get; }
    public VorbisFloor[] Floors { get; }
    public VorbisResidue[] Residues { get; }
    public Mapping[] Mappings { get; }
    public Mode[] Modes { get; }
    /// <summary>
    /// Width in bits of a mode number: one mode needs 0 bits, three modes (highest number 2) need
    /// 2.
    /// </summary>
    public int ModeBits { get; }

    /// <summary>One channel coupling: the magnitude and angle channels.</summary>
    public readonly record struct Coupling(int Magnitude, int Angle);

    /// <summary>How a mode's channels are coupled and which floor and residue each submap uses.</summary>
    public sealed record Mapping(Coupling[] Couplings, int[] ChannelSubmap, int[] SubmapFloor, int[] SubmapResidue);

    /// <summary>
    /// Mapping is an index into Mappings, checked when the mode is read.
    /// </summary>
    public readonly record struct Mode(bool Long, int Mapping);

    /// <summary>Reads the identification, comment and setup packets; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public VorbisSetup(VorbisBits bits, Func<bool> nextPacket)
    {
        // Each call of nextPacket must load the next packet into this same reader; when it returns
        // false the header test is not run at all.
        if (!nextPacket() || !Header(bits, 1)) throw new InvalidDataException("no Vorbis identification header");
        if (bits.Read(32) != 0) throw new InvalidDataException("Vorbis identification header: not version 0");
        Channels = (int)bits.Read(8);
        SampleRate = (int)bits.Read(32);
        // The three bitrate fields are read only to move the reader on to the block sizes.
        bits.Read(32);
        bits.Read(32);
        bits.Read(32);
        // The sizes are stored as 4-bit exponents, short one first: 8 and 11 give 256 and 2048.
        // The exponents reach up to 15, hence the range check below.
        ShortBlock = 1 << (int)bits.Read(4);
        LongBlock = 1 << (int)bits.Read(4);
        // A rate with its top bit set turns negative in the cast to int, so the test for zero or
        // less refuses it too.
        if (Channels == 0 || SampleRate <= 0) throw new InvalidDataException($"Vorbis identification header: {Channels} channels at {SampleRate} Hz");
        if (ShortBlock < 64 || LongBlock > 8192 || ShortBlock > LongBlock) throw new InvalidDataException($"Vorbis identification header: block sizes {ShortBlock} and {LongBlock}");
        if (!bits.ReadFlag()) throw new InvalidDataException("Vorbis identification header: no framing bit");

        // Only the start of the comment packet is checked; its body stays unread, as the next
        // packet replaces it.
        if (!nextPacket() || !Header(bits, 3)) throw new InvalidDataException("no Vorbis comment header");
        if (!nextPacket() || !Header(bits, 5)) throw new InvalidDataException("no Vorbis setup header");

        // Counts here are stored less one, so each list has at least one entry. The codebooks come
        // first because floors and residues need them.
        Books = new VorbisCodebook[bits.Read(8) + 1];
        for (int i = 0; i < Books.Length; i++) Books[i] = new VorbisCodebook(bits, i);
        int times = (int)bits.Read(6) + 1;
        for (int i = 0; i < times; i++)
            if (bits.Read(16) != 0) throw new InvalidDataException("Vorbis setup: a time-domain transform other than 0");
        Floors = new VorbisFloor[bits.Read(6) + 1];
        for (int i = 0; i < Floors.Length; i++)
        {
            int type = (int)bits.Read(16);
            if (type != 1) throw new InvalidDataException($"Vorbis setup: floor {i} is of type {type}; only type 1, which every current encoder writes, is decoded");
            Floors[i] = new VorbisFloor(bits, Books, i);
        }
        Residues = new VorbisResidue[bits.Read(6) + 1];
        for (int i = 0; i < Residues.Length; i++)
        {
            int type = (int)bits.Read(16);
            if (type > 2) throw new InvalidDataException($"Vorbis setup: residue {i} is of type {type} (0 to 2 exist)");
            Residues[i] = new VorbisResidue(bits, type, Books, i);
        }
        // Floors and Residues must be filled by now, since ReadMapping checks its indexes against
        // their lengths.
        Mappings = new Mapping[bits.Read(6) + 1];
        for (int i = 0; i < Mappings.Length; i++) Mappings[i] = ReadMapping(bits, i);
        Modes = new Mode[bits.Read(6) + 1];
        for (int i = 0; i < Modes.Length; i++)
        {
            bool isLong = bits.ReadFlag();
            if (bits.Read(16) != 0 || bits.Read(16) != 0) throw new InvalidDataException($"Vorbis setup: mode {i} has a window or transform type other than 0");
            int mapping = (int)bits.Read(8);
            if (mapping >= Mappings.Length) throw new InvalidDataException($"Vorbis setup: mode {i} names mapping {mapping} of {Mappings.Length}");
            Modes[i] = new Mode(isLong, mapping);
        }
        // Tested last, so a reader that has run out by here fails the whole setup.
        if (!bits.ReadFlag() || bits.AtEnd) throw new InvalidDataException("Vorbis setup: the header is cut short");
        ModeBits = VorbisBits.ILog(Modes.Length - 1);
    }

    /// <summary>
    /// Reads one mapping; relies on Channels, Floors and Residues being set.
    /// </summary>
    private Mapping ReadMapping(VorbisBits bits, int index)
    {
        string where = $"mapping {index}";
        if (bits.Read(16) != 0) throw new InvalidDataException($"Vorbis setup: {where} is not of type 0");
        int submaps = bits.ReadFlag() ? (int)bits.Read(4) + 1 : 1;
        var couplings = Array.Empty<Coupling>();
        if (bits.ReadFlag())
        {
            couplings = new Coupling[bits.Read(8) + 1];
            // Six channels need 3 bits, which can also hold 6 and 7, so both numbers are
            // range-checked. With one channel no pair passes, as the two must differ.
            int width = VorbisBits.ILog(Channels - 1);
            for (int i = 0; i < couplings.Length; i++)
            {
                int m = (int)bits.Read(width), a = (int)bits.Read(width);
                if (m == a || m >= Channels || a >= Channels) throw new InvalidDataException($"Vorbis setup: {where} couples channels {m} and {a} of {Channels}");
                couplings[i] = new Coupling(m, a);
            }
        }
        if (bits.Read(2) != 0) throw new InvalidDataException($"Vorbis setup: {where} has reserved bits set");
        // With a single submap no numbers are stored, and the zeros put each channel in submap 0.
        var channelSubmap = new int[Channels];
        if (submaps > 1)
        {
            for (int c = 0; c < Channels; c++)
            {
                channelSubmap[c] = (int)bits.Read(4);
                if (channelSubmap[c] >= submaps) throw new InvalidDataException($"Vorbis setup: {where} puts channel {c} in submap {channelSubmap[c]} of {submaps}");
            }
        }
        var floors = new int[submaps];
        var residues = new int[submaps];
        for (int s = 0; s < submaps; s++)
        {
            // An unused byte that precedes each submap's floor and residue.
            bits.Read(8);
            floors[s] = (int)bits.Read(8);
            residues[s] = (int)bits.Read(8);
            if (floors[s] >= Floors.Length || residues[s] >= Residues.Length)
                throw new InvalidDataException($"Vorbis setup: {where} names floor {floors[s]} and residue {residues[s]}");
        }
        return new Mapping(couplings, channelSubmap, floors, residues);
    }

    // A header packet: its type byte and "vorbis".
    private static bool Header(VorbisBits bits, int type)
    {
        // Uses up seven bytes on success, leaving the reader at the packet's first field.
        if (bits.Read(8) != type) return false;
        foreach (byte b in "vorbis"u8)
            if (bits.Read(8) != b) return false;
        return true;
    }
}
