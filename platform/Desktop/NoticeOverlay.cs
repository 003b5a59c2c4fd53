/*
 * Covers the window with a nearly opaque panel and writes the current notice on it, or draws
 * nothing when there is none. DrawOverlay derives its sizes from the window width and draws line
 * by line. Wrap breaks the text by measuring it, and its result stays in the fields for later
 * frames.
 */
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Squirm.Platform.Desktop;

/// <summary>Draws the engine's <see cref="ScreenNotice"/>, wrapped to the window width, over a dark panel.</summary>
internal sealed class NoticeOverlay : IOverlayDrawPass
{
    private readonly List<string> wrapped = new();
    private ScreenNotice? wrappedFor;
    private int wrappedWidth;

    public void DrawOverlay(Engine engine, int width, int height)
    {
        var notice = ScreenNotice.Current(engine);
        if (notice is null)
        {
            return;
        }
        var margin = Math.Max(12, width / 24);
        var titleSize = Math.Max(20, width / 18);
        var textSize = Math.Max(14, width / 34);
        // Margin and text size follow from the width alone, so a new height needs no new wrapping.
        // The notice is compared by reference.
        if (!ReferenceEquals(notice, wrappedFor) || wrappedWidth != width)
        {
            Wrap(notice, width - 2 * margin, textSize);
            wrappedFor = notice;
            wrappedWidth = width;
        }

        Raylib.DrawRectangle(0, 0, width, height, new RlColor(20, 18, 30, 235));
        var y = margin * 2;
        Raylib.DrawText(notice.Title, margin, y, titleSize, new RlColor(255, 200, 90, 255));
        y += titleSize + margin;
        // With a hint, the text must end above the hint's top edge; lines that would cross it are
        // left out.
        var bottom = notice.Dismissable ? height - margin * 2 - textSize : height;
        foreach (var line in wrapped)
        {
            if (y > bottom - textSize)
            {
                break;
            }
            Raylib.DrawText(line, margin, y, textSize, RlColor.RayWhite);
            y += textSize + textSize / 2;
        }
        if (notice.Dismissable)
        {
            var hintWidth = Raylib.MeasureText(ScreenNotice.DismissHint, textSize);
            Raylib.DrawText(ScreenNotice.DismissHint, (width - hintWidth) / 2, height - margin * 2 - textSize, textSize, new RlColor(255, 200, 90, 255));
        }
    }

    private void Wrap(ScreenNotice notice, int maxWidth, int size)
    {
        wrapped.Clear();
        foreach (var paragraph in notice.Lines)
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // Only a line that already holds text is broken, so a word wider than the limit
                // still gets drawn, overlong.
                if (line.Length > 0 && Raylib.MeasureText(candidate, size) > maxWidth)
                {
                    wrapped.Add(line);
                    line = "  " + word;
                }
                else
                {
                    line = candidate;
                }
            }
            // Adds the paragraph's unfinished last line; an empty paragraph gives one blank row.
            wrapped.Add(line);
        }
    }
}
