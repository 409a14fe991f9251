/*
 * Feeds typed text to NameEntry one char at a time, as a keyboard would, and checks the resulting
 * name, whether it can be used, and the length limit.
 */
using Tarnwick.Platform.GameServices;

namespace Tarnwick.Tests.Platform.GameServices;

public sealed class NameEntryTests
{
    [Theory]
    [InlineData("Ann", "Ann", true)]
    [InlineData("   Ann  ", "Ann", true)]
    [InlineData("   ", "", false)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnop", true)]
    [InlineData("a\u0007b\nc", "abc", true)]
    [InlineData("a\u00A0b\tc", "a bc", true)]
    [InlineData("x\U0001F600y", "xy", true)]
    // Only what the game's letters show: no CJK, Hebrew, direction marks or a lone combining mark.
    [InlineData("名a\u05E9\u202Eb\u200Fe\u0301", "abe", true)]
    [InlineData("Zoë Ånne-Marie!", "Zoë Ånne-Marie!", true)]
    public void Typed_text_becomes_a_trimmed_printable_name_of_at_most_sixteen(string typed, string name, bool usable)
    {
        var entry = new NameEntry();
        // The emoji arrives as two surrogate halves, each of which must be dropped. A no-break
        // space becomes a plain space, while a tab vanishes.
        foreach (char c in typed) entry.Type(c);
        Assert.Equal(name, entry.Name);
        Assert.Equal(usable, entry.IsUsable);
        Assert.True(entry.Text.Length <= NameEntry.MaxLength);
    }
}
