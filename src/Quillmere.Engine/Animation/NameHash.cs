using System.IO.Hashing;
using System.Text;

namespace Quillmere.Engine.Animation;

/// <summary>
/// The 32-bit hash by which the animation system keys clips, states and parameters: CRC-32 (the
/// IEEE 802.3 polynomial, as in zip and PNG) of the name's UTF-8 bytes, read as a signed integer.
/// Every place that hashes an animation name goes through here so the values agree.
/// </summary>
public static class NameHash
{
    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int max = Encoding.UTF8.GetMaxByteCount(name.Length);
        byte[]? rented = null;
        Span<byte> bytes = max <= 512 ? stackalloc byte[max] : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max));
        try
        {
            int count = Encoding.UTF8.GetBytes(name, bytes);
            return unchecked((int)Crc32.HashToUInt32(bytes[..count]));
        }
        finally
        {
            if (rented is not null)
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
