namespace Platform;

/// <summary>The check every browser service applies before opening an address.</summary>
public static class WebAddress
{
    public const int MaxLength = 4096;

    /// <summary>
    /// True for an absolute http or https address with a host, no user name or password, and no whitespace or
    /// control characters; the reason for a refusal otherwise.
    /// </summary>
    public static bool IsOpenable(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(url)) { reason = "empty address"; return false; }
        if (url.Length > MaxLength) { reason = "address too long"; return false; }
        foreach (var ch in url)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) { reason = "whitespace or control characters"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = $"scheme '{uri.Scheme}' is not http or https"; return false; }
        if (!url.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase)) { reason = "not an absolute address"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return false; }
        if (!string.IsNullOrEmpty(uri.UserInfo)) { reason = "user information in the address"; return false; }
        return true;
    }

    /// <summary>An address as it may appear in a log line: control characters escaped, at most 200 characters.</summary>
    public static string ForLog(string? url)
    {
        if (url is null) return "null";
        var s = string.Concat(url.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
        return s.Length > 200 ? s[..200] + "…" : s;
    }
}
