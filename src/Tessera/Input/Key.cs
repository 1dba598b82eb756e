using System;

namespace Tessera;

/// <summary>The keyboard keys the game reads.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl,
}

/// <summary>A key that presses a lane as an extra finger while held, at the screen point <see cref="Point"/>
/// gives at the moment of the press (pixels of the game's view from its bottom-left, y up).</summary>
public readonly record struct LaneKeyBinding(Key Key, Func<System.Numerics.Vector2> Point);
