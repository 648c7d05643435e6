/*
 * Runs the sandbox scene in process, without a window, and compares the frame hashes that Tick
 * returns. The engine's state is static, so the constructor resets it and loads a fresh scene
 * before each test, and Dispose resets it again. The tests let the scene settle for a few ticks,
 * change something through the scene's own objects, and look at the hash of the following ticks.
 */
using System.Numerics;
using Crease.Engine;
using Crease.Game;

namespace Crease.Window.Tests;

/// <summary>
/// The host draws a tick only when the hash of what it would show moved. These run the sandbox scene
/// headless and check that every kind of visible change moves the hash, and that a still scene,
/// folded or not, keeps it.
/// </summary>
[Collection(InProcessEngineCollection.Name)]
public sealed class FrameSignatureTests : IDisposable
{
    readonly SceneSnapshot m_snapshot = new();

    public FrameSignatureTests()
    {
        Engine.Engine.Reset();
        Screen.width = 540;
        Screen.height = 960;
        GameBootstrap.RegisterScenes();
        SceneManager.LoadSceneNow(SandboxScene.Name);
        Tick(2);
    }

    public void Dispose() => Engine.Engine.Reset();

    /// <summary>
    /// Advances the engine by whole 1/60 s frames and returns the hash of the last one. Each frame
    /// starts a new FrameHash and adds the scene first and the UI second, so a change in either
    /// part shows in the value.
    /// </summary>
    ulong Tick(int frames = 1)
    {
        ulong h = 0;
        for (var i = 0; i < frames; i++)
        {
            Engine.Engine.Frame(1f / 60);
            var hash = new FrameHash();
            m_snapshot.Take(ref hash);
            UiSignature.Add(ref hash);
            h = hash.Value;
        }
        return h;
    }

    static OrigamiOperationHandler Handler => OrigamiOperationHandler.instance!;

    /// <summary>Whole-stack folds through the middle of the stack, alternately across x and y.</summary>
    static void FoldStack(int folds)
    {
        // These bounds follow the folded stack: each fold lays the upper half on the lower, so
        // only x1 and y1 move. The first crease is at x = 0, the second at y = 0, the third at x =
        // -50. Eight folds halve each side four times, from 200 to 12.5.
        float x0 = -100, x1 = 100, y0 = -100, y1 = 100;
        for (var k = 0; k < folds; k++)
        {
            // The drag runs from half a unit inside one edge to half a unit inside the other,
            // which keeps both points on the paper and puts the crease exactly in the middle.
            float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
            if (k % 2 == 0)
            {
                Handler.FoldByPoint(new Vector2(x1 - 0.5f, cy), new Vector2(x0 + 0.5f, cy));
                x1 = cx;
            }
            else
            {
                Handler.FoldByPoint(new Vector2(cx, y1 - 0.5f), new Vector2(cx, y0 + 0.5f));
                y1 = cy;
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(8)]
    public void A_still_scene_keeps_its_hash_frame_after_frame(int folds)
    {
        FoldStack(folds);
        var settled = Tick(3);

        for (var i = 0; i < 30; i++) Assert.Equal(settled, Tick());
    }

    /// <summary>
    /// Each name needs a matching case in the switch below; without one nothing would change and
    /// the test would fail.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "fold", "undo", "paper colour", "text", "widget hidden", "back view", "window aspect",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_visible_change_moves_the_hash(string change)
    {
        FoldStack(1);
        var before = Tick(3);

        switch (change)
        {
            case "fold":
                // After the first fold the stack spans x from -100 to 0, so x = -50 is its middle;
                // the crease falls at y = (99 - 40) / 2 = 29.5.
                Handler.FoldByPoint(new Vector2(-50, 99), new Vector2(-50, -40));
                break;
            case "undo":
                Handler.BackOperation();
                break;
            case "paper colour":
                ThemeManager.instance!.SetPaperTheme(ThemeManager.outMoveThemeIndex);
                break;
            case "text":
                SceneObject.Find("sandbox_text")!.GetComponent<Text>()!.text = "Sandbox!";
                break;
            case "widget hidden":
                SceneObject.Find("revert_button")!.SetActive(false);
                break;
            case "back view":
                Handler.m_is_forward = false;
                Handler.OnUpsideChange();
                break;
            case "window aspect":
                Screen.width = 600;
                break;
        }

        // Just one tick is allowed, so the change has to reach the hash in the very next frame.
        Assert.NotEqual(before, Tick());
    }

    [Fact]
    public void A_tween_moves_the_hash_on_every_frame_it_runs_and_not_after()
    {
        var label = SceneObject.Find("sandbox_text")!.transform;
        var before = Tick(2);
        Tween.Scale(label, new Vector3(1.5f, 1.5f, 1), 0.25f);

        // Index 0 holds the hash before the tween and index i the one after its i-th tick. The
        // still part is compared from index 16, which leaves one tick for rounding in the summed
        // frame times.
        var hashes = new List<ulong> { before };
        for (var i = 0; i < 30; i++) hashes.Add(Tick());

        // 0.25 s at 60 frames a second: the first 15 frames all differ, then the picture stands still.
        for (var i = 1; i <= 15; i++) Assert.NotEqual(hashes[i - 1], hashes[i]);
        Assert.All(hashes.Skip(17), h => Assert.Equal(hashes[16], h));
    }
}
