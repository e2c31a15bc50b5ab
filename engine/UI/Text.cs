/*
 * Turns a string into positioned glyph quads and measures it for layout. Layout does both jobs: it
 * has ParseRuns flatten the text and its tags into one run per code point, breaks the runs into
 * lines, and returns the size at that point unless it was given a vertex builder. OnPopulateMesh
 * passes one, after choosing a font size when best fit is on. The run and line lists are shared
 * scratch space that each Layout call overwrites, so nothing may rely on them between calls. The
 * atlas pages collected while emitting are kept for PageCount and GetPage.
 */
using Engine.Rendering;

namespace Engine
{
    /// <summary>
    /// The order matters: Layout takes the column from the number modulo 3 and the row from the
    /// number divided by 3.
    /// </summary>
    public enum TextAnchor { UpperLeft = 0, UpperCenter = 1, UpperRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5, LowerLeft = 6, LowerCenter = 7, LowerRight = 8 }
    public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }
    public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
    public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
}

namespace Engine.UI
{
    /// <summary>
    /// A text label. Lines are laid out here (wrapping at spaces and between CJK characters, alignment, line
    /// spacing, rich-text colour and size tags); each glyph becomes a quad in the vertex builder, so mesh
    /// effects (outline, shadow, gradient) apply to text like to any graphic.
    /// </summary>
    public class Text : MaskableGraphic, ILayoutElement
    {
        private Font? _font;
        private string _text = "";
        private int _fontSize = 14;
        private FontStyle _fontStyle;
        private float _lineSpacing = 1;
        private TextAnchor _alignment = TextAnchor.UpperLeft;
        private HorizontalWrapMode _hWrap = HorizontalWrapMode.Wrap;
        private VerticalWrapMode _vWrap = VerticalWrapMode.Truncate;
        private bool _richText = true;
        private bool _bestFit;
        private Texture? _page;
        /// <summary>
        /// Atlas pages in the order the last mesh first used them; the index is what AddGlyph
        /// writes into each vertex, so the list must match that mesh.
        /// </summary>
        private readonly List<Texture> _pages = new();
        internal override int PageCount => _pages.Count;
        internal override Texture? GetPage(int index) => index >= 0 && index < _pages.Count ? _pages[index] : null;

        private static Material? s_textMaterial;

        public Font? font
        {
            get => _font;
            set { if (ReferenceEquals(_font, value)) return; _font = value; SetAllDirty(); }
        }

        public virtual string text
        {
            get => _text;
            // Null is stored as an empty string, so the rest of the class never has to test for
            // it. The layout is marked dirty too because the preferred sizes depend on the text.
            set { value ??= ""; if (_text == value) return; _text = value; SetVerticesDirty(); SetLayoutDirty(); }
        }

        public int fontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; SetAllDirty(); } } }
        public FontStyle fontStyle { get => _fontStyle; set { _fontStyle = value; SetAllDirty(); } }
        public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetAllDirty(); } }
        /// <summary>
        /// Only the vertices are marked dirty, since alignment moves the lines without changing the
        /// measured size.
        /// </summary>
        public TextAnchor alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
        public HorizontalWrapMode horizontalOverflow { get => _hWrap; set { _hWrap = value; SetAllDirty(); } }
        public VerticalWrapMode verticalOverflow { get => _vWrap; set { _vWrap = value; SetAllDirty(); } }
        public bool supportRichText { get => _richText; set { _richText = value; SetAllDirty(); } }
        public bool resizeTextForBestFit { get => _bestFit; set { _bestFit = value; SetAllDirty(); } }
        public int resizeTextMinSize { get; set; } = 10;
        public int resizeTextMaxSize { get; set; } = 40;
        public bool alignByGeometry { get; set; }
        public float pixelsPerUnit => canvas?.scaleFactor ?? 1;

        private Font ActiveFont => _font ?? Font.defaultFont;

        /// <summary>
        /// Created on first use and shared through a static field, so changing it affects each
        /// label that uses the default.
        /// </summary>
        public override Material defaultMaterial => s_textMaterial ??= new Material(Shader.Find(Shader.DefaultUIName)!) { name = "Default Text Material" };

        public override Texture mainTexture
        {
            get
            {
                // While the mesh is waiting for a rebuild, _page may belong to the old text, so it
                // is looked up again. Text without a drawable glyph falls back to the white
                // texture.
                if (IsVerticesDirty || _page is null) EnsureLayoutTexture();
                return _page ?? s_WhiteTexture;
            }
        }

        /// <summary>Width of the longest line laid out without wrapping.</summary>
        public float preferredWidth
        {
            get
            {
                // With an unlimited width, lines end only at newline characters.
                var lines = Layout(float.PositiveInfinity, null);
                return lines.width;
            }
        }

        /// <summary>Height of the text wrapped at the current width.</summary>
        public float preferredHeight
        {
            get
            {
                // Measures at fontSize, not at the size best fit would choose.
                float w = _hWrap == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity;
                return Layout(w, null).height;
            }
        }

        public virtual float minWidth => 0;
        public virtual float minHeight => 0;
        public virtual float flexibleWidth => -1;
        public virtual float flexibleHeight => -1;
        public virtual int layoutPriority => 0;

        private void EnsureLayoutTexture()
        {
            // The page of the first drawable glyph; glyphs of other pages show that page (keep atlases large).
            _page = null;
            foreach (var ch in _text)
            {
                if (char.IsWhiteSpace(ch)) continue;
                if (Glyphs.Source.TryGetGlyph(ActiveFont, ch, _fontSize, out var g)) { _page = g.texture; break; }
            }
        }

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var r = GetPixelAdjustedRect();
            float wrapWidth = _hWrap == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity;
            int size = _fontSize;
            if (_bestFit)
            {
                // Tries sizes downwards from the largest with a full measuring pass for each, and
                // settles for the minimum even if that does not fit. Sizes given in tags are
                // absolute and do not shrink along.
                size = resizeTextMaxSize;
                while (size > resizeTextMinSize)
                {
                    var m = Layout(wrapWidth, null, size);
                    // With wrapping on, only the height is tested, because lines are already
                    // broken to the width.
                    if (m.height <= r.height && (wrapWidth < float.PositiveInfinity || m.width <= r.width)) break;
                    size--;
                }
            }
            // Cleared before emitting because Layout only fills _page while it is null and only
            // appends to _pages.
            _page = null;
            _pages.Clear();
            Layout(wrapWidth, vh, size, r);
        }

        /// <summary>
        /// One visible or newline code point with its style already resolved; tags and carriage
        /// returns leave no run behind.
        /// </summary>
        private struct Run
        {
            public int codepoint;
            public Color32 color;
            public int size;
        }

        private readonly List<Run> _runs = new();
        /// <summary>
        /// start and end index _runs, not the string, and end is exclusive. width may still include
        /// trailing spaces.
        /// </summary>
        private readonly List<(int start, int end, float width)> _lines = new();

        /// <summary>Lays the text out; with a builder, emits glyph quads into <paramref name="r"/>.</summary>
        private (float width, float height) Layout(float wrapWidth, VertexHelper? vh, int size = -1, Rect r = default)
        {
            if (size < 0) size = _fontSize;
            var font = ActiveFont;
            var src = Glyphs.Source;
            // Needs to come first: the line breaking below works on the runs it produces.
            ParseRuns(size);
            src.GetLineMetrics(font, size, out float ascent, out float descent, out float lineH);
            float lineStep = lineH * _lineSpacing;

            // Break into lines.
            _lines.Clear();
            // lastBreak is the run where the current line may be cut, or -1 if there is none yet;
            // widthAtBreak is the line's width up to that run.
            int lineStart = 0, lastBreak = -1;
            float x = 0, widthAtBreak = 0;
            for (int i = 0; i < _runs.Count; i++)
            {
                var run = _runs[i];
                if (run.codepoint == '\n')
                {
                    // The newline run belongs to neither line. A newline at the end of the text
                    // therefore gives one more, empty line.
                    _lines.Add((lineStart, i, x));
                    lineStart = i + 1; lastBreak = -1; x = 0;
                    continue;
                }
                // A glyph that is not found takes no width here and is skipped when drawing, so
                // both passes agree.
                float adv = src.TryGetGlyph(font, run.codepoint, run.size, out var g) ? g.advance : 0;
                bool cjk = run.codepoint >= 0x2E80;
                // These characters allow a cut in front of themselves, so the break is recorded
                // before the width test and can be used by the very character that overflows.
                if (cjk && i > lineStart) { lastBreak = i; widthAtBreak = x; }
                // The small tolerance keeps rounding from wrapping text that fits exactly.
                // Requiring i > lineStart leaves at least one run on a line, so the loop advances
                // even if a glyph is wider than the limit.
                if (x + adv > wrapWidth + 0.01f && i > lineStart)
                {
                    // With advances of 10 and a limit of 35, "ab cd" overflows at c. The line
                    // becomes runs 0 to 2 with width 20, the space is skipped, and the next line
                    // starts at c.
                    if (lastBreak > lineStart)
                    {
                        _lines.Add((lineStart, lastBreak, widthAtBreak));
                        // Skip the space we broke at.
                        int next = lastBreak;
                        if (next < _runs.Count && _runs[next].codepoint == ' ') next++;
                        lineStart = next;
                        // The loop's own increment then lands on the first run of the new line, so
                        // runs after the cut are measured again.
                        i = next - 1;
                    }
                    else
                    {
                        // No place to cut, so the word is split in front of the run that
                        // overflowed, and that run is handled again on the new line.
                        _lines.Add((lineStart, i, x));
                        lineStart = i;
                        i--;
                    }
                    lastBreak = -1; x = 0;
                    continue;
                }
                // Recorded after the width test and before the advance is added, so widthAtBreak
                // leaves this space out.
                if (run.codepoint == ' ') { lastBreak = i; widthAtBreak = x; }
                x += adv;
            }
            // Closes the last line; for empty text this adds one line without runs.
            _lines.Add((lineStart, _runs.Count, x));

            float maxW = 0;
            foreach (var l in _lines) maxW = MathF.Max(maxW, TrimmedWidth(l));
            int lineCount = _lines.Count;
            float totalH = lineCount == 0 ? 0 : (lineCount - 1) * lineStep + lineH;
            // Measuring stops here, before any page is touched. Empty text reports height 0
            // although it has one line.
            if (vh is null) return (maxW, _text.Length == 0 ? 0 : totalH);

            // Drops whole lines from the bottom until the rest fits, but keeps the first even if
            // it is too tall. With a line height and step of 20 and 50 available, three lines
            // become two.
            if (_vWrap == VerticalWrapMode.Truncate)
            {
                while (lineCount > 1 && (lineCount - 1) * lineStep + lineH > r.height + 0.01f) lineCount--;
                totalH = (lineCount - 1) * lineStep + lineH;
            }

            int col = (int)_alignment % 3, row = (int)_alignment / 3;
            // y grows upwards, so top is the upper edge of the block. In a rectangle from 0 to
            // 100, a block 40 high centred in it has its top at 70.
            float top = row switch
            {
                0 => r.yMax,
                1 => r.y + (r.height + totalH) * 0.5f,
                _ => r.y + totalH,
            };
            // Splits the spare line height evenly above and below the glyphs: ascent 12, descent 4
            // and line height 20 put the baseline 14 below the top.
            float baseline = top - ascent - (lineH - ascent - descent) * 0.5f;
            for (int li = 0; li < lineCount; li++)
            {
                var line = _lines[li];
                float lw = TrimmedWidth(line);
                float penX = col switch
                {
                    0 => r.x,
                    1 => r.x + (r.width - lw) * 0.5f,
                    _ => r.xMax - lw,
                };
                for (int i = line.start; i < line.end; i++)
                {
                    var run = _runs[i];
                    if (!src.TryGetGlyph(font, run.codepoint, run.size, out var g)) continue;
                    // Glyphs with an empty box, such as a space, add no quad but still move the
                    // pen.
                    if (g.maxX > g.minX && g.maxY > g.minY)
                    {
                        _page ??= g.texture;
                        // Glyphs from the same page share one index; a new page is appended on
                        // first use.
                        int pi = _pages.IndexOf(g.texture);
                        if (pi < 0) { pi = _pages.Count; _pages.Add(g.texture); }
                        AddGlyph(vh, penX, baseline, g, run.color, pi);
                    }
                    penX += g.advance;
                }
                baseline -= lineStep;
            }
            return (maxW, totalH);
        }

        private float TrimmedWidth((int start, int end, float width) line)
        {
            // Trailing spaces do not count for alignment.
            float w = line.width;
            var src = Glyphs.Source;
            // Subtracts each space at the size of its own run, matching what was added while
            // breaking lines, since size tags can differ within a line.
            for (int i = line.end - 1; i >= line.start && _runs[i].codepoint == ' '; i--)
                if (src.TryGetGlyph(ActiveFont, ' ', _runs[i].size, out var g)) w -= g.advance;
            return MathF.Max(0, w);
        }

        private static readonly Vector3 s_normal = new(0, 0, -1);
        private static readonly Vector4 s_tangent = new(1, 0, 0, -1);

        private static void AddGlyph(VertexHelper vh, float penX, float baseline, in GlyphInfo g, Color32 c, int page)
        {
            // Read before the vertices are added, because the triangle indices count from it:
            // starting at 8, they are 8, 9, 10 and 10, 11, 8.
            int s = vh.currentVertCount;
            float x0 = penX + g.minX, x1 = penX + g.maxX, y0 = baseline + g.minY, y1 = baseline + g.maxY;
            // uv3.w names the atlas page (mesh effects copy whole records, so it survives them).
            var p = new Vector4(0, 0, 0, page);
            vh.AddVert(new Vector3(x0, y0, 0), c, new Vector4(g.u0, g.v0, 0, 0), default, default, p, s_normal, s_tangent);
            vh.AddVert(new Vector3(x0, y1, 0), c, new Vector4(g.u0, g.v1, 0, 0), default, default, p, s_normal, s_tangent);
            vh.AddVert(new Vector3(x1, y1, 0), c, new Vector4(g.u1, g.v1, 0, 0), default, default, p, s_normal, s_tangent);
            vh.AddVert(new Vector3(x1, y0, 0), c, new Vector4(g.u1, g.v0, 0, 0), default, default, p, s_normal, s_tangent);
            vh.AddTriangle(s, s + 1, s + 2);
            vh.AddTriangle(s + 2, s + 3, s);
        }

        private readonly Stack<Color32> _colorStack = new();
        private readonly Stack<int> _sizeStack = new();

        private void ParseRuns(int size)
        {
            _runs.Clear();
            _colorStack.Clear();
            _sizeStack.Clear();
            Color32 color = this.color;
            int curSize = size;
            var s = _text;
            for (int i = 0; i < s.Length; i++)
            {
                char ch = s[i];
                // A recognised tag moves i to its closing bracket and adds no run; anything else
                // falls through and the bracket is kept as ordinary text.
                if (_richText && ch == '<' && TryTag(s, ref i, ref color, ref curSize, size)) continue;
                int cp = ch;
                // Joins a surrogate pair into one code point, so that the glyph lookup and line
                // breaking see a single character.
                if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                {
                    cp = char.ConvertToUtf32(ch, s[i + 1]);
                    i++;
                }
                // Dropped so that a carriage return followed by a newline counts as one line
                // break.
                if (cp == '\r') continue;
                _runs.Add(new Run { codepoint = cp, color = color, size = curSize });
            }
        }

        private bool TryTag(string s, ref int i, ref Color32 color, ref int curSize, int baseSize)
        {
            int close = s.IndexOf('>', i + 1);
            // Without a closing bracket there is no tag. Each failing path returns before i, the
            // colour or the size is changed.
            if (close < 0) return false;
            var tag = s.AsSpan(i + 1, close - i - 1);
            if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
            {
                var v = tag[6..].Trim('"').ToString();
                if (!ColorUtility.TryParseHtmlString(v, out var c)) return false;
                // Saves the outer colour so that the closing tag can return to it when tags are
                // nested. A closing tag with no opener goes back to the label's own colour.
                _colorStack.Push(color);
                color = c;
            }
            else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                color = _colorStack.Count > 0 ? _colorStack.Pop() : (Color32)this.color;
            else if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
            {
                if (!int.TryParse(tag[5..].Trim('"'), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)) return false;
                _sizeStack.Push(curSize);
                // Zero and negative sizes are raised to 1.
                curSize = Math.Max(1, n);
            }
            else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
                curSize = _sizeStack.Count > 0 ? _sizeStack.Pop() : baseSize;
            else if (!(tag is "b" or "/b" or "i" or "/i"))
                return false;
            // Left on the closing bracket, because the loop in ParseRuns adds one more. The b and
            // i tags also arrive here and are removed from the text without changing the run's
            // style.
            i = close;
            return true;
        }

        /// <summary>Sets the colour of every vertex (text colour changes rebuild the glyph mesh).</summary>
        public override Color color
        {
            get => base.color;
            set => base.color = value;
        }
    }
}
