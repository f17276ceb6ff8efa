using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Quillmere.Engine.Audio.Vorbis;

/// <summary>
/// Reads one packet's bits, least significant bit of each byte first, as Vorbis packs them. Reading
/// past the end gives zeros and sets <see cref="AtEnd"/>: the decoder treats that as the packet's
/// end, which the format allows anywhere in an audio packet. Reused for every packet.
/// </summary>
internal sealed class VorbisBits
{
    private byte[] _data = [];
    private int _start;
    private int _length;
    private long _bit;

    /// <summary>True once a read went past the last bit.</summary>
    public bool AtEnd { get; private set; }

    /// <summary>Starts on a packet held in <paramref name="data"/> from <paramref name="start"/>.</summary>
    public void Reset(byte[] data, int start, int length)
    {
        _data = data;
        _start = start;
        _length = length;
        _bit = 0;
        AtEnd = false;
    }

    /// <summary>The next <paramref name="count"/> bits (at most 32) without moving on; bits past the end read as zeros.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint Peek(int count)
    {
        int index = (int)(_bit >> 3);
        int shift = (int)(_bit & 7);
        ulong word;
        if (index + 8 <= _length) word = BinaryPrimitives.ReadUInt64LittleEndian(_data.AsSpan(_start + index, 8));
        else
        {
            word = 0;
            for (int i = 0; i < 8 && index + i < _length; i++) word |= (ulong)_data[_start + index + i] << (8 * i);
        }
        return (uint)((word >> shift) & ((1UL << count) - 1));
    }

    /// <summary>Moves on by <paramref name="count"/> bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Skip(int count)
    {
        _bit += count;
        if (_bit > (long)_length * 8)
        {
            _bit = (long)_length * 8;
            AtEnd = true;
        }
    }

    /// <summary>The next <paramref name="count"/> bits (at most 32) as a number; 0 once past the end.</summary>
    public uint Read(int count)
    {
        if (count == 0) return 0;
        uint value = Peek(count);
        Skip(count);
        return AtEnd ? 0 : value;
    }

    public bool ReadFlag() => Read(1) != 0;

    /// <summary>Bits left in the packet.</summary>
    public long Remaining => (long)_length * 8 - _bit;

    /// <summary>The number of bits needed to write <paramref name="value"/> (0 for 0), as the format counts them.</summary>
    public static int ILog(long value)
    {
        int bits = 0;
        while (value > 0)
        {
            bits++;
            value >>= 1;
        }
        return bits;
    }
}
