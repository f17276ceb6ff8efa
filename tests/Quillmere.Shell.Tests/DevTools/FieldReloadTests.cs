/*
 * Plays a copy of the sample game headless into the field, edits its Lua files on disk and checks
 * what the running scripts look like after the reload. Both tests begin with StartFieldWatched,
 * which hands back the copy's folder, the installed tools and the live Lua state. Edits go to the
 * copy, so the repository's own scripts stay as they are. Reloads follow real file changes, so the
 * tests wait on ReloadCount through RunUntil and then query the Lua state, the scene and the log.
 */
using Quillmere.Engine;
using Quillmere.Lua;
using Quillmere.Shell.DevTools;
using Quillmere.Shell.Tests.Support;

namespace Quillmere.Shell.Tests.DevTools;

/// <summary>The sample game's arena script edited while it runs: a copy of the game, the real watcher.</summary>
public sealed class FieldReloadTests : ShellTest
{
    // A copy of the game played from the start scene into the field, with the real script watcher on.
    private (string Game, DeveloperTools Tools, LuaState Lua) StartFieldWatched()
    {
        string game = Path.Combine(Root, "game");
        Repository.CopyTree(Path.Combine(Repository.Root, "game", "Brenlow"), Path.Combine(game, "Brenlow"));
        Repository.CopyTree(Path.Combine(Repository.Root, "game", "Scenes"), Path.Combine(game, "Scenes"));
        // The environment and the scene catalog must both point at the copy before Start is
        // loaded; otherwise the running scripts would not be the ones the tests edit.
        AppEnvironment.Configure(game, GameContent.StreamingAssets, PersistentPath);
        SceneLoader.UseCatalog(Path.Combine(game, "Scenes"));
        SceneLoader.LoadNow("Start");
        var tools = DeveloperTools.Install(new DeveloperToolOptions { HotReload = true });
        // Both lines are awaited: the tests need the arena in play, and an edit made before the
        // watcher is on might go unseen.
        Assert.True(RunUntil(() => Log.Contains("Field: play begins") && Log.Contains("Hot reload: watching")));
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!;
        return (game, tools, lua);
    }

    [Fact]
    public void Editing_the_arena_while_it_runs_keeps_the_score_and_the_new_speed_takes_effect()
    {
        var (game, tools, lua) = StartFieldWatched();
        // The old Update is kept in a Lua global so that the listener's function can be compared
        // by identity after the reload.
        lua.DoString("require('game.arena')._state.score = 3; oldUpdate = require('game.arena').Update");

        string arena = Path.Combine(game, "Brenlow", "Lua", "game", "arena.lua");
        // Replace changes nothing when the text is absent, so this line depends on the exact
        // wording of SPEED in arena.lua.
        File.WriteAllText(arena, File.ReadAllText(arena).Replace("local SPEED = 5.0", "local SPEED = 10.0", StringComparison.Ordinal));
        Assert.True(RunUntil(() => tools.ScriptReload!.ReloadCount == 1, maxFrames: 3000));

        Assert.Equal(3.0, lua.DoString("return require('game.arena').Score()")[0]);
        // The frame listener moved from the old Update to the new one.
        Assert.Equal([0.0, 1.0], lua.DoString("""
            local old, new = 0, 0
            for i = 1, UpdateBeat.count do
                local fn = UpdateBeat.handlers[i].fn
                if fn == oldUpdate then old = old + 1 elseif fn == require('game.arena').Update then new = new + 1 end
            end
            return old, new
            """));
        var player = SceneObject.Find("Field")!.Transform.Find("Player")!;
        float x = player.Position.X;
        Backend.Input = new InputSnapshot { Keys = [Key.D] };
        Frames(25);
        Backend.Input = default;
        // 25 frames make that half second, so the player should move about 5 units. The old speed
        // of 5 would give about 2.5, well outside the range.
        Assert.InRange(player.Position.X - x, 4.4f, 5.2f); // half a second at the new 10 units per second
        Assert.Empty(Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_comment_added_to_the_screens_and_the_sound_module_leaves_the_HUD_updating()
    {
        var (game, tools, lua) = StartFieldWatched();
        // The HUD's labels: the score (the screens module) and the notice line (the sound module's status, mirrored by the screens).
        string Label(string name) => (string)lua.DoString($$"""
            local refresh = require('game.screens').Refresh
            for i = 1, 64 do
              local n, ui = debug.getupvalue(refresh, i)
              if n == nil then break end
              if n == 'ui' then return ui.hud and ui.hud:GetChild('{{name}}').text or '' end
            end
            return ''
            """)[0]!;
        // Label returns an empty string while the screens module has no hud, so a non-empty score
        // means the HUD is built. It looks up Refresh afresh on each call and therefore reads the
        // current module after a reload too.
        Assert.True(RunUntil(() => Label("score").Length > 0), "the HUD is up");

        foreach (var module in new[] { "screens", "audio" })
        {
            string path = Path.Combine(game, "Brenlow", "Lua", "game", module + ".lua");
            File.AppendAllText(path, "\n-- a comment added while the game runs\n");
        }
        // Two files were changed, and each counts as its own reload.
        Assert.True(RunUntil(() => tools.ScriptReload!.ReloadCount == 2, maxFrames: 3000), string.Join("\n", Log.Texts()));
        Assert.Equal(2, Log.Texts(LogLevel.Info).Count(t => t.Contains("with its state kept", StringComparison.Ordinal)));

        lua.DoString("require('game.arena').AddScore()");
        // The space before the number makes the whole number match: a score of 1 would not accept
        // a label ending in 11.
        Assert.EndsWith(" " + lua.DoString("return require('game.arena').Score()")[0], Label("score"), StringComparison.Ordinal);
        string notice = Label("notice");
        Backend.Input = new InputSnapshot { Keys = [Key.M] };
        // M is down for one frame only, and the notice was read before it, so any later difference
        // comes after the key press.
        Frames(1);
        Backend.Input = default;
        Assert.True(RunUntil(() => Label("notice") != notice, maxFrames: 60), "the sound line changed on the HUD after M");
        // Exactly one listener must be the current Update: none would leave the HUD to old code,
        // and two would refresh it twice a frame.
        Assert.Equal(1.0, lua.DoString("""
            local n = 0
            for i = 1, UpdateBeat.count do if UpdateBeat.handlers[i].fn == require('game.screens').Update then n = n + 1 end end
            return n
            """)[0]);
        Assert.Empty(Log.Texts(LogLevel.Error));
    }
}
