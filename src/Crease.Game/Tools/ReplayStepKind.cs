/*
 * Selects a replay step's action; the layered runner performs only Drag.
 */
namespace Crease.Game;

public enum ReplayStepKind
{
    Drag,
    Undo,
    Hint,
    Redo,
}
