using System.Globalization;

namespace Quillmere.Engine.Audio;

/// <summary>
/// The one check every level, volume and distance a script can set goes through: a value that is
/// not a finite number is refused with a warning naming the setting, so NaN and the infinities
/// (1e400 from Lua arrives as one) never reach the mix.
/// </summary>
internal static class AudioLevels
{
    /// <summary>True for a finite number; otherwise warns and the caller keeps what it had.</summary>
    public static bool IsUsable(float value, string setting)
    {
        if (float.IsFinite(value)) return true;
        EngineLog.Warning("{0}: {1} is not a finite number; the value is ignored.", setting, value.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    /// <summary>A level in decibels within -80..+20 dB: louder is clamped with a warning (it would be a mistake); quieter is silence, as asked.</summary>
    public static float Decibels(float value, string setting)
    {
        if (value <= AudioMixer.MaxDecibels) return Math.Max(value, AudioMixer.MinDecibels);
        EngineLog.Warning("{0}: {1} dB is louder than the highest level; it is clamped to +{2} dB.", setting,
            value.ToString(CultureInfo.InvariantCulture), AudioMixer.MaxDecibels.ToString(CultureInfo.InvariantCulture));
        return AudioMixer.MaxDecibels;
    }
}
