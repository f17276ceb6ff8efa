using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Lua;
using Quillmere.Shell;

// The export list's entries for classes defined outside the shell's script-facing files: the platform
// classes a game script needs and the shell classes the scripts reach through the registry.
[assembly: LuaExportType(typeof(SceneObject), FastGetters = true)]
// A transform's numeric members only compute placement and mark the world matrices dirty (no hooks),
// so all of them take the direct path; a scene object's SetActive runs behaviour hooks, so only its reads do.
[assembly: LuaExportType(typeof(Transform), FastCalls = true)]
[assembly: LuaExportType(typeof(Component))]
[assembly: LuaExportType(typeof(Behaviour))]
[assembly: LuaExportType(typeof(GameTime), FastCalls = true)]
[assembly: LuaExportType(typeof(Screen), FastCalls = true)]
[assembly: LuaExportType(typeof(Input), FastCalls = true)]
[assembly: LuaExportType(typeof(Finger))]
[assembly: LuaExportType(typeof(EngineLog))]
[assembly: LuaExportType(typeof(Settings))]
[assembly: LuaExportType(typeof(SceneLoader))]
[assembly: LuaExportType(typeof(SceneInfo))]
[assembly: LuaExportType(typeof(Camera))]
[assembly: LuaExportType(typeof(LogLevel))]
[assembly: LuaExportType(typeof(Rect))]
[assembly: LuaExportType(typeof(Space))]
[assembly: LuaExportType(typeof(Key))]
[assembly: LuaExportType(typeof(GameManager))]
[assembly: LuaExportType(typeof(Quillmere.Engine.Animation.PoseAnimator))]
[assembly: LuaExportType(typeof(Quillmere.Engine.Assets.ClipWrap))]
[assembly: LuaExportType(typeof(ParticleSystem))]
[assembly: LuaExportType(typeof(MeshRenderer))]
[assembly: LuaExportType(typeof(Quillmere.Engine.Audio.AudioSource))]
[assembly: LuaExportType(typeof(Quillmere.Engine.Audio.AudioListener))]
[assembly: LuaExportType(typeof(Quillmere.Engine.Audio.AudioMixer))]
[assembly: LuaExportType(typeof(Quillmere.Engine.Audio.AudioMixerGroup))]
[assembly: LuaExportType(typeof(Quillmere.Engine.Assets.AudioClip))]
