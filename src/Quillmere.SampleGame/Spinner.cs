using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.SampleGame;

/// <summary>Turns its object steadily about its own axes.</summary>
public sealed class Spinner : Behaviour
{
    public Vector3 degreesPerSecond = new(0f, 30f, 0f);

    protected override void OnFrame() => Transform.Rotate(degreesPerSecond * GameTime.DeltaTime);
}
