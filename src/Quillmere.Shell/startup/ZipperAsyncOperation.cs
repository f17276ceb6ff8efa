namespace Quillmere.Shell;

/// <summary>Handle of one running extraction, returned by <see cref="Zipper.UnZipFile"/>.</summary>
public sealed class ZipperAsyncOperation
{
    private readonly Task _aop;

    internal ZipperAsyncOperation(Task aop) => _aop = aop;

    /// <summary>True once the worker has left the extraction call, successfully or not.</summary>
    public bool IsCompleted => _aop.IsCompleted;

    internal void Wait() => _aop.GetAwaiter().GetResult();
}
