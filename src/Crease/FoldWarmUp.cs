using System.Numerics;
using Crease.Engine;
using Crease.Game;

namespace Crease;

/// <summary>
/// Runs the fold path once before the first scene opens: a throwaway sandbox, a few drags of each fold
/// mode with the matcher after every frame, undo, and the host's own per-frame walk, then everything it
/// made is destroyed. The JIT then compiles all of it before the player's first drag, which would
/// otherwise stutter while the code is compiled on the spot. Nothing is logged or stored.
/// </summary>
static class FoldWarmUp
{
    const int DragFrames = 24;

    public static void Run()
    {
        var before = new HashSet<SceneObject>(Engine.Engine.Roots);
        var console = Log.ConsoleEnabled;
        var logFolder = Log.FilePath is { } path ? Path.GetDirectoryName(path) : null;
        Log.ConsoleEnabled = false;
        Log.CloseFile();
        string? failure = null;
        try
        {
            Folds();
        }
        catch (Exception e)
        {
            failure = e.Message;
        }
        finally
        {
            foreach (var root in Engine.Engine.Roots.ToArray())
                if (!before.Contains(root)) SceneObject.Destroy(root);
            Log.ConsoleEnabled = console;
            if (logFolder != null) Log.OpenFile(logFolder);
        }
        // Only speed is at stake: the game plays the same without it.
        if (failure != null) Log.Error($"warm-up of the fold path failed ({failure}); the first drag may stutter");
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
