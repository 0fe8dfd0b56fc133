namespace Velto;

/// <summary>The language the system speaks and shows its spoken-style lines in. Stored as its number ("cn_lang").</summary>
public enum VoiceLanguage
{
    English = 0,
    Arabic = 1,
}
