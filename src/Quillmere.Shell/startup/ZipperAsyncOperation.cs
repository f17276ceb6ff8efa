using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Shell;

/// <summary>
/// Handle of one running extraction, returned by <see cref="Zipper.UnZipFile"/>. Scripts and tasks
/// can wait on it like on any engine operation.
/// </summary>
[LuaExport]
public sealed class ZipperAsyncOperation : IEngineOperation
{
    private readonly Task _aop;
    private readonly Zipper _zipper;

    internal ZipperAsyncOperation(Task aop, Zipper zipper)
    {
        _aop = aop;
        _zipper = zipper;
    }

    /// <summary>True once the worker has left the extraction call, successfully or not.</summary>
    public bool IsCompleted => _aop.IsCompleted;

    bool IEngineOperation.IsDone => _aop.IsCompleted;

    float IEngineOperation.Progress => _zipper.progress;

    // EndInvode is the extraction's documented blocking end; callers poll IsCompleted first.
#pragma warning disable RS0030
    internal void Wait() => _aop.GetAwaiter().GetResult();
#pragma warning restore RS0030
}
