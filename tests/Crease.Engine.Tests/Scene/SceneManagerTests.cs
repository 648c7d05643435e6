/*
 * Checks how scene changes replace the objects of a game. The constructor registers two builders,
 * and a test loads them either at once with LoadSceneNow or at the end of the next frame with
 * LoadScene, then reads the probe trail for the order of destroying and building. Frame numbers in
 * the expected entries count the Engine.Frame calls since the fresh game.
 */
namespace Crease.Engine.Tests;

public class SceneManagerTests
{
    int m_menuBuilds;

    public SceneManagerTests()
    {
        GameContext.Fresh();
        SceneManager.Register("menu", () =>
        {
            // Counts runs of the builder, which happen on loading and not on registering.
            m_menuBuilds++;
            Probe.Make("menu");
        });
        SceneManager.Register("play", () => Probe.Make("play"));
    }

    [Fact]
    public void ALoadAppliesAtTheEndOfTheFrameAfterTheOldSceneHasRun()
    {
        SceneManager.LoadSceneNow("menu");
        var menu = SceneObject.Find("menu")!.GetComponent<Probe>()!;
        // Made outside the menu builder, yet it goes with the old scene, because a load removes
        // whatever has not been marked to outlive it.
        var bystander = Probe.Make("bystander");
        var activeWhenAsked = "";
        menu.onUpdate = _ =>
        {
            if (Time.frameCount != 2) return;
            SceneManager.LoadScene("play");
            activeWhenAsked = SceneManager.activeSceneName;
        };
        Engine.Frame(0.1f);
        Probe.Trail.Clear();

        Engine.Frame(0.1f);

        // The request comes from menu's Update, but bystander still gets its Update of frame 2.
        // The old objects are then destroyed before the new one wakes, and play's Start waits for
        // frame 3.
        Assert.Equal(new[] { "menu.Update@2", "bystander.Update@2", "menu.OnDestroy", "bystander.OnDestroy", "play.Awake" }, Probe.Trail);
        Assert.Equal("menu", activeWhenAsked);
        Assert.Equal("play", SceneManager.activeSceneName);
        Assert.True(menu.gameObject.IsDestroyed);
        Assert.NotNull(SceneObject.Find("play"));
        Assert.Null(SceneObject.Find("menu"));

        Engine.Frame(0.1f);
        // Skips the five entries already checked for frame 2.
        Assert.Equal(new[] { "play.Start@3", "play.Update@3" }, Probe.Trail.Skip(5));
    }

    [Fact]
    public void ReloadingTheActiveSceneBuildsItAnew()
    {
        SceneManager.LoadSceneNow("menu");
        var first = SceneObject.Find("menu");
        Engine.Frame(0.1f);

        SceneManager.LoadScene("menu");
        Engine.Frame(0.1f);

        var second = SceneObject.Find("menu");
        Assert.Equal(2, m_menuBuilds);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(first!.IsDestroyed);
        Assert.Single(Engine.Roots);
        // The old menu still runs in frame 2, the frame that ends with the reload.
        Assert.Equal(new[] { "menu.Awake", "menu.Start@1", "menu.Update@1", "menu.Update@2", "menu.OnDestroy", "menu.Awake" }, Probe.Trail);
    }

    [Fact]
    public void ObjectsMarkedToOutliveLoadsKeepRunning()
    {
        SceneManager.LoadSceneNow("menu");
        var keeper = Probe.Make("keeper");
        var part = Probe.Make("part", keeper.transform);
        // Marks the child, not the root. The parent must survive as well, since destroying it
        // would take the child along.
        SceneObject.DontDestroyOnLoad(part.gameObject);
        var ticks = 0;
        keeper.StartCoroutine(Tick());
        Engine.Frame(0.1f);

        SceneManager.LoadScene("play");
        Engine.Frame(0.1f);
        SceneManager.LoadScene("menu");
        Engine.Frame(0.1f);
        Engine.Frame(0.1f);

        Assert.False(keeper.gameObject.IsDestroyed);
        Assert.Same(keeper.gameObject, SceneObject.Find("keeper"));
        Assert.DoesNotContain("keeper.OnDestroy", Probe.Trail);
        Assert.DoesNotContain("part.OnDestroy", Probe.Trail);
        Assert.Contains("keeper.Update@4", Probe.Trail);
        Assert.Contains("part.Update@4", Probe.Trail);
        // One tick from StartCoroutine at frame 0 plus one for each of the four frames, so the
        // routine missed none during the two loads.
        Assert.Equal(5, ticks);
        // The keeper and the newly built menu; part is a child and does not count as a root.
        Assert.Equal(2, Engine.Roots.Count);

        System.Collections.IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void AnUnknownSceneIsLoggedAndTheCurrentOneStays()
    {
        using var log = new LogRecorder();
        SceneManager.LoadSceneNow("menu");

        SceneManager.LoadScene("nowhere");
        Engine.Frame(0.1f);
        SceneManager.LoadSceneNow("nowhere");

        Assert.Equal("menu", SceneManager.activeSceneName);
        Assert.NotNull(SceneObject.Find("menu"));
        // One message from the deferred load and one from the immediate load.
        Assert.Equal(new[] { "scene not registered: nowhere", "scene not registered: nowhere" }, log.Errors);
        Assert.True(SceneManager.IsRegistered("play"));
        Assert.False(SceneManager.IsRegistered("nowhere"));
    }

    [Fact]
    public void SceneLoadedIsRaisedOnceTheNewObjectsAreAwake()
    {
        var heard = new List<string>();
        // Copies the trail into the text at the moment of the event. That shows the old scene
        // already destroyed and the new one awake but not yet started.
        SceneManager.sceneLoaded += name => heard.Add($"{name} after {string.Join(",", Probe.Trail)}");

        SceneManager.LoadSceneNow("menu");
        SceneManager.LoadScene("play");
        Engine.Frame(0.1f);

        Assert.Equal(new[]
        {
            "menu after menu.Awake",
            "play after menu.Awake,menu.Start@1,menu.Update@1,menu.OnDestroy,play.Awake",
        }, heard);
    }
}
