/*
 * Exercises the counted package registry ExUIPackage over the toolkit's own UIPackage, through Lua
 * snippets as well as direct calls. A test puts its bundles in place, calls BuildAndInitialize,
 * adds and removes packages, and then compares two views: RefCount, which is the registry's
 * number, and Held, GetByName or IsLoaded, which tell what the toolkit holds. The two can differ,
 * and several tests depend on that. Failures are read from the log, since a failed add does not
 * raise. Globals set in one Run stay in the Lua state for later Run and Eval calls.
 */
using Quillmere.Engine;
using Quillmere.Engine.Bundles;
using Quillmere.UI;

namespace Quillmere.Shell.Tests.UI;

/// <summary>The UI package registry: counting, bundles, errors, and object creation from scripts.</summary>
public sealed class PackageRegistryTests : UiTestBase
{
    /// <summary>
    /// The whole log line for a package named "nothing". The name stands inside the message, so
    /// tests with another package spell out their own line.
    /// </summary>
    private const string Missing = "ab包：nothing不存在，请检查！";

    [Fact]
    public void Adding_twice_loads_once_and_the_package_stays_until_removed_as_often()
    {
        AddStandardPackages();
        BuildAndInitialize();
        Run("""ExUIPackage.AddPackage("common"); ExUIPackage.AddPackage("common")""");
        Assert.Equal(2, ExUIPackage.RefCount("common"));
        // Kept for the last line of the test, where a reload has to give a different object.
        var first = UIPackage.GetByName("common");
        Assert.NotNull(first);

        Run("""ExUIPackage.RemovePackage("common")""");
        // The first remove only takes the count from 2 to 1, so the package stays loaded.
        Assert.Equal((1, true), (ExUIPackage.RefCount("common"), (bool)Eval("""ExUIPackage.IsLoaded("common")""")!));
        Run("""ExUIPackage.RemovePackage("common", false)""");
        Assert.Equal((0, false), (ExUIPackage.RefCount("common"), (bool)Eval("""ExUIPackage.IsLoaded("common")""")!));
        // A third remove finds the count at 0: nothing is asked of the toolkit, nothing raised.
        Run("""ExUIPackage.RemovePackage("common")""");
        Assert.Equal(0, ExUIPackage.RefCount("common"));

        // Counted again on the next add.
        Run("""ExUIPackage.AddPackage("common")""");
        Assert.Equal(1, ExUIPackage.RefCount("common"));
        // A new instance shows that the package was really unloaded at zero and read again on this
        // add.
        Assert.NotSame(first, UIPackage.GetByName("common"));
    }

    [Fact]
    public void Adding_a_package_adds_the_packages_it_takes_from_counted_and_removing_it_gives_them_back()
    {
        AddStandardPackages();
        BuildAndInitialize();
        Run("""
            ExUIPackage.AddPackage("login")
            panel = ExUIPackage.CreateObject("login", "LoginPanel")
            """);
        // The button comes from "common", which the script never added: creating it works only
        // because adding "login" brought "common" in.
        Assert.IsType<GButton>(((GComponent)Eval("panel")!).GetChild("start"));
        Assert.Equal((1, 1), (ExUIPackage.RefCount("login"), ExUIPackage.RefCount("common")));

        // A script's own use of "common" is counted beside the one "login" holds.
        Run("""ExUIPackage.AddPackage("common") ExUIPackage.RemovePackage("login")""");
        // "common" goes from 1 to 2 with the script's add and back to 1 when "login" gives up its
        // share, so it outlives "login".
        Assert.Equal((0, 1, false, true), (ExUIPackage.RefCount("login"), ExUIPackage.RefCount("common"),
            (bool)Eval("""ExUIPackage.IsLoaded("login")""")!, (bool)Eval("""ExUIPackage.IsLoaded("common")""")!));
        Run("""ExUIPackage.RemovePackage("common")""");
        Assert.Empty(UIPackage.Held);

        // The asynchronous add calls back once the packages it takes from are in too.
        Run("""
            ExUIPackage.AddPackageAsync("login", function(name)
                done = name
                made = ExUIPackage.IsLoaded("common") and ExUIPackage.CreateObject("login", "LoginPanel") ~= nil
            end)
            """);
        // The callback sets done and made in one call, so once done is seen made is settled too.
        RunUntil(() => Eval("done") is not null);
        Assert.Equal(true, Eval("made"));
        Assert.Equal((1, 1), (ExUIPackage.RefCount("login"), ExUIPackage.RefCount("common")));
        Run("""ExUIPackage.RemovePackage("login")""");
        // The script added only "login" this time, so its one remove is enough to bring "common"
        // from 1 to 0.
        Assert.Equal(0, ExUIPackage.RefCount("common"));
    }

    [Fact]
    public void A_package_whose_dependency_is_missing_names_the_package_to_add_when_an_object_needs_it()
    {
        AddStandardPackages();
        BuildAndInitialize();
        // Deleted after the build, so "login" still refers to "common" but the bundle cannot be
        // loaded.
        File.Delete(Path.Combine(Packaged, "ui", "common"));
        Run("""ExUIPackage.AddPackage("login")""");
        Assert.Contains("ab包：common不存在，请检查！", Log.At(LogLevel.Error));
        // A failed dependency does not fail the add: "login" is loaded and counted, and only
        // "common" stays at 0.
        Assert.Equal((1, 0), (ExUIPackage.RefCount("login"), ExUIPackage.RefCount("common")));

        // pcall turns the raised error into values: r[0] is the success flag, r[1] the message.
        var r = Lua.DoString("""return pcall(ExUIPackage.CreateObject, "login", "LoginPanel")""");
        Assert.Equal(false, r[0]);
        Assert.Contains("component 'ui://common/Button' is not loaded (UI package 'common' is not added: add it first)", Assert.IsType<string>(r[1]));
        // Nothing was counted for it, so giving "login" back leaves "common" alone.
        Run("""ExUIPackage.RemovePackage("login")""");
        Assert.Equal(0, ExUIPackage.RefCount("common"));
    }

    [Fact]
    public void Names_differing_in_case_are_two_entries_over_one_bundle()
    {
        AddStandardPackages();
        BuildAndInitialize();
        ExUIPackage.AddPackage("common");
        ExUIPackage.AddPackage("Common");
        Assert.Equal((1, 1), (ExUIPackage.RefCount("common"), ExUIPackage.RefCount("Common")));
        // Both loaded the bundle "ui/common": the toolkit knows the package by its own name.
        Assert.Single(UIPackage.Held);
        // IsLoaded goes by the toolkit's spelling, so a name can have a count of 1 and still not
        // be reported as loaded.
        Assert.False(ExUIPackage.IsLoaded("Common"));
    }

    [Fact]
    public void A_missing_bundle_logs_the_error_once_and_leaves_the_count_at_zero()
    {
        BuildAndInitialize();
        Run("""ExUIPackage.AddPackage("nothing")""");
        // Single fails on no match as well as on two, so it checks both that the error came and
        // that it was not repeated.
        Assert.Single(Log.At(LogLevel.Error), l => l == Missing);
        Assert.Equal(0, ExUIPackage.RefCount("nothing"));
        Run("""ExUIPackage.RemovePackage("nothing")""");
        Assert.Equal(0, ExUIPackage.RefCount("nothing"));
        // Still one line: removing a name whose count is 0 logs nothing further.
        Assert.Single(Log.At(LogLevel.Error), l => l == Missing);
    }

    [Fact]
    public void A_damaged_package_bundle_reports_the_missing_package_and_does_not_crash()
    {
        // A bundle under the package's name that holds text instead of a package description.
        AddContent("ui/broken/readme.txt", "not a package");
        BuildAndInitialize();
        ExUIPackage.AddPackage("broken");
        // A bundle that opens but yields no package ends in the same message as an absent one, and
        // is not counted.
        Assert.Contains("ab包：broken不存在，请检查！", Log.At(LogLevel.Error));
        Assert.Equal(0, ExUIPackage.RefCount("broken"));
        Assert.False(ExUIPackage.IsLoaded("broken"));
    }

    [Fact]
    public void Asynchronous_add_counts_every_completion_and_always_calls_back()
    {
        AddStandardPackages();
        BuildAndInitialize();
        Run("""
            done = {}
            ExUIPackage.AddPackageAsync("common", function(name) table.insert(done, name) end)
            ExUIPackage.AddPackageAsync("common", function(name) table.insert(done, name) end)
            ExUIPackage.AddPackageAsync("nothing", function(name) table.insert(done, name) end)
            ExUIPackage.AddPackageAsync("common", nil)
            """);
        // Both conditions are needed. The request with a nil callback adds nothing to done, so
        // three callbacks may be in before its count is. The 3 for "common" is two requests with
        // callbacks and one without.
        RunUntil(() => (double)Eval("#done")! == 3 && ExUIPackage.RefCount("common") == 3);
        Assert.Equal(3, ExUIPackage.RefCount("common"));
        Assert.Equal(0, ExUIPackage.RefCount("nothing"));
        Assert.Contains(Missing, Log.At(LogLevel.Error));
        // The order of completion is left open, so each slot is tried: the third, then the first,
        // else the second.
        Assert.Equal("nothing", Eval("done[3] == 'nothing' and done[3] or (done[1] == 'nothing' and done[1]) or done[2]"));
        Assert.True(ExUIPackage.IsLoaded("common"));
    }

    [Fact]
    public void Clearing_removes_every_held_package_and_empties_the_table()
    {
        AddStandardPackages();
        BuildAndInitialize();
        ExUIPackage.ClearPackageRefs(); // empty: nothing happens
        ExUIPackage.AddPackage("common");
        ExUIPackage.AddPackage("login");
        // "common" stood at 2, one of its own and one through "login". This brings it to 1, so the
        // clear meets a package still held beside one already given back.
        ExUIPackage.RemovePackage("login");
        ExUIPackage.ClearPackageRefs();
        Assert.Empty(UIPackage.Held);
        Assert.Equal((0, 0), (ExUIPackage.RefCount("common"), ExUIPackage.RefCount("login")));
    }

    [Fact]
    public void The_toolkit_raises_for_a_package_it_does_not_hold_by_name_or_id()
    {
        AddStandardPackages();
        BuildAndInitialize();
        ExUIPackage.AddPackage("common");
        var pkg = UIPackage.GetByName("common")!;
        // The toolkit is stricter than the registry: it throws for a package it does not hold,
        // where the registry's remove at zero passes quietly.
        Assert.Throws<ArgumentException>(() => UIPackage.RemovePackage("login"));
        // Removed by id directly in the toolkit, so the registry is not told and keeps its count.
        UIPackage.RemovePackage(pkg.id);
        Assert.False(ExUIPackage.IsLoaded("common"));
        // The registry still counts one: its remove finds the toolkit without the package and asks nothing.
        ExUIPackage.RemovePackage("common");
        Assert.Empty(Log.At(LogLevel.Error));
    }

    [Fact]
    public void Scripts_build_a_panel_find_children_and_set_their_text()
    {
        AddStandardPackages();
        BuildAndInitialize();
        Run("""
            ExUIPackage.AddPackage("common")
            ExUIPackage.AddPackage("login")
            panel = ExUIPackage.CreateObject("login", "LoginPanel")
            GRoot.inst:AddChild(panel)
            panel:GetChild("title").text = "欢迎"
            local start = panel:GetChild("start")
            start.title = "开始"
            panel.x = 20; panel.y = 30
            """);
        var panel = (GComponent)Eval("panel")!;
        // The position was set by the script; the size of 400 by 240 is the panel's own from its
        // package.
        Assert.Equal((20f, 30f, 400f, 240f), (panel.x, panel.y, panel.width, panel.height));
        Assert.Equal("欢迎", panel.GetChild("title")!.text);
        Assert.IsType<GButton>(panel.GetChild("start"));
        Assert.Equal("开始", ((GButton)panel.GetChild("start")!).title);
        Assert.IsType<GTextInput>(panel.GetChild("name"));
        Assert.Same(GRoot.inst, panel.parent);
        // An unknown component and an unknown package both give nil instead of raising, unlike a
        // known component whose dependency is not loaded.
        Assert.Null(Eval("""ExUIPackage.CreateObject("login", "NoSuch")"""));
        Assert.Null(Eval("""ExUIPackage.CreateObject("nopkg", "LoginPanel")"""));
    }

    [Fact]
    public void Asynchronous_creation_hands_the_created_object_to_the_callback()
    {
        AddStandardPackages();
        BuildAndInitialize();
        Run("""
            ExUIPackage.AddPackage("common")
            ExUIPackage.AddPackage("login")
            made = false
            ExUIPackage.CreateObjectAsync("login", "LoginPanel", function(obj) made = obj end)
            ExUIPackage.CreateObjectAsync("login", "NoSuch", function(obj) missing = (obj == nil) end)
            """);
        // No frame has run since the request, so the callback must not have been called yet; it
        // comes during the frames below.
        Assert.False((bool)Eval("made ~= false")!);
        Frames(2);
        Assert.Equal("LoginPanel", Eval("made.name"));
        // The callback is also called when nothing could be created, with nil, so a waiting script
        // is not left hanging.
        Assert.Equal(true, Eval("missing"));
    }
}
