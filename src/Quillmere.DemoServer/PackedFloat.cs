namespace Quillmere.DemoServer;

/// <summary>
/// Encoder and decoder of the wire's packed floats. A packed field holds the low exponent bits and the high
/// mantissa bits of (|value| + 2), which the client turns back by placing them into the pattern of 2.0
/// and subtracting 2.0. Values are rounded to the nearest representable one and clamped to the range.
/// </summary>
public static class PackedFloat
{
    /// <summary>Largest magnitude of an 11-bit field (3 exponent bits, 8 mantissa bits).</summary>
    public static readonly float MaxXZ = BitConverter.Int32BitsToSingle(0x40000000 | (0x7FF << 15)) - 2f;

    /// <summary>Largest magnitude of the 15-bit field (4 exponent bits, 11 mantissa bits).</summary>
    public static readonly float MaxY = BitConverter.Int32BitsToSingle(0x40000000 | (0x7FFF << 12)) - 2f;

    /// <summary>Three bytes: sign of x in bit 7 of the first, sign of z in bit 3 of the second.</summary>
    public static void PackXZ(float x, float z, Span<byte> destination)
    {
        var fx = Field(x, 15, 0x7FF, MaxXZ);
        var fz = Field(z, 15, 0x7FF, MaxXZ);
        destination[0] = (byte)((IsNegative(x) ? 0x80 : 0) | ((fx >> 4) & 0x7F));
        destination[1] = (byte)(((fx & 0xF) << 4) | (IsNegative(z) ? 0x08 : 0) | ((fz >> 8) & 0x7));
        destination[2] = (byte)(fz & 0xFF);
    }

    /// <summary>An unsigned 16-bit value: the sign in bit 15, the field in bits 0 to 14.</summary>
    public static ushort PackY(float y) => (ushort)((IsNegative(y) ? 0x8000 : 0) | Field(y, 12, 0x7FFF, MaxY));

    /// <summary>The two 11-bit magnitudes put back into the bit pattern of 2.0 (bits 15 to 25), with their signs.</summary>
    public static (float X, float Z) UnpackXZ(ReadOnlySpan<byte> p)
    {
        int fx = (p[0] & 0x7F) << 4 | p[1] >> 4;
        int fz = (p[1] & 0x07) << 8 | p[2];
        float x = BitConverter.UInt32BitsToSingle(0x40000000u | (uint)fx << 15) - 2f;
        float z = BitConverter.UInt32BitsToSingle(0x40000000u | (uint)fz << 15) - 2f;
        return ((p[0] & 0x80) != 0 ? -x : x, (p[1] & 0x08) != 0 ? -z : z);
    }

    /// <summary>The 15-bit magnitude put back into the bit pattern of 2.0 (bits 12 to 26), with its sign.</summary>
    public static float UnpackY(ushort v)
    {
        float f = BitConverter.UInt32BitsToSingle(0x40000000u | (uint)(v & 0x7fff) << 12) - 2f;
        return (v & 0x8000) != 0 ? -f : f;
    }

    private static bool IsNegative(float v) => BitConverter.SingleToInt32Bits(v) < 0 && !float.IsNaN(v);

    private static int Field(float value, int shift, int mask, float max)
    {
        var magnitude = float.IsNaN(value) ? 0f : Math.Min(MathF.Abs(value), max);
        var bits = BitConverter.SingleToInt32Bits(magnitude + 2f);
        var field = (bits + (1 << (shift - 1))) >> shift; // round to nearest
        return Math.Min(field - (0x40000000 >> shift), mask);
    }
}
