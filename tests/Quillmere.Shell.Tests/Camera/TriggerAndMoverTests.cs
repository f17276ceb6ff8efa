/*
 * Places trigger areas and walkers in a scene, lets frames pass so that contacts are found, and
 * checks what arrives in Lua. A contact goes from TriggerArea to TriggerMgr, which passes it on
 * only for the named player and only to a function that is set. The remaining tests cover spawn
 * points read from scene data, the TransformControl follower, and FlyCam, which flies along the
 * static list that WaypointCam fills. The constructor boots the host first, because the Lua helper
 * needs its script state.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Physics;
using Quillmere.Shell.Tests.Script;

namespace Quillmere.Shell.Tests.MainCamera;

/// <summary>Trigger areas and their relay, spawn points, and the two small movers, with scripts on the real boot.</summary>
public sealed class TriggerAndMoverTests : ScriptHostTest
{
    public TriggerAndMoverTests()
    {
        // Both functions are empty, so the script state holds nothing of a game's own when a test
        // runs its chunk.
        Write("data/Brenlow/Lua/main.lua", "function Main() end function OnLevelWasLoaded() end");
        Boot();
    }

    private object?[] Lua(string chunk) => Host.State!.DoString(chunk);

    /// <summary>
    /// Adds no PhysicsBody, since TriggerArea brings one itself. The name is more than a label: the
    /// area reads its id from it.
    /// </summary>
    private static SceneObject Area(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().IsTrigger = true;
        o.AddComponent<TriggerArea>();
        return o;
    }

    /// <summary>
    /// Has a collider but no body, so the area's body is the only one taking part in a contact.
    /// </summary>
    private static SceneObject Walker(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>();
        return o;
    }

    [Theory]
    [InlineData("12", 12)]
    [InlineData("Door", 0)]
    [InlineData("-3", -3)]
    public void An_area_takes_its_id_from_its_name_and_a_body_without_gravity(string name, int id)
    {
        var area = Area(name, Vector3.Zero);
        Assert.Equal(id, area.GetComponent<TriggerArea>()!.Id);
        Assert.False(area.GetComponent<PhysicsBody>()!.UseGravity);
        // Ten frames are enough for a body with gravity to sink visibly from its place.
        Frames(10);
        Assert.Equal(Vector3.Zero, area.Transform.Position);
    }

    [Fact]
    public void An_area_keeps_a_body_it_already_has_and_only_turns_its_gravity_off()
    {
        var o = new SceneObject("5");
        var body = o.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        o.AddComponent<TriggerArea>();
        // The existing body has to be reused, as a second one would not carry the kinematic
        // setting made before.
        Assert.Same(body, o.GetComponent<PhysicsBody>());
        Assert.Single(o.GetComponents<PhysicsBody>());
        Assert.False(body.UseGravity);
        Assert.True(body.IsKinematic);
    }

    [Fact]
    public void Only_the_named_player_reaches_the_scripts_and_only_through_the_functions_that_are_set()
    {
        new SceneObject("TriggerMgr").AddComponent<TriggerMgr>();
        Lua("""
            log = {}
            local mgr = TriggerMgr.GetInstance()
            mgr:SetLuaFunction(function(id, go) log[#log + 1] = "enter " .. id .. " " .. go.Name end,
                               function(id, go) log[#log + 1] = "exit " .. id .. " " .. go.Name end)
            """);
        var area = Area("12", new Vector3(0, 0, 0));
        var hero = Walker("Hero", new Vector3(0, 0, 0.5f));
        var monster = Walker("Monster", new Vector3(0.2f, 0, 0));
        // Hero and monster both overlap the area here, yet nothing is logged because no player
        // name has been set.
        Frames(2);
        Assert.Equal(0.0, Convert.ToDouble(Lua("return #log")[0]));   // no player name yet
        // The hero has to leave before the name is set, so that coming back counts as a new entry.
        // This exit is dropped too, as the name is still missing.
        hero.Transform.Position = new Vector3(20, 0, 0);
        Frames(2);
        Lua("TriggerMgr.GetInstance():SetPlayerRoleName('Hero')");
        hero.Transform.Position = Vector3.Zero;
        // The monster leaves in the same step in which the hero enters; its exit must not show up
        // in the log.
        monster.Transform.Position = new Vector3(20, 0, 0);
        Frames(2);
        hero.Transform.Position = new Vector3(20, 0, 0);
        Frames(2);
        // With only the exit function set, entries are dropped.
        Lua("TriggerMgr.GetInstance():SetLuaFunction(nil, function(id, go) log[#log + 1] = 'exit only ' .. id end)");
        hero.Transform.Position = Vector3.Zero;
        Frames(2);
        hero.Transform.Position = new Vector3(20, 0, 0);
        Frames(2);
        var log = Lua("return table.concat(log, '|')")[0];
        // The second 12 in each entry is the name of the object passed along, which is the area
        // and not the hero who touched it.
        Assert.Equal("enter 12 12|exit 12 12|exit only 12", log);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_level_without_a_relay_does_not_fail_at_the_first_contact()
    {
        Area("3", Vector3.Zero);
        Walker("Hero", Vector3.Zero);
        Frames(3);
        Assert.Empty(Errors);
        // Without a relay the contact is dropped with a single warning instead of an error.
        Assert.Single(Log.Texts(LogLevel.Warning), t => t.Contains("no TriggerMgr", StringComparison.Ordinal));
    }

    [Fact]
    public void Spawn_points_are_read_from_scene_data_and_by_scripts()
    {
        var doc = SceneReader.Parse("""
            { "objects": [ { "name": "Spawn", "components": [ { "type": "SpawnPoint",
              "fields": { "strDesc": "gate", "id": 4, "SpawnPos": [1, 2, 3], "SpawnDir": [0, 0, 1], "Type": 2, "Level": 7 } } ] } ] }
            """, "spawn.scene.json");
        SceneBuilder.Build(doc);
        var r = Lua("""
            local sp = LuaHelper.GetComponent(SceneObject.Find('Spawn'), 'Quillmere.Shell.SpawnPoint')
            sp.Level = sp.Level + 1
            return sp.strDesc, sp.id, sp.SpawnPos.y, sp.Type, sp.Level, sp.Transform == SceneObject.Find('Spawn').Transform
            """);
        // Numbers come back from Lua as doubles, so id 4 compares as 4.0. Level is 8 because the
        // script wrote 7 + 1 to the component and then read it back.
        Assert.Equal(["gate", 4.0, 2.0, 2.0, 8.0, true], r.Select(v => v is double d ? (object)d : v!));
    }

    [Fact]
    public void The_follower_moves_at_once_eases_the_rotation_and_calls_back_when_enabled()
    {
        var o = new SceneObject("follower");
        var follower = o.AddComponent<TransformControl>();
        var moved = new SceneObject("moved");
        // Before Init there is no transform to move, so this call has no effect and does not
        // throw.
        follower.UpdateTransform(new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(Vector3.Zero, moved.Transform.Position);
        follower.Init(moved.Transform);
        follower.UpdateTransform(new Vector3(1, 2, 3), moved.Transform.Rotation);
        Assert.Equal(new Vector3(1, 2, 3), moved.Transform.Position);
        Assert.Equal(Quaternion.Identity, moved.Transform.Rotation);
        var goal = Rotations.FromEuler(0, 90, 0);
        follower.UpdateTransform(new Vector3(1, 2, 3), goal);
        // One call turns DeltaTime × 6 of the remaining angle: with a 0.02 s frame that is 0.12 ×
        // 90 = 10.8 degrees.
        Assert.Equal(GameTime.DeltaTime * 6f * 90f, Rotations.Angle(Quaternion.Identity, moved.Transform.Rotation), 1);
        follower.UpdateTransform(new Vector3(float.NaN, 0, 0), goal);
        // A position with NaN in it is ignored, and the last good one stays.
        Assert.Equal(new Vector3(1, 2, 3), moved.Transform.Position);

        Lua("enabled = 0");
        follower.RegistBecameVisiable((Quillmere.Lua.LuaFunction)Lua("return function() enabled = enabled + 1 end")[0]!);
        // Registering on an already enabled follower calls nothing; only the change from disabled
        // to enabled does, hence a count of 1.
        follower.Enabled = false;
        follower.Enabled = true;
        Assert.Equal(1.0, Lua("return enabled")[0]);
    }

    [Fact]
    public void A_waypoint_ring_lists_the_container_first_and_the_fly_camera_loops_through_it()
    {
        var ring = new SceneObject("Ring");
        for (int i = 0; i < 3; i++)
        {
            var marker = new SceneObject("wp" + i);
            marker.Transform.SetParent(ring.Transform, keepWorldPlacement: false);
            // Steps of 2.1 radians, about 120 degrees, spread the markers around a circle of
            // radius 30 with the container at its centre.
            marker.Transform.LocalPosition = new Vector3(MathF.Cos(i * 2.1f) * 30, 0, MathF.Sin(i * 2.1f) * 30);
        }
        // Added after the markers, because the list is complete as soon as the component has been
        // added.
        ring.AddComponent<WaypointCam>();
        Assert.Equal(["Ring", "wp0", "wp1", "wp2"], WaypointCam.waypoints!.Select(t => t.SceneObject.Name));

        var fly = new SceneObject("fly").AddComponent<FlyCam>();
        fly.rotateSpeed = 3f;
        var visited = new List<int>();
        // The limit of 2000 frames turns a camera that never arrives into a failed assert instead
        // of an endless loop.
        for (int i = 0; i < 2000 && visited.Count < 6; i++)
        {
            int before = fly.currentWaypoint;
            Frames(1);
            if (fly.currentWaypoint != before) visited.Add(fly.currentWaypoint);
        }
        // The camera starts at the origin, on waypoint 0 (the container), so the first change is
        // to 1; after 3 the index wraps to 0.
        Assert.Equal([1, 2, 3, 0, 1, 2], visited);
        Assert.True(CameraMath.IsFinite(fly.Transform.Position));
    }

    [Fact]
    public void A_fly_camera_without_waypoints_stays_where_it_is_with_one_warning()
    {
        // The list is static and may still hold another test's ring, so it is cleared before the
        // camera is created.
        WaypointCam.waypoints = null;
        var fly = new SceneObject("fly").AddComponent<FlyCam>();
        Frames(5);
        Assert.Equal(Vector3.Zero, fly.Transform.Position);
        Assert.Single(Log.Texts(LogLevel.Warning), t => t.Contains("no waypoints", StringComparison.Ordinal));
    }
}
