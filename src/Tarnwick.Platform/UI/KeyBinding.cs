using System.Collections.Immutable;
using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.UI;

/// <summary>
/// The keys and pad buttons that press one button, and the hint the button shows for them. The hint names
/// the first <c>hintKeys</c> keys and the first <c>hintPads</c> pad buttons, so it never disagrees with the binding.
/// </summary>
public sealed class KeyBinding
{
    const string Separator = "  /  ";

    public KeyBinding(IEnumerable<Key> keys, IEnumerable<PadButton>? pads = null, int hintKeys = int.MaxValue, int hintPads = 0)
    {
        Keys = [.. keys];
        Pads = pads is null ? [] : [.. pads];
        Hint = string.Join(Separator, Keys.Take(hintKeys).Select(KeyNames.Of).Concat(Pads.Take(hintPads).Select(KeyNames.Of)));
    }

    public ImmutableArray<Key> Keys { get; }
    public ImmutableArray<PadButton> Pads { get; }

    /// <summary>For the button's key hint, e.g. "W  /  ↑  /  F  /  LB".</summary>
    public string Hint { get; }

    /// <summary>The first key: the one a bot or a test presses.</summary>
    public Key Key => Keys[0];
}
