using System.Globalization;
using System.Text;

namespace Coaster.Desktop.Hosting;

/// <summary>
/// A word from the command line or a script, as an error message shows it: in quotes, control characters
/// written out (so a stray escape cannot repaint the terminal) and at most <see cref="MaxShown"/> characters
/// of it, so a runaway argument cannot bury the message.
/// </summary>
public static class Quoted
{
    public const int MaxShown = 200;

    public static string Word(string text)
    {
        var b = new StringBuilder(Math.Min(text.Length, MaxShown) + 24);
        b.Append('\'');
        var shown = Math.Min(text.Length, MaxShown);
        for (var i = 0; i < shown; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    if (char.IsControl(c)) b.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else b.Append(c);
                    break;
            }
        }
        b.Append('\'');
        if (text.Length > shown) b.Append(CultureInfo.InvariantCulture, $" (and {text.Length - shown} more characters)");
        return b.ToString();
    }
}
