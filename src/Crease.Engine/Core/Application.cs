namespace Crease.Engine;

/// <summary>Requests from the game to its host: quit, and whether the window fills the screen.</summary>
public static class Application
{
    sealed class State
    {
        public bool quitRequested;
        public bool fullScreen;
    }

    static State S => ContextSlot<State>.Value;

    /// <summary>Asks the host to close the window at the end of this frame.</summary>
    public static void Quit() => S.quitRequested = true;

    public static bool quitRequested => S.quitRequested;

    /// <summary>What the game wants; the window host follows it each frame.</summary>
    public static bool fullScreen
    {
        get => S.fullScreen;
        set => S.fullScreen = value;
    }
}
