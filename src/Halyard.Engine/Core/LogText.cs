using System.Globalization;
using System.Text;

namespace Halyard.Engine;

/// <summary>How data is quoted in a log line: a short excerpt with control and unprintable characters escaped, so a binary or huge file never lands in the log whole.</summary>
public static class LogText
{
    public const int DefaultExcerpt = 80;

    /// <summary>At most <paramref name="max"/> characters of the text, escaped, with the length of the rest said.</summary>
    public static string Excerpt(string? text, int max = DefaultExcerpt)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 24);
        int shown = 0;
        for (; shown < text.Length && shown < max; shown++)
        {
            char c = text[shown];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD' || c == '\uFEFF')
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        if (shown < text.Length)
            sb.Append(CultureInfo.InvariantCulture, $"… ({text.Length - shown} more characters)");
        return sb.ToString();
    }
}
