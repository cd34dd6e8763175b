using System.Globalization;
using System.Text;

namespace Lanefire.Server.Game;

/// <summary>
/// What a display name may hold. Every other player sees it on the boards and in the gift list, so a name is
/// kept to text that draws as itself: characters that steer how text is laid out (direction overrides and
/// isolates, zero-width joiners and spaces, byte-order marks, other invisible formatting) are stripped, as
/// are marks stacked past <see cref="MaxMarksPerLetter"/> on one letter; control characters and broken
/// surrogates refuse the name. The length is counted in characters as the game draws them: one per code point.
/// </summary>
internal static class PlayerNames
{
    public const int MaxLength = 64;
    public const int MaxMarksPerLetter = 2;
    // Room for what stripping removes; the form's own cap is in UTF-16 units, not characters.
    public const int MaxPostedUnits = 1024;

    /// <summary>
    /// The name as it is stored, or null with <paramref name="error"/> saying why it is refused (a blank one with
    /// <paramref name="blank"/> where the form has words of its own for it). Sign-up and the game's login and
    /// upload all keep a name to this, so an account's name is always one the game can log in with.
    /// </summary>
    public static string Clean(string field, string raw, out string error, string blank = null)
    {
        error = null;
        var sb = new StringBuilder(raw.Length);
        int marks = 0, length = 0;
        bool afterLetter = false;
        for (int i = 0; i < raw.Length;)
        {
            if (Rune.DecodeFromUtf16(raw.AsSpan(i), out var rune, out int units) != System.Buffers.OperationStatus.Done)
            {
                error = $"Field {field} holds characters that are not allowed";
                return null;
            }
            i += units;
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control)
            {
                error = $"Field {field} holds characters that are not allowed";
                return null;
            }
            if (IsInvisible(cat) || IsFiller(rune)) continue;
            if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark)
            {
                // A mark belongs on a letter; on nothing, or one too many, it only stacks over its neighbours.
                if (!afterLetter || ++marks > MaxMarksPerLetter) continue;
            }
            else
            {
                marks = 0;
                afterLetter = !Rune.IsWhiteSpace(rune);
            }
            sb.Append(rune.ToString());
            length++;
        }
        var name = sb.ToString().Trim();
        if (name.Length == 0)
        {
            error = blank ?? $"Field {field} must not be blank";
            return null;
        }
        if (length > MaxLength)
        {
            error = $"Field {field} is too long (at most {MaxLength} characters)";
            return null;
        }
        return name;
    }

    /// <summary>A stored name as the boards show it: whatever an older server let in that does not print is left out.</summary>
    public static string Printable(string name)
    {
        if (string.IsNullOrEmpty(name)) return name ?? "";
        bool clean = true;
        foreach (var ch in name)
            if (char.IsSurrogate(ch) || !Prints(CharUnicodeInfo.GetUnicodeCategory(ch)) || IsFiller(new Rune(ch))) { clean = false; break; }
        if (clean) return name;
        var shown = Clean("name", name.Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' '), out _);
        return shown ?? Strip(name);
    }

    static string Strip(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var rune in name.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat != UnicodeCategory.Control && !IsInvisible(cat) && !IsFiller(rune) && rune != Rune.ReplacementChar) sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    static bool Prints(UnicodeCategory cat) => cat != UnicodeCategory.Control && !IsInvisible(cat) &&
                                               cat is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark);

    // Blanks that Unicode files as letters or symbols, so no category finds them: the braille blank, the Hangul
    // fillers (compatibility, choseong, jungseong, halfwidth). Each draws as empty space, or as "?" in a font without it.
    static bool IsFiller(Rune r) => r.Value is 0x2800 or 0x3164 or 0x115F or 0x1160 or 0xFFA0;

    // Format characters (bidi controls, zero-width space/joiners, word joiner, BOM, soft hyphen, tags), line and
    // paragraph separators, private use and unassigned code points: none of them draws as a character of its own.
    static bool IsInvisible(UnicodeCategory cat) => cat is UnicodeCategory.Format or UnicodeCategory.LineSeparator
        or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate;
}
