using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using Quillmere.Lua;

namespace Quillmere.Shell;

/// <summary>Small native services for the scripts: conversions, hashing, time, files and folders, reachability.</summary>
[LuaExport]
public static partial class Util
{
    /// <summary>Standard conversion to a 32-bit integer: numbers round to nearest with halves to even, numeric text is parsed.</summary>
    public static int Int(object? value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    /// <summary>The same conversion to 64 bits.</summary>
    public static long Long(object? value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);

    /// <summary>Single precision rounded to two decimals, halves to even (0.125 gives 0.12, 0.375 gives 0.38).</summary>
    public static float Float(object? value)
    {
        float single = Convert.ToSingle(value, CultureInfo.InvariantCulture);
        return (float)Math.Round((double)single, 2, MidpointRounding.ToEven);
    }

    /// <summary>The text after the last "_" (server_12_345 gives 345); text without "_" comes back unchanged.</summary>
    public static string Uid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        int last = uid.LastIndexOf('_');
        return last < 0 ? uid : uid[(last + 1)..];
    }

    /// <summary>Milliseconds from 1970-01-01 00:00:00 UTC to now.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
#pragma warning disable CA5351 // the scripts' checksum of files and texts, not a security measure
    public static string md5(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));
    }

    /// <summary>MD5 of the file's bytes as 32 lower-case hexadecimal digits.</summary>
    /// <exception cref="IOException">"md5file() fail, error:" followed by the reason.</exception>
    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
#pragma warning restore CA5351
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>Runs a full collection of the managed heap (not of the Lua state).</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Deletes the folder, with its contents when asked, if it exists.</summary>
    public static void DelDir(string folder, bool recursive)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive);
    }

    public static bool FileExists(string path) => File.Exists(path);

    public static bool DirExists(string path) => Directory.Exists(path);

    /// <summary>Creates the folder and its missing parents.</summary>
    public static void MakePathExist(string folder)
    {
        if (!Directory.Exists(folder))
            Directory.CreateDirectory(folder);
    }

    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>True when any network other than loopback is up.</summary>
    public static bool NetAvailable => ActiveInterfaces().Any();

    /// <summary>True only when the network is reached through a local area network (Wi-Fi or cable).</summary>
    public static bool IsWifi => ActiveInterfaces().Any(n => n.NetworkInterfaceType is
        NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.Ethernet or NetworkInterfaceType.GigabitEthernet
        or NetworkInterfaceType.FastEthernetT or NetworkInterfaceType.FastEthernetFx or NetworkInterfaceType.Ethernet3Megabit);

    private static IEnumerable<NetworkInterface> ActiveInterfaces()
    {
        NetworkInterface[] all;
        try
        {
            all = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return [];
        }
        return all.Where(n => n.OperationalStatus == OperationalStatus.Up
                              && n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel));
    }
}
