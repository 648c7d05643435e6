using System.Numerics;
using System.Runtime.CompilerServices;
using Crease.Engine;
using Crease.Game;

namespace Crease;

/// <summary>
/// Runs the fold path once while the window opens: a throwaway sandbox, a few drags of each fold mode
/// with the matcher after every frame, undo, and the host's own per-frame walk. The JIT then compiles
/// all of it before the player's first drag, which would otherwise stutter while the code is compiled
/// on the spot. It plays in a game context of its own on a worker thread, so the player's game, its
/// log, its random source and its data folder never see it. A build compiled ahead of time has
/// nothing to compile and skips it.
/// </summary>
static class FoldWarmUp
{
    const int DragFrames = 24;

    /// <summary>Starts the warm-up; the task ends with null, or with why it failed (only speed is at stake).</summary>
    public static Task<string?> Start()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return Task.FromResult<string?>(null);
        return Task.Run(Run);
    }

    /// <summary>The warm-up on the calling thread, in a fresh game context; null, or why it failed.</summary>
    public static string? Run()
    {
        using var game = GameContext.Enter();
        Log.ConsoleEnabled = false;
        try
        {
            SceneManager.Register(SandboxScene.Name, SandboxScene.Build);
            Folds();
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
        finally
        {
            foreach (var root in Engine.Engine.Roots.ToArray()) SceneObject.Destroy(root);
        }
    }

    static void Folds()
    {
        var host = new HostFrame();
        void Frame() => host.Run();
        SceneManager.LoadSceneNow(SandboxScene.Name);
        Frame();
        var calculator = SceneObject.Find("paper")?.GetComponent<OrigamiOperationCalculator>()
            ?? throw new InvalidOperationException("the sandbox has no fold calculator");
        var clip = ClipManager.instance;

        // Whole stack, twice, so that the second fold cuts several pieces.
        Drag(new Vector2(95, 10), new Vector2(-40, -5), (h, t, d, first) =>
        {
            if (first) calculator.AddOperation(h, t, d, true);
            else calculator.ChangeLastOperation(h, t, d, true);
        });
        calculator.ConfirmAddOperation();
        Drag(new Vector2(-30, 95), new Vector2(-20, -30), (h, t, d, first) =>
        {
            if (first) calculator.AddOperation(h, t, d, true);
            else calculator.ChangeLastOperation(h, t, d, true);
        });
        calculator.ConfirmAddOperation();
        // The top flap only (F) and the inner layer (D).
        var top = new Vector2(-60, 60);
        Drag(top, new Vector2(-10, 10), (h, t, d, first) =>
        {
            if (first) calculator.AddOperationOnlyTop(top, h, t, d, true);
            else calculator.ChangeLastOperationAndCheckFoldTop(h, t, d, true);
        });
        calculator.ConfirmAddOperation();
        var inner = new Vector2(-80, -80);
        Drag(inner, new Vector2(-20, -20), (h, t, d, first) =>
        {
            if (first) calculator.AddOperationInLeastChange(inner, h, t, d, true);
            else calculator.ChangeOperationInLeaseChange(h, t, d, true);
        });
        calculator.ClearLastOperationInLeaseChange();
        for (var i = 0; i < 3; i++)
        {
            calculator.RemoveLastRightNodes();
            clip?.UpdateFoldState(true);
            Frame();
        }

        void Drag(Vector2 from, Vector2 to, Action<Vector2, Vector2, Vector2, bool> step)
        {
            for (var i = 1; i <= DragFrames; i++)
            {
                var cur = Vector2.Lerp(from, to, i / (float)DragFrames);
                var mid = (from + cur) / 2;
                var dir = VectorMath.Normalize(cur - from);
                step(mid, mid - new Vector2(dir.Y, -dir.X), dir, i == 1);
                clip?.UpdateFoldState(false);
                Frame();
            }
        }
    }

    /// <summary>An engine frame and the host's walk over it, as the window runs them (without GL).</summary>
    sealed class HostFrame : IMeshBatchSink
    {
        readonly SceneSnapshot m_snapshot = new();
        readonly MeshBatch m_batch = new();

        public void Run()
        {
            Engine.Engine.Frame(1f / 60);
            var hash = new FrameHash();
            m_snapshot.Take(ref hash);
            UiSignature.Add(ref hash);
            for (var m = 0; m < m_snapshot.materials.Count; m++) m_batch.Sync(m_snapshot.items, m, this);
        }

        public bool Reserve(int vertices, int items) => false;

        public void UploadVertices(float[] data, int firstVertex, int vertexCount)
        {
        }
    }
}
