namespace Hopbeat.Platform.UI;

/// <summary>
/// A label. Font sizes are em sizes in canvas units. Lines wrap at word boundaries (a word wider
/// than the box breaks between letters) and at '\n'; with best fit the size shrinks, within its
/// limits, until the text fits its rectangle. The layout is computed without a window, so tests
/// see exactly the lines the window draws.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<TextLine> _lines = new();
    private int _laidVersion = -1;
    private float _laidWidth = float.NaN, _laidHeight = float.NaN, _laidSize, _laidSpacing;
    private bool _laidEllipsis;
    private Font? _laidFont;
    private HorizontalWrapMode _laidWrap;
    private VerticalWrapMode _laidVWrap;
    private bool _laidBest;
    private int _laidMin, _laidMax;
    private TextAnchor _laidAlign;
    private float _usedSize;
    private float _top;

    private string _text = "";
    private int _version;
    // A number set with SetNumber lives in _digits; _text catches up only when someone reads it.
    private readonly char[] _digits = new char[16];
    private int _digitCount;
    private bool _showingNumber;
    private bool _textStale;
    private int _number;

    public string text
    {
        get
        {
            if (_textStale)
            {
                _text = new string(_digits, 0, _digitCount);
                _textStale = false;
            }
            return _text;
        }
        set
        {
            value ??= "";
            if (!_showingNumber && ReferenceEquals(value, _text))
            {
                return;
            }
            _text = value;
            _showingNumber = false;
            _textStale = false;
            _version++;
        }
    }

    /// <summary>
    /// Shows a whole number as <c>value.ToString()</c> would, without making a string: the digits
    /// go into a buffer the layout and the renderer read. For counters that change every moment.
    /// </summary>
    public void SetNumber(int value)
    {
        if (_showingNumber && value == _number)
        {
            return;
        }
        value.TryFormat(_digits, out _digitCount);
        _number = value;
        _showingNumber = true;
        _textStale = true;
        _version++;
    }

    /// <summary>The characters shown, without making a string of a number.</summary>
    internal ReadOnlySpan<char> chars => _showingNumber ? _digits.AsSpan(0, _digitCount) : _text.AsSpan();
    public Font? font;
    public FontStyle fontStyle = FontStyle.Normal;
    public int fontSize = 14;
    public float lineSpacing = 1f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;

    /// <summary>
    /// Where the text does not fit its rectangle (lines cut by <see cref="VerticalWrapMode.Truncate"/>,
    /// or a line wider than the rectangle), the cut line ends in "…", after a whole word where one
    /// fits. On unless switched off: a text cut anywhere shows that it goes on (an input field,
    /// which keeps its caret's end in view, switches it off).
    /// </summary>
    public bool ellipsis = true;

    /// <summary>The character drawn where a text was cut.</summary>
    public const char EllipsisChar = '\u2026';
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    /// <summary>Set by an input field that shows its caret in this text.</summary>
    internal InputField? caretOwner;

    public Font EffectiveFont => font ?? (fontStyle == FontStyle.Bold ? Font.DefaultBold : Font.Default);

    /// <summary>The lines as last laid out for the element's rectangle.</summary>
    public IReadOnlyList<TextLine> lines
    {
        get
        {
            EnsureLayout();
            return _lines;
        }
    }

    /// <summary>The em size used by the last layout (differs from <see cref="fontSize"/> under best fit).</summary>
    public float usedFontSize
    {
        get
        {
            EnsureLayout();
            return _usedSize;
        }
    }

    /// <summary>Distance from the rectangle's top to the first line's top, in canvas units.</summary>
    public float firstLineTop
    {
        get
        {
            EnsureLayout();
            return _top;
        }
    }

    public float lineHeight => usedFontSize * EffectiveFont.LineHeightPerEm * lineSpacing;

    /// <summary>Width of the longest line, unwrapped.</summary>
    public float preferredWidth
    {
        get
        {
            var f = EffectiveFont;
            float best = 0f, w = 0f;
            foreach (char ch in chars)
            {
                if (ch == '\n')
                {
                    best = MathF.Max(best, w);
                    w = 0f;
                    continue;
                }
                w += f.AdvancePerEm(ch) * fontSize;
            }
            return MathF.Max(best, w);
        }
    }

    /// <summary>
    /// Height of the text wrapped at the current width. A text not laid out yet (shown for the
    /// first time this frame) measures at its own width, where it sets one.
    /// </summary>
    public float preferredHeight
    {
        get
        {
            var r = rectTransform;
            float width = r.rect.width;
            if (width <= 0f && r.anchorMin.X == r.anchorMax.X)
            {
                width = r.sizeDelta.X;
            }
            int n = CountLines(fontSize, horizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity, null);
            return n * fontSize * EffectiveFont.LineHeightPerEm * lineSpacing;
        }
    }

    private void EnsureLayout()
    {
        var r = rectTransform.rect;
        var f = EffectiveFont;
        if (_laidVersion == _version && _laidWidth == r.width && _laidHeight == r.height && _laidSize == fontSize &&
            _laidFont == f && _laidWrap == horizontalOverflow && _laidVWrap == verticalOverflow && _laidBest == resizeTextForBestFit &&
            _laidMin == resizeTextMinSize && _laidMax == resizeTextMaxSize && _laidAlign == alignment && _laidSpacing == lineSpacing &&
            _laidEllipsis == ellipsis)
        {
            return;
        }
        _laidVersion = _version;
        _laidWidth = r.width;
        _laidHeight = r.height;
        _laidSize = fontSize;
        _laidFont = f;
        _laidWrap = horizontalOverflow;
        _laidVWrap = verticalOverflow;
        _laidBest = resizeTextForBestFit;
        _laidMin = resizeTextMinSize;
        _laidMax = resizeTextMaxSize;
        _laidAlign = alignment;
        _laidSpacing = lineSpacing;
        _laidEllipsis = ellipsis;

        float wrapWidth = horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity;
        float size = fontSize;
        if (resizeTextForBestFit)
        {
            // The largest whole size whose wrapped lines fit the box.
            int lo = Math.Max(1, resizeTextMinSize), hi = Math.Max(lo, resizeTextMaxSize);
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (Fits(mid, wrapWidth, r))
                {
                    lo = mid;
                }
                else
                {
                    hi = mid - 1;
                }
            }
            size = lo;
        }
        _usedSize = size;
        _lines.Clear();
        CountLines(size, wrapWidth, _lines);
        float lh = size * f.LineHeightPerEm * lineSpacing;
        bool cut = false;
        if (verticalOverflow == VerticalWrapMode.Truncate && _lines.Count > 1)
        {
            int fit = Math.Max(1, (int)MathF.Floor((r.height + 0.01f) / lh));
            if (_lines.Count > fit)
            {
                _lines.RemoveRange(fit, _lines.Count - fit);
                cut = true;
            }
        }
        if (ellipsis && _lines.Count > 0)
        {
            for (int i = 0; i < _lines.Count; i++)
            {
                if (_lines[i].width > r.width + 0.01f || (cut && i == _lines.Count - 1))
                {
                    _lines[i] = Shorten(_lines[i], size, r.width, f);
                }
            }
        }
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float total = _lines.Count * lh;
        _top = row == 0 ? 0f : row == 1 ? (r.height - total) * 0.5f : r.height - total;
        for (int i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            float x = col == 0 ? 0f : col == 1 ? (r.width - l.width) * 0.5f : r.width - l.width;
            _lines[i] = l with { x = x };
        }
    }

    /// <summary>The line cut so that it and an ellipsis fit the width: after its last whole word when that keeps half of it.</summary>
    private TextLine Shorten(TextLine line, float size, float width, Font f)
    {
        var s = chars;
        float dots = f.AdvancePerEm(EllipsisChar) * size;
        int end = line.start + line.length;
        int whole = end;
        float w = line.width;
        while (end > line.start && w + dots > width + 0.01f)
        {
            end--;
            w -= f.AdvancePerEm(s[end]) * size;
        }
        // Only a word cut through goes back to the space before it.
        bool midWord = end < whole && end > line.start && s[end] != ' ' && s[end - 1] != ' ';
        int space = -1;
        for (int k = end - 1; k > line.start; k--)
        {
            if (s[k] == ' ')
            {
                space = k;
                break;
            }
        }
        if (midWord && space > line.start && space - line.start >= (end - line.start) / 2)
        {
            end = space;
        }
        while (end > line.start && s[end - 1] == ' ')
        {
            end--;
        }
        float kept = Measure(s, line.start, end, size, f);
        return new TextLine(line.start, end - line.start, kept + dots, line.x, ellipsis: true);
    }

    private bool Fits(int size, float wrapWidth, Rect r)
    {
        var f = EffectiveFont;
        int n = CountLines(size, wrapWidth, null, out float widest);
        return n * size * f.LineHeightPerEm * lineSpacing <= r.height + 0.01f && (wrapWidth < float.PositiveInfinity || widest <= r.width + 0.01f);
    }

    private int CountLines(float size, float wrapWidth, List<TextLine>? sink) => CountLines(size, wrapWidth, sink, out _);

    /// <summary>Breaks the text into lines; returns the count and, when asked, records them.</summary>
    private int CountLines(float size, float wrapWidth, List<TextLine>? sink, out float widest)
    {
        var f = EffectiveFont;
        var s = chars;
        widest = 0f;
        int count = 0;
        int lineStart = 0;
        float lineWidth = 0f;
        int lastBreak = -1;
        float widthAtBreak = 0f;
        int i = 0;
        while (i <= s.Length)
        {
            if (i == s.Length || s[i] == '\n')
            {
                Emit(sink, lineStart, i - lineStart, lineWidth, ref count, ref widest);
                lineStart = i + 1;
                lineWidth = 0f;
                lastBreak = -1;
                i++;
                continue;
            }
            char ch = s[i];
            float adv = f.AdvancePerEm(ch) * size;
            if (ch == ' ')
            {
                lastBreak = i;
                widthAtBreak = lineWidth;
            }
            if (lineWidth + adv > wrapWidth + 0.01f && ch != ' ' && i > lineStart)
            {
                if (lastBreak >= lineStart)
                {
                    // Break at the last space: the space itself is dropped.
                    Emit(sink, lineStart, lastBreak - lineStart, widthAtBreak, ref count, ref widest);
                    lineStart = lastBreak + 1;
                    lastBreak = -1;
                    lineWidth = Measure(s, lineStart, i, size, f);
                }
                else
                {
                    Emit(sink, lineStart, i - lineStart, lineWidth, ref count, ref widest);
                    lineStart = i;
                    lineWidth = 0f;
                }
            }
            lineWidth += adv;
            i++;
        }
        return count;
    }

    private static float Measure(ReadOnlySpan<char> s, int from, int to, float size, Font f)
    {
        float w = 0f;
        for (int k = from; k < to; k++)
        {
            w += f.AdvancePerEm(s[k]) * size;
        }
        return w;
    }

    private static void Emit(List<TextLine>? sink, int start, int length, float width, ref int count, ref float widest)
    {
        count++;
        widest = MathF.Max(widest, width);
        sink?.Add(new TextLine(start, length, width, 0f));
    }

    /// <summary>The x offset (canvas units from the line's left) just after the first <paramref name="chars"/> characters of a line.</summary>
    public float CaretX(TextLine line, int chars)
    {
        var f = EffectiveFont;
        float size = usedFontSize;
        float w = 0f;
        var s = this.chars;
        int end = Math.Min(line.start + chars, s.Length);
        for (int k = line.start; k < end; k++)
        {
            w += f.AdvancePerEm(s[k]) * size;
        }
        return w;
    }
}
