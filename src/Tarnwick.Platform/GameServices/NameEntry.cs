using System.Text;

namespace Tarnwick.Platform.GameServices;

/// <summary>The display name being typed on the sign-in screen: printable characters only, at most <see cref="MaxLength"/>.</summary>
public sealed class NameEntry
{
    public const int MaxLength = UI.DisplayName.MaxLength;

    readonly StringBuilder text = new();
    string? shown;

    // Read every frame while the field is drawn: made again only after a key changed it.
    public string Text => shown ??= text.ToString();

    /// <summary>The name as it would be used: trimmed; empty means there is no usable name yet.</summary>
    public string Name => Text.Trim();

    public bool IsUsable => Name.Length > 0;

    /// <summary>Adds a typed character; returns why it was refused when it is one the game cannot show.</summary>
    public string? Type(char c)
    {
        // Only what the game's letters show: a name drawn as "?" or reordered by a direction mark is no name.
        if (char.IsLowSurrogate(c)) return null; // its first half has said it already
        if (UI.DisplayName.Refusal(c) is { } refused) return refused;
        if (char.IsWhiteSpace(c) && text.Length == 0) return null;
        if (char.IsWhiteSpace(c)) c = ' ';
        if (text.Length < MaxLength)
        {
            text.Append(c);
            shown = null;
        }
        return null;
    }

    public void Backspace()
    {
        if (text.Length == 0) return;
        text.Length--;
        shown = null;
    }

    public void Clear()
    {
        text.Clear();
        shown = null;
    }
}
