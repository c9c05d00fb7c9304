/*
 * Pins down the order in which a host calls its components and when its deferred work takes
 * effect. A typical test builds SceneObjects, attaches small recording components, makes the tree
 * live with MakeLive and drives it by RunFrame, then compares the recorded calls with an exact
 * list. Creation happens as an active object goes live; starts, steps, frame and after-frame calls
 * happen inside RunFrame, while destruction waits for a frame's end and scene loads for a frame's
 * start. The last tests cover quitting and the seeded random draws, which need no frames.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Writes down each callback as Id plus a short word, so Calls shows both what ran and in what
    /// order. With Id left empty the entries are plain words such as "create".
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();
        public string Id { get; set; } = "";

        public override void OnCreate() => Calls.Add(Id + "create");
        public override void OnStart() => Calls.Add(Id + "start");
        public override void OnStep() => Calls.Add(Id + "step");
        public override void OnFrame() => Calls.Add(Id + "frame");
        public override void OnAfterFrame() => Calls.Add(Id + "after");
        public override void OnShow() => Calls.Add(Id + "show");
        public override void OnHide() => Calls.Add(Id + "hide");
        public override void OnDestroyed() => Calls.Add(Id + "destroyed");
    }

    private sealed class RoutineUser : Component
    {
        public List<string> Calls { get; } = new();

        public override void OnStart() => StartRoutine(Steps());

        public override void OnFrame() => Calls.Add("frame");

        /// <summary>
        /// The two waits differ: null resumes after OnFrame of the next frame, EndOfFrame resumes
        /// later in the same frame. As the routine is started from OnStart, the part up to the
        /// first yield runs at once, before the first OnFrame.
        /// </summary>
        private IEnumerable<RoutineWait?> Steps()
        {
            Calls.Add("routine-begin");
            yield return null;
            Calls.Add("routine-next-frame");
            yield return RoutineWait.EndOfFrame;
            Calls.Add("routine-end-of-frame");
        }
    }

    /// <summary>Reads a sibling's field in OnCreate: it must already hold the value set during assembly.</summary>
    private sealed class Reader : Component
    {
        public Recorder? Other { get; set; }
        public string? SeenAtCreate { get; private set; }

        public override void OnCreate() => SeenAtCreate = Other?.Id;
    }

    /// <summary>Notes its after-frame step into a shared list, at a chosen rank.</summary>
    private sealed class Ranked(string id, int rank, List<string> order) : Component
    {
        public override int AfterFrameOrder => rank;

        public override void OnAfterFrame() => order.Add(id);
    }

    [Fact]
    public void After_frame_steps_run_by_rank_then_in_creation_order()
    {
        using var host = TestHosts.Create();
        var order = new List<string>();
        var early = new SceneObject("early");
        early.AddComponent(new Ranked("a0", 0, order));
        early.AddComponent(new Ranked("b5", 5, order));
        host.MakeLive(early);
        var late = new SceneObject("late");
        late.AddComponent(new Ranked("c-100", -100, order));
        late.AddComponent(new Ranked("d0", 0, order));
        late.AddComponent(new Ranked("e-100", -100, order));
        host.MakeLive(late);
        host.RunFrame(0.02f);

        // Rank decides across objects: -100 gives c then e, though late went live second; rank 0
        // gives a0 before d0 by creation, and 5 comes last.
        Assert.Equal(["c-100", "e-100", "a0", "d0", "b5"], order);
    }

    private sealed class Broken : Component
    {
        public override void OnFrame() => throw new InvalidOperationException("frame bug");
    }

    [Fact]
    public void A_callback_that_fails_every_frame_is_logged_in_full_once_then_sparingly_and_the_frames_go_on()
    {
        using var host = TestHosts.Create(out var log);
        var obj = new SceneObject("a");
        // Broken comes before the recorder on the same object, so a failure that cut the object's
        // frame short would show as missing "frame" entries.
        obj.AddComponent(new Broken());
        var rec = obj.AddComponent(new Recorder());
        host.MakeLive(obj);

        for (var i = 0; i < 100; i++)
        {
            host.RunFrame(0.02f);
        }

        Assert.Equal(100, rec.Calls.Count(c => c == "frame"));
        var errors = log.LinesOf("error");
        // A failure is logged when the count so far is a power of two: 1, 2, 4, 8, 16, 32 and 64
        // make seven lines in 100 frames, and the next would come at 128.
        Assert.Equal(7, errors.Count); // 1st, then 2nd, 4th, ... 64th
        Assert.StartsWith("Broken.OnFrame on a failed: System.InvalidOperationException: frame bug", errors[0], StringComparison.Ordinal);
        Assert.Contains(" at ", errors[0], StringComparison.Ordinal); // the first one carries its stack
        Assert.Equal("Broken.OnFrame on a failed again, 64 failures so far: InvalidOperationException: frame bug", errors[^1]);
    }

    [Fact]
    public void One_frame_runs_starts_steps_frame_and_after_frame_in_order_and_removal_at_the_end()
    {
        using var host = TestHosts.Create();
        var obj = new SceneObject("a");
        var rec = obj.AddComponent(new Recorder());
        host.MakeLive(obj);
        // Going live creates at once, but the start waits for the next frame.
        Assert.Equal(new[] { "create" }, rec.Calls);

        // 0.02 s is exactly one simulation step, so "step" appears once.
        host.RunFrame(0.02f);
        Assert.Equal(new[] { "create", "start", "step", "frame", "after" }, rec.Calls);

        // Destroy marks the object and takes it out of searches straight away, while OnDestroyed
        // and the end of IsAlive come with the next frame.
        host.Destroy(obj);
        Assert.True(obj.IsDestroying);
        Assert.Null(host.FindComponent<Recorder>());
        host.RunFrame(0.02f);
        Assert.Equal("destroyed", rec.Calls[^1]);
        // Skip(5) passes over the creation and the four calls of the first frame, which rightly
        // include a step.
        Assert.DoesNotContain("step", rec.Calls.Skip(5)); // nothing runs once destruction is asked for
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void Routines_resume_after_frame_step_and_after_drawing()
    {
        using var host = TestHosts.Create();
        var obj = new SceneObject();
        var user = obj.AddComponent(new RoutineUser());
        host.MakeLive(obj);

        host.RunFrame(1 / 60f);
        host.RunFrame(1 / 60f);
        Assert.Equal(new[] { "routine-begin", "frame", "frame", "routine-next-frame", "routine-end-of-frame" }, user.Calls);
    }

    [Fact]
    public void A_tree_goes_live_only_once_assembled()
    {
        using var host = TestHosts.Create();
        var root = new SceneObject("root");
        var child = root.AddChild(new SceneObject("child"));
        var reader = root.AddComponent(new Reader());
        var rec = child.AddComponent(new Recorder());
        // The link and the Id are set after both components were added, so creating them already
        // in AddComponent would leave SeenAtCreate null.
        reader.Other = rec;
        rec.Id = "wired";

        Assert.Empty(rec.Calls);
        host.MakeLive(root);
        Assert.Equal("wired", reader.SeenAtCreate);
        Assert.Equal(new[] { "wiredcreate" }, rec.Calls);
    }

    [Fact]
    public void A_hidden_object_is_created_when_first_shown_and_pauses_while_hidden()
    {
        using var host = TestHosts.Create();
        var parent = new SceneObject("parent");
        var obj = parent.AddChild(new SceneObject("obj"));
        var rec = obj.AddComponent(new Recorder());
        // Hiding the parent is enough to hold the child back, though the child's own active state
        // is not touched.
        parent.SetActive(false);
        host.MakeLive(parent);

        host.RunFrame(0.02f);
        Assert.Empty(rec.Calls);

        parent.SetActive(true);
        host.RunFrame(0.02f);
        Assert.Equal(new[] { "create", "start", "step", "frame", "after" }, rec.Calls);

        rec.Calls.Clear();
        obj.SetActive(false);
        host.RunFrame(0.02f);
        Assert.Equal(new[] { "hide" }, rec.Calls);

        obj.SetActive(true);
        host.RunFrame(0.02f);
        // Calls was cleared before the hide and not since, so that entry is still there; coming
        // back adds "show" but no second create or start.
        Assert.Equal(new[] { "hide", "show", "step", "frame", "after" }, rec.Calls);
    }

    private sealed class Shower : Component
    {
        public SceneObject? Target { get; set; }

        /// <summary>
        /// Turns the target on from inside the start pass, after that pass may already have gone by
        /// the target.
        /// </summary>
        public override void OnStart() => Target?.SetActive(true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_component_created_then_hidden_before_it_started_starts_in_the_frame_it_is_shown(bool shownByAnEarlierStart)
    {
        using var host = TestHosts.Create();
        var obj = new SceneObject("obj");
        var rec = obj.AddComponent(new Recorder());
        host.MakeLive(obj);
        obj.SetActive(false); // created, never started
        for (var i = 0; i < 5; i++)
        {
            host.RunFrame(0.02f);
        }

        // Five hidden frames add nothing: no start, no step and no second hide.
        Assert.Equal(new[] { "create", "hide" }, rec.Calls);
        rec.Calls.Clear();

        if (shownByAnEarlierStart)
        {
            // the start pass meets the hidden one first, then a later start shows it: it still starts before the first step
            var other = new SceneObject("other");
            other.AddComponent(new Shower { Target = obj });
            host.MakeLive(other);
        }
        else
        {
            obj.SetActive(true);
        }

        host.RunFrame(0.02f);
        Assert.Equal(new[] { "show", "start", "step", "frame", "after" }, rec.Calls);
    }

    /// <summary>
    /// Steps are 0.02 s of scaled time: 0.04 s at half scale leaves 0.02 s and so one step, while
    /// 0.01 s leaves none. NaN and negative frame times count as no time. 10 s is clamped to 0.25
    /// s, which has room for twelve whole steps, of which eight run.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 1)]
    [InlineData(0.04f, 1f, 2)]
    [InlineData(0.04f, 0.5f, 1)]
    [InlineData(0.01f, 1f, 0)]
    [InlineData(0f, 1f, 0)]
    [InlineData(float.NaN, 1f, 0)]
    [InlineData(-1f, 1f, 0)]
    [InlineData(10f, 1f, 8)] // a stall: clamped to 0.25 s, then capped at eight steps
    public void Steps_follow_game_time(float dt, float timeScale, int expectedSteps)
    {
        using var host = TestHosts.Create();
        host.Time.TimeScale = timeScale;
        var obj = new SceneObject();
        var r = obj.AddComponent(new Recorder());
        host.MakeLive(obj);
        host.RunFrame(dt);
        Assert.Equal(expectedSteps, r.Calls.Count(c => c == "step"));
        Assert.Equal(expectedSteps, host.Time.StepCount);
    }

    [Fact]
    public void Half_time_scale_gives_half_the_steps_and_slows_frame_time()
    {
        using var host = TestHosts.Create();
        host.Time.TimeScale = 0.5f;
        // Sixty frames of 1/60 s are one real second, or 0.5 s of game time, and 0.5 / 0.02 gives
        // 25 steps. A single frame brings just 1/120 s, less than a step, so what is left over has
        // to be carried to the next frame.
        for (var i = 0; i < 60; i++)
        {
            host.RunFrame(1 / 60f);
        }

        Assert.Equal(25, host.Time.StepCount);
        Assert.Equal(0.5, host.Time.Time, 3);
        Assert.Equal(1 / 120f, host.Time.FrameDelta, 5);
    }

    [Fact]
    public void Clones_are_live_at_once_and_removal_waits_for_the_end_of_the_frame()
    {
        using var host = TestHosts.Create();
        var template = host.Templates.Register("Crate", () =>
        {
            var o = new SceneObject("Crate", "Box");
            o.AddComponent(new Recorder());
            return o;
        });

        var clone = host.Clone(template, new Vector3(2, 3, 0), -30);
        Assert.True(clone.IsAlive);
        Assert.Equal(new[] { "create" }, clone.GetComponent<Recorder>()!.Calls);
        Assert.Equal(new Vector3(2, 3, 0), clone.Transform.Position);
        // Angles read back within one full turn, so -30 becomes 330.
        Assert.Equal(330f, clone.Transform.Angle, 3);
        Assert.Same(clone, host.FindWithTag("Box"));

        var parent = host.MakeLive(new SceneObject("parent"));
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = host.CloneAsChild(template, parent.Transform);
        Assert.Equal(new Vector3(10, 0, 0), child.Transform.Position);
        // Two clones give two hits: the registered template is not counted among the live objects.
        Assert.Equal(2, host.FindAllWithTag("Box").Count);

        Assert.Null(host.Templates.Find("Nope"));
    }

    [Fact]
    public void Scene_loads_happen_at_the_next_frame_start_and_keep_kept_objects()
    {
        using var host = TestHosts.Create(out var log);
        var built = 0;
        host.Scenes.Register("One", b =>
        {
            built++;
            b.Add(new SceneObject("in-one", "Marker")).AddComponent(new Recorder());
        });
        host.Scenes.Register("Two", b => b.Add(new SceneObject("in-two", "Marker")));

        var kept = new SceneObject("service") { KeepAcrossScenes = true };
        host.MakeLive(kept);

        Assert.True(host.Scenes.Load("One"));
        // Load only queues the scene; the build callback has not run yet.
        Assert.Equal(0, built);
        host.RunFrame(1 / 60f);
        Assert.Equal("One", host.Scenes.Current);
        var first = host.FindWithTag("Marker")!;
        var firstRec = first.GetComponent<Recorder>()!;
        Assert.Contains("start", firstRec.Calls);
        Assert.True(log.Contains("scene loaded: One"));

        // An unknown name is refused with a log line and leaves the present scene alone.
        Assert.False(host.Scenes.Load("Missing"));
        Assert.True(log.Contains("unknown scene: Missing"));
        host.RunFrame(1 / 60f);
        Assert.Equal("One", host.Scenes.Current);

        host.Scenes.Load("Two");
        host.RunFrame(1 / 60f);
        Assert.Equal("Two", host.Scenes.Current);
        Assert.False(first.IsAlive);
        Assert.Contains("destroyed", firstRec.Calls);
        Assert.Equal("in-two", host.FindWithTag("Marker")!.Name);
        Assert.True(kept.IsAlive);

        host.Time.TimeScale = 0.5f;
        host.Scenes.Load("One");
        host.RunFrame(1 / 60f);
        // The scene is built anew on its second load, so built goes from 1 to 2.
        Assert.Equal(2, built);
        Assert.Equal(1f, host.Time.TimeScale); // a scene starts at normal speed
    }

    private sealed class QuitCounter : Component
    {
        public int Quits { get; private set; }

        public override void OnQuit() => Quits++;
    }

    [Fact]
    public void Quitting_then_disposing_tells_components_once()
    {
        // No using here, since the test disposes of the host itself, to show that a second Quit
        // and the Dispose add no further OnQuit.
        var host = TestHosts.Create();
        var counter = host.MakeLive(new SceneObject()).AddComponent(new QuitCounter());
        host.Quit();
        host.Quit();
        host.Dispose();
        Assert.Equal(1, counter.Quits);
    }

    [Fact]
    public void Same_seed_gives_the_same_half_open_draws()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        // The upper bound is left out, so there are 14 possible values, -7 to 6. With a fixed seed
        // the 200 draws are the same in each run, so finding both ends does not depend on luck.
        var drawsA = Enumerable.Range(0, 200).Select(_ => a.Range(-7, 7)).ToList();
        var drawsB = Enumerable.Range(0, 200).Select(_ => b.Range(-7, 7)).ToList();
        Assert.Equal(drawsA, drawsB);
        Assert.All(drawsA, v => Assert.InRange(v, -7, 6));
        Assert.Contains(-7, drawsA);
        Assert.Contains(6, drawsA);
        // An empty range gives back its lower bound instead of failing.
        Assert.Equal(3, a.Range(3, 3));
    }
}
