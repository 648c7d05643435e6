/*
 * Checks when coroutines resume, end and fail by running frames by hand and comparing the marks
 * they leave. The constructor starts a fresh game at frame 0, a test starts routines on probes,
 * Frames advances the game, and Mark writes a name and frame number into the same trail the probes
 * write to. Marks contain no dot while probe entries do, so a test can filter the trail down to
 * its routines.
 */
using System.Collections;

namespace Crease.Engine.Tests;

public class RoutineTests
{
    readonly List<string> m_trail;

    public RoutineTests()
    {
        GameContext.Fresh();
        // Read after Fresh, since the trail belongs to the current game. Clearing Probe.Trail
        // later empties this same list, so the field stays valid.
        m_trail = Probe.Trail;
    }

    void Mark(string what) => m_trail.Add($"{what}@{Time.frameCount}");

    static void Frames(int n, float dt = 0.1f)
    {
        for (var i = 0; i < n; i++) Engine.Frame(dt);
    }

    /// <summary>
    /// Marks once at the start and once after each yield, so a count of n gives n + 1 marks and
    /// takes n resumes to finish. With count 2 started in frame 1 the marks are u0@1, u1@2 and
    /// u-end@3.
    /// </summary>
    IEnumerator Steps(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            Mark($"{name}{i}");
            yield return null;
        }
        Mark($"{name}-end");
    }

    [Fact]
    public void YieldNullResumesInTheNextFrame()
    {
        var host = Probe.Make("host");
        Routine? fromUpdate = null;
        host.onUpdate = _ =>
        {
            // Started during Update of frame 1, the routine runs to its first yield at once. It
            // must not be resumed by the routine pass that follows in the same frame, hence u1@2
            // and not u1@1.
            if (Time.frameCount == 1) fromUpdate = host.StartCoroutine(Steps("u", 2));
        };
        Probe.Trail.Clear();
        var early = host.StartCoroutine(Steps("e", 1));

        Frames(4);

        var routineMarks = m_trail.Where(s => !s.StartsWith("host.")).ToArray();
        Assert.Equal(new[] { "e0@0", "u0@1", "e-end@1", "u1@2", "u-end@3" }, routineMarks);
        Assert.True(early.IsDone);
        Assert.True(fromUpdate!.IsDone);
    }

    /// <summary>
    /// The wait is counted in frames from the start, rounded up to whole steps: 0.25 s at 0.5 s per
    /// frame takes one frame, and so does a wait of zero. The rows with frames before the start
    /// check that the result does not depend on the game time already passed.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f, 0, 4)]
    [InlineData(1f / 60f, 1f, 0, 60)]
    [InlineData(1f / 60f, 0.5f, 7, 30)]
    [InlineData(0.02f, 0.1f, 0, 5)]
    [InlineData(0.02f, 0.1f, 3, 5)]
    [InlineData(0.1f, 0.3f, 1, 3)]
    [InlineData(0.5f, 0.25f, 2, 1)]
    [InlineData(0.1f, 0f, 0, 1)]
    public void WaitForSecondsCountsGameTimeInFixedSteps(float dt, float seconds, int framesBefore, int framesToWait)
    {
        var host = Probe.Make("host");
        Frames(framesBefore, dt);
        var startFrame = Time.frameCount;
        var resumedAt = -1;
        host.StartCoroutine(Wait());

        // Three spare frames let a late resume show up as a wrong frame number instead of leaving
        // resumedAt at -1.
        Frames(framesToWait + 3, dt);

        Assert.Equal(startFrame + framesToWait, resumedAt);

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(seconds);
            resumedAt = Time.frameCount;
        }
    }

    [Fact]
    public void EndOfFrameResumesAfterEveryUpdateAndTheOtherRoutinesOfThatFrame()
    {
        var first = Probe.Make("first");
        var second = Probe.Make("second");
        first.onUpdate = _ =>
        {
            // Starting inside first's Update puts eof-begin between the two Updates of frame 1,
            // while eof@1 still comes after second's Update and the tick.
            if (Time.frameCount == 1) first.StartCoroutine(AtEndOfFrames());
        };
        second.StartCoroutine(Ticks());
        Probe.Trail.Clear();

        Frames(3);

        Assert.Equal(new[]
        {
            "first.Start@1", "second.Start@1", "first.Update@1", "eof-begin@1", "second.Update@1", "tick@1", "eof@1",
            "first.Update@2", "second.Update@2", "tick@2", "eof@2",
            "first.Update@3", "second.Update@3", "tick@3", "after-eof@3",
        }, m_trail);

        IEnumerator AtEndOfFrames()
        {
            Mark("eof-begin");
            yield return new WaitForEndOfFrame();
            Mark("eof");
            // Yielded while frame 1 is ending, this waits for the end of frame 2. A new instance
            // and the shared one must behave alike.
            yield return WaitForEndOfFrame.Instance;
            Mark("eof");
            yield return null;
            Mark("after-eof");
        }

        IEnumerator Ticks()
        {
            while (true)
            {
                yield return null;
                Mark("tick");
            }
        }
    }

    [Fact]
    public void AnOperationIsWaitedForUntilItIsDone()
    {
        var host = Probe.Make("host");
        var pending = new FakeOperation();
        var finished = new FakeOperation { IsDone = true, Progress = 1 };
        Probe.Trail.Clear();
        host.StartCoroutine(Load());

        Frames(3);
        Assert.Equal(new[] { "done-op passed@0" }, m_trail.Where(s => !s.StartsWith("host.")));

        // Changed between frames 3 and 4, so the routine goes on in frame 4. The finished
        // operation did not cost a frame: its mark is already there at frame 0.
        pending.Progress = 1;
        pending.IsDone = true;
        Frames(2);

        Assert.Equal(new[] { "done-op passed@0", "loaded@4" }, m_trail.Where(s => !s.StartsWith("host.")));

        IEnumerator Load()
        {
            yield return finished;
            Mark("done-op passed");
            yield return pending;
            Mark("loaded");
        }
    }

    [Fact]
    public void ANestedRoutineRunsToItsEndBeforeTheOuterOneGoesOn()
    {
        var host = Probe.Make("host");
        host.StartCoroutine(Outer());
        Probe.Trail.Clear();

        Frames(6, 0.25f);

        // At 0.25 s per frame the 0.5 s wait spans frames 1 to 3. A yielded enumerator hands back
        // within the same frame, so inner-b, deepest and outer-b share frame 3. Waiting on a
        // started routine goes on one frame after that routine ends: started-end@5, then
        // outer-end@6.
        Assert.Equal(new[] { "inner-a@1", "inner-b@3", "deepest@3", "outer-b@3", "started0@3", "started1@4", "started-end@5", "outer-end@6" },
            m_trail.Where(s => !s.StartsWith("host.")));

        IEnumerator Outer()
        {
            yield return Inner();
            Mark("outer-b");
            yield return host.StartCoroutine(Steps("started", 2));
            Mark("outer-end");
        }

        IEnumerator Inner()
        {
            yield return null;
            Mark("inner-a");
            yield return new WaitForSeconds(0.5f);
            Mark("inner-b");
            yield return Deepest();
        }

        IEnumerator Deepest()
        {
            Mark("deepest");
            yield break;
        }
    }

    [Fact]
    public void StoppedRoutinesDoNotGoOn()
    {
        var host = Probe.Make("host");
        var other = Probe.Make("other");
        var a = host.StartCoroutine(Steps("a", 10));
        var b = host.StartCoroutine(Steps("b", 10));
        var c = other.StartCoroutine(Steps("c", 10));
        Frames(1);

        host.StopCoroutine(a);
        Frames(1);
        host.StopAllCoroutines();
        Frames(1);
        // Stopping null must be accepted without an exception.
        host.StopCoroutine(null);

        var marks = m_trail.Where(s => !s.Contains('.')).ToArray();
        Assert.Equal(new[] { "a0@0", "b0@0", "c0@0", "a1@1", "b1@1", "c1@1", "b2@2", "c2@2", "c3@3" }, marks);
        Assert.True(a.IsDone);
        Assert.True(b.IsDone);
        Assert.False(c.IsDone);
    }

    [Fact]
    public void RoutinesEndWithTheirObject()
    {
        var parent = new SceneObject("parent");
        var onChild = Probe.Make("child", parent.transform);
        var sleeping = new SceneObject("sleeping");
        sleeping.SetActive(false);
        // Added while its object is inactive, to check that destroying such an object ends its
        // routines too.
        var neverAwake = sleeping.AddComponent<Probe>();
        var r1 = onChild.StartCoroutine(Steps("child", 10));
        var r2 = neverAwake.StartCoroutine(Steps("sleeping", 10));
        Frames(1);

        SceneObject.Destroy(parent);
        SceneObject.Destroy(sleeping);
        Frames(3);

        Assert.True(r1.IsDone);
        Assert.True(r2.IsDone);
        Assert.Equal(new[] { "child0@0", "child1@1" }, m_trail.Where(s => s.StartsWith("child") && !s.Contains('.')));

        // On a destroyed object the body never runs, and the caller still gets a handle, already
        // done, instead of null or an exception.
        var late = onChild.StartCoroutine(Steps("late", 1));
        Assert.True(late.IsDone);
        Assert.DoesNotContain(m_trail, s => s.StartsWith("late"));
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndTheLoopGoesOn()
    {
        using var log = new LogRecorder();
        var host = Probe.Make("host");
        var failsLater = host.StartCoroutine(FailsOnSecondStep());
        // The exception comes up inside StartCoroutine itself, on the first step. It must be
        // logged there and not reach the caller, or the healthy routine below would never start.
        var failsAtOnce = host.StartCoroutine(FailsAtOnce());
        var healthy = host.StartCoroutine(Steps("ok", 5));

        Frames(3);

        Assert.True(failsLater.IsDone);
        Assert.True(failsAtOnce.IsDone);
        Assert.False(healthy.IsDone);
        Assert.Contains("ok2@2", m_trail);
        Assert.Contains("host.Update@3", m_trail);
        Assert.Contains(log.Errors, e => e.Contains("routine of Probe failed") && e.Contains("torn page"));
        Assert.Contains(log.Errors, e => e.Contains("routine of Probe failed") && e.Contains("no glue"));
        // One error per failed routine: a failed one is not stepped again in later frames.
        Assert.Equal(2, log.Errors.Count());

        IEnumerator FailsOnSecondStep()
        {
            yield return null;
            throw new InvalidOperationException("torn page");
        }

        IEnumerator FailsAtOnce()
        {
            throw new InvalidOperationException("no glue");
#pragma warning disable CS0162 // the yield makes this an iterator
            yield break;
#pragma warning restore CS0162
        }
    }
}
