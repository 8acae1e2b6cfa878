namespace TugOfWool.Game.Tests;

/// <summary>Names as a player types them (or another game sends them), and what every screen and message must make of them.</summary>
internal static class NameCases
{
    private const string Fifteen = "ABCDEFGHIJKLMNO";
    private const string Fourteen = "ABCDEFGHIJKLMN";

    // A subdivision flag: a black flag, five tag letters and a cancel tag, 14 UTF-16 units.
    private const string Scotland = "🏴\U000E0067\U000E0062\U000E0073\U000E0063\U000E0074\U000E007F";

    /// <summary>Typed name, the name kept (the limit is 16 UTF-16 units, cut only between whole characters).</summary>
    public static TheoryData<string, string> Typed => new()
    {
        { Fifteen + "😀", Fifteen },
        { Fourteen + "😀", Fourteen + "😀" },
        { Fifteen + "e\u0301", Fifteen },
        { Fourteen + "e\u0301", Fourteen + "e\u0301" },
        { "ABCDEFGHIJKLM" + "a\u0301\u0323\u0308", "ABCDEFGHIJKLM" },
        { "ABCDEFGHIJKLM" + "🇯🇵", "ABCDEFGHIJKLM" },
        { "ABCDEFGHIJKL" + "🇯🇵", "ABCDEFGHIJKL🇯🇵" },
        { "ABCDEFGHI" + "👨\u200D👩\u200D👧", "ABCDEFGHI" },
        { "ABCDEFGH" + "👨\u200D👩\u200D👧", "ABCDEFGH👨\u200D👩\u200D👧" },
        { "Ad" + Scotland, "Ad" + Scotland },
        { "Ada" + Scotland, "Ada" },
        { "\uFEFFAda", "Ada" },
        { "\u202EAda\u202C", "Ada" },
        { "\u2067Ada\u2069\u200F", "Ada" },
        { "A\u200Bd\u200Ca\u2060", "Ada" },
        { "Ada\u200D", "Ada" },
        { "\u200DAda", "Ada" },
        { "\uFEFF" + Fifteen + "P", Fifteen + "P" },
    };
}
