using System.Text;
using Vaultline.Engine.Input;
using Vaultline.Engine.Rendering;

namespace Vaultline.Engine.UI;

/// <summary>
/// A one-line text field. A click focuses it; while focused, typed characters are appended up to
/// <see cref="CharacterLimit"/>, Backspace removes the last one and Enter ends editing with <see cref="Submitted"/>.
/// A press anywhere else ends editing without submitting. Only the player's edits raise <see cref="Changed"/>.
/// </summary>
public sealed class TextInput : UIElement
{
    private string text = "";
    private readonly StringBuilder edit = new(32);

    public TextInput() : base(raycastTarget: true) { }

    public event Action<string>? Submitted;

    public event Action<string>? Changed;

    /// <summary>Set by code, it is cut to the character limit.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (string.Equals(text, value, StringComparison.Ordinal)) return;
            text = value;
            Version++;
        }
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Shown in a faded colour while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    public float FontSize { get; set; } = 48f;

    public Color TextColor { get; set; } = new(0.12f, 0.12f, 0.18f);

    public Color PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.56f);

    public float CornerRadius { get; set; } = 20f;

    public bool IsFocused { get; private set; }

    /// <summary>Changes with the text, so the host re-measures only then.</summary>
    public int Version { get; private set; }

    public void Focus()
    {
        if (!IsActiveAndEnabled) return;
        UIEventSystem.Get(Runtime).SetFocus(this);
    }

    /// <summary>Ends editing without submitting.</summary>
    public void Unfocus()
    {
        if (IsFocused) UIEventSystem.Get(Runtime).SetFocus(null);
    }

    internal void SetFocused(bool focused) => IsFocused = focused;

    /// <summary>Applies this frame's typing; returns true when Enter ended editing.</summary>
    internal bool ApplyKeyboard(InputState input)
    {
        edit.Clear().Append(text);
        var typed = input.TypedText;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            if (CharacterLimit > 0 && edit.Length >= CharacterLimit) break;
            edit.Append(c);
        }
        if (input.GetKeyDown(Key.Backspace) && edit.Length > 0)
        {
            int cut = edit.Length >= 2 && char.IsLowSurrogate(edit[^1]) && char.IsHighSurrogate(edit[^2]) ? 2 : 1;
            edit.Length -= cut;
        }
        if (!SameText(edit, text))
        {
            text = edit.ToString();
            Version++;
            Raise(Changed);
        }
        return input.GetKeyDown(Key.Enter);
    }

    internal void RaiseSubmitted() => Raise(Submitted);

    protected override void OnDisable() => Unfocus();

    private void Raise(Action<string>? handlers)
    {
        if (handlers == null) return;
        try
        {
            handlers(text);
        }
        catch (Exception ex)
        {
            Runtime.Log.Error($"text field '{Entity.Name}' listener failed: {ex}");
        }
    }

    private static bool SameText(StringBuilder sb, string s)
    {
        if (sb.Length != s.Length) return false;
        for (int i = 0; i < s.Length; i++)
            if (sb[i] != s[i]) return false;
        return true;
    }
}
