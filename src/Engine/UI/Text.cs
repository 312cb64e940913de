using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// A label: text in a font, size, colour and alignment inside its rectangle, with rich text tags when
/// <see cref="SupportRichText"/> is on. The parsed runs are cached until the text or its look changes.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField]
    private string _text = string.Empty;
    private readonly List<TextRun> _runs = [];
    private RichTextParser? _parser;
    private bool _dirty = true;
    private Color _parsedColor;
    [SerializeField]
    private int _fontSize = 14;
    [SerializeField]
    private bool _rich = true;

    /// <summary>The font; none draws with <see cref="GearHawks.Engine.Font.Default"/>.</summary>
    public Font? Font { get; set; }

    public string Value
    {
        get => _text;
        set { value ??= string.Empty; if (value == _text) return; _text = value; _dirty = true; }
    }

    public int FontSize
    {
        get => _fontSize;
        set { _fontSize = Math.Max(0, value); _dirty = true; }
    }

    public FontStyle FontStyle { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public float LineSpacing { get; set; } = 1f;

    public bool SupportRichText
    {
        get => _rich;
        set { _rich = value; _dirty = true; }
    }

    /// <summary>The runs to draw, parsed again only after a change (without garbage: the label keeps its parser).</summary>
    public List<TextRun> Runs
    {
        get
        {
            if (_dirty || _parsedColor != Color)
            {
                (_parser ??= new RichTextParser()).Parse(_text, Color, _fontSize, _rich, _runs);
                _parsedColor = Color;
                _dirty = false;
            }
            return _runs;
        }
    }

    /// <summary>The width of the text in canvas units, by the font's advance ratio.</summary>
    public float PreferredWidth
    {
        get
        {
            float w = 0f;
            foreach (var r in Runs) w += r.SpriteName is not null ? r.Size : r.Length * r.Size * (Font ?? Engine.Font.Default).AdvanceRatio;
            return w;
        }
    }

    protected override Vector2? NativeSize => new Vector2(PreferredWidth, _fontSize * LineSpacing);
}
