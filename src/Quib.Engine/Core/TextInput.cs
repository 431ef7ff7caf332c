namespace Quib.Engine;

/// <summary>The keys that edit typed text rather than type a character.</summary>
public enum TextKey
{
    Backspace,
    Enter,
    Escape,
}

/// <summary>Something that takes typed text while it has the focus: a name field, say.</summary>
public interface ITextReceiver
{
    /// <summary>One typed character (never a control character).</summary>
    void OnTextInput(char character);

    void OnTextKey(TextKey key);
}

/// <summary>
/// Typed text, as the window's text input delivers it (the system's keyboard layout and compose keys
/// applied), handed to the one receiver that has the focus; with none, typing does nothing.
/// </summary>
/// <remarks>
/// Main thread only. A receiver takes the focus when it is shown and gives it back when it goes
/// (<see cref="Release"/> only releases the focus its caller holds, so a newer receiver keeps it).
/// </remarks>
public sealed class TextInput
{
    public ITextReceiver? Focus { get; private set; }

    public void Take(ITextReceiver receiver) => Focus = receiver;

    public void Release(ITextReceiver receiver)
    {
        if (ReferenceEquals(Focus, receiver)) Focus = null;
    }

    /// <summary>Hands a typed character to the focus; control characters are dropped.</summary>
    public void Type(char character)
    {
        if (char.IsControl(character)) return;
        Focus?.OnTextInput(character);
    }

    public void Press(TextKey key) => Focus?.OnTextKey(key);
}
