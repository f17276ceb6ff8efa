/*
 * Checks the mode flags of AppConst for a desktop and an Android platform, then the fixed values
 * of AppConst and LuaConst, by reading the statics back after AppEnvironment has been configured.
 */
using Quillmere.Engine;

namespace Quillmere.Shell.Tests.Startup;

[Collection(Support.EmulatedPhoneCollection.Name)]
public class AppConstTests : ShellTest
{
    [Theory]
    [InlineData(AppPlatform.Desktop, false)]
    [InlineData(AppPlatform.Android, true)]
    public void Modes_follow_the_platform(AppPlatform platform, bool mobile)
    {
        // The flags are read only after this call, so each row sees its own platform rather than
        // one set earlier.
        AppEnvironment.Configure(DataPath, persistentDataPath: PersistentPath, platform: platform);
        Assert.Equal(mobile, AppConst.UpdateMode);
        // The two modes are opposites: Android gives update true and dev false, Desktop the
        // reverse.
        Assert.Equal(!mobile, AppConst.LuaDevMode);
        Assert.True(AppConst.AssetBundleMode);
        Assert.False(AppConst.QAArtMode);
        Assert.Equal(AppEnvironment.DataPath + "/Brenlow", AppConst.FrameworkRoot);
    }

    [Fact]
    public void Constants_and_script_folders_have_their_fixed_values()
    {
        Assert.Equal("", AppConst.ExtName);
        Assert.Equal("StreamingAssets", AppConst.AssetDir);
        Assert.Equal("Quillmere_", AppConst.AppPrefix);
        Assert.EndsWith("/Android/Lua", LuaConst.luaResDir);
        Assert.Equal(LuaConst.luaResDir + "/mobdebug/", LuaConst.zbsDir);
        Assert.True(LuaConst.openLuaSocket);
        Assert.False(LuaConst.openLuaDebugger);
    }
}
