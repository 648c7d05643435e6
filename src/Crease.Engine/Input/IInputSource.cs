namespace Crease.Engine;

/// <summary>Fills the input of one frame: the window in the program, a script in tests and tools.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}
