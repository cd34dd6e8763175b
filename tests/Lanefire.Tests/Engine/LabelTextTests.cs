using System.Numerics;
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

/// <summary>
/// Labels written through SetText keep their characters in a buffer of their own: what they read
/// back must be what a string assignment would have given, and no two labels may share a buffer.
/// </summary>
public class LabelTextTests
{
    [Theory]
    [InlineData(0, "0 pts")]
    [InlineData(-42, "-42 pts")]
    [InlineData(1234567890, "1234567890 pts")]
    public void Formatted_text_reads_back_as_the_string_it_spells(int points, string expected)
    {
        _ = new Sim();
        var label = new GameObject("l").AddComponent<UIText>();
        var mesh = new GameObject("m").AddComponent<TextMesh>();
        label.SetText($"{points} pts");
        mesh.SetText($"{points} pts");
        Assert.Equal(expected, label.text);
        Assert.Equal(expected, mesh.text);
        Assert.Equal(expected, new string(label.Chars));
    }

    [Fact]
    public void Formats_longer_than_the_buffer_and_mixed_parts_come_out_whole()
    {
        _ = new Sim();
        var label = new GameObject("l").AddComponent<UIText>();
        string name = new('x', 300);
        label.SetText($"{7}. {name} {3:00}:{5:00} {1.5f}");
        Assert.Equal($"7. {name} 03:05 {1.5f}", label.text);
    }

    [Fact]
    public void A_string_set_after_formatted_text_wins_and_unchanged_text_keeps_the_same_string()
    {
        _ = new Sim();
        var label = new GameObject("l").AddComponent<UIText>();
        label.SetText($"{5}");
        string first = label.text;
        label.SetText($"{5}");
        Assert.Same(first, label.text);
        label.text = "Full";
        Assert.Equal("Full", label.text);
        label.SetText($"{6}");
        Assert.Equal("6", label.text);
        Assert.Equal("5", first); // a string handed out earlier never changes under its holder
    }

    [Fact]
    public void A_clone_and_its_template_never_share_what_they_show()
    {
        _ = new Sim();
        var template = new GameObject("points");
        template.SetActive(false);
        var mesh = template.AddComponent<TextMesh>();
        mesh.SetText($"{50}");
        var clone = World.Current.Instantiate(template, Vector3.Zero).GetComponent<TextMesh>();
        Assert.Equal("50", clone.text);

        clone.SetText($"{100}");
        mesh.SetText($"{75}");
        Assert.Equal("100", clone.text);
        Assert.Equal("75", mesh.text);
    }
}
