using Quillmere.Engine;

namespace Norvane;

/// <summary>The network plug-in's main component on "GameManager".</summary>
public class NorvMain : Behaviour
{
    /// <summary>Starts the network plug-in.</summary>
    public void initNorvane() { }
}
