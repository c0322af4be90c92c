/*
 * Checks how templates, settings, notes and scenes are loaded from a content folder that the tests
 * fill themselves. A test writes files through ContentFixture, loads them with Resources or
 * SceneManager, and compares the objects and often the log lines. Loaded assets are shared, so
 * many checks ask for the same instance, not an equal one. Faulty content must come back as null,
 * or end the run for a scene, with an error line that names the file and the JSON path. The
 * content store, the log and the static TemplateProbe.Awakened counter are shared state that is
 * set up before each test body.
 */
using System.Numerics;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Content;

public sealed class ResourcesTests : EngineTest, IDisposable
{
    /// <summary>
    /// Covers the ways a field can be written: numbers, an enum by name, a hex colour, Euler
    /// degrees for a rotation, lists, a nested object and references inside the template. Some
    /// values are partial on purpose: the second point has two numbers and Span gives only Max, so
    /// the test can see what fills the gaps.
    /// </summary>
    private const string Walker = """
        {
          "name": "Walker", "tag": "Player", "position": [1, 2, 3], "rotation": [0, 90, 0],
          "components": [
            { "type": "TemplateProbe", "fields": {
                "Speed": 2.5, "Count": 7, "Mode": "Run", "Tint": "#FF000080", "Turn": [0, 0, 90],
                "Points": [[1, 2, 3], [4, 5]], "Labels": ["a", "b"], "_hidden": 9,
                "Head": "Body/Head", "Self": "", "Link": "Body/Head", "Span": { "Max": 5 } } }
          ],
          "children": [
            { "name": "Body", "scale": [2, 2, 2], "active": false, "children": [
              { "name": "Head", "position": [0, 1, 0],
                "components": [ { "type": "TemplateLink", "fields": { "Back": "", "Weight": 3 } } ] } ] }
          ]
        }
        """;

    private readonly ContentFixture _content;

    public ResourcesTests()
    {
        // After the base constructor, which points the store at the repository's content.
        _content = new ContentFixture();
        // The counter is static while xUnit makes a new instance of this class for each test, so
        // without the reset counts would carry over from one test to the next.
        TemplateProbe.Awakened = 0;
    }

    [Fact]
    public void TemplateTreeIsBuiltWithFieldsAndTheCopyPointsIntoItself()
    {
        _content.Write("Prefabs/Walker.json", Walker);

        var template = Resources.Load<GameObject>("Prefabs/Walker")!;

        Assert.True(template.IsTemplate);
        Assert.Equal(("Walker", "Player"), (template.Name, template.Tag));
        Assert.Equal(new Vector3(1, 2, 3), template.Transform.LocalPosition);
        // The last argument is a number of decimals; angles that went through a rotation need not
        // come back exact.
        Assert.Equal(90f, template.Transform.LocalEulerAngles.Y, 3);
        var body = template.Transform.Find("Body")!;
        Assert.False(body.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 2), body.LocalScale);
        var probe = template.GetComponent<TemplateProbe>()!;
        Assert.Equal((2.5f, 7, TemplateMode.Run, 9), (probe.Speed, probe.Count, probe.Mode, probe.Hidden));
        // The last hex pair is alpha: 80 is 128, so 128 / 255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), probe.Tint);
        Assert.Equal(90f, MathEx.ToEuler(probe.Turn).Z, 3);
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(4, 5, 0)], probe.Points);
        Assert.Equal(["a", "b"], probe.Labels);
        // Only Max was in the JSON, so Min must keep its default of 1 and not be cleared to 0.
        Assert.Equal((1f, 5f), (probe.Span.Min, probe.Span.Max));
        Assert.Same(template.Transform.Find("Body/Head"), probe.Head);
        Assert.Same(template, probe.Self);
        Assert.Same(probe, probe.Link!.Back);
        Assert.Equal(3, probe.Link.Weight);
        // Loading builds the components without waking them; only the copy made below raises the
        // counter, to one.
        Assert.Equal(0, TemplateProbe.Awakened);

        var copy = EngineObject.Instantiate(template);

        Assert.False(copy.IsTemplate);
        Assert.Equal(1, TemplateProbe.Awakened);
        var copied = copy.GetComponent<TemplateProbe>()!;
        // References inside the template must be moved to the copy's own objects. If they were
        // copied as they stand, a change made through the copy would reach the template and with
        // it later copies.
        Assert.Same(copy.Transform.Find("Body/Head"), copied.Head);
        Assert.Same(copy, copied.Self);
        Assert.Same(copied, copied.Link!.Back);
        Assert.Equal(2.5f, copied.Speed);
        Assert.Same(template, Resources.Load<GameObject>("Prefabs/Walker"));
        Assert.Empty(LogLines.Lines);
    }

    [Fact]
    public void MissingPathsGiveNullWithoutLoggingAndAreFoundOnceWritten()
    {
        // A missing file is an ordinary answer, not an error, so nothing is logged. A path that
        // climbs out of the content folder gets the same answer.
        Assert.Null(Resources.Load<GameObject>("Prefabs/Later"));
        Assert.Null(Resources.Load<TemplateSettings>("Prefabs/Later"));
        Assert.Empty(Resources.LoadAll<GameObject>("Nowhere"));
        Assert.Null(Resources.Load<GameObject>("../outside"));
        Assert.Empty(LogLines.Lines);

        // The path has just been asked for in vain, so this also shows that a miss is not
        // remembered.
        _content.Write("Prefabs/Later.json", """{ "components": [ { "type": "TemplateProbe" } ] }""");

        var later = Resources.Load<GameObject>("Prefabs/Later");
        // The JSON gives no name, so the file's name is used.
        Assert.Equal("Later", later!.Name);
        // Asking for a component type gives the component on the shared template, not one on a
        // second template.
        Assert.Same(later.GetComponent<TemplateProbe>(), Resources.Load<TemplateProbe>("Prefabs/Later"));
    }

    [Fact]
    public void AssetFieldsLoadByStorePath()
    {
        _content.Write("Settings/Game.asset", """{ "type": "TemplateSettings", "fields": { "Lives": 3, "Gravity": -9.5, "Prefab": { "asset": "Prefabs/Bullet" } } }""");
        _content.Write("Notes/Hello.note", "hello");
        _content.Write("Prefabs/Bullet.json", """{ "components": [ { "type": "TemplateLink" } ] }""");
        // Settings and Note take a plain path, but Spawn needs the asset form: a plain string in a
        // GameObject field, like Self in the Walker template, points to an object within the same
        // template.
        _content.Write("Prefabs/Gun.json", """
            { "components": [ { "type": "TemplateProbe", "fields": {
                "Settings": "Settings/Game", "Note": "Notes/Hello", "Spawn": { "asset": "Prefabs/Bullet" } } } ] }
            """);

        var probe = Resources.Load<TemplateProbe>("Prefabs/Gun")!;

        var settings = Resources.Load<TemplateSettings>("Settings/Game")!;
        Assert.Same(settings, probe.Settings);
        Assert.Equal((3, -9.5f, true, "Game"), (settings.Lives, settings.Gravity, settings.Loaded, settings.Name));
        Assert.Same(Resources.Load<GameObject>("Prefabs/Bullet"), settings.Prefab);
        Assert.Equal("hello", probe.Note!.Text);
        Assert.Same(Resources.Load<TemplateNote>("Notes/Hello"), probe.Note);
        Assert.Same(Resources.Load<GameObject>("Prefabs/Bullet"), probe.Spawn);

        var copy = EngineObject.Instantiate(probe.GameObject).GetComponent<TemplateProbe>()!;
        // Other assets are shared between template and copy, unlike references inside the
        // template, which follow the copy.
        Assert.Same(probe.Spawn, copy.Spawn);
        Assert.Same(settings, copy.Settings);
    }

    /// <summary>
    /// TemplateProbe is a known component, yet it is refused here because it is no ScriptableAsset.
    /// The last case fails because a plain string in a GameObject field points into a template and
    /// a settings asset has none around it; the asset form is the one that works there.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "NoSuchSettings" }""", "$.type", "unknown ScriptableAsset type \"NoSuchSettings\"")]
    [InlineData("""{ "type": "TemplateProbe" }""", "$.type", "unknown ScriptableAsset type \"TemplateProbe\"")]
    [InlineData("""{ "type": "TemplateSettings", "fields": { "Lives": true } }""", "$.fields.Lives", "expected a number (int), got true")]
    [InlineData("""{ "type": "TemplateSettings", "fields": { "Prefab": "" } }""", "$.fields.Prefab", "need a template to point into")]
    public void AFaultySettingsAssetIsOneErrorLineNamingItsFile(string json, string jsonPath, string problem)
    {
        _content.Write("Settings/Bad.asset", json);

        Assert.Null(Resources.Load<TemplateSettings>("Settings/Bad"));

        var line = Assert.Single(LogLines.Messages);
        Assert.StartsWith($"Settings/Bad.asset {jsonPath}: ", line);
        Assert.Contains(problem, line);
    }

    [Fact]
    public void LoadAllTakesTheFolderItselfInNameOrder()
    {
        // B is written before A, so the expected order cannot come from the order of writing. C is
        // of another type and D lies in a subfolder, and neither may show up among the templates.
        _content.Write("Stage/B.json", "{}");
        _content.Write("Stage/A.json", "{}");
        _content.Write("Stage/C.asset", """{ "type": "TemplateSettings" }""");
        _content.Write("Stage/Deeper/D.json", "{}");

        Assert.Equal(["A", "B"], Resources.LoadAll<GameObject>("Stage").Select(t => t.Name));
        Assert.Equal(["C"], Resources.LoadAll<TemplateSettings>("Stage").Select(s => s.Name));
    }

    [Fact]
    public void RequiredComponentsAreAddedOnceAndAListedOneConfiguresThem()
    {
        _content.Write("Prefabs/Needs.json", """
            { "components": [ { "type": "TemplateNeedsLink" }, { "type": "TemplateLink", "fields": { "Weight": 4 } },
                              { "type": "TemplateProbe", "enabled": false } ] }
            """);

        var template = Resources.Load<GameObject>("Prefabs/Needs")!;

        // The link that TemplateNeedsLink brings along and the listed one must be the same
        // component: Single rules out a second, and Weight 4 shows that the listed fields reached
        // it.
        Assert.Equal(4, Assert.Single(template.GetComponents<TemplateLink>()).Weight);
        Assert.False(template.GetComponent<TemplateProbe>()!.Enabled);
        Assert.Equal(0, TemplateProbe.Awakened);
    }

    /// <summary>
    /// Each row holds the JSON, the path the error must name and a piece of its message. Field
    /// names are case-sensitive, so "speed" fails where "Speed" works, and a type name shared by
    /// two namespaces is refused with both full names. Nest(70) goes past the depth limit, and the
    /// error names the object 65 levels below the root, the first one beyond 64.
    /// </summary>
    public static TheoryData<string, string, string> FaultyTemplates => new()
    {
        { """{ "name": "X", """, "$", "bad JSON" },
        { """{ "components": [ { "type": "NoSuchThing" } ] }""", "$.components[0].type", "unknown component type \"NoSuchThing\"" },
        { """{ "children": [ {}, { "components": [ { "type": "TemplateProbe", "fields": { "speed": 1 } } ] } ] }""", "$.children[1].components[0].fields.speed", "unknown field \"speed\" on TemplateProbe" },
        { """{ "components": [ { "type": "TemplateProbe", "fields": { "Count": "many" } } ] }""", "$.components[0].fields.Count", "expected a number" },
        { """{ "components": [ { "type": "TemplateProbe", "fields": { "Count": 1.5 } } ] }""", "$.components[0].fields.Count", "whole number" },
        { """{ "components": [ { "type": "TemplateProbe", "fields": { "Mode": "Fly" } } ] }""", "$.components[0].fields.Mode", "\"Fly\" is not a TemplateMode" },
        { """{ "components": [ { "type": "TemplateProbe", "fields": { "Points": [[1, "x", 3]] } } ] }""", "$.components[0].fields.Points[0][1]", "expected a number" },
        { """{ "components": [ { "type": "TemplateProbe", "fields": { "Head": "Body/Nose" } } ] }""", "$.components[0].fields.Head", "no object at \"Body/Nose\"" },
        { """{ "components": [ { "type": "TemplateProbe", "fields": { "Link": "" } } ] }""", "$.components[0].fields.Link", "no TemplateLink" },
        { """{ "components": [ { "type": "TemplateProbe", "fields": { "Settings": "Settings/None" } } ] }""", "$.components[0].fields.Settings", "no TemplateSettings at \"Settings/None\"" },
        { """{ "components": [ { "type": "TemplateTwin" } ] }""", "$.components[0].type", "TwinA.TemplateTwin and Granwalk.Engine.Tests.Content.TwinB.TemplateTwin" },
        { """{ "colour": "red" }""", "$.colour", "unknown key \"colour\"" },
        { """{ "position": [1, 2, 3, 4] }""", "$.position", "got 4 numbers" },
        { Nest(70), "$" + string.Concat(Enumerable.Repeat(".children[0]", 65)), "deeper than 64" },
    };

    [Theory]
    [MemberData(nameof(FaultyTemplates))]
    public void AFaultyTemplateIsOneErrorLineNamingFileAndPathAndLoadsAsNothing(string json, string jsonPath, string problem)
    {
        _content.Write("Prefabs/Bad.json", json);

        Assert.Null(Resources.Load<GameObject>("Prefabs/Bad"));
        // The second load gives null again but adds no line: an unchanged faulty file is not
        // reported twice.
        Assert.Null(Resources.Load<GameObject>("Prefabs/Bad"));

        var line = Assert.Single(LogLines.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith($"Prefabs/Bad.json {jsonPath}: ", line.Message);
        Assert.Contains(problem, line.Message);
    }

    [Fact]
    public void AFaultyFileIsReadAgainOnlyOnceItChangesOrGoes()
    {
        var file = Path.Combine(_content.Root, "Prefabs/Fix.json");
        _content.Write("Prefabs/Fix.json", "{ nope");
        Assert.Null(Resources.Load<GameObject>("Prefabs/Fix"));

        // With the file gone the path is merely missing, which is not logged, so the log still
        // holds just the first error.
        File.Delete(file);
        Assert.Null(Resources.Load<GameObject>("Prefabs/Fix"));
        Assert.Single(LogLines.Lines);

        _content.Write("Prefabs/Fix.json", "{}");
        // Moves the write time a minute ahead, so it differs from the faulty file's even when both
        // writes fall close together.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
        Assert.NotNull(Resources.Load<GameObject>("Prefabs/Fix"));
    }

    [Fact]
    public void TemplatesMayReferToEachOtherAndThemselves()
    {
        _content.Write("Prefabs/Ping.json", """{ "components": [ { "type": "TemplateProbe", "fields": { "Spawn": { "asset": "Prefabs/Pong" } } } ] }""");
        // Pong points to itself and back to Ping, which is still being loaded at that moment. A
        // loader that finished each template before making it known would go round without end.
        _content.Write("Prefabs/Pong.json", """{ "components": [ { "type": "TemplateProbe", "fields": { "Spawn": { "asset": "Prefabs/Pong" }, "Self": { "asset": "Prefabs/Ping" } } } ] }""");

        var ping = Resources.Load<GameObject>("Prefabs/Ping")!;

        var pong = Resources.Load<GameObject>("Prefabs/Pong")!;
        Assert.Same(pong, ping.GetComponent<TemplateProbe>()!.Spawn);
        Assert.Same(pong, pong.GetComponent<TemplateProbe>()!.Spawn);
        Assert.Same(ping, pong.GetComponent<TemplateProbe>()!.Self);
        Assert.Empty(LogLines.Lines);
    }

    [Fact]
    public void AThrowingAssetLoaderIsOneErrorLineAndNothing()
    {
        _content.Write("Sounds/Crash.boom", "x");

        Assert.Null(Resources.Load<TemplateBoom>("Sounds/Crash"));

        // The exception's type and message become the problem text, and the path is the bare root
        // because the fault lies in no particular JSON value.
        Assert.Equal("Sounds/Crash.boom $: InvalidDataException: not a sound", Assert.Single(LogLines.Lines).Message);
    }

    [Fact]
    public void UnloadingAtTheFramesEndForgetsWhatOnlyTheStoreAndThatFramesDestroysHeld()
    {
        _content.Write("Notes/Kept.note", "kept");
        _content.Write("Notes/Gone.note", "gone");
        _content.Write("Prefabs/Keeper.json", """{ "components": [ { "type": "TemplateProbe", "fields": { "Note": "Notes/Kept" } } ] }""");
        _content.Write("Prefabs/Leaver.json", """{ "components": [ { "type": "TemplateProbe", "fields": { "Note": "Notes/Gone" } } ] }""");
        // The living copy holds the Kept note through its field, which must be enough to keep it
        // loaded. Nothing but the store and a copy destroyed in the same frame holds Gone and its
        // template.
        var keeper = EngineObject.Instantiate(Resources.Load<GameObject>("Prefabs/Keeper")!).GetComponent<TemplateProbe>()!;
        var (gone, leaverTemplate) = InstantiateAndDestroy("Prefabs/Leaver");

        // Asked for before the Tick that completes the frame, so the unload has to come after that
        // frame's destroys have let go of their objects.
        Resources.UnloadUnusedAssets();
        Tick();

        Assert.False(gone.IsAlive);
        Assert.False(leaverTemplate.IsAlive);
        // Kept must still be the same instance, while Gone must be readable from its file again
        // after being forgotten.
        Assert.Same(keeper.Note, Resources.Load<TemplateNote>("Notes/Kept"));
        Assert.Equal("gone", Resources.Load<TemplateNote>("Notes/Gone")!.Text);
        Assert.Empty(LogLines.Lines);
    }

    // Out of line, so that no local of the test holds the copy, its note or its template.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WeakReference Note, WeakReference Template) InstantiateAndDestroy(string path)
    {
        var template = Resources.Load<GameObject>(path)!;
        var copy = EngineObject.Instantiate(template);
        EngineObject.Destroy(copy);
        return (new WeakReference(copy.GetComponent<TemplateProbe>()!.Note), new WeakReference(template));
    }

    [Fact]
    public void LoadingASceneReplacesEverythingNotMarkedToPersist()
    {
        _content.Write("Scenes/Yard.json", """
            { "objects": [
              { "name": "Gate", "components": [ { "type": "TemplateProbe", "fields": { "Self": "Post" } } ],
                "children": [ { "name": "Post" } ] },
              { "name": "Shed" } ] }
            """);
        var kept = new GameObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);
        var dropped = new GameObject("Dropped");

        // The direct load replaces the scene within the call, so the checks below need no Tick.
        Assert.True(SceneManager.LoadScene("Yard"));

        Assert.False(dropped.IsAlive);
        Assert.True(kept.IsAlive);
        var gate = GameObject.Find("Gate")!;
        Assert.False(gate.IsTemplate);
        // Self was written as "Post", which is looked up from Gate, and must lead to the living
        // child and not to an object of a template.
        Assert.Same(gate.Transform.Find("Post")!.GameObject, gate.GetComponent<TemplateProbe>()!.Self);
        Assert.NotNull(GameObject.Find("Shed"));
        // Just the placed Gate may wake; a waking template behind it would make this two.
        Assert.Equal(1, TemplateProbe.Awakened);
        Assert.Equal("Yard", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void AHeldLoadCopiesTheScenesRootsAheadOneAFrameAndItsActivationOnlyPlacesThem()
    {
        _content.Write("Scenes/Yard.json", """
            { "objects": [
              { "name": "Gate", "components": [ { "type": "CopyFrameProbe" } ] },
              { "name": "Shed", "components": [ { "type": "CopyFrameProbe" } ] },
              { "name": "Barn", "components": [ { "type": "CopyFrameProbe" } ] } ] }
            """);
        var load = SceneManager.LoadSceneAsync("Yard");
        // Set before the first Tick, so no frame can activate the scene early.
        load.AllowSceneActivation = false;

        // The first held frame makes the physics world, the next two copy a root each, outside the scene.
        Tick();
        Assert.True(Loop.Physics.IsReady);
        Tick(2);
        Assert.Null(GameObject.Find("Gate"));
        // Three held frames have run by now, enough to copy Gate and Shed but not Barn, so this
        // number divides the roots copied ahead from the one left over.
        var heldUntil = Time.FrameCount;

        load.AllowSceneActivation = true;
        Tick();
        string[] names = ["Gate", "Shed", "Barn"];
        var probes = names.Select(name => GameObject.Find(name)!.GetComponent<CopyFrameProbe>()!).ToList();
        Assert.All(probes, probe => Assert.True(probe.Woke));
        // The strict comparison between Gate and Shed proves one root a frame; two copied in the
        // same frame would have equal numbers.
        Assert.True(probes[0].CopiedAtFrame < probes[1].CopiedAtFrame && probes[1].CopiedAtFrame <= heldUntil, $"Gate and Shed copied at frames {probes[0].CopiedAtFrame} and {probes[1].CopiedAtFrame}, held until {heldUntil}");
        Assert.True(probes[2].CopiedAtFrame > heldUntil, "the root not copied ahead is copied at the activation");
        Assert.True(load.IsDone);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFaultySceneEndsTheRunAndNoFrameRunsAfterIt(bool async)
    {
        _content.Write("Scenes/Broken.json", """{ "objects": [ { "components": [ { "type": "Nope" } ] } ] }""");
        var here = new GameObject("Here");
        Tick();

        // A failed asynchronous load completes at once; a direct one says false.
        var loaded = async ? SceneManager.LoadSceneAsync("Broken").IsDone : SceneManager.LoadScene("Broken");
        // Read after the load, so that the next check shows the refused frame did not advance the
        // count.
        var frames = Time.FrameCount;

        Assert.Equal(async, loaded);
        Assert.False(Loop.RunFrame());
        Assert.Equal(frames, Time.FrameCount);
        // A scene that fails to load must not cost the objects already there.
        Assert.True(here.IsAlive);
        Assert.Contains(LogLines.Lines, l => l.Message.StartsWith("Scenes/Broken.json $.objects[0].components[0].type: ", StringComparison.Ordinal));
        // Two messages are expected: one naming the fault's place in the file, and this one saying
        // that the run ends, which is also kept in RunFailure.
        var ending = Assert.Single(LogLines.Lines, l => l.Message.Contains("the run ends", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, ending.Level);
        Assert.Equal(ending.Message, Loop.RunFailure);
        Assert.Contains("Scenes/Broken.json", ending.Message);
    }

    /// <summary>
    /// Builds depth levels of children below a root: Nest(0) is an empty object and Nest(1) a root
    /// with one empty child. With $$ a single brace is literal text and only a double one inserts a
    /// value.
    /// </summary>
    private static string Nest(int depth) => depth == 0 ? "{}" : $$"""{ "children": [ {{Nest(depth - 1)}} ] }""";

    /// <summary>
    /// This hides the base method instead of overriding it. Because the class lists IDisposable
    /// again, a call through the interface lands here, so the base clean-up runs only through the
    /// explicit call, after the content folder is released.
    /// </summary>
    public new void Dispose()
    {
        _content.Dispose();
        base.Dispose();
    }
}
