namespace Lanefire.Core;

/// <summary>
/// Texts that differ only by a number (a day, a mission set), spelled once when the table is made:
/// the events that show them often happen mid-run, where spelling them then would be garbage.
/// A number outside the table (an edited profile, say) is spelled when asked for.
/// </summary>
public sealed class NumberedTexts
{
    private readonly string[] texts;
    private readonly Func<int, string> spell;

    /// <summary>Spells the texts of 1 to <paramref name="last"/> now.</summary>
    public NumberedTexts(int last, Func<int, string> spell)
    {
        this.spell = spell;
        texts = new string[last + 1];
        for (int n = 1; n <= last; n++) texts[n] = spell(n);
    }

    public string this[int n] => n >= 1 && n < texts.Length ? texts[n] : spell(n);
}
