namespace Quib.Engine;

/// <summary>
/// A text widget: a font, a size, a colour, an alignment in its box (0 upper-left … 8 lower-right,
/// row by row), line spacing, and best fit (the text shrinks, down to <see cref="MinSize"/>, until it
/// fits the node's box, never above <see cref="MaxSize"/>). Line breaks start new lines and words wrap
/// at the box's width. Labels are never touch targets: touches pass through them.
/// </summary>
public sealed class Label : Graphic
{
    private string? _text = "";
    private TextLayout? _layout;
    private int _layoutKey;
    private int _version;

    public Font? Font { get => _font; set { if (_font == value) return; _font = value; Changed(); } }
    private Font? _font;

    /// <summary>
    /// The text, markup included. A text given by <see cref="SetText"/> becomes a string only when
    /// this is read (drawing and layout read the characters, not this).
    /// </summary>
    public string Text
    {
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            value ??= "";
            if (value.AsSpan().SequenceEqual(TextSpan)) return;
            _text = value;
            _charCount = 0;
            Changed();
        }
    }

    /// <summary>
    /// Sets the text from characters, copying them into a buffer the label keeps: a counter that
    /// formats its number into a span of its own changes its text without making a string.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(TextSpan)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
        text.CopyTo(_chars);
        _charCount = text.Length;
        _text = null;
        Changed();
    }

    /// <summary>The text's characters, without making a string of them.</summary>
    internal ReadOnlySpan<char> TextSpan => _text != null ? _text.AsSpan() : _chars.AsSpan(0, _charCount);

    private char[] _chars = Array.Empty<char>();
    private int _charCount;

    public int FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = value; Changed(); } }
    private int _fontSize = 14;

    public bool BestFit { get => _bestFit; set { if (_bestFit == value) return; _bestFit = value; Changed(); } }
    private bool _bestFit;

    public int MinSize { get => _minSize; set { if (_minSize == value) return; _minSize = value; Changed(); } }
    private int _minSize = 10;

    public int MaxSize { get => _maxSize; set { if (_maxSize == value) return; _maxSize = value; Changed(); } }
    private int _maxSize = 40;

    /// <summary>0 upper-left, 1 upper-centre, 2 upper-right, 3 … 5 middle, 6 … 8 lower.</summary>
    public int Alignment { get => _alignment; set { value = Math.Clamp(value, 0, 8); if (_alignment == value) return; _alignment = value; Changed(); } }
    private int _alignment;

    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; Changed(); } }
    private float _lineSpacing = 1f;

    public override bool RaycastTarget
    {
        get => false;
        set { }
    }

    // The layout is made again, and the frame drawn again, after any change.
    private void Changed()
    {
        _version++;
        RequestRedraw();
    }

    // A copy lays out and keeps characters on its own: the template's layout and buffer change in place.
    protected override void OnCloned()
    {
        _layout = null;
        _chars = (char[])_chars.Clone();
    }

    /// <summary>Changes every time something that moves the text changes.</summary>
    public int Version => _version;

    /// <summary>The layout for the current text and box, computed again only after a change.</summary>
    public TextLayout GetLayout(ITextMeasurer measurer)
    {
        int key = HashCode.Combine(_version, Node.Size, measurer);
        if (_layout == null || key != _layoutKey)
        {
            // Laid out again in place: the same layout object, its buffers reused.
            _layout ??= new TextLayout();
            _layout.Recompute(this, measurer);
            _layoutKey = key;
        }
        return _layout;
    }
}
