namespace Lanefire.Platform.Ads;

/// <summary>
/// The forms the ad networks' ids take, checked by hand: a pattern matcher would load the whole
/// pattern library (most of a megabyte resident) for three fixed shapes at launch.
/// </summary>
internal static class AdIdForm
{
    private const string AdmobPrefix = "ca-app-pub-";

    /// <summary>"ca-app-pub-", 16 digits, <paramref name="separator"/>, 10 digits, and nothing else.</summary>
    public static bool IsAdmob(string id, char separator)
        => id is { Length: 38 } && id.StartsWith(AdmobPrefix, StringComparison.Ordinal)
           && AllDigits(id.AsSpan(11, 16)) && id[27] == separator && AllDigits(id.AsSpan(28, 10));

    /// <summary>Exactly <paramref name="count"/> digits.</summary>
    public static bool IsDigits(string id, int count) => id != null && id.Length == count && AllDigits(id);

    private static bool AllDigits(ReadOnlySpan<char> s) => !s.IsEmpty && s.IndexOfAnyExceptInRange('0', '9') < 0;
}
