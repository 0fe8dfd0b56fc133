namespace Velto;

/// <summary>
/// Whether a text-recognition read could be a sign at all: a room code (letters with digits), a
/// word long enough to be one, or text close to a known sign. A blank wall or a floor read as a
/// few stray letters is no sign, and is not reported as an unrecognised one.
/// </summary>
public static class SignText
{
    /// <summary>A read at least this similar to a known sign is one, misread (0..1).</summary>
    public const float NEAR_SIGN_SCORE = 0.6f;
    /// <summary>Shortest word taken for sign text on its own: Latin letters (with a vowel), other scripts.</summary>
    public const int LATIN_WORD_MIN = 4, OTHER_WORD_MIN = 5;

    public static bool Plausible(IEnumerable<string?> lines, float bestScore)
    {
        if (bestScore >= NEAR_SIGN_SCORE) return true;
        foreach (var line in lines)
            foreach (var token in (line ?? "").Split(new[] { ' ', '\t', '/', '-', '.', ',', ':' }, StringSplitOptions.RemoveEmptyEntries))
                if (WordLike(token)) return true;
        return false;
    }

    private static bool WordLike(string t)
    {
        int letters = 0, digits = 0, latin = 0, vowels = 0;
        foreach (char c in t)
        {
            if (char.IsDigit(c)) digits++;
            else if (char.IsLetter(c))
            {
                letters++;
                if (c < 0x250)
                {
                    latin++;
                    if ("aeiouyAEIOUY".IndexOf(c) >= 0) vowels++;
                }
            }
        }
        if (digits > 0 && letters + digits >= 2) return true;
        if (latin == letters && letters >= LATIN_WORD_MIN && vowels > 0) return true;
        return latin == 0 && letters >= OTHER_WORD_MIN;
    }
}
