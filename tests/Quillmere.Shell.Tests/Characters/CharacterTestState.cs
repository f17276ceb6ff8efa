using Brenlow;
using Game;

namespace Quillmere.Shell.Tests.Characters;

/// <summary>The class-wide tables of the pools, the loader and the control, emptied between tests.</summary>
internal static class CharacterTestState
{
    public static void Reset()
    {
        EffectPool.ResetForTests();
        EffectPoolItem.MaxCount = 10;
        EffectPoolItem.CacheTime = 20f;
        AnimationClipPool.ResetForTests();
        CharacterPool.ResetForTests();
        KinemoControl.ResetForTests();
        CharacterLoader.ResetForTests();
    }
}
