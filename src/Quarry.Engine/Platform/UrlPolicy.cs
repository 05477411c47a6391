using System.Globalization;

namespace Quarry.Engine.Platform;

/// <summary>
/// Which addresses the game may hand to the desktop: absolute https addresses with a host and no
/// user name or password, written without spaces, control or invisible characters or backslashes
/// (the forms that read as one address to a person and as another to a browser or a parser).
/// </summary>
internal static class UrlPolicy
{
    public const int MaxLength = 2048;

    /// <summary>The address to hand on, or null with the reason it is refused.</summary>
    public static Uri? Check(string? url, out string? refusal)
    {
        refusal = null;
        if (string.IsNullOrEmpty(url)) return Refuse("it is empty", out refusal);
        if (url.Length > MaxLength) return Refuse($"it is longer than {MaxLength} characters", out refusal);
        foreach (var c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format)
                return Refuse("it contains a space, a control character or an invisible character", out refusal);
            if (c == '\\')
                return Refuse("it contains a backslash", out refusal);
        }
        // Checked on the text too: the parser would accept "https:host" and other loose forms.
        if (!url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return Refuse("only https addresses are opened", out refusal);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            return Refuse("it is not a valid https address", out refusal);
        if (uri.UserInfo.Length > 0)
            return Refuse("it carries a user name or password", out refusal);
        if (uri.Host.Length == 0)
            return Refuse("it names no host", out refusal);
        // The opener gets plain ASCII: an international host name in its punycode form, the rest escaped.
        if (uri.Host != uri.IdnHost)
            uri = new UriBuilder(uri) { Host = uri.IdnHost }.Uri;
        return uri;
    }

    private static Uri? Refuse(string reason, out string refusal)
    {
        refusal = reason;
        return null;
    }
}
