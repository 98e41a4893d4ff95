/*
 * Tests the life of scene objects: when their creation, start, update and destroy steps run, how
 * scenes are loaded and replaced, and how parents and children affect each other. The tests build
 * objects in a TestKit world, step frames, and read the journal or counters kept by the
 * components. Calls that change the world during a frame, such as Destroy and LoadScene, take
 * effect at the end of that frame, so a test has to step the host before checking their result.
 * Exceptions thrown by game code are expected in the world's log and not in the test.
 */
using System.Numerics;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;

namespace Roarshambo.Engine.Tests;

public class SceneTests
{
    /// <summary>Finds, in its creation step, an object the builder makes only later.</summary>
    private sealed class LooksAround : Component
    {
        public string Target = "";
        public SceneObject? Seen;
        public bool SawChildren;

        /// <summary>
        /// Records what can be seen at this very moment, so the fields tell afterwards how much of
        /// the scene or tree existed when the creation step ran.
        /// </summary>
        protected internal override void OnCreate()
        {
            Seen = World.Find(Target);
            SawChildren = GameObject.ChildCount > 0;
        }
    }

    /// <summary>The usual single-instance pattern: the first copy is kept, later copies destroy themselves.</summary>
    private sealed class OnlyOne : Component
    {
        /// <summary>
        /// One value for each thread, so tests on different threads do not see each other's copy. A
        /// thread can be used again for another test, so a test must reset both static fields
        /// before it loads a scene.
        /// </summary>
        [ThreadStatic]
        public static OnlyOne? Live;

        [ThreadStatic]
        public static int StartsOfAnyCopy;

        public int Starts;
        public int Updates;
        public int Ticks;

        protected internal override void OnCreate()
        {
            // A destroyed holder does not count, so a new copy can take over its place.
            if (Live is { IsDestroyed: false } && !ReferenceEquals(Live, this))
            {
                World.Destroy(GameObject);
                // Leaves before the copy registers itself, asks to be kept or starts a sequence,
                // so it has nothing else to undo.
                return;
            }
            Live = this;
            World.KeepAcrossLoads(GameObject);
            StartSequence(Tick());
        }

        protected internal override void OnStart()
        {
            Starts++;
            StartsOfAnyCopy++;
        }

        protected internal override void OnUpdate() => Updates++;

        private IEnumerator<Wait> Tick()
        {
            while (true)
            {
                yield return Wait.Seconds(0.5);
                Ticks++;
            }
        }
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// Names the one step that throws. It has to be set before the component is added, since
        /// the creation step can run inside AddComponent.
        /// </summary>
        public string Where = "";

        protected internal override void OnCreate() => Fail("create");

        protected internal override void OnStart() => Fail("start");

        protected internal override void OnPhysicsStep() => Fail("physics");

        protected internal override void OnUpdate() => Fail("update");

        protected internal override void OnDestroy() => Fail("destroy");

        private void Fail(string step)
        {
            if (step == Where)
            {
                ThrowFromHere();
            }
        }

        /// <summary>
        /// A method of its own, so that its name appears in the stack trace that the log test looks
        /// for.
        /// </summary>
        private static void ThrowFromHere() => throw new ArgumentOutOfRangeException("index", "thrown on purpose");
    }

    [Fact]
    public void CreationStepsOfASceneRunAfterTheWholeSceneIsBuilt()
    {
        using var host = TestKit.Host();
        LooksAround? looker = null;
        host.World.RegisterScene(0, "menu", w =>
        {
            looker = w.CreateObject("looker").AddComponent<LooksAround>();
            // Setting the target after AddComponent works here because creation steps are held
            // back until the builder has finished. The object it looks for is made even later.
            looker.Target = "made later";
            w.CreateObject("made later");
        });
        host.World.LoadSceneImmediately(0);
        looker!.Seen.ShouldNotBeNull();
        host.World.ActiveSceneName.ShouldBe("menu");
        host.World.ActiveSceneIndex.ShouldBe(0);
    }

    [Fact]
    public void ACreationStepRunsAtOnceForAComponentAddedAtRunTime()
    {
        using var host = TestKit.Host();
        host.Step();
        // Passed in ready-made: at run time the creation step runs inside AddComponent, and a
        // target set afterwards would come too late.
        var looker = host.World.CreateObject("looker").AddComponent(new LooksAround { Target = "looker" });
        looker.Seen.ShouldBe(looker.GameObject);
    }

    [Fact]
    public void ATemplateBuildsAFreshTreeEachTimeAndCreationStepsSeeTheWholeTree()
    {
        using var host = TestKit.Host();
        var template = new Template("row", root =>
        {
            // As in a scene builder, the creation step waits until the whole tree is built, so the
            // target can be set after adding and the children below are there to be seen.
            root.AddComponent<LooksAround>().Target = "price";
            root.World.CreateObject("price", root).Transform.LocalPosition = new Vector2(3, 4);
            root.World.CreateObject("icon", root);
        });
        var list = host.World.CreateObject("list");
        var a = template.Instantiate(host.World, list);
        var b = template.Instantiate(host.World, list);

        a.ShouldNotBeSameAs(b);
        a.Name.ShouldBe("row");
        a.Parent.ShouldBe(list);
        list.Children.ShouldBe([a, b]);
        a.Children.Select(c => c.Name).ShouldBe(["price", "icon"]);
        a.GetComponent<LooksAround>()!.SawChildren.ShouldBeTrue();
        // Moves the price of the first tree and then reads the second, which would have moved as
        // well if the two shared any objects.
        a.Find("price")!.Transform.LocalPosition = Vector2.Zero;
        b.Find("price")!.Transform.LocalPosition.ShouldBe(new Vector2(3, 4));
    }

    [Fact]
    public void DestroyDuringAnotherComponentsUpdateTakesEffectAtTheEndOfTheFrame()
    {
        var journal = new List<string>();
        using var host = TestKit.Host();
        var world = host.World;
        var killer = world.AddRecorder(journal, "killer");
        var victim = world.AddRecorder(journal, "victim");
        var grandchild = world.AddRecorder(journal, "grandchild", world.CreateObject("child", victim.GameObject));
        var bystander = world.AddRecorder(journal, "bystander");
        // Gives each frame one physics step, so the physics entries in the journal can be
        // foretold.
        host.FrameSeconds = GameTime.PhysicsStep; // one physics step a frame
        host.Step();
        journal.Clear();

        // Runs in the second frame, as the first has already gone by. The killer leaves at the end
        // of it, so this is called just once.
        killer.OnEachUpdate = k =>
        {
            world.Destroy(victim.GameObject);
            victim.GameObject.Destroy(); // twice is harmless
            killer.GameObject.Destroy(); // and so is destroying oneself mid-walk
            world.Find("victim").ShouldNotBeNull(); // still there until the frame ends
        };
        host.Step();
        // All the objects finish the frame, including those already marked. Destroys then follow
        // the order of the requests, each object with its children, and the second request for
        // victim adds no entry.
        journal.ShouldBe(
        [
            "killer.physics", "victim.physics", "grandchild.physics", "bystander.physics",
            "killer.update", "victim.update", "grandchild.update", "bystander.update",
            "victim.destroy", "grandchild.destroy", "killer.destroy",
        ]);
        world.Find("victim").ShouldBeNull();
        world.Find("child").ShouldBeNull();
        victim.IsDestroyed.ShouldBeTrue();
        grandchild.IsDestroyed.ShouldBeTrue();

        host.StepFrames(3);
        // Two frames before and three now make 5, while victim stopped at 2.
        bystander.Updates.ShouldBe(5);
        victim.Updates.ShouldBe(2);
        victim.Destroys.ShouldBe(1);
        world.LiveComponentCount.ShouldBe(1);
    }

    [Fact]
    public void AComponentAddedToAnObjectAboutToGoGoesWithItAndNothingAttachesToADestroyedOne()
    {
        var journal = new List<string>();
        using var host = TestKit.Host();
        var world = host.World;
        var doomed = world.CreateObject("doomed");
        doomed.Destroy();
        // The object is marked but still in the world, so it accepts the component, which then
        // runs through its whole life in one frame. The journal has no physics entry because a
        // 1/60 s frame is shorter than one physics step.
        doomed.AddComponent(new Recorder(journal, "late"));
        host.Step();
        journal.ShouldBe(["late.create", "late.start", "late.update", "late.destroy"]); // like the rest of the object, until the frame ends
        // After the step the object is really gone, and adding to it is an error and not a silent
        // no-op.
        Should.Throw<InvalidOperationException>(() => doomed.AddComponent(new Recorder(journal, "too late")));
        world.LiveComponentCount.ShouldBe(0);
    }

    [Fact]
    public void ObjectsAddedDuringAWalkJoinTheNextFrame()
    {
        var journal = new List<string>();
        using var host = TestKit.Host();
        var world = host.World;
        var spawner = world.AddRecorder(journal, "spawner");
        host.FrameSeconds = GameTime.PhysicsStep;
        host.Step();
        journal.Clear();
        spawner.OnEachUpdate = s =>
        {
            // The first frame ran before this was set, so the count is 2 in the next one and the
            // objects are spawned once.
            if (s.Updates == 2)
            {
                world.AddRecorder(journal, "spawned");
                world.CreateObject("under", world.Find("spawned")).AddComponent(new Recorder(journal, "under"));
            }
        };
        host.Step();
        // The new objects get their creation step at once, in the middle of the walk, but no
        // update in this frame, although they were added behind the spawner.
        journal.ShouldBe(["spawner.physics", "spawner.update", "spawned.create", "under.create"]);
        journal.Clear();
        host.Step();
        // Their starts come ahead of everything else in the next frame, and from then on they take
        // their place in the walk in creation order.
        journal.ShouldBe(
        [
            "spawned.start", "under.start",
            "spawner.physics", "spawned.physics", "under.physics",
            "spawner.update", "spawned.update", "under.update",
        ]);
    }

    [Fact]
    public void ASceneLoadDuringAWalkLetsTheWalkFinishAndReplacesTheScene()
    {
        var journal = new List<string>();
        using var host = TestKit.Host();
        var world = host.World;
        world.RegisterScene(0, "menu", w =>
        {
            // Asks for the load from the first object of the walk, so the second one shows whether
            // the walk is cut short.
            w.AddRecorder(journal, "loader").OnEachUpdate = r => w.LoadScene(1);
            w.AddRecorder(journal, "after");
        });
        world.RegisterScene(1, "battle", w => w.AddRecorder(journal, "arena"));
        world.LoadSceneImmediately(0);
        journal.Clear();
        host.Step();
        // Both updates come before either destroy, and the new scene is created after the old one
        // is gone. The new object's start waits for the next frame.
        journal.ShouldBe(["loader.start", "after.start", "loader.update", "after.update", "loader.destroy", "after.destroy", "arena.create"]);
        world.ActiveSceneName.ShouldBe("battle");
        world.SceneName(0).ShouldBe("menu");
        world.Roots.Select(r => r.Name).ShouldBe(["arena"]);
        // An unknown scene number is refused at the call itself, where the mistake can be found,
        // and not at the end of the frame.
        Should.Throw<ArgumentOutOfRangeException>(() => world.LoadScene(7));
    }

    [Fact]
    public void KeptObjectsSurviveReloadsAndTheirLaterCopiesGoBeforeTheyStart()
    {
        // Clears what an earlier test on this thread may have left; an old holder would make the
        // first context destroy itself.
        OnlyOne.Live = null;
        OnlyOne.StartsOfAnyCopy = 0;
        using var host = TestKit.Host();
        var world = host.World;
        world.RegisterScene(0, "menu", w =>
        {
            var context = w.CreateObject("context");
            context.AddComponent<OnlyOne>();
            w.CreateObject("part of context", context);
            w.CreateObject("menu only");
        });
        world.LoadSceneImmediately(0);
        var first = OnlyOne.Live!;
        host.StepSeconds(1);

        // Each round takes two frames: the first does the load at its end, and the second would
        // run the start step of a copy that had wrongly survived.
        for (var reload = 0; reload < 3; reload++)
        {
            world.LoadScene(0);
            host.Step();
            host.Step();
        }

        OnlyOne.Live.ShouldBeSameAs(first);
        first.IsDestroyed.ShouldBeFalse();
        first.Starts.ShouldBe(1);
        OnlyOne.StartsOfAnyCopy.ShouldBe(1); // no copy ever ran its start step
        world.Find("part of context").ShouldNotBeNull();
        // Each reload builds another context and removes it, so one root with that name remains.
        // The menu object was not kept and is also there once, as the copy from the latest load.
        world.Roots.Count(r => r.Name == "context").ShouldBe(1);
        world.Roots.Count(r => r.Name == "menu only").ShouldBe(1);
        var all = new List<OnlyOne>();
        world.FindComponents(all);
        all.ShouldBe([first]);
        host.StepSeconds(1);
        // The first second gives 2 ticks. Six reload frames add 0.1 s and the last second brings
        // the total to 2.1 s, which makes 4 ticks at one every 0.5 s.
        first.Ticks.ShouldBe(4); // its sequence ran on through the reloads
        // The first load and three reloads.
        world.SceneLoadCount.ShouldBe(4);
    }

    [Fact]
    public void KeepingAChildMakesItARootSoItSurvives()
    {
        using var host = TestKit.Host();
        var world = host.World;
        world.RegisterScene(0, "a", w => w.CreateObject("music", w.CreateObject("holder")).Transform.LocalPosition = new Vector2(1, 2));
        world.RegisterScene(1, "b", _ => { });
        world.LoadSceneImmediately(0);
        var music = world.Find("music")!;
        // The holder belongs to the scene and goes with it, so the music has to be taken out from
        // under it to stay alive.
        world.KeepAcrossLoads(music);
        world.LoadScene(1);
        host.Step();
        world.Find("holder").ShouldBeNull();
        world.Find("music").ShouldBeSameAs(music);
        music.Transform.LocalPosition.ShouldBe(new Vector2(1, 2));
    }

    [Fact]
    public void FindReparentAndChildrenByPosition()
    {
        using var host = TestKit.Host();
        var world = host.World;
        var a = world.CreateObject("a");
        var b = world.CreateObject("b");
        var c0 = world.CreateObject("c0", a);
        var c1 = world.CreateObject("c1", a);
        c1.Transform.LocalPosition = new Vector2(5, 6);
        c1.Transform.LocalScale = new Vector2(-1, 2);
        c1.SetActive(false);

        world.Find("c1").ShouldBe(c1); // hidden objects are found too
        world.FindPath("a/c1").ShouldBe(c1);
        a.GetChild(1).ShouldBe(c1);
        c1.SiblingIndex.ShouldBe(1);

        // Reparenting keeps the local values as they are and does not correct them to hold the
        // object's place in the world. The mirrored scale shows that the sign survives as well.
        c1.SetParent(b);
        c1.Parent.ShouldBe(b);
        c1.Transform.LocalPosition.ShouldBe(new Vector2(5, 6));
        c1.Transform.LocalScale.ShouldBe(new Vector2(-1, 2));
        a.Children.ShouldBe([c0]);
        b.GetChild(0).ShouldBe(c1);
        // The object c1 now sits below b, so this would close a loop in the tree.
        Should.Throw<InvalidOperationException>(() => b.SetParent(c1));
        // Index 1 was valid before the move; a has one child left, at index 0.
        Should.Throw<ArgumentOutOfRangeException>(() => a.GetChild(1));
    }

    /// <summary>
    /// The changes are made one or two levels above the leaf or by moving its parent, and none
    /// touches the leaf itself.
    /// </summary>
    public static TheoryData<string> HierarchyChanges => new() { "hide grandparent", "hide parent", "move under hidden", "destroy grandparent" };

    [Theory]
    [MemberData(nameof(HierarchyChanges))]
    public void ShownStateFollowsEveryChangeAboveAnObjectAfterItWasAskedFor(string change)
    {
        var journal = new List<string>();
        using var host = TestKit.Host();
        var world = host.World;
        var grandparent = world.CreateObject("grandparent");
        var parent = world.CreateObject("parent", grandparent);
        var hiddenElsewhere = world.CreateObject("hidden elsewhere");
        hiddenElsewhere.SetActive(false);
        var leaf = world.AddRecorder(journal, "leaf", parent);
        host.StepFrames(2);
        // Asked before the change on purpose: an answer that is remembered and not refreshed would
        // still say true afterwards.
        leaf.GameObject.ActiveInHierarchy.ShouldBeTrue();
        leaf.Updates.ShouldBe(2);

        // Makes the change straight away and keeps the action that reverses it, so the second half
        // of the test can show the leaf coming back. Destroying cannot be reversed, so that case
        // gets an empty action.
        Action undo = change switch
        {
            "hide grandparent" => Hide(grandparent),
            "hide parent" => Hide(parent),
            "move under hidden" => MoveUnder(parent, hiddenElsewhere, grandparent),
            _ => () => { },
        };
        if (change == "destroy grandparent")
        {
            grandparent.Destroy();
            leaf.GameObject.ActiveInHierarchy.ShouldBeTrue(); // destroying waits for the end of the frame
        }
        else
        {
            leaf.GameObject.ActiveInHierarchy.ShouldBeFalse();
        }
        host.StepFrames(3);
        leaf.GameObject.ActiveInHierarchy.ShouldBeFalse();
        // A destroyed object still has the update of the frame that removes it, 2 + 1 = 3. A
        // hidden one stops at once and stays at 2.
        leaf.Updates.ShouldBe(change == "destroy grandparent" ? 3 : 2);

        if (change != "destroy grandparent")
        {
            undo();
            leaf.GameObject.ActiveInHierarchy.ShouldBeTrue();
            host.Step();
            leaf.Updates.ShouldBe(3);
        }

        static Action Hide(SceneObject o)
        {
            o.SetActive(false);
            return () => o.SetActive(true);
        }

        static Action MoveUnder(SceneObject o, SceneObject to, SceneObject back)
        {
            o.SetParent(to);
            return () => o.SetParent(back);
        }
    }

    public static TheoryData<string> Steps => new() { "create", "start", "physics", "update", "destroy" };

    [Theory]
    [MemberData(nameof(Steps))]
    public void AnExceptionEndsOnlyThatStepAndIsLoggedWithItsStack(string step)
    {
        var journal = new List<string>();
        using var host = TestKit.Host();
        var world = host.World;
        // One recorder stands on each side of the thrower, so the test shows that neither the
        // objects walked before it nor those after it lose a step.
        var before = world.AddRecorder(journal, "before");
        var thrower = world.CreateObject("thrower").AddComponent(new Thrower { Where = step });
        var after = world.AddRecorder(journal, "after");
        host.FrameSeconds = 0.02;
        host.StepFrames(3);
        // Needed for the destroy case, which throws here for the first time. The three frames
        // after it show that the world goes on.
        thrower.GameObject.Destroy();
        host.StepFrames(3);

        before.Updates.ShouldBe(6);
        after.Updates.ShouldBe(6);
        // Six frames of 0.02 s come to about six steps. Asking for five keeps rounding at the edge
        // of a step from deciding the test.
        after.PhysicsSteps.ShouldBeGreaterThanOrEqualTo(5);
        world.Log.ExceptionCount.ShouldBeGreaterThan(0);
        var line = world.Log.RecentLines.First(l => l.Contains("thrown on purpose", StringComparison.Ordinal));
        line.ShouldContain("thrower");
        line.ShouldContain("ThrowFromHere"); // the stack, not just the message
        line.ShouldContain("ArgumentOutOfRangeException");
    }

    [Fact]
    public void APostedActionAndASceneBuilderThatFailAreLoggedAndTheFrameGoesOn()
    {
        var journal = new List<string>();
        using var host = TestKit.Host();
        var world = host.World;
        world.RegisterScene(0, "broken", w =>
        {
            // Built before the builder fails, and it stays in the world: the journal must later
            // show it being updated.
            w.AddRecorder(journal, "built");
            throw new InvalidOperationException("half a scene");
        });
        world.LoadSceneImmediately(0);
        var r = world.AddRecorder(journal, "r");
        world.Post(() => throw new InvalidOperationException("posted failure"));
        world.Post(() => journal.Add("second post"));
        host.StepFrames(2);
        journal.ShouldContain("second post");
        journal.ShouldContain("built.update");
        r.Updates.ShouldBe(2);
        // One from the builder and one from the posted action, each logged once.
        world.Log.ExceptionCount.ShouldBe(2);
    }

    [Fact]
    public void AFailingSceneLoadedHandlerDoesNotUndoTheLoad()
    {
        var journal = new List<string>();
        using var host = TestKit.Host();
        var world = host.World;
        world.RegisterScene(0, "menu", w => w.AddRecorder(journal, "menu thing"));
        // Called on each load, so it fails twice, once inside the direct load and once at the end
        // of a frame.
        world.SceneLoaded += () => throw new InvalidOperationException("listener failed");
        world.LoadSceneImmediately(0);
        world.LoadScene(0);
        host.StepFrames(2);
        world.SceneLoadCount.ShouldBe(2);
        // The object found is the one from the second load. It was made at the end of the first
        // frame, so it has had the second frame's update and no other.
        world.Find("menu thing")!.GetComponent<Recorder>()!.Updates.ShouldBe(1);
        world.Log.ExceptionCount.ShouldBe(2);
    }

    [Fact]
    public void AnActionThatPostsItselfAgainRunsOnceAFrame()
    {
        using var host = TestKit.Host();
        var runs = 0;
        // Posts itself again while the posted actions are being run. If new posts joined the same
        // round, the frame would never end; they wait for the next one, so five frames give five
        // runs.
        void Poll()
        {
            runs++;
            host.World.Post(Poll);
        }
        host.World.Post(Poll);
        host.StepFrames(5);
        runs.ShouldBe(5);
    }

    [Fact]
    public void PostIsSafeFromOtherThreads()
    {
        using var host = TestKit.Host();
        var count = 0;
        // The plain count++ needs no lock because the actions are queued from many threads but run
        // one after another inside Step. A total below 1000 would mean that a post was lost.
        Parallel.For(0, 1000, _ => host.World.Post(() => count++));
        host.Step();
        count.ShouldBe(1000);
    }
}
