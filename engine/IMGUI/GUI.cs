/*
 * Implements an immediate-mode GUI: a control call reads the input, returns its result and records
 * boxes and text for later drawing. BeginPass starts a pass by clearing the commands, groups, ids
 * and tints; the control calls then fill s_cmds, and Render turns that list into quads. Control
 * ids are a running count within the pass, so a control keeps its press or keyboard focus across
 * frames only while the calls before it that take ids stay the same. GUILayout sits on top and
 * works out row rectangles inside a GUI group. The first use of GUI hooks the pass into the frame
 * loop.
 */
using Engine.Rendering;

namespace Engine
{
    public sealed class GUIStyleState
    {
        public Color textColor { get; set; } = new(1, 1, 1, 1);
        public Texture2D? background { get; set; }
    }

    public sealed class GUIStyle
    {
        public GUIStyleState normal { get; set; } = new();
        /// <summary>
        /// Zero or less means the default of 14, chosen when the text is drawn.
        /// </summary>
        public int fontSize { get; set; }
        public FontStyle fontStyle { get; set; }
        public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
        public bool wordWrap { get; set; }
        public bool richText { get; set; } = true;
        /// <summary>
        /// Null falls back to the skin's font and then to Font.defaultFont.
        /// </summary>
        public Font? font { get; set; }
        /// <summary>
        /// Null lets each control use its own built-in colour.
        /// </summary>
        public Color? boxColor { get; set; }

        public GUIStyle() { }
        /// <summary>
        /// Gives the copy its own GUIStyleState, so recolouring the copy leaves the source as it
        /// was. The font and background are shared references.
        /// </summary>
        public GUIStyle(GUIStyle other)
        {
            normal = new GUIStyleState { textColor = other.normal.textColor, background = other.normal.background };
            fontSize = other.fontSize; fontStyle = other.fontStyle; alignment = other.alignment; wordWrap = other.wordWrap;
            richText = other.richText; font = other.font; boxColor = other.boxColor;
        }
        /// <summary>
        /// Builds a new style on each read, so changing the result affects no one else.
        /// </summary>
        public static GUIStyle none => new();
    }

    /// <summary>
    /// Default styles, looked up by the control calls that are given no style of their own.
    /// Replacing a style affects the calls made after that.
    /// </summary>
    public sealed class GUISkin
    {
        public GUIStyle label { get; set; } = new() { wordWrap = true };
        public GUIStyle box { get; set; } = new() { alignment = TextAnchor.UpperCenter, boxColor = new Color(0.1f, 0.1f, 0.1f, 0.6f) };
        public GUIStyle button { get; set; } = new() { alignment = TextAnchor.MiddleCenter, boxColor = new Color(0.3f, 0.3f, 0.3f, 0.9f) };
        public GUIStyle toggle { get; set; } = new() { alignment = TextAnchor.MiddleLeft };
        public GUIStyle textField { get; set; } = new() { alignment = TextAnchor.MiddleLeft, boxColor = new Color(0.15f, 0.15f, 0.15f, 1) };
        public GUIStyle horizontalSlider { get; set; } = new() { boxColor = new Color(0.3f, 0.3f, 0.3f, 1) };
        public GUIStyle horizontalSliderThumb { get; set; } = new() { boxColor = new Color(0.8f, 0.8f, 0.8f, 1) };
        public Font? font { get; set; }
    }

    public static class GUIUtility
    {
        /// <summary>
        /// Id of the control the mouse was pressed on, kept between passes until the release; 0
        /// means none.
        /// </summary>
        public static int hotControl { get; set; }
        /// <summary>
        /// Id of the text field that receives typing, also kept between passes; 0 means none.
        /// </summary>
        public static int keyboardControl { get; set; }
        internal static int s_nextId;
        /// <summary>
        /// Counts up before returning, so the first id is 1 and 0 stays free for "none". The third
        /// control of a pass gets 3; if a control is inserted before it while the mouse is down,
        /// the press moves to whichever control is third by then.
        /// </summary>
        public static int GetControlID(int hint = 0) => ++s_nextId;
        /// <summary>
        /// Adds the corners of the open groups: inside a group at (10, 20), the point (5, 5)
        /// becomes (15, 25). The y axis still points down.
        /// </summary>
        public static Vector2 GUIToScreenPoint(Vector2 p) { var o = GUI.Offset; return new Vector2(p.x + o.x, p.y + o.y); }
        public static Vector2 ScreenToGUIPoint(Vector2 p) { var o = GUI.Offset; return new Vector2(p.x - o.x, p.y - o.y); }
    }

    /// <summary>
    /// Immediate-mode GUI: controls drawn and handled by the call during the GUI pass (OnGUI). Coordinates
    /// are pixels from the top-left; groups and areas offset (and clip) what is inside them. Drawn over
    /// everything else in the frame.
    /// </summary>
    public static class GUI
    {
        internal enum CmdKind { Box, Text }
        /// <summary>
        /// One recorded drawing step. The rectangle and clip are in screen pixels from the
        /// top-left, and the colour already has the tints in it, so later changes to them don't
        /// matter. The style is held by reference, and its font, size and alignment are read at
        /// drawing time.
        /// </summary>
        internal struct Cmd
        {
            public CmdKind kind;
            public Rect rect;
            public Color color;
            public string text;
            public GUIStyle style;
            public Rect clip;
        }

        /// <summary>
        /// List order is drawing order: later controls cover earlier ones.
        /// </summary>
        internal static readonly List<Cmd> s_cmds = new();
        /// <summary>
        /// Rectangles as the caller gave them, each relative to the group around it.
        /// </summary>
        private static readonly Stack<Rect> s_groups = new();
        private static bool s_hooked;
        /// <summary>
        /// The visible part of all open groups, in screen pixels; it must change together with
        /// s_groups.
        /// </summary>
        private static Rect s_clip;

        public static Color color { get; set; } = new(1, 1, 1, 1);
        public static Color contentColor { get; set; } = new(1, 1, 1, 1);
        public static Color backgroundColor { get; set; } = new(1, 1, 1, 1);
        /// <summary>
        /// A disabled control ignores input but still takes its id and is drawn, so switching this
        /// doesn't shift the ids of other controls.
        /// </summary>
        public static bool enabled { get; set; } = true;
        /// <summary>
        /// Controls set this to true and don't reset it; to detect an edit, set it to false before
        /// the calls of interest.
        /// </summary>
        public static bool changed { get; set; }
        public static int depth { get; set; }
        public static GUISkin skin { get; set; } = new();
        public static Matrix4x4 matrix { get; set; } = Matrix4x4.identity;

        internal static Vector2 Offset
        {
            get
            {
                float x = 0, y = 0;
                foreach (var g in s_groups) { x += g.x; y += g.y; }
                return new Vector2(x, y);
            }
        }

        /// <summary>Hooks the pass into the frame loop (done on first use).</summary>
        internal static void EnsureHooked()
        {
            if (s_hooked) return;
            // Set before the hooks are added, so that a second call can't register the pass twice.
            s_hooked = true;
            EngineLoop.AddHook(LoopHook.GuiBegin, BeginPass);
            EngineLoop.AddHook(LoopHook.GuiEnd, EndPass);
            // A reset engine starts again at frame 1: forget what an earlier run recorded.
            EngineLoop.AddHook(LoopHook.FrameStart, () => { if (Time.frameCount <= 1) { s_cmds.Clear(); s_passFrame = -1; } });
        }

        /// <summary>
        /// Runs on the first access to a member of GUI. Static field initialisers have finished by
        /// then, including those written further down.
        /// </summary>
        static GUI() => EnsureHooked();

        /// <summary>
        /// Frame in which the last pass began, or -1 when there is nothing valid to draw.
        /// </summary>
        private static int s_passFrame = -1;

        internal static void BeginPass()
        {
            s_passFrame = Time.frameCount;
            s_cmds.Clear();
            s_groups.Clear();
            // Restarting the count gives the same calls the same ids as in the previous pass.
            // hotControl and keyboardControl are left alone because they span frames.
            GUIUtility.s_nextId = 0;
            s_clip = new Rect(0, 0, Screen.width, Screen.height);
            // A tint left set by the last pass would otherwise colour this one.
            color = contentColor = backgroundColor = new Color(1, 1, 1, 1);
            enabled = true;
        }

        internal static void EndPass()
        {
            s_groups.Clear();
            // Catches a release that no control handled, for instance when the pressed control was
            // no longer drawn or was disabled.
            if (Input.GetMouseButtonUp(0)) GUIUtility.hotControl = 0;
        }

        private static Rect Abs(Rect r) { var o = Offset; return new Rect(r.x + o.x, r.y + o.y, r.width, r.height); }

        private static Vector2 Mouse
        {
            // Input counts y from the bottom, the GUI from the top: on a screen 600 high, y 550
            // becomes 50.
            get { var m = Input.mousePosition; return new Vector2(m.x, Screen.height - m.y); }
        }

        /// <summary>
        /// Also tests the clip, so the part of a control that its group cuts off can't be pressed.
        /// </summary>
        private static bool Inside(Rect abs) => abs.Contains(Mouse) && s_clip.Contains(Mouse);

        private static void AddBox(Rect abs, Color c) => s_cmds.Add(new Cmd { kind = CmdKind.Box, rect = abs, color = c, text = "", style = skin.box, clip = s_clip });
        private static void AddText(Rect abs, string? text, GUIStyle style, Color c) =>
            s_cmds.Add(new Cmd { kind = CmdKind.Text, rect = abs, color = c, text = text ?? "", style = style, clip = s_clip });

        public static void Label(Rect position, string? text) => Label(position, text, skin.label);
        /// <summary>
        /// Takes no control id, so labels can come and go without shifting the ids of other
        /// controls; the same holds for Box.
        /// </summary>
        public static void Label(Rect position, string? text, GUIStyle style)
        {
            AddText(Abs(position), text, style, style.normal.textColor * color * contentColor);
        }

        public static void Box(Rect position, string? text) => Box(position, text, skin.box);
        public static void Box(Rect position, string? text, GUIStyle style)
        {
            var abs = Abs(position);
            AddBox(abs, (style.boxColor ?? new Color(0, 0, 0, 0.5f)) * color * backgroundColor);
            if (!string.IsNullOrEmpty(text)) AddText(abs, text, style, style.normal.textColor * color * contentColor);
        }

        /// <summary>True in the frame the mouse is released over the button after being pressed on it.</summary>
        public static bool Button(Rect position, string? text) => Button(position, text, skin.button);
        public static bool Button(Rect position, string? text, GUIStyle style)
        {
            int id = GUIUtility.GetControlID();
            var abs = Abs(position);
            bool clicked = false;
            if (enabled)
            {
                // Where controls overlap, the later call overwrites this and so gets the press,
                // which matches it being drawn on top.
                if (Input.GetMouseButtonDown(0) && Inside(abs)) GUIUtility.hotControl = id;
                if (Input.GetMouseButtonUp(0) && GUIUtility.hotControl == id)
                {
                    // Letting go outside the button ends the press without a click.
                    clicked = Inside(abs);
                    GUIUtility.hotControl = 0;
                }
            }
            var bg = style.boxColor ?? new Color(0.3f, 0.3f, 0.3f, 0.9f);
            // Tested after the input step, so the darker look starts in the press frame and is
            // gone in the release frame.
            if (GUIUtility.hotControl == id) bg *= 0.7f;
            AddBox(abs, bg * color * backgroundColor);
            AddText(abs, text, style, style.normal.textColor * color * contentColor);
            if (clicked) changed = true;
            return clicked;
        }

        public static bool Toggle(Rect position, bool value, string? text) => Toggle(position, value, text, skin.toggle);
        /// <summary>
        /// Returns the new state, which the caller must store and pass in again next frame. The
        /// flip happens before drawing, so the tick changes in the same frame.
        /// </summary>
        public static bool Toggle(Rect position, bool value, string? text, GUIStyle style)
        {
            int id = GUIUtility.GetControlID();
            var abs = Abs(position);
            if (enabled)
            {
                if (Input.GetMouseButtonDown(0) && Inside(abs)) GUIUtility.hotControl = id;
                if (Input.GetMouseButtonUp(0) && GUIUtility.hotControl == id)
                {
                    if (Inside(abs)) { value = !value; changed = true; }
                    GUIUtility.hotControl = 0;
                }
            }
            // The tick box is a square of at most 16 pixels, centred vertically: a 22-pixel row
            // puts it 3 pixels down, with a 10-pixel tick inside and the text starting at 20.
            float s = MathF.Min(abs.height, 16);
            var boxR = new Rect(abs.x, abs.y + (abs.height - s) / 2, s, s);
            AddBox(boxR, new Color(0.2f, 0.2f, 0.2f, 1) * color * backgroundColor);
            if (value) AddBox(new Rect(boxR.x + 3, boxR.y + 3, s - 6, s - 6), new Color(0.9f, 0.9f, 0.9f, 1) * color);
            AddText(new Rect(abs.x + s + 4, abs.y, abs.width - s - 4, abs.height), text, style, style.normal.textColor * color * contentColor);
            return value;
        }

        /// <summary>A one-line text box: a click gives it the keyboard; typed characters append, Backspace removes.</summary>
        public static string TextField(Rect position, string? text) => TextField(position, text, skin.textField);
        public static string TextField(Rect position, string? text, GUIStyle style)
        {
            text ??= "";
            int id = GUIUtility.GetControlID();
            var abs = Abs(position);
            // A click outside gives up focus only if this field holds it, so the order of fields
            // doesn't matter. Going from A to B, either A clears the id and B takes it, or B takes
            // it first and A then sees that the id isn't its own.
            if (enabled && Input.GetMouseButtonDown(0)) GUIUtility.keyboardControl = Inside(abs) ? id : (GUIUtility.keyboardControl == id ? 0 : GUIUtility.keyboardControl);
            if (enabled && GUIUtility.keyboardControl == id)
            {
                string before = text;
                if (Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0) text = text[..^1];
                // Drops control characters such as Backspace, Enter and Delete (127), which may
                // arrive among the typed characters.
                foreach (var ch in Input.inputString)
                    if (ch >= ' ' && ch != 127) text += ch;
                if (text != before) changed = true;
            }
            AddBox(abs, (style.boxColor ?? new Color(0.15f, 0.15f, 0.15f, 1)) * color * backgroundColor);
            // The caret is added to the drawn text alone and never reaches the returned string.
            AddText(new Rect(abs.x + 3, abs.y, abs.width - 6, abs.height), text + (GUIUtility.keyboardControl == id ? "|" : ""), style, style.normal.textColor * color * contentColor);
            return text;
        }

        /// <summary>
        /// leftValue may be larger than rightValue, which gives a slider that falls from left to
        /// right. The result always lies between the two.
        /// </summary>
        public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue)
        {
            int id = GUIUtility.GetControlID();
            var abs = Abs(position);
            if (enabled)
            {
                if (Input.GetMouseButtonDown(0) && Inside(abs)) GUIUtility.hotControl = id;
                // Doesn't ask whether the mouse is still inside, so a drag goes on beyond the
                // rail. The press frame counts too, so the value jumps to the mouse at once.
                if (GUIUtility.hotControl == id && Input.GetMouseButton(0) || GUIUtility.hotControl == id && Input.GetMouseButtonDown(0))
                {
                    // A mouse 50 pixels into a 200-pixel rail gives 0.25, so 2.5 on a 0 to 10
                    // slider and 7.5 on a 10 to 0 one. The width check avoids a division by zero.
                    float t = abs.width <= 0 ? 0 : Mathf.Clamp01((Mouse.x - abs.x) / abs.width);
                    float v = leftValue + (rightValue - leftValue) * t;
                    if (v != value) { value = v; changed = true; }
                }
            }
            // Math.Clamp throws when its minimum exceeds its maximum, so the ends are sorted
            // first. Clamping a value that came in out of range doesn't set changed.
            float lo = MathF.Min(leftValue, rightValue), hi = MathF.Max(leftValue, rightValue);
            value = Math.Clamp(value, lo, hi);
            AddBox(new Rect(abs.x, abs.y + abs.height / 2 - 2, abs.width, 4), (skin.horizontalSlider.boxColor ?? Color.gray) * color * backgroundColor);
            // Equal ends would divide by zero; the thumb then rests at the left.
            float nt = rightValue == leftValue ? 0 : (value - leftValue) / (rightValue - leftValue);
            // The thumb is 10 pixels wide and centred on the value, hence the shift by 5.
            AddBox(new Rect(abs.x + nt * abs.width - 5, abs.y, 10, abs.height), (skin.horizontalSliderThumb.boxColor ?? Color.white) * color * backgroundColor);
            return value;
        }

        /// <summary>Controls inside are placed relative to the group's corner and clipped to it.</summary>
        public static void BeginGroup(Rect position)
        {
            // Must be worked out before the push, or the group's own corner would be counted
            // twice.
            var abs = Abs(position);
            s_groups.Push(position);
            s_clip = Intersect(s_clip, abs);
        }

        public static void EndGroup()
        {
            if (s_groups.Count == 0) { Debug.LogError("GUI.EndGroup without a matching BeginGroup"); return; }
            s_groups.Pop();
            // No clip is saved per group, so it is rebuilt from the full screen and the groups
            // still open.
            s_clip = new Rect(0, 0, Screen.width, Screen.height);
            var o = Vector2.zero;
            // A Stack enumerates from the top, so Reverse gives outermost first, the order in
            // which the offsets add up: an inner group at (10, 10) in an outer one at (100, 50)
            // lands at (110, 60).
            foreach (var g in s_groups.Reverse())
            {
                var abs = new Rect(g.x + o.x, g.y + o.y, g.width, g.height);
                s_clip = Intersect(s_clip, abs);
                o += new Vector2(g.x, g.y);
            }
        }

        /// <summary>
        /// Rectangles that don't overlap give a negative size: 0..100 and 150..200 yield a width of
        /// -50, which Render raises to 0.
        /// </summary>
        private static Rect Intersect(Rect a, Rect b) =>
            Rect.MinMaxRect(MathF.Max(a.xMin, b.xMin), MathF.Max(a.yMin, b.yMin), MathF.Min(a.xMax, b.xMax), MathF.Min(a.yMax, b.yMax));

        internal static int GroupDepth => s_groups.Count;
        /// <summary>The controls recorded in this frame's pass (for drawing and tests).</summary>
        public static int CommandCount => s_cmds.Count;
        /// <summary>
        /// A lazy view of the live list: read it before the next pass begins, and copy it if
        /// controls may be added during the loop.
        /// </summary>
        public static IEnumerable<(string kind, Rect rect, string text)> Commands => s_cmds.Select(c => (c.kind.ToString(), c.rect, c.text));

        /// <summary>
        /// Two triangles over the four corners that Quad writes.
        /// </summary>
        private static readonly int[] s_quad = { 0, 1, 2, 2, 3, 0 };
        /// <summary>
        /// These three buffers are refilled for each quad, so AddMesh must be done with them when
        /// it returns.
        /// </summary>
        private static readonly Vector3[] s_v = new Vector3[4];
        private static readonly Vector2[] s_uv = new Vector2[4];
        private static readonly Color32[] s_c = new Color32[4];

        /// <summary>Appends the recorded controls to the frame, over everything (called by the pipeline).</summary>
        internal static void Render(RenderContext ctx)
        {
            if (s_cmds.Count == 0) return;
            // Draw the pass of this frame (or of the previous one when the frame is built before its GUI pass).
            int age = Time.frameCount - s_passFrame;
            // A negative age means the frame counter has restarted; more than 1 means that no pass
            // has run lately and the commands are stale.
            if (s_passFrame < 0 || age < 0 || age > 1) return;
            int h = ctx.TargetHeight;
            // One unit is one pixel of the target with y pointing up, which is why Quad and
            // DrawText need the height to flip positions.
            ctx.Matrix = Matrix4x4.Ortho(0, ctx.TargetWidth, 0, h, -1, 1);
            foreach (var c in s_cmds)
            {
                var clip = c.clip;
                ctx.ScissorEnabled = true;
                // Set again for each command, since neighbours in the list may come from different
                // groups.
                ctx.Scissor = new RectInt((int)clip.x, (int)clip.y, Math.Max(0, (int)clip.width), Math.Max(0, (int)clip.height));
                if (c.kind == CmdKind.Box) Quad(ctx, c.rect, h, c.color, Texture2D.whiteTexture, 0, 0, 1, 1);
                else DrawText(ctx, c, h);
            }
            // Keeps the last command's clip from applying to whatever is drawn next.
            ctx.ResetClip();
        }

        private static void Quad(RenderContext ctx, Rect r, int h, Color32 col, Texture tex, float u0, float v0, float u1, float v1)
        {
            // Flips to y up: with h 600, a rectangle at y 20 and 30 high spans 550 to 580. Corners
            // run bottom-left, top-left, top-right, bottom-right, with v0 at the bottom.
            float y0 = h - r.yMax, y1 = h - r.y;
            s_v[0] = new Vector3(r.x, y0, 0); s_v[1] = new Vector3(r.x, y1, 0); s_v[2] = new Vector3(r.xMax, y1, 0); s_v[3] = new Vector3(r.xMax, y0, 0);
            s_uv[0] = new Vector2(u0, v0); s_uv[1] = new Vector2(u0, v1); s_uv[2] = new Vector2(u1, v1); s_uv[3] = new Vector2(u1, v0);
            s_c[0] = s_c[1] = s_c[2] = s_c[3] = col;
            ctx.AddMesh(Matrix4x4.identity, s_v, s_uv, s_c, s_quad, new Color(1, 1, 1, 1), tex, null, BlendMode.Alpha);
        }

        /// <summary>
        /// Splits the text at line breaks, places the block by the style's alignment and draws one
        /// quad per visible glyph.
        /// </summary>
        private static void DrawText(RenderContext ctx, in Cmd c, int h)
        {
            var font = c.style.font ?? skin.font ?? Font.defaultFont;
            int size = c.style.fontSize > 0 ? c.style.fontSize : 14;
            var src = Glyphs.Source;
            src.GetLineMetrics(font, size, out float ascent, out _, out float lineH);
            var text = c.text.AsSpan();
            int lineCount = 1;
            foreach (var ch in text) if (ch == '\n') lineCount++;
            float total = lineCount * lineH;
            // Relies on TextAnchor being numbered row by row, three to a row: 4 gives column 1 and
            // row 1, the centre.
            int col = (int)c.style.alignment % 3, row = (int)c.style.alignment / 3;
            // The whole block is placed, not the single line: 16 pixels of text in a 24-pixel box
            // start 4 pixels down.
            float top = row switch { 0 => c.rect.y, 1 => c.rect.y + (c.rect.height - total) / 2, _ => c.rect.yMax - total };
            int li = 0;
            while (true)
            {
                int nl = text.IndexOf('\n');
                var line = nl < 0 ? text : text[..nl];
                float w = 0;
                // The width is needed before the first glyph can be placed. Characters without a
                // glyph are left out here and in the drawing loop, so both agree.
                foreach (var ch in line) if (src.TryGetGlyph(font, ch, size, out var g)) w += g.advance;
                float x = col switch { 0 => c.rect.x, 1 => c.rect.x + (c.rect.width - w) / 2, _ => c.rect.xMax - w };
                float baseline = h - (top + li * lineH + ascent);
                foreach (var ch in line)
                {
                    if (!src.TryGetGlyph(font, ch, size, out var g)) continue;
                    // Glyphs with no area, such as a space, draw nothing but still move x on
                    // below.
                    if (g.maxX > g.minX && g.maxY > g.minY)
                    {
                        float gx0 = x + g.minX, gx1 = x + g.maxX, gy0 = baseline + g.minY, gy1 = baseline + g.maxY;
                        // The glyph box is in y-up coordinates; it is turned into a top-left
                        // rectangle because Quad flips it back.
                        var r = new Rect(gx0, h - gy1, gx1 - gx0, gy1 - gy0);
                        Quad(ctx, r, h, c.color, g.texture, g.u0, g.v0, g.u1, g.v1);
                    }
                    x += g.advance;
                }
                if (nl < 0) break;
                text = text[(nl + 1)..];
                li++;
            }
        }
    }

    /// <summary>Automatic-layout forms: an area places its controls top to bottom.</summary>
    public static class GUILayout
    {
        /// <summary>
        /// Open areas, each with the y at which its next row starts.
        /// </summary>
        private static readonly Stack<(Rect area, float y)> s_areas = new();

        /// <summary>
        /// Opens a GUI group as well, so rows are placed relative to the area and clipped to it.
        /// Pair each call with EndArea, which closes both.
        /// </summary>
        public static void BeginArea(Rect screenRect)
        {
            GUI.BeginGroup(screenRect);
            s_areas.Push((screenRect, 0));
        }

        public static void EndArea()
        {
            if (s_areas.Count > 0) s_areas.Pop();
            GUI.EndGroup();
        }

        private static Rect Next(float height)
        {
            if (s_areas.Count == 0) return new Rect(0, 0, Screen.width, height);
            // The tuple is a value, so the top entry is taken off and pushed back with its new y.
            // Rows are 2 pixels apart: a 22-pixel label at 0 puts a 24-pixel button at 24 and the
            // next row at 50.
            var (area, y) = s_areas.Pop();
            s_areas.Push((area, y + height + 2));
            return new Rect(0, y, area.width, height);
        }

        public static void Label(string? text) => GUI.Label(Next(22), text);
        public static bool Button(string? text) => GUI.Button(Next(24), text);
        public static bool Toggle(bool value, string? text) => GUI.Toggle(Next(22), value, text);
        public static string TextField(string? text) => GUI.TextField(Next(22), text);
        public static float HorizontalSlider(float value, float left, float right) => GUI.HorizontalSlider(Next(20), value, left, right);
        /// <summary>
        /// Next adds its own gap of 2, so taking 2 off moves the next row by exactly the given
        /// amount.
        /// </summary>
        public static void Space(float pixels) => Next(pixels - 2);
    }
}
