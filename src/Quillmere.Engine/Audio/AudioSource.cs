using System.Numerics;
using Quillmere.Engine.Assets;

namespace Quillmere.Engine.Audio;

/// <summary>
/// Plays one clip at a time from its scene object's position. The level that reaches the mix is
/// the volume (0 when muted) × the gains of its output group and the groups above it × the 3D
/// part: distance attenuation and pan towards the listener, blended in by <see cref="SpatialBlend"/>
/// (0 flat, 1 fully 3D). Changes reach the mix at the end of the frame and are ramped over a few
/// milliseconds; starting, stopping and pausing reach it at once.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private Voice? _voice;
    private VoiceState _state;
    private int _serial;
    private float _volume = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // A new clip starts from silence: whatever played stops.
            if (_state != VoiceState.Stopped) Stop();
            _clip = value;
        }
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>0 to 1; other values are clamped, a value that is not a finite number is refused with a warning.</summary>
    public float Volume
    {
        get => _volume;
        set { if (AudioLevels.IsUsable(value, "AudioSource.Volume")) _volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>0 (flat: no attenuation or pan) to 1 (fully placed in the world); a value that is not a finite number is refused with a warning.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set { if (AudioLevels.IsUsable(value, "AudioSource.SpatialBlend")) _spatialBlend = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Distance up to which a 3D source plays at full level; beyond it the level falls as MinDistance / distance. Positive and finite, or refused.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set { if (AudioLevels.IsUsable(value, "AudioSource.MinDistance") && value > 0f) _minDistance = value; }
    }

    /// <summary>Distance beyond which the level falls no further. Positive and finite, or refused.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set { if (AudioLevels.IsUsable(value, "AudioSource.MaxDistance") && value > 0f) _maxDistance = value; }
    }

    /// <summary>The mixer group this source feeds; none feeds the mix directly.</summary>
    public AudioMixerGroup? Output { get; set; }

    /// <summary>Plays the clip from its start (again, when it is playing).</summary>
    public void Play()
    {
        if (_clip is null || EngineObject.IsMissing(_clip)) return;
        _state = VoiceState.Playing;
        _serial++;
        PublishNow();
    }

    /// <summary>Stops and goes back to the start of the clip.</summary>
    public void Stop()
    {
        if (_state == VoiceState.Stopped) return;
        _state = VoiceState.Stopped;
        PublishNow();
    }

    /// <summary>Holds the clip where it is; <see cref="Resume"/> goes on from there.</summary>
    public void Pause()
    {
        if (_state != VoiceState.Playing) return;
        _state = VoiceState.Paused;
        PublishNow();
    }

    public void Resume()
    {
        if (_state != VoiceState.Paused) return;
        _state = VoiceState.Playing;
        PublishNow();
    }

    public bool IsPaused => _state == VoiceState.Paused;

    /// <summary>True from <see cref="Play"/> until a stop or the end of a clip that does not loop; a paused source is not playing.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_state != VoiceState.Playing || _voice is null) return false;
            return AudioSystem.Mixer.ReadReport(_voice).FinishedSerial != _serial;
        }
    }

    /// <summary>Seconds into the clip that the mix has reached.</summary>
    public float Time
    {
        get
        {
            if (_voice is null || _clip is null || _state == VoiceState.Stopped) return 0f;
            double frames = AudioSystem.Mixer.ReadReport(_voice).Position;
            return (float)(frames / _clip.SampleRate);
        }
    }

    /// <summary>The gains (left, right) this source sends to the mix now, for a listener at that place.</summary>
    public (float Left, float Right) GainsFor(Vector3 listenerPosition, Vector3 listenerRight)
    {
        if (Mute) return (0f, 0f);
        float gain = _volume * (Output?.ChainGain ?? 1f);
        if (gain <= 0f) return (0f, 0f);
        float left = 1f, right = 1f;
        if (_spatialBlend > 0f)
        {
            var d = Transform.Position - listenerPosition;
            float distance = d.Length();
            float attenuation = _minDistance / Math.Clamp(distance, _minDistance, Math.Max(_minDistance, _maxDistance));
            float pan = distance > 1e-4f ? Math.Clamp(Vector3.Dot(d / distance, listenerRight), -1f, 1f) : 0f;
            // The far ear keeps a fifth of the level, as a head would let through.
            float l3 = 1f - 0.8f * MathF.Max(0f, pan);
            float r3 = 1f - 0.8f * MathF.Max(0f, -pan);
            gain *= 1f + (attenuation - 1f) * _spatialBlend;
            left = 1f + (l3 - 1f) * _spatialBlend;
            right = 1f + (r3 - 1f) * _spatialBlend;
        }
        return (gain * left, gain * right);
    }

    // ----- the voice -----

    private void PublishNow()
    {
        if (_voice is null)
        {
            if (_state == VoiceState.Stopped) return;
            _voice = new Voice(this);
            AudioSystem.Mixer.Add(_voice);
        }
        AudioSystem.PublishOne(this);
    }

    internal Voice? Voice => _voice;

    /// <summary>Writes the current wishes into the voice; the caller holds the mixer's lock.</summary>
    internal void WriteControl(Vector3 listenerPosition, Vector3 listenerRight)
    {
        if (_voice is null) return;
        var (l, r) = _state == VoiceState.Playing && IsAttachedAndLive ? GainsFor(listenerPosition, listenerRight) : (0f, 0f);
        _voice.Control = new VoiceControl
        {
            Clip = _clip,
            PlaySerial = _serial,
            State = _state,
            Loop = Loop,
            GainLeft = l,
            GainRight = r,
        };
    }

    private bool IsAttachedAndLive => IsAttached && !IsDestroyed;

    protected override void OnDisabled()
    {
        if (_state != VoiceState.Stopped) Stop();
    }

    protected override void OnDestroyed() => ReleaseVoice();

    internal override void Detach()
    {
        ReleaseVoice();
        base.Detach();
    }

    private void ReleaseVoice()
    {
        if (_voice is null) return;
        AudioSystem.Mixer.Remove(_voice);
        _voice = null;
        _state = VoiceState.Stopped;
    }

    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        // A copy has a voice of its own, made when it first plays.
        _voice = null;
        _state = VoiceState.Stopped;
        _serial = 0;
    }
}

/// <summary>The ears of the mix: 3D sources are attenuated and panned relative to the enabled listener (normally on the main camera).</summary>
public sealed class AudioListener : Behaviour
{
    protected override void OnEnabled() => AudioSystem.AddListener(this);

    protected override void OnDisabled() => AudioSystem.RemoveListener(this);
}
