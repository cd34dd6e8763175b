using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;

namespace Lanefire.Server.Http;

/// <summary>
/// Checked access to posted fields. Every read names its field, caps its length and parses strictly; the
/// first problem is kept in <see cref="Error"/> as a message naming the field, and the handler answers that
/// as a failure without touching anything.
/// </summary>
internal sealed class FormInput
{
    public const long MaxFormBytes = 1 << 20;
    public const long MaxMultipartBytes = 512 << 10;

    readonly Func<string, StringValues> lookup;
    readonly IFormFileCollection files;
    readonly IEnumerable<string> keys;

    public string Error { get; private set; }
    public bool Failed => Error != null;

    FormInput(Func<string, StringValues> lookup, IFormFileCollection files, IEnumerable<string> keys)
    {
        this.lookup = lookup;
        this.files = files;
        this.keys = keys;
    }

    public static FormInput FromQuery(HttpContext http) => new(k => http.Request.Query[k], null, http.Request.Query.Keys);

    public IEnumerable<string> Keys() => keys;

    public static FormOptions Options => new()
    {
        MultipartBodyLengthLimit = MaxMultipartBytes,
        ValueLengthLimit = 64 << 10,
        ValueCountLimit = 400,
        KeyLengthLimit = 128,
        MultipartHeadersLengthLimit = 8 << 10,
        BufferBodyLengthLimit = MaxFormBytes,
    };

    /// <summary>Reads the posted form, or returns the failure to answer (wrong type, too big, malformed).</summary>
    public static async Task<(FormInput Form, Reply Error)> ReadAsync(HttpContext http)
    {
        if (!http.Request.HasFormContentType)
            return (null, Reply.Fail("Send the fields as a form"));
        var isMultipart = http.Request.ContentType?.Contains("multipart/", StringComparison.OrdinalIgnoreCase) == true;
        var limit = isMultipart ? MaxMultipartBytes + (16 << 10) : MaxFormBytes;
        if (http.Request.ContentLength > limit)
            return (null, TooLarge());
        var sizeFeature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
            sizeFeature.MaxRequestBodySize = limit;
        try
        {
            var form = await http.Request.ReadFormAsync(Options, http.RequestAborted);
            return (new FormInput(k => form[k], form.Files, form.Keys), null);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException or FormatException)
        {
            return (null, e is BadHttpRequestException { StatusCode: 413 } ? TooLarge() : Reply.Fail("The form could not be read"));
        }
    }

    static Reply TooLarge() => Reply.Fail("Request too large", StatusCodes.Status413PayloadTooLarge);

    void Fail(string message) => Error ??= message;

    /// <summary>Refuses the form for a reason found after its fields were read (values that do not fit together).</summary>
    public void Refuse(string message) => Fail(message);

    public bool Has(string name) => lookup(name).Count > 0;

    /// <summary>A text field: present (empty allowed unless <paramref name="nonEmpty"/>), at most <paramref name="max"/> characters, no control characters.</summary>
    public string Text(string name, int max, bool nonEmpty = false)
    {
        var v = lookup(name);
        if (v.Count == 0) { Fail("Missing field: " + name); return ""; }
        var s = v[0] ?? "";
        if (s.Length > max) { Fail($"Field {name} is too long (at most {max} characters)"); return ""; }
        if (nonEmpty && s.Length == 0) { Fail("Field " + name + " is empty"); return ""; }
        foreach (var ch in s)
            if (char.IsControl(ch)) { Fail("Field " + name + " holds characters that are not allowed"); return ""; }
        return s;
    }

    /// <summary>An optional text field: null when absent.</summary>
    public string OptionalText(string name, int max) => Has(name) ? Text(name, max) : null;

    public int Whole(string name, int min = int.MinValue, int max = int.MaxValue)
    {
        var s = Text(name, 11);
        if (Failed) return 0;
        if (!ParseWhole(s, out var n)) { Fail("Field " + name + " must be a whole number"); return 0; }
        if (n < min) { Fail(min == 0 ? "Field " + name + " must not be negative" : $"Field {name} must be at least {min}"); return 0; }
        if (n > max) { Fail($"Field {name} must be at most {max}"); return 0; }
        return n;
    }

    public float Real(string name)
    {
        var s = Text(name, 32);
        if (Failed) return 0;
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
        { Fail("Field " + name + " must be a number"); return 0; }
        return f;
    }

    /// <summary>A yes/no field as the game sends it: "1" or "0".</summary>
    public bool Flag(string name)
    {
        var s = Text(name, 16);
        if (Failed) return false;
        if (s != "1" && s != "0") { Fail("Field " + name + " must be 1 or 0"); return false; }
        return s == "1";
    }

    public IFormFile File(string name) => files?.GetFile(name);

    public static bool ParseWhole(string s, out int n) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);
}
