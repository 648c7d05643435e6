/*
 * Pins down when the engine calls Awake, Start, Update and OnDestroy on a behaviour, and in which
 * order. Probe components append entries such as a.Start@1, label, call and frame number, to the
 * shared Probe.Trail, and the tests compare that list after building, switching, destroying and
 * running Engine.Frame. Trail, hooks, scenes and the frame count are static, so the constructor
 * must renew them before a test starts.
 */
namespace Crease.Engine.Tests;

public class BehaviourLifecycleTests
{
    public BehaviourLifecycleTests()
    {
        GameContext.Fresh();
    }

    [Fact]
    public void AwakeAtOnceThenStartOnceBeforeTheFirstUpdate()
    {
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        // Outside a build, Awake runs before AddComponent returns. The label is not set yet, hence
        // the question mark.
        Assert.Equal(new[] { "?.Awake" }, Probe.Trail);
        p.label = "a";

        Engine.Frame(0.1f);
        Engine.Frame(0.1f);

        Assert.Equal(new[] { "?.Awake", "a.Start@1", "a.Update@1", "a.Update@2" }, Probe.Trail);
        Assert.True(p.isActiveAndEnabled);
    }

    [Fact]
    public void ATemplateWakesItsTreeOnlyOnceTheBuilderHasWiredIt()
    {
        // Starts at −1 so that the 0 expected below also proves that the builder ran.
        var seenDuringBuild = -1;
        var template = new Template("card", parent =>
        {
            var root = new SceneObject("card", parent);
            var top = root.AddComponent<Probe>();
            var child = new SceneObject("face", root.transform).AddComponent<Probe>();
            seenDuringBuild = Probe.Trail.Count;
            top.label = "card";
            child.label = "face";
            return root;
        });

        var made = SceneObject.Instantiate(template);

        Assert.Equal(0, seenDuringBuild);
        // Both labels were set after AddComponent, so seeing them here shows that Awake waited for
        // the builder to return. Parents wake before their children.
        Assert.Equal(new[] { "card.Awake", "face.Awake" }, Probe.Trail);
        Assert.Contains(made, Engine.Roots);
    }

    [Fact]
    public void ATemplateBuiltInsideASceneWaitsForTheWholeScene()
    {
        var template = new Template("card", parent =>
        {
            var o = new SceneObject("card", parent);
            o.AddComponent<Probe>();
            return o;
        });
        // The scene build is the outer one: Instantiate inside it must not wake the card when its
        // own builder ends, or the trail would show a question mark.
        SceneManager.Register("table", () =>
        {
            var card = SceneObject.Instantiate(template);
            // Wired after the nested template returned: its Awake must still see it.
            card.GetComponent<Probe>()!.label = "wired";
        });

        SceneManager.LoadSceneNow("table");

        Assert.Equal(new[] { "wired.Awake" }, Probe.Trail);
    }

    [Fact]
    public void AComponentAddedInAwakeWakesAtOnceAndTheBuildKeepsItsOrder()
    {
        // The hook runs for each probe that wakes, the extra one included. The label test stops it
        // from adding probes without end, as the extra one has no label yet.
        Probe.OnAwake = p =>
        {
            if (p.label != "first") return;
            var extra = p.gameObject.AddComponent<Probe>();
            Probe.Trail.Add($"extra awake before AddComponent returned: {Probe.Trail.Contains("?.Awake")}");
            extra.label = "extra";
        };
        var template = new Template("pair", parent =>
        {
            var o = new SceneObject("pair", parent);
            o.AddComponent<Probe>().label = "first";
            new SceneObject("second", o.transform).AddComponent<Probe>().label = "second";
            return o;
        });

        SceneObject.Instantiate(template);

        // The wait for the builder is over once waking has begun, so the extra probe wakes inside
        // first's Awake, ahead of second, which was already waiting.
        Assert.Equal(new[] { "first.Awake", "?.Awake", "extra awake before AddComponent returned: True", "second.Awake" }, Probe.Trail);
    }

    [Fact]
    public void AnInactiveObjectWakesWhenItIsActivated()
    {
        var o = new SceneObject("late");
        o.SetActive(false);
        var p = o.AddComponent<Probe>();
        p.label = "late";

        Engine.Frame(0.1f);
        Assert.Empty(Probe.Trail);

        o.SetActive(true);
        Assert.Equal(new[] { "late.Awake" }, Probe.Trail);

        Engine.Frame(0.1f);
        // Frame 1 passed while the object was inactive, so Start and Update first appear in frame
        // 2.
        Assert.Equal(new[] { "late.Awake", "late.Start@2", "late.Update@2" }, Probe.Trail);
    }

    [Fact]
    public void AChildUnderAnInactiveParentWakesWithItsParentOrWhenMovedOut()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var a = Probe.Make("a", parent.transform);
        var b = Probe.Make("b", parent.transform);
        Assert.Empty(Probe.Trail);

        // Moving b out from under the inactive parent makes it active, which wakes it there and
        // then. It must not wake again when the parent is switched on.
        b.transform.SetParent(null);
        Assert.Equal(new[] { "b.Awake" }, Probe.Trail);

        parent.SetActive(true);
        Assert.Equal(new[] { "b.Awake", "a.Awake" }, Probe.Trail);
        Assert.True(a.isActiveAndEnabled);
    }

    [Fact]
    public void UpdateRunsOnlyWhileEnabledAndActiveAndStartWaitsForTheFirstSuchFrame()
    {
        var parent = new SceneObject("parent");
        var p = Probe.Make("p", parent.transform);
        p.enabled = false;

        Engine.Frame(0.1f); // 1: disabled, no Start yet
        p.enabled = true;
        Engine.Frame(0.1f); // 2: Start, Update
        parent.SetActive(false);
        Engine.Frame(0.1f); // 3: parent inactive
        parent.SetActive(true);
        p.enabled = false;
        Engine.Frame(0.1f); // 4: disabled
        p.enabled = true;
        Engine.Frame(0.1f); // 5: Update, no second Start

        // Disabling came after Awake, so Awake is there. The frame count runs on while the
        // behaviour is idle, which is why the second update carries a 5.
        Assert.Equal(new[] { "p.Awake", "p.Start@2", "p.Update@2", "p.Update@5" }, Probe.Trail);
    }

    [Fact]
    public void DestroyCallsOnDestroyOnTheWholeTreeAndEndsUpdates()
    {
        var root = Probe.Make("root");
        var child = Probe.Make("child", root.transform);
        var other = Probe.Make("other");
        Engine.Frame(0.1f);
        Probe.Trail.Clear();

        SceneObject.Destroy(root.gameObject);
        Engine.Frame(0.1f);

        // Children go before their parents, inside the Destroy call. The other probe had its Start
        // in frame 1, before the trail was cleared.
        Assert.Equal(new[] { "child.OnDestroy", "root.OnDestroy", "other.Update@2" }, Probe.Trail);
        Assert.True(root.gameObject.IsDestroyed);
        Assert.True(child.gameObject.IsDestroyed);
        Assert.False(child.isActiveAndEnabled);
        Assert.DoesNotContain(root.gameObject, Engine.Roots);
        Assert.Null(SceneObject.Find("child"));
        Assert.Null(root.gameObject.GetComponent<Probe>());
    }

    [Fact]
    public void AnObjectMadeOrDestroyedDuringUpdateTakesEffectInOrder()
    {
        Probe? made = null;
        var victim = Probe.Make("victim");
        var maker = Probe.Make("maker");
        // The maker runs after the victim, so the victim has had its Update in frame 1.
        maker.onUpdate = p =>
        {
            // Without this guard the maker would make and destroy again in frame 2.
            if (Time.frameCount != 1) return;
            made = Probe.Make("made");
            SceneObject.Destroy(victim.gameObject);
        };

        Probe.Trail.Clear();

        Engine.Frame(0.1f);
        Engine.Frame(0.1f);

        Assert.NotNull(made);
        // Starts come before the first Update of a frame. The new probe wakes at once but gets
        // Start and Update only in frame 2, while the victim's OnDestroy comes in the middle of
        // frame 1.
        Assert.Equal(new[]
        {
            "victim.Start@1", "maker.Start@1", "victim.Update@1", "maker.Update@1", "made.Awake", "victim.OnDestroy",
            "made.Start@2", "maker.Update@2", "made.Update@2",
        }, Probe.Trail);
    }

    [Fact]
    public void AFailingBehaviourIsLoggedAndTheFrameGoesOn()
    {
        using var log = new LogRecorder();
        var bad = Probe.Make("bad");
        // Probe writes its trail entry before it calls the hook, so the failed calls still appear
        // below.
        bad.onStart = _ => throw new InvalidOperationException("start went wrong");
        bad.onUpdate = _ => throw new InvalidOperationException("update went wrong");
        var good = Probe.Make("good");
        var loaded = false;
        SceneManager.Register("next", () => loaded = true);
        // LoadScene only asks for the change: the updates of this frame finish, then the old
        // objects are destroyed and the new scene is built, still within the same Frame call.
        good.onUpdate = _ => SceneManager.LoadScene("next");

        Engine.Frame(0.1f);

        // A failed Start does not hold back Update, and neither failure keeps the good probe from
        // its turn.
        Assert.Equal(new[] { "bad.Start@1", "good.Start@1", "bad.Update@1", "good.Update@1", "bad.OnDestroy", "good.OnDestroy" },
            Probe.Trail.Where(s => !s.EndsWith("Awake")));
        Assert.True(loaded);
        Assert.Contains(log.Errors, e => e.Contains("Probe on bad failed in Start") && e.Contains("start went wrong"));
        Assert.Contains(log.Errors, e => e.Contains("Probe on bad failed in Update") && e.Contains("update went wrong"));
    }

    [Fact]
    public void AFailingOnDestroyDoesNotStopTheRestOfTheTreeGoing()
    {
        using var log = new LogRecorder();
        var root = Probe.Make("root");
        var child = Probe.Make("child", root.transform);
        // The child goes first, so its exception comes before the root's turn. It must be logged
        // and not leave Destroy, or the root would stay half removed.
        child.onDestroy = _ => throw new InvalidOperationException("cleanup went wrong");

        SceneObject.Destroy(root.gameObject);

        Assert.Equal(new[] { "child.OnDestroy", "root.OnDestroy" }, Probe.Trail.Where(s => s.EndsWith("OnDestroy")));
        Assert.True(root.gameObject.IsDestroyed);
        Assert.DoesNotContain(root.gameObject, Engine.Roots);
        Assert.Contains(log.Errors, e => e.Contains("failed in OnDestroy") && e.Contains("cleanup went wrong"));
    }
}
