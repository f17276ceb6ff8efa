/*
 * Gives scene tests a headless engine of their own: the constructor resets the engine's global
 * state and opens a loop, Frames steps it, and Dispose tears it down. Engine and shader library
 * are static, so a skipped teardown would leak into the next test.
 */
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Headless;


namespace Quillmere.Shell.Tests.Scene;

/// <summary>A fresh headless engine per test, stepping 1/30 s per frame.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest(int width = 1920, int height = 1080)
    {
        EngineLoop.ResetEngine();
        Backend = new HeadlessBackend();
        Loop = new EngineLoop(Backend, new EngineLoopOptions { SimulatedFrameTime = 1f / 30f });
        Loop.Open(new BackendOptions(width, height));
    }

    protected EngineLoop Loop { get; }

    protected HeadlessBackend Backend { get; }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame();
    }

    /// <summary>
    /// Builds and registers a shader with numbered passes: `passes` of 2 gives p0 and p1, and 0
    /// gives an empty array.
    /// </summary>
    protected static Shader TestShader(string name, int passes = 1, params string[] keywords)
    {
        var s = new Shader(name)
        {
            Keywords = keywords,
            Passes = Enumerable.Range(0, passes).Select(i => new ShaderPass("p" + i, "void main(){}", "void main(){}")).ToArray(),
        };
        ShaderLibrary.Register(s);
        return s;
    }

    public virtual void Dispose()
    {
        // The loop is shut down while its shaders are still registered, and the global reset comes
        // last.
        Loop.Shutdown();
        ShaderLibrary.Clear();
        EngineLoop.ResetEngine();
        GC.SuppressFinalize(this);
    }
}
