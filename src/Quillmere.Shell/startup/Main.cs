using Quillmere.Engine;

namespace Quillmere.Shell;

/// <summary>The entry component of the start scene: runs the start-up command of its shell host.</summary>
public sealed class Main : Behaviour
{
    protected override void OnFirstFrame() => ShellHost.Current.StartUp();
}
