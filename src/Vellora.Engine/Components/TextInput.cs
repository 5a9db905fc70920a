namespace Vellora.Engine;

/// <summary>An editable text field. The desktop types into it while it is focused.</summary>
public sealed class TextInput : Component
{
    private string text = "";
    private int characterLimit;

    /// <summary>The text; setting it cuts it to the limit and raises <see cref="OnChanged"/> when it differs.</summary>
    public string Text
    {
        get => text;
        set
        {
            var next = Limit(value ?? "");
            if (next == text) return;
            text = next;
            OnChanged?.Invoke(text);
        }
    }

    public string Placeholder { get; set; } = "";

    /// <summary>Most characters allowed; 0 means no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            text = Limit(text);
        }
    }

    public bool IsFocused { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>Show the text as dots.</summary>
    public bool IsPassword { get; set; }

    public event Action<string>? OnChanged;

    public event Action<string>? OnSubmit;

    public void SetTextWithoutNotify(string value) => text = Limit(value ?? "");

    /// <summary>Appends typed text (respecting the limit).</summary>
    public void Type(string typed)
    {
        if (!Interactable || string.IsNullOrEmpty(typed)) return;
        Text = text + typed;
    }

    /// <summary>Removes the last character.</summary>
    public void Backspace()
    {
        if (!Interactable || text.Length == 0) return;
        int cut = text.Length >= 2 && char.IsSurrogatePair(text[^2], text[^1]) ? 2 : 1;
        Text = text[..^cut];
    }

    /// <summary>Ends editing (Enter): raises <see cref="OnSubmit"/> with the text.</summary>
    public void Submit()
    {
        IsFocused = false;
        OnSubmit?.Invoke(text);
    }

    private string Limit(string value)
    {
        if (characterLimit <= 0 || value.Length <= characterLimit) return value;
        int cut = characterLimit;
        if (char.IsHighSurrogate(value[cut - 1])) cut--;
        return value[..cut];
    }
}
