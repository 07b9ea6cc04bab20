namespace Velmora.Game;

/// <summary>Japanese and Korean devices get their own texts; every other language reads English.</summary>
public static class Language
{
    /// <summary>
    /// Compares the whole language subtag ("ja", "ja-JP", "ko_KR"), so a three-letter code that merely begins
    /// with the same letters (Konkani "kok") is not taken for Korean; the scene's own texts match it the same way.
    /// </summary>
    public static string Code(string? systemLanguage)
    {
        var s = systemLanguage ?? "";
        int end = s.IndexOfAny(new[] { '-', '_', '.', '@' });
        var lang = end < 0 ? s : s[..end];
        if (lang.Equals("ja", StringComparison.OrdinalIgnoreCase)) return "ja";
        if (lang.Equals("ko", StringComparison.OrdinalIgnoreCase)) return "ko";
        return "en";
    }

    public static string Pick(string? systemLanguage, string ja, string ko, string en) =>
        Code(systemLanguage) switch { "ja" => ja, "ko" => ko, _ => en };
}
