/*
 * Names the keys that input sources report and that Input looks up in its held, down and up sets;
 * None is the default value.
 */
namespace Crease.Engine;

/// <summary>Keys the game and its tools listen to.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Escape, Return, Backspace, Tab,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl,
    LeftAlt, RightAlt, F1, F11,
    PageUp, PageDown, Home, End,
}
