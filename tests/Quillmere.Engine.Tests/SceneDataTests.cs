/*
 * Checks the path from scene JSON to live objects: SceneReader.Parse checks the shape of the text,
 * SceneBuilder.Build creates the objects and fills in their component fields, and SceneLoader
 * finds scenes through a catalog directory and swaps them. Errors surface at different stages, so
 * some tests expect an exception from the call itself and others an error in the log after a frame
 * has run. The scaling tests skip the JSON and load documents made in memory, to compare the cost
 * of one large scene with that of many small ones.
 */
using System.Numerics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Tests;

public class SceneDataTests : EngineTest
{
    public enum Mood { Calm, Angry }

    /// <summary>
    /// Holds a member for each kind of value the tests set from JSON: numbers, text, an enum,
    /// vectors, a rotation, a colour, a list and references. ReadOnly has no setter, so naming it
    /// in scene data must fail.
    /// </summary>
    public sealed class Configurable : Behaviour
    {
        public int Count;
        public float Speed { get; set; }
        public string Label = "";
        public Mood Mood;
        public Vector3 Offset;
        public Quaternion Turn = Quaternion.Identity;
        public Color Tint;
        public List<float> Steps = new();
        public SceneObject? Target;
        public Camera? Eye;
        public int ReadOnly { get; } = 1;
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the type name is registered before
    /// any test builds a scene that uses it.
    /// </summary>
    public SceneDataTests() => ComponentRegistry.Register<Configurable>();

    [Fact]
    public void Scene_data_builds_objects_with_components_fields_and_references()
    {
        // The root's component refers to its own child and to "cam", which comes later in the
        // list. Both references must resolve, so they cannot depend on the order in which the
        // objects are listed.
        var doc = SceneReader.Parse("""
            {
              "name": "T",
              "objects": [
                { "name": "root", "tag": "Player", "layer": 8, "position": [1, 2, 3], "rotation": [0, 90, 0],
                  "components": [ { "type": "Configurable", "fields": {
                      "Count": 4, "Speed": 2.5, "Label": "hi", "Mood": "Angry", "Offset": [1, 0, -1],
                      "Turn": [0, 90, 0], "Tint": "#FF000080", "Steps": [0.5, 1],
                      "Target": { "ref": "root/child" }, "Eye": { "ref": "cam" } } } ],
                  "children": [ { "name": "child", "active": false } ] },
                { "name": "cam", "components": [ { "type": "Camera", "enabled": false } ] }
              ]
            }
            """, "T.scene.json");
        var roots = SceneBuilder.Build(doc);
        var root = roots[0];
        var c = root.GetComponent<Configurable>()!;
        Assert.Equal(("Player", 8), (root.Tag, root.Layer));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.Position);
        Assert.Equal((4, 2.5f, "hi", Mood.Angry), (c.Count, c.Speed, c.Label, c.Mood));
        Assert.Equal(new Vector3(1, 0, -1), c.Offset);
        // The turn is given as Euler degrees and stored as a quaternion, so the two are compared
        // by the angle between them instead of part by part.
        Assert.True(Rotations.Angle(Rotations.FromEuler(0, 90, 0), c.Turn) < 0.01f);
        // The last two hex digits of the tint are alpha: 0x80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), c.Tint);
        Assert.Equal(new[] { 0.5f, 1f }, c.Steps);
        Assert.Same(root.Transform.Find("child")!.SceneObject, c.Target);
        Assert.False(c.Target!.ActiveSelf);
        Assert.Same(roots[1].GetComponent<Camera>(), c.Eye);
        Assert.False(c.Eye!.Enabled);
        // The only camera in the scene is disabled, so it must not be listed as live even though a
        // field refers to it.
        Assert.Empty(Camera.AllLive);
    }

    /// <summary>
    /// All of these fail in Parse, before anything is built. 1e400 is beyond even a double, while
    /// 1e39 fits a double but not a float, whose largest value is about 3.4e38; both are refused as
    /// not finite. A key given twice is an error at every depth tried here, including inside a
    /// component's fields.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", } ", "line 1")]
    [InlineData("{ \"objects\": 3 }", "\"objects\" is missing or not an array")]
    [InlineData("{ \"objects\": [ { \"nmae\": \"a\" } ] }", "objects[0]: unknown key \"nmae\"")]
    [InlineData("{ \"objects\": [ { \"components\": [ { } ] } ] }", "objects[0].components[0]: \"type\" is missing")]
    [InlineData("{ \"objects\": [ { \"layer\": 40 } ] }", "layer 40 is outside 0 to 31")]
    [InlineData("{ \"objects\": [ { \"position\": [1, 2] } ] }", "objects[0].position: must be an array of three finite numbers")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"name\": \"b\" } ] }", "'name'")]
    [InlineData("{ \"objects\": [], \"objects\": [] }", "'objects'")]
    [InlineData("{ \"objects\": [ { \"components\": [ { \"type\": \"Camera\", \"fields\": { \"x\": 1, \"x\": 2 } } ] } ] }", "'x'")]
    [InlineData("{ \"objects\": [ { \"name\": null } ] }", "objects[0].name: must be a string, not null")]
    [InlineData("{ \"name\": null, \"objects\": [] }", "name: must be a string, not null")]
    [InlineData("{ \"objects\": [ { \"children\": null } ] }", "objects[0].children: must be an array, not null")]
    [InlineData("{ \"objects\": [ { \"position\": [1e400, 0, 0] } ] }", "objects[0].position: must be an array of three finite numbers")]
    [InlineData("{ \"objects\": [ { \"scale\": [1, 1e39, 1] } ] }", "objects[0].scale: must be an array of three finite numbers")]
    public void Malformed_scene_data_names_the_file_and_the_place(string json, string expected)
    {
        var e = Assert.Throws<SceneDataException>(() => SceneReader.Parse(json, "broken.scene.json"));
        Assert.StartsWith("broken.scene.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// These are well-formed scenes, so Parse accepts them and Build must refuse them, since it
    /// takes the component type to know which fields exist and what each can hold. The messages
    /// quote numbers as written, such as 1e400, so the original text has to survive parsing.
    /// </summary>
    [Theory]
    [InlineData("{ \"type\": \"Nope\" }", "unknown component type 'Nope'")]
    [InlineData("{ \"type\": \"Configurable\", \"fields\": { \"Missing\": 1 } }", "has no public field or settable property \"Missing\"")]
    [InlineData("{ \"type\": \"Configurable\", \"fields\": { \"ReadOnly\": 1 } }", "\"ReadOnly\"")]
    [InlineData("{ \"type\": \"Configurable\", \"fields\": { \"Count\": \"four\" } }", "objects[0].components[0] (Configurable).Count")]
    [InlineData("{ \"type\": \"Configurable\", \"fields\": { \"Mood\": \"Sad\" } }", "\"Sad\" is not one of Calm, Angry")]
    [InlineData("{ \"type\": \"Configurable\", \"fields\": { \"Target\": { \"ref\": \"nowhere\" } } }", "no SceneObject at \"nowhere\"")]
    [InlineData("{ \"type\": \"Configurable\", \"fields\": { \"Speed\": 1e400 } }", "(Configurable).Speed: 1e400 is not a finite number")]
    [InlineData("{ \"type\": \"Configurable\", \"fields\": { \"Offset\": [0, 1e39, 0] } }", "(Configurable).Offset: 1e39 is too large for a float")]
    [InlineData("{ \"type\": \"Configurable\", \"fields\": { \"Count\": 1e12 } }", "(Configurable).Count")]
    public void Bad_component_data_names_the_component_and_field(string component, string expected)
    {
        // With two dollar signs only doubled braces mark an inserted value, so the single braces
        // stay literal JSON.
        var doc = SceneReader.Parse($$"""{ "objects": [ { "name": "x", "components": [ {{component}} ] } ] }""", "s.json");
        var e = Assert.Throws<SceneDataException>(() => SceneBuilder.Build(doc));
        Assert.Contains(expected, e.Message);
        Assert.Empty(World.Roots); // nothing half-built entered the world
    }

    [Fact]
    public void Scenes_load_by_index_and_name_and_report_the_build_index()
    {
        var dir = Directory.CreateTempSubdirectory("qm-scenes-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "scenes.json"), """{ "scenes": ["First", "Second"] }""");
            File.WriteAllText(Path.Combine(dir, "First.scene.json"), """{ "objects": [ { "name": "one" } ] }""");
            File.WriteAllText(Path.Combine(dir, "Second.scene.json"), """{ "objects": [ { "name": "two" } ] }""");
            SceneLoader.UseCatalog(dir);
            var loaded = new List<int>();
            // Records the build index of each scene as it finishes loading, which is its position
            // in scenes.json: 0 for First, 1 for Second.
            SceneLoader.SceneLoaded += s => loaded.Add(s.BuildIndex);

            // LoadNow swaps the scene before it returns, whereas Load only queues the change. That
            // is why "one" can still be found after the second call and is gone once a frame has
            // run.
            SceneLoader.LoadNow("First");
            SceneLoader.Load(1); // deferred to the end of the frame
            Assert.NotNull(SceneObject.Find("one"));
            Frames(1);
            Assert.Null(SceneObject.Find("one"));
            Assert.NotNull(SceneObject.Find("two"));
            Assert.Equal(new[] { 0, 1 }, loaded);

            // An unknown name passes the call and is logged when the queued load runs, but an
            // index outside the catalog throws at once.
            SceneLoader.Load("Nowhere");
            Frames(1);
            Assert.Contains(Log.At(LogLevel.Error), e => e.Contains("no scene named 'Nowhere'"));
            Assert.Throws<ArgumentOutOfRangeException>(() => SceneLoader.Load(5));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
    [Fact]
    public void A_duplicate_key_in_the_scene_list_or_in_a_scene_loaded_mid_game_is_an_error_naming_the_file_and_the_key()
    {
        var dir = Directory.CreateTempSubdirectory("qm-scenes-").FullName;
        try
        {
            // The scene list is read inside UseCatalog, so its duplicate key is thrown straight to
            // the caller.
            File.WriteAllText(Path.Combine(dir, "scenes.json"), """{ "scenes": ["A"], "scenes": ["B"] }""");
            var e = Assert.Throws<SceneDataException>(() => SceneLoader.UseCatalog(dir));
            Assert.Contains("scenes.json", e.Message);
            Assert.Contains("'scenes'", e.Message);

            // The list is made valid here so that the second half reaches the scene file. That
            // file is read by the queued load, within the frame, where the failure goes to the log
            // instead of being thrown out of the frame loop.
            File.WriteAllText(Path.Combine(dir, "scenes.json"), """{ "scenes": ["A"] }""");
            File.WriteAllText(Path.Combine(dir, "A.scene.json"), """{ "objects": [ { "name": "a", "tag": "x", "tag": "y" } ] }""");
            SceneLoader.UseCatalog(dir);
            SceneLoader.Load("A");
            Frames(1);
            var error = Assert.Single(Log.At(LogLevel.Error));
            Assert.Contains("A.scene.json", error);
            Assert.Contains("'tag'", error);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>Measures the processor time of its process, so it runs with nothing beside it.</summary>
[Collection(ProcessWide.Name)]
public class SceneLoadScalingTests : EngineTest
{
    [Fact]
    public void Loading_time_grows_with_the_object_count_not_its_square()
    {
        // Builds a scene of root objects without any JSON, so the measure covers loading and not
        // parsing.
        static SceneDocument Flat(int count)
        {
            var doc = new SceneDocument { Name = "flat", Source = "flat" };
            for (int i = 0; i < count; i++) doc.Objects.Add(new ObjectData { Name = "o" + i });
            return doc;
        }

        // Processor time, not wall-clock time: on a busy machine a long load is interrupted more often
        // than a short one, which wall-clock time would count as work. Its clock is coarse (10 ms),
        // so each measure spans a hundred thousand objects.
        TimeSpan ProcessorTime(int loads, int count)
        {
            // The documents are made and the heap collected before the clock is read, so neither
            // the cost of making them nor their garbage counts as loading time.
            var docs = Enumerable.Range(0, loads).Select(_ => Flat(count)).ToList();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var before = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            foreach (var doc in docs)
            {
                SceneLoader.LoadNow(doc);
                Assert.Equal(count, World.Roots.Count);
                // Empties the world so that the next load starts from nothing and the root count
                // above stays exact. Its time is part of the measure too.
                World.DestroyAll();
            }
            return System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - before;
        }

        // The first run pays for just-in-time compilation, which would otherwise be charged to the
        // small scenes, as they are measured first.
        ProcessorTime(1, 1_000); // warm up
        // The same number of objects both ways: about the same time when linear (twice that with the
        // collector's share of the larger scene), ten times as much in one large scene when quadratic.
        var small = Enumerable.Range(0, 3).Min(_ => ProcessorTime(10, 10_000));
        // The least of three runs is kept because outside disturbance can only add time. A limit
        // of four lies between the factor of about two for linear cost and the ten for quadratic
        // cost: 100,000 squared is ten times ten lots of 10,000 squared.
        var large = Enumerable.Range(0, 3).Min(_ => ProcessorTime(1, 100_000));
        Assert.True(large < small * 4, $"ten scenes of 10,000 objects: {small.TotalSeconds:F3} s, one of 100,000 objects: {large.TotalSeconds:F3} s of processor time");
    }
}
