/*
 * Checks where ShaderMgr finds shaders, materials and textures, and which of them it keeps. The
 * constructor packages the content, including one added material, but does not load the manifest.
 * The calls under test return their results directly, so no frames are run. Bundles opened through
 * Util.LoadABFromFile are known to the engine but not to ShaderMgr, which lets the tests separate
 * its own map from an engine lookup.
 */
using Quillmere.Engine;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;

namespace Quillmere.Shell.Tests.Resources;

public sealed class ShaderMgrTests : ResourceTestBase
{
    private readonly ShaderMgr _mgr;

    public ShaderMgrTests()
    {
        _mgr = Host.AddComponent<ShaderMgr>();
        // Has to be added before BuildContent, or mats/glass would not be packaged.
        AddContent("mats/glass/glass.mat.json", """{ "shader": "Mobile/Diffuse", "properties": { "_Color": [0.5, 0.5, 1, 1] } }""");
        BuildContent();
    }

    [Fact]
    public void Before_initialisation_lookups_go_to_the_engine_silently()
    {
        Assert.Same(_mgr, ShaderMgr.GetInstance());
        Assert.Null(_mgr.FindShader("Mobile/Diffuse"));
        // A miss is not logged before the common shaders are loaded; afterwards it is, as the next
        // test shows.
        Assert.Empty(Log.At(LogLevel.Error));
        var other = Util.LoadABFromFile("shader/common", false)!;
        Assert.Equal("Mobile/Diffuse", _mgr.FindShader("Mobile/Diffuse")!.Name);
        other.Unload(false);
    }

    [Fact]
    public void The_common_bundle_is_loaded_once_warmed_and_entered_in_the_table()
    {
        // The name is static and outlives the test, so the finally block puts back the value that
        // other tests read.
        ShaderMgr.CommonshadersName = "shader/common";
        try
        {
            _mgr.LoadAndCompilerAllShaders(ShaderMgr.CommonshadersName);
            var shader = _mgr.FindShader("Mobile/Diffuse")!;
            Assert.Equal(1, shader.WarmedVariantCount);
            // Entered in the table without a request, hence zero and not null.
            Assert.Equal(0, Res.GetReferenceCount("shader/common"));
            _mgr.LoadAndCompilerAllShaders(ShaderMgr.CommonshadersName); // once only
            // Still 1: the second call did not warm the shader again.
            Assert.Equal(1, shader.WarmedVariantCount);
            Assert.Null(_mgr.FindShader("Nope"));
            Assert.Contains("Could not find a shader named Nope", Log.At(LogLevel.Error));
        }
        finally
        {
            ShaderMgr.CommonshadersName = "shader/commonshaders";
        }
    }

    [Fact]
    public void The_first_shader_of_a_name_wins_and_engine_shaders_are_looked_up_each_time()
    {
        var first = new Shader("Dup/Same") { RenderQueue = 1 };
        var second = new Shader("Dup/Same") { RenderQueue = 2 };
        string path = Path.Combine(Packaged, "dup", "shaders");
        // Both shaders share a name and differ only in RenderQueue, so the number found tells
        // which one was kept. The first item wins with 1.
        BundleFileWriter.Write(path, "dup/shaders", BundleFlags.None, [],
            [BundleItem.From("a", first), BundleItem.From("b", second)]);
        _mgr.LoadAndCompilerAllShaders("dup/shaders");
        Assert.Equal(1, _mgr.FindShader("Dup/Same")!.RenderQueue);

        var engineOnly = Util.LoadABFromFile("shader/common", false)!;
        var found = _mgr.FindShader("Mobile/Diffuse");
        Assert.NotNull(found);
        // Passing true destroys the shader along with the bundle, so a remembered reference would
        // show up in the next lookup.
        engineOnly.Unload(true);
        Assert.Null(_mgr.FindShader("Mobile/Diffuse")); // not kept in the map: asked again, now gone
    }

    [Fact]
    public void Materials_are_fresh_copies_of_a_cached_template()
    {
        var a = _mgr.LoadMaterial("mats/glass")!;
        var b = _mgr.LoadMaterial("mats/glass")!;
        Assert.NotSame(a, b);
        Assert.Equal(a.GetColor("_Color"), b.GetColor("_Color"));
        Assert.Equal(new Color(0.5f, 0.5f, 1, 1), b.GetColor("_Color"));
        // Changing one copy must not reach the template, so a material loaded afterwards still has
        // the original colour.
        a.SetColor("_Color", Color.Red);
        Assert.NotEqual(a.GetColor("_Color"), _mgr.LoadMaterial("mats/glass")!.GetColor("_Color"));
        Bundle.FindLoaded("mats/glass")!.Unload(false);
        Assert.NotNull(_mgr.LoadMaterial("mats/glass")); // cached: the bundle is not needed again
        Assert.Null(Bundle.FindLoaded("mats/glass"));
        Assert.Null(_mgr.LoadMaterial("mats/nothing"));
    }

    [Fact]
    public void Textures_come_from_the_built_in_folder_and_misses_are_not_cached()
    {
        Directory.CreateDirectory(Path.Combine(Content, "builtin"));
        // Asked before the file exists. The same name succeeds after the rebuild, which it could
        // not do if the miss had been remembered.
        Assert.Null(_mgr.LoadTexture("icons/star"));
        File.Copy(Path.Combine(Content, "textures", "props", "white.png"), Path.Combine(Content, "builtin", "star.png"));
        Directory.CreateDirectory(Path.Combine(Content, "builtin", "icons"));
        File.Move(Path.Combine(Content, "builtin", "star.png"), Path.Combine(Content, "builtin", "icons", "star.png"));
        BuildContent();
        var star = _mgr.LoadTexture("icons/star");
        Assert.NotNull(star);
        // A hit is kept, so the second call returns the same object.
        Assert.Same(star, _mgr.LoadTexture("icons/star"));
    }
}

/// <summary>
/// Checks that Lua reaches the same ShaderMgr instance that was warmed from C#.
/// </summary>
public sealed class ShaderMgrScriptTests : ResourceTestBase
{
    [Fact]
    public void A_script_finds_the_common_shader_after_the_warm_up()
    {
        var mgr = Host.AddComponent<ShaderMgr>();
        BuildContent();
        // The bundle name is passed directly and the static name is left alone, so the script
        // below still reads shader/commonshaders.
        mgr.LoadAndCompilerAllShaders("shader/common");
        using var lua = new Quillmere.Lua.LuaState();
        lua.BindAll();
        lua.Start();
        var result = lua.DoString("""
            local shader = ShaderMgr.GetInstance():FindShader("Mobile/Diffuse")
            return shader ~= nil, ShaderMgr.CommonshadersName
            """);
        Assert.Equal(true, result[0]);
        Assert.Equal("shader/commonshaders", result[1]);
    }
}
