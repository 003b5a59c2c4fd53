using System.Text;

namespace Squirm.Platform;

/// <summary>
/// The text of a typing tween: the prefixes with 0..n visible characters, built once when the tween starts,
/// so that typing allocates nothing per frame. With rich text, tags count as no characters, are shown whole, and
/// tags still open in a prefix are closed at its end ("&lt;size=40&gt;He&lt;/size&gt;").
/// </summary>
internal sealed class TextReveal
{
    // Longer texts build their prefixes as they are reached instead of all at the start.
    private const int PrebuiltLimit = 1024;

    private readonly List<string?> prefixes = new();
    private readonly List<int> visibleEnds = new();
    internal string full = "";
    internal bool richText;
    internal Action<string>? setter;
    internal Action<object, string>? targetSetter;
    internal object? target;
    private int shown = -1;

    internal int VisibleCount => visibleEnds.Count;

    internal void Clear()
    {
        prefixes.Clear();
        visibleEnds.Clear();
        full = "";
        richText = false;
        setter = null;
        targetSetter = null;
        target = null;
        shown = -1;
    }

    internal void Capture()
    {
        prefixes.Clear();
        visibleEnds.Clear();
        shown = -1;
        // visibleEnds[i] = index just past the (i + 1)-th visible character.
        var i = 0;
        while (i < full.Length)
        {
            if (richText && full[i] == '<' && TagLength(full, i) is var n && n > 0)
            {
                i += n;
                continue;
            }
            i++;
            visibleEnds.Add(i);
        }
        var count = visibleEnds.Count;
        for (var k = 0; k <= count; k++)
        {
            prefixes.Add(count <= PrebuiltLimit ? Build(k) : null);
        }
    }

    internal void Show(float progress)
    {
        var count = visibleEnds.Count;
        var n = (int)MathF.Floor(progress * count + 1e-4f);
        if (n < 0)
        {
            n = 0;
        }
        if (n > count)
        {
            n = count;
        }
        if (n == shown)
        {
            return;
        }
        shown = n;
        var s = prefixes[n] ??= Build(n);
        if (targetSetter is not null)
        {
            targetSetter(target!, s);
        }
        else
        {
            setter?.Invoke(s);
        }
    }

    private string Build(int visible)
    {
        // All shown is the text as given, even when it is tags only.
        if (visible >= visibleEnds.Count)
        {
            return full;
        }
        if (visible == 0)
        {
            return "";
        }
        var end = visibleEnds[visible - 1];
        if (!richText)
        {
            return full[..end];
        }
        // Tags right after the last visible character belong to the next one; close what is still open.
        var open = new List<string>();
        var i = 0;
        while (i < end)
        {
            var n = full[i] == '<' ? TagLength(full, i) : 0;
            if (n > 0)
            {
                var closing = full[i + 1] == '/';
                var name = TagName(full, i, n);
                if (closing)
                {
                    var at = open.LastIndexOf(name);
                    if (at >= 0)
                    {
                        open.RemoveAt(at);
                    }
                }
                else
                {
                    open.Add(name);
                }
                i += n;
                continue;
            }
            i++;
        }
        var sb = new StringBuilder(end + open.Count * 8);
        sb.Append(full, 0, end);
        for (var k = open.Count - 1; k >= 0; k--)
        {
            sb.Append("</").Append(open[k]).Append('>');
        }
        return sb.ToString();
    }

    /// <summary>Length of a rich-text tag starting at <paramref name="start"/> ("&lt;b&gt;", "&lt;/size&gt;", "&lt;color=#fff&gt;"), or 0.</summary>
    internal static int TagLength(string s, int start)
    {
        var i = start + 1;
        if (i < s.Length && s[i] == '/')
        {
            i++;
        }
        var nameStart = i;
        while (i < s.Length && char.IsAsciiLetter(s[i]))
        {
            i++;
        }
        if (i == nameStart || i >= s.Length)
        {
            return 0;
        }
        if (s[i] == '=')
        {
            while (i < s.Length && s[i] != '>' && s[i] != '<')
            {
                i++;
            }
        }
        return i < s.Length && s[i] == '>' ? i - start + 1 : 0;
    }

    private static string TagName(string s, int start, int length)
    {
        var i = start + 1;
        if (s[i] == '/')
        {
            i++;
        }
        var nameStart = i;
        while (i < start + length && char.IsAsciiLetter(s[i]))
        {
            i++;
        }
        return s.Substring(nameStart, i - nameStart);
    }
}
