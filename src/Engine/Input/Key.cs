namespace Engine.Input;

/// <summary>The keys a host presses and the game polls (<see cref="InputSystem.KeyPressed"/>).</summary>
public enum Key
{
    Escape,
    /// <summary>The device's back key (no such key on the desktop: Escape stands for it).</summary>
    Back,
    Space,
    B,
    M,
    Enter,
    Up,
    Down,
    Left,
    Right,
    F1,
    F11,
    /// <summary>Alt with Enter: a key of its own (fullscreen), never <see cref="Enter"/>.</summary>
    AltEnter,
}

/// <summary>The keys' names as a script writes them ("key Escape", "key Alt+Enter").</summary>
public static class KeyNames
{
    private static readonly string[] Names =
        ["Escape", "Back", "Space", "B", "M", "Enter", "Up", "Down", "Left", "Right", "F1", "F11", "Alt+Enter"];

    /// <summary>Every name, in the order of <see cref="Key"/>.</summary>
    public static IReadOnlyList<string> All => Names;

    public static string Of(Key key) => Names[(int)key];

    /// <summary>The key of a name, whatever its case; false for a name no key has.</summary>
    public static bool TryParse(string name, out Key key)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.OrdinalIgnoreCase))
            {
                key = (Key)i;
                return true;
            }
        }
        key = default;
        return false;
    }
}
