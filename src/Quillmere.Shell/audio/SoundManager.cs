namespace Quillmere.Shell;

/// <summary>The music and effect manager, registered second. Playback arrives with the audio subsystem.</summary>
public sealed class SoundManager : Manager { }
