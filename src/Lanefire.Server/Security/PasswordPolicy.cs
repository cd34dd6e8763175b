namespace Lanefire.Server.Security;

/// <summary>
/// What a new password must not be: short, only spaces, one of the commonest passwords (the list beside
/// this file), or made of the player's e-mail or name. The reason comes back as the sentence to show.
/// </summary>
internal static class PasswordPolicy
{
    public const int MinLength = 6;

    static readonly HashSet<string> Common = Load();

    static HashSet<string> Load()
    {
        using var stream = typeof(PasswordPolicy).Assembly.GetManifestResourceStream("Lanefire.Server.common-passwords.txt")
                           ?? throw new InvalidOperationException("the common-password list is missing from the build");
        using var reader = new StreamReader(stream);
        var set = new HashSet<string>(StringComparer.Ordinal);
        while (reader.ReadLine() is { } line)
            if (line.Length > 0 && line[0] != '#') set.Add(line.Trim());
        return set;
    }

    /// <summary>Null when the password will do, else why not.</summary>
    public static string Refusal(string password, string email, string name)
    {
        password ??= "";
        if (password.Length < MinLength) return "Password needs at least 6 characters";
        if (string.IsNullOrWhiteSpace(password)) return "Password must not be only spaces";
        var plain = Letters(password);
        if (Common.Contains(password.Trim().ToLowerInvariant()) || Common.Contains(plain) || IsOneCharacterRepeated(plain))
            return "This password is too common, choose another";
        email = (email ?? "").Trim();
        var at = email.IndexOf('@');
        var core = plain.Trim('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
        foreach (var own in new[] { email, at > 0 ? email[..at] : email, name ?? "" })
        {
            var o = Letters(own);
            if (o.Length == 0) continue;
            // "ada@example.org", "Ada2024", "adaada": the e-mail or the name, with digits or repeats around it.
            if (core.Length > 0 && core.Replace(o, "", StringComparison.Ordinal).Length == 0)
                return "Password must not be your e-mail or name";
        }
        return null;
    }

    /// <summary>Lower case, letters and digits only: "Pass Word!" is read as "password".</summary>
    static string Letters(string s)
    {
        var b = new System.Text.StringBuilder(s.Length);
        foreach (var ch in s.ToLowerInvariant())
            if (char.IsLetterOrDigit(ch)) b.Append(ch);
        return b.ToString();
    }

    static bool IsOneCharacterRepeated(string s) => s.Length > 0 && s.AsSpan().IndexOfAnyExcept(s[0]) < 0;
}
