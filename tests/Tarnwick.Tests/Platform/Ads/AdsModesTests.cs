/*
 * Checks how command line words become ads modes and what an unknown word is answered with.
 */
using Tarnwick.Platform.Ads;

namespace Tarnwick.Tests.Platform.Ads;

public class AdsModesTests
{
    /// <summary>
    /// Case and outer spaces do not matter. A refused word, null included, still leaves mode at
    /// Fill.
    /// </summary>
    [Theory]
    [InlineData("fill", true, AdsMode.Fill)]
    [InlineData("NoFill", true, AdsMode.NoFill)]
    [InlineData(" slow ", true, AdsMode.Slow)]
    [InlineData("fast", false, AdsMode.Fill)]
    [InlineData(null, false, AdsMode.Fill)]
    public void Command_line_words_map_to_modes(string? word, bool ok, AdsMode expected)
    {
        Assert.Equal(ok, AdsModes.TryParse(word, out var mode));
        Assert.Equal(expected, mode);
    }

    [Fact]
    public void An_unknown_word_gets_a_message_naming_the_choices()
    {
        Assert.Equal("Unknown ads mode 'fast': use fill, nofill or slow.", AdsModes.Unknown("fast"));
    }
}
