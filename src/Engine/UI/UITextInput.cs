namespace Quillbash.Engine.UI;

/// <summary>
/// A one-line text field: the text, a caret between characters, an optional length limit and a
/// submit callback. A click focuses it; the backend types into the focused field.
/// </summary>
public sealed class UITextInput : Component, IPointerClickHandler
{
    string value = "";
    int caretIndex;
    int limit;

    /// <summary>The field that receives typed characters, if any.</summary>
    public static UITextInput? focused { get; private set; }

    /// <summary>The text widget showing the value (optional).</summary>
    public UIText? textComponent;
    public Action<string>? onSubmit;
    public Action<string>? onValueChanged;

    public string text
    {
        get => value;
        set => SetText(value ?? "", Math.Min(caretIndex, (value ?? "").Length));
    }

    /// <summary>Caret position, 0..text length.</summary>
    public int caret
    {
        get => caretIndex;
        set => caretIndex = Math.Clamp(value, 0, this.value.Length);
    }

    /// <summary>Most characters allowed; 0 means no limit.</summary>
    public int maxLength
    {
        get => limit;
        set { limit = Math.Max(0, value); if (limit > 0 && this.value.Length > limit) SetText(this.value[..limit], caretIndex); }
    }

    public bool isFocused => ReferenceEquals(focused, this) && !IsDestroyed;

    public void Focus() => focused = this;

    public void Unfocus()
    {
        if (ReferenceEquals(focused, this)) focused = null;
    }

    public void OnPointerClick(PointerEventData eventData) => Focus();

    /// <summary>Inserts at the caret; control characters are dropped and the length limit cuts the rest.</summary>
    public void InsertText(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return;
        var clean = new System.Text.StringBuilder(typed.Length);
        foreach (char c in typed) if (!char.IsControl(c)) clean.Append(c);
        if (limit > 0) { int room = limit - value.Length; if (room <= 0) return; if (clean.Length > room) clean.Length = room; }
        if (clean.Length == 0) return;
        SetText(value.Insert(caretIndex, clean.ToString()), caretIndex + clean.Length);
    }

    public void Backspace()
    {
        if (caretIndex == 0) return;
        SetText(value.Remove(caretIndex - 1, 1), caretIndex - 1);
    }

    public void DeleteForward()
    {
        if (caretIndex >= value.Length) return;
        SetText(value.Remove(caretIndex, 1), caretIndex);
    }

    public void MoveCaret(int delta) => caret = caretIndex + delta;

    /// <summary>Hands the text to <see cref="onSubmit"/> and leaves the field.</summary>
    public void Submit()
    {
        Unfocus();
        onSubmit?.Invoke(value);
    }

    protected internal override void OnDisable() => Unfocus();

    void SetText(string next, int nextCaret)
    {
        if (limit > 0 && next.Length > limit) next = next[..limit];
        bool changed = next != value;
        value = next;
        caretIndex = Math.Clamp(nextCaret, 0, value.Length);
        if (textComponent is not null && !textComponent.IsDestroyed) { textComponent.richText = false; textComponent.text = value; }
        if (changed) onValueChanged?.Invoke(value);
    }
}
