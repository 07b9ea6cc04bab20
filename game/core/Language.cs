namespace Velmora.Game;

/// <summary>Japanese and Korean devices get their own texts; every other language reads English.</summary>
public static class Language
{
    public static string Code(string? systemLanguage)
    {
        var s = systemLanguage ?? "";
        if (s.StartsWith("ja", StringComparison.OrdinalIgnoreCase)) return "ja";
        if (s.StartsWith("ko", StringComparison.OrdinalIgnoreCase)) return "ko";
        return "en";
    }

    public static string Pick(string? systemLanguage, string ja, string ko, string en) =>
        Code(systemLanguage) switch { "ja" => ja, "ko" => ko, _ => en };
}
