using System.Numerics;

namespace Brinemaw.Engine.UI;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// Text in a rect with rich-text tags, alignment and wrapping. The backend draws the laid-out pieces
/// with the system font chain; <see cref="preferredWidth"/> is the width of the longest unwrapped line.
/// </summary>
public sealed class Text : Graphic
{
    string _text = "";
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool supportRichText = true;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1f;
    /// <summary>A soft drop shadow behind the glyphs, offset in canvas units (x right, y up).</summary>
    public Color? shadowColor;
    public Vector2 shadowOffset = new(1.5f, -1.5f);
    /// <summary>An outline around the glyphs of this width in canvas units.</summary>
    public Color? outlineColor;
    public float outlineWidth = 1f;

    public Text() { raycastTarget = false; }

    public string text { get => _text; set => _text = value ?? ""; }
    public bool bold => fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;

    public List<TextRun> Runs() => RichText.Parse(_text, drawColor, fontSize, bold, supportRichText);

    /// <summary>The lines and pieces in the current rect, positions from the rect's top-left, y down.</summary>
    public TextLayoutResult Layout()
    {
        var r = rectTransform.rect;
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        var color = drawColor;
        // labels rarely change between frames: lay out again only when something that shapes the text did, and
        // only recolour when the colour alone changed (a tag fading under a panel)
        var key = new LayoutKey(_text, fontSize, bold, supportRichText, r.width, r.height, alignment, wrap, lineSpacing, TextLayout.metrics);
        if (_layout != null && key.Equals(_layoutKey))
        {
            if (!color.Equals(_layoutColor)) Recolour(color);
            return _layout;
        }
        _layout ??= new TextLayoutResult();
        _shaping ??= new TextShaping();
        RichText.Parse(_text, color, fontSize, bold, supportRichText, _runs, _shaping);
        TextLayout.Layout(_runs, r.width, r.height, alignment, wrap, lineSpacing, _layout, _shaping);
        _layoutKey = key;
        _layoutColor = color;
        return _layout;
    }

    /// <summary>Gives the pieces of the runs that took the text's own colour the new one; tagged colours stay.</summary>
    void Recolour(Color color)
    {
        var fromBase = _shaping!.runFromBase;
        var pieceRun = _shaping.pieceRun;
        var pieces = _layout!.pieces;
        for (int i = 0; i < pieces.Count; i++)
            if (fromBase[pieceRun[i]]) pieces[i] = pieces[i] with { style = pieces[i].style with { color = color } };
        for (int i = 0; i < _runs.Count; i++)
            if (fromBase[i]) _runs[i] = _runs[i] with { color = color };
        _layoutColor = color;
    }

    readonly record struct LayoutKey(string text, int size, bool bold, bool rich, float width, float height,
        TextAnchor alignment, bool wrap, float lineSpacing, IFontMetrics metrics);

    TextLayoutResult? _layout;
    LayoutKey _layoutKey;
    Color _layoutColor;
    TextShaping? _shaping;
    readonly List<TextRun> _runs = new();

    public float preferredWidth => TextLayout.Layout(Runs(), float.MaxValue, 0, TextAnchor.UpperLeft, false, lineSpacing).width;
    public float preferredHeight
    {
        get
        {
            var r = rectTransform.rect;
            return TextLayout.Layout(Runs(), r.width, 0, TextAnchor.UpperLeft, horizontalOverflow == HorizontalWrapMode.Wrap, lineSpacing).height;
        }
    }

    /// <summary>Text draws its glyphs through the backend, not as triangles.</summary>
    public override void PopulateMesh(List<UIVertex> triangles) { }
}
