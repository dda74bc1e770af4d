namespace Leverage.Engine.Input;

/// <summary>Keys the engine reports. Names are what input scripts use (case does not matter: <c>ESCAPE</c>).</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Space, Backspace, Tab,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>A set of keys, as bits: no allocation per frame.</summary>
public struct KeySet
{
    ulong _low;
    ulong _high;

    public readonly bool Contains(Key key)
    {
        int k = (int)key;
        return k < 64 ? (_low & (1UL << k)) != 0 : (_high & (1UL << (k - 64))) != 0;
    }

    public void Add(Key key)
    {
        int k = (int)key;
        if (k < 64) _low |= 1UL << k;
        else _high |= 1UL << (k - 64);
    }

    public readonly bool IsEmpty => _low == 0 && _high == 0;
}
