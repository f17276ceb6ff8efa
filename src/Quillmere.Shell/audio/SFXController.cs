using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Audio;
using Quillmere.Shell;

namespace Brenlow;

/// <summary>Sits on every pooled effect emitter: plays one clip at a place and gives the emitter back to its pool when the clip is over.</summary>
public sealed class SFXController : Behaviour
{
    public AudioSource? audioSource;
    public SceneObjectPool? sound_pool;

    private FrameTask? _return;

    /// <summary>The delay of the last scheduled return, in scaled seconds.</summary>
    public float ScheduledReturnDelay { get; private set; }

    protected override void OnFirstFrame() => audioSource = GetComponent<AudioSource>();

    public AudioSource? PlayClipAtPoint(AudioClip clip, Vector3 position, SceneObjectPool pool, float volume, float spatialBlend)
    {
        audioSource ??= GetComponent<AudioSource>();
        sound_pool = pool;
        Transform.Position = position;
        if (audioSource is not null)
        {
            audioSource.Clip = clip;
            audioSource.SpatialBlend = spatialBlend;
            audioSource.Volume = volume;
            audioSource.Play();
        }
        // About one clip length of real time, whatever the time scale (a frozen game counts as 0.01).
        ScheduledReturnDelay = clip.Length * MathF.Max(GameTime.TimeScale, 0.01f);
        StopTask(_return);
        _return = StartTask(ReturnAfter(ScheduledReturnDelay));
        return audioSource;
    }

    private IEnumerator<TaskWait?> ReturnAfter(float seconds)
    {
        yield return TaskWait.Seconds(seconds);
        _return = null;
        ReturnToPool();
    }

    /// <summary>Stops the sound; the emitter stays taken until its scheduled return.</summary>
    public void StopClip() => audioSource?.Stop();

    public void ReturnToPool()
    {
        if (sound_pool is null) return;
        if (audioSource is not null)
        {
            audioSource.Stop();
            audioSource.Clip = null;
        }
        sound_pool.ReturnObjectToPool(SceneObject);
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        // A copy finds its own source before its first frame or on its first play.
        audioSource = null;
        _return = null;
    }
}
