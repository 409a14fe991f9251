using System.Text;
using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.UI;

/// <summary>
/// The keys and pad buttons that press one button, and the hint the button shows for them. The hint names
/// the first <c>hintKeys</c> keys and the first <c>hintPads</c> pad buttons, so it never disagrees with the binding.
/// </summary>
/// <remarks>Plain arrays and a loop: the scenes make these on the way to the first frame, where every generic
/// collection over the game's own key types is code the JIT compiles first.</remarks>
public sealed class KeyBinding
{
    const string Separator = "  /  ";

    readonly Key[] keys;
    readonly PadButton[] pads;

    public KeyBinding(Key[] keys, PadButton[]? pads = null, int hintKeys = int.MaxValue, int hintPads = 0)
    {
        this.keys = (Key[])keys.Clone();
        this.pads = pads is null ? [] : (PadButton[])pads.Clone();
        var hint = new StringBuilder();
        for (int i = 0; i < this.keys.Length && i < hintKeys; i++) Name(hint, KeyNames.Of(this.keys[i]));
        for (int i = 0; i < this.pads.Length && i < hintPads; i++) Name(hint, KeyNames.Of(this.pads[i]));
        Hint = hint.ToString();
    }

    static void Name(StringBuilder hint, string name)
    {
        if (hint.Length > 0) hint.Append(Separator);
        hint.Append(name);
    }

    public ReadOnlySpan<Key> Keys => keys;
    public ReadOnlySpan<PadButton> Pads => pads;

    /// <summary>For the button's key hint, e.g. "W  /  ↑  /  F  /  LB".</summary>
    public string Hint { get; }

    /// <summary>The first key: the one a bot or a test presses.</summary>
    public Key Key => keys[0];
}
