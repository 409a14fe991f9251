using System.Globalization;
using System.Text;

namespace Tarnwick.Leaderboard.Endpoints;

/// <summary>Words and phrases a host refuses in names (Names:RefusedWordsFile, one a line). Names and words are
/// compared folded: compatibility forms and accents taken off, lower case, look-alike letters and digits of other
/// scripts read as the Latin letter they mimic, and everything but letters and digits left out, so "B.@.D",
/// "ｂａｄ" and the Cyrillic "Ьаd" all contain "bad".</summary>
public sealed class RefusedWords
{
    readonly string[] folded;

    public RefusedWords(IEnumerable<string> words) =>
        folded = [.. words.Select(w => w.Trim()).Where(w => w.Length > 0 && !w.StartsWith('#')).Select(Fold).Where(w => w.Length > 0).Distinct()];

    public static RefusedWords Load(string? file)
    {
        if (file is null) return new RefusedWords([]);
        try { return new RefusedWords(File.ReadAllLines(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LeaderboardSetupException($"Cannot read Names:RefusedWordsFile {file}: {e.Message}", e);
        }
    }

    public int Count => folded.Length;

    /// <summary>Null when the name may be used, else the reason to give.</summary>
    public string? Refuse(string name)
    {
        if (folded.Length == 0) return null;
        var seen = Fold(name);
        foreach (var word in folded)
            if (seen.Contains(word, StringComparison.Ordinal)) return "This server does not take that name: it holds a word the host refuses.";
        return null;
    }

    public static string Fold(string text)
    {
        var decomposed = text.Normalize(NormalizationForm.FormKD);
        var kept = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) continue;
            var lower = char.ToLowerInvariant(c);
            var mapped = LookAlike(lower);
            if (mapped != '\0') kept.Append(mapped);
            else if (char.IsLetterOrDigit(lower)) kept.Append(lower);
        }
        return kept.ToString();
    }

    /// <summary>The Latin letter a character is drawn like, or \0 when it is none of these.</summary>
    static char LookAlike(char c) => c switch
    {
        '0' => 'o', '1' or '!' or '|' or 'l' => 'i', '3' => 'e', '4' or '@' => 'a', '5' or '$' => 's', '7' or '+' => 't', '8' => 'b', '9' => 'g',
        // Cyrillic
        'а' => 'a', 'в' or 'ь' => 'b', 'с' => 'c', 'е' or 'ё' => 'e', 'н' => 'h', 'і' or 'ї' => 'i', 'ј' => 'j', 'к' => 'k', 'м' => 'm',
        'о' => 'o', 'р' => 'p', 'ѕ' => 's', 'т' => 't', 'у' => 'y', 'х' => 'x', 'п' => 'n', 'г' => 'r',
        // Greek
        'α' => 'a', 'β' => 'b', 'ε' => 'e', 'η' => 'n', 'ι' => 'i', 'κ' => 'k', 'ν' => 'v', 'ο' => 'o', 'ρ' => 'p', 'τ' => 't', 'υ' => 'u', 'χ' => 'x',
        _ => '\0',
    };
}
