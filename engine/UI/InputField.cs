/*
 * Edits a string through per-frame key input and mirrors it into a label, a placeholder and a
 * caret image. Selection, click or submit leads to ActivateInputField; from then on
 * OnUpdateSelected feeds ProcessKeys until Escape, Return, deselection or disabling ends the
 * session through DeactivateInputField. Edits pass through SetText, which normalises the value,
 * refreshes the label and raises onValueChanged. _text, _caret and _focused are the shared state,
 * and an edit sets _caret before calling SetText because the label and the listeners run inside
 * that call.
 */
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI
{
    /// <summary>
    /// A single- or multi-line text entry. Focus comes with a click (or <see cref="ActivateInputField"/>);
    /// while focused, typed characters insert at the caret, Backspace/Delete remove, arrows/Home/End move the
    /// caret, Return ends (single line) and Escape ends restoring the text from before editing. A caret child
    /// blinks at the caret position.
    /// </summary>
    public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9 }
        public enum InputType { Standard = 0, AutoCorrect = 1, Password = 2 }
        public enum CharacterValidation { None = 0, Integer = 1, Decimal = 2, Alphanumeric = 3, Name = 4, EmailAddress = 5 }
        public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }
        public delegate char OnValidateInput(string text, int charIndex, char addedChar);
        public class SubmitEvent : UIEvent<string> { }
        public class OnChangeEvent : UIEvent<string> { }
        public class EndEditEvent : UIEvent<string> { }

        private string _text = "";
        /// <summary>
        /// Snapshot taken when focus starts; Escape puts it back.
        /// </summary>
        private string _original = "";
        /// <summary>
        /// Index into _text where the next character goes, from 0 to the text's length, counted in
        /// UTF-16 units.
        /// </summary>
        private int _caret;
        private bool _focused;
        /// <summary>
        /// Measured in unscaled time, so the caret keeps blinking when the game's time scale is
        /// zero.
        /// </summary>
        private float _blinkStart;
        private Text? _textComponent;
        private Image? _caretImage;
        private ContentType _contentType;

        public Text? textComponent
        {
            get => _textComponent;
            set { _textComponent = value; UpdateLabel(); }
        }

        public Graphic? placeholder { get; set; }
        public int characterLimit { get; set; }
        public LineType lineType { get; set; }
        public InputType inputType { get; set; }
        public CharacterValidation characterValidation { get; set; }
        public bool readOnly { get; set; }
        public float caretBlinkRate { get; set; } = 0.85f;
        public int caretWidth { get; set; } = 1;
        public Color caretColor { get; set; } = new Color(50f / 255, 50f / 255, 50f / 255, 1);
        public bool customCaretColor { get; set; }
        public Color selectionColor { get; set; } = new Color(168f / 255, 206f / 255, 1, 192f / 255);
        public char asteriskChar { get; set; } = '*';
        public bool shouldHideMobileInput { get; set; }
        public OnValidateInput? onValidateInput { get; set; }
        public SubmitEvent onSubmit { get; set; } = new();
        public EndEditEvent onEndEdit { get; set; } = new();
        public OnChangeEvent onValueChanged { get; set; } = new();
        public bool isFocused => _focused;
        public bool multiLine => lineType != LineType.SingleLine;
        public bool wasCanceled { get; private set; }

        public ContentType contentType
        {
            get => _contentType;
            set
            {
                _contentType = value;
                (lineType, inputType, characterValidation) = value switch
                {
                    ContentType.IntegerNumber => (LineType.SingleLine, InputType.Standard, CharacterValidation.Integer),
                    ContentType.DecimalNumber => (LineType.SingleLine, InputType.Standard, CharacterValidation.Decimal),
                    ContentType.Alphanumeric => (LineType.SingleLine, InputType.Standard, CharacterValidation.Alphanumeric),
                    ContentType.Name => (LineType.SingleLine, InputType.Standard, CharacterValidation.Name),
                    ContentType.EmailAddress => (LineType.SingleLine, InputType.Standard, CharacterValidation.EmailAddress),
                    ContentType.Password => (LineType.SingleLine, InputType.Password, CharacterValidation.None),
                    ContentType.Pin => (LineType.SingleLine, InputType.Password, CharacterValidation.Integer),
                    _ => (lineType, inputType == InputType.Password ? InputType.Standard : inputType, CharacterValidation.None),
                };
                UpdateLabel();
            }
        }

        public string text
        {
            get => _text;
            set => SetText(value, true);
        }

        public void SetTextWithoutNotify(string? value) => SetText(value, false);

        private void SetText(string? value, bool send)
        {
            value ??= "";
            // Newlines go before the length cut, so they do not use up the limit: with a limit of
            // 3, a single-line field turns "a\nbcd" into "abc".
            if (!multiLine) value = value.Replace("\n", "").Replace("\r", "");
            if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
            // An unchanged value raises no event, which also lets a listener assign the same text
            // again without looping.
            if (_text == value) return;
            _text = value;
            _caret = Math.Min(_caret, _text.Length);
            UpdateLabel();
            // Raised last, so listeners see the new text, caret and label. Character validation is
            // not applied here; it belongs to Append.
            if (send) onValueChanged.Invoke(_text);
        }

        public int caretPosition
        {
            get => _caret;
            // Clamping lets callers step past either end without checking. Restarting the blink
            // shows the caret at once after a move.
            set { _caret = Math.Clamp(value, 0, _text.Length); _blinkStart = Time.unscaledTime; UpdateCaret(); }
        }

        /// <summary>
        /// No selected range is kept, so both selection ends are simply the caret.
        /// </summary>
        public int selectionAnchorPosition { get => _caret; set => caretPosition = value; }
        public int selectionFocusPosition { get => _caret; set => caretPosition = value; }

        protected override void OnEnable()
        {
            base.OnEnable();
            UpdateLabel();
        }

        protected override void OnDisable()
        {
            // Ends editing before the base class is disabled, so onEndEdit is still raised for a
            // field switched off while in use.
            if (_focused) DeactivateInputField();
            base.OnDisable();
        }

        public void ActivateInputField()
        {
            if (readOnly || !IsActive() || !IsInteractable()) return;
            if (_focused) return;
            // Must be set before SetSelectedGameObject below: selecting this object leads to
            // OnSelect, which calls this method again, and the focus check then stops the second
            // pass.
            _focused = true;
            wasCanceled = false;
            _original = _text;
            _caret = _text.Length;
            _blinkStart = Time.unscaledTime;
            if (EventSystem.current is { } es && !ReferenceEquals(es.currentSelectedGameObject, gameObject)) es.SetSelectedGameObject(gameObject);
            UpdateCaret();
        }

        public void DeactivateInputField()
        {
            if (!_focused) return;
            // Cleared before the event, so a listener that calls this method again does not raise
            // onEndEdit twice. The event system's selection is left alone.
            _focused = false;
            UpdateCaret();
            onEndEdit.Invoke(_text);
        }

        public override void OnSelect(BaseEventData eventData)
        {
            base.OnSelect(eventData);
            ActivateInputField();
        }

        public override void OnDeselect(BaseEventData eventData)
        {
            DeactivateInputField();
            base.OnDeselect(eventData);
        }

        public virtual void OnPointerClick(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left) return;
            ActivateInputField();
        }

        public virtual void OnSubmit(BaseEventData eventData)
        {
            if (!IsActive() || !IsInteractable()) return;
            if (!_focused) ActivateInputField();
        }

        public virtual void OnBeginDrag(PointerEventData eventData) { }
        public virtual void OnDrag(PointerEventData eventData) { }
        public virtual void OnEndDrag(PointerEventData eventData) { }

        /// <summary>Each frame while selected: applies this frame's keys and typed characters.</summary>
        public virtual void OnUpdateSelected(BaseEventData eventData)
        {
            if (!_focused) return;
            var inp = eventData.currentInputModule?.input;
            if (inp is null) return;
            ProcessKeys(inp);
            UpdateCaret();
            // Marks the event as handled for as long as the field has focus.
            eventData.Use();
        }

        /// <summary>Applies keys and text from an input source (what the frame step does).</summary>
        public void ProcessKeys(BaseInput inp)
        {
            if (!_focused) return;
            if (inp.GetKeyDown(KeyCode.Escape))
            {
                // Set before the restore and the end of editing, so listeners of both events can
                // tell a cancel from a normal finish. onEndEdit then receives the restored text.
                wasCanceled = true;
                SetText(_original, true);
                DeactivateInputField();
                return;
            }
            if (inp.GetKeyDown(KeyCode.Backspace) && _caret > 0)
            {
                int at = _caret - 1;
                // A character outside the basic plane takes two chars, and removing one would
                // leave a broken half. In "a" plus an emoji with the caret at 3, at moves from 2
                // to 1 and both halves go.
                if (at > 0 && char.IsLowSurrogate(_text[at]) && char.IsHighSurrogate(_text[at - 1])) at--;
                var t = _text.Remove(at, _caret - at);
                _caret = at;
                SetText(t, true);
            }
            if (inp.GetKeyDown(KeyCode.Delete) && _caret < _text.Length)
                SetText(_text.Remove(_caret, 1), true);
            if (inp.GetKeyDown(KeyCode.LeftArrow)) caretPosition = _caret - 1;
            if (inp.GetKeyDown(KeyCode.RightArrow)) caretPosition = _caret + 1;
            if (inp.GetKeyDown(KeyCode.Home)) caretPosition = 0;
            if (inp.GetKeyDown(KeyCode.End)) caretPosition = _text.Length;
            bool ctrl = inp.GetKey(KeyCode.LeftControl) || inp.GetKey(KeyCode.RightControl) || inp.GetKey(KeyCode.LeftCommand) || inp.GetKey(KeyCode.RightCommand);
            if (ctrl && inp.GetKeyDown(KeyCode.V))
            {
                // Pasting acts like typing: each character meets the limit and validation, and
                // each accepted one raises onValueChanged. "1a2" in an integer field inserts "12".
                // Skipping '\r' turns a Windows line break into one newline.
                foreach (var ch in Clipboard.text ?? "")
                {
                    if (ch == '\r' || (ch == '\n' && lineType != LineType.MultiLineNewline)) continue;
                    Append(ch);
                }
                // Leaves early so that text reported for the same key press is not typed as well.
                return;
            }
            if (ctrl && inp.GetKeyDown(KeyCode.C) && inputType != InputType.Password)
            {
                Clipboard.text = _text;
                return;
            }
            bool enter = inp.GetKeyDown(KeyCode.Return) || inp.GetKeyDown(KeyCode.KeypadEnter);
            // In single-line and submit modes Return raises onSubmit, then onEndEdit. In newline
            // mode it falls through and arrives as a character in inputString.
            if (enter && lineType != LineType.MultiLineNewline)
            {
                onSubmit.Invoke(_text);
                DeactivateInputField();
                return;
            }
            foreach (var ch in inp.inputString)
            {
                // Backspace, delete (127) and escape (27) can also arrive as characters; they are
                // handled as keys above and must not enter the text.
                if (ch == '\b' || ch == 127 || ch == 27) continue;
                char c = ch == '\r' ? '\n' : ch;
                if (c == '\n' && lineType != LineType.MultiLineNewline) continue;
                Append(c);
            }
        }

        private void Append(char c)
        {
            if (readOnly) return;
            if (characterLimit > 0 && _text.Length >= characterLimit) return;
            // A custom callback replaces the built-in validation instead of adding to it. Either
            // may reject with '\0', and the callback may return a different character to insert.
            if (onValidateInput is not null) c = onValidateInput(_text, _caret, c);
            else c = Validate(_text, _caret, c);
            if (c == 0) return;
            var t = _text.Insert(_caret, c.ToString());
            // Moved first so that the label, the caret and listeners run by SetText already see
            // the position after the new character.
            _caret++;
            SetText(t, true);
        }

        protected char Validate(string text, int pos, char ch)
        {
            // Judges one character against the text before insertion. A minus is accepted only at
            // position 0 when none exists: "12" takes it at 0 but not at 1. Decimal also takes one
            // point, so a second one in "1.5" is refused. Email checks permitted characters, not
            // the shape of the address.
            switch (characterValidation)
            {
                case CharacterValidation.Integer:
                    if (ch >= '0' && ch <= '9') return ch;
                    return ch == '-' && pos == 0 && !text.Contains('-') ? ch : '\0';
                case CharacterValidation.Decimal:
                    if (ch >= '0' && ch <= '9') return ch;
                    if (ch == '.' && !text.Contains('.')) return ch;
                    return ch == '-' && pos == 0 && !text.Contains('-') ? ch : '\0';
                case CharacterValidation.Alphanumeric:
                    return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
                case CharacterValidation.Name:
                    return char.IsLetter(ch) || ch == ' ' || ch == '\'' ? ch : '\0';
                case CharacterValidation.EmailAddress:
                    return char.IsAsciiLetterOrDigit(ch) || "@.!#$%&'*+-/=?^_`{|}~".Contains(ch) ? ch : '\0';
                default:
                    return ch;
            }
        }

        public void ForceLabelUpdate() => UpdateLabel();

        private void UpdateLabel()
        {
            if (_textComponent is not null)
                _textComponent.text = inputType == InputType.Password ? new string(asteriskChar, _text.Length) : _text;
            if (placeholder is not null) placeholder.enabled = _text.Length == 0;
            UpdateCaret();
        }

        protected override void LateUpdate()
        {
            // Runs each frame while focused, so the blink advances and the caret follows changes
            // to the label's rectangle or colour.
            if (_focused) UpdateCaret();
        }

        private void UpdateCaret()
        {
            if (_textComponent is null) return;
            if (!_focused)
            {
                if (_caretImage is not null) _caretImage.enabled = false;
                return;
            }
            // Created on first focus and then reused, being only hidden when focus ends. It takes
            // the label's sibling index, which puts it just before the label, and ignores raycasts
            // so clicks still reach the field.
            if (_caretImage is null)
            {
                var go = new GameObject(gameObject.name + " Input Caret", typeof(RectTransform));
                go.transform.SetParent(_textComponent.transform.parent ?? transform, false);
                go.transform.SetSiblingIndex(_textComponent.transform.GetSiblingIndex());
                _caretImage = go.AddComponent<Image>();
                _caretImage.raycastTarget = false;
            }
            var label = _textComponent.rectTransform;
            var crt = _caretImage.rectTransform;
            // Copying the label's rectangle lets CaretX count from the label's left edge.
            crt.anchorMin = label.anchorMin; crt.anchorMax = label.anchorMax; crt.pivot = label.pivot;
            crt.anchoredPosition = label.anchoredPosition; crt.sizeDelta = label.sizeDelta;
            _caretImage.color = customCaretColor ? caretColor : _textComponent.color;
            // One on-off cycle lasts 1 / caretBlinkRate seconds, beginning with the visible half:
            // at 0.85 that is about 0.59 seconds on and 0.59 off. A rate of zero or less keeps the
            // caret on.
            bool blinkOn = caretBlinkRate <= 0 || ((Time.unscaledTime - _blinkStart) * caretBlinkRate * 2) % 2 < 1;
            _caretImage.enabled = blinkOn;
            _caretImage.CaretX = CaretOffset();
            _caretImage.CaretWidth = caretWidth;
            _caretImage.CaretHeight = _textComponent.fontSize * 1.15f;
            _caretImage.SetVerticesDirty();
        }

        /// <summary>Distance of the caret from the start of the (single) line, in canvas units.</summary>
        private float CaretOffset()
        {
            var shown = inputType == InputType.Password ? new string(asteriskChar, _caret) : _text[.._caret];
            float x = 0;
            var font = _textComponent!.font ?? Font.defaultFont;
            // Adds the advance of each displayed character before the caret: widths of 10 and 12
            // with the caret at 2 give 22. Passwords measure the mask character, and a character
            // without a glyph adds nothing.
            foreach (var ch in shown)
                if (Rendering.Glyphs.Source.TryGetGlyph(font, ch, _textComponent.fontSize, out var g)) x += g.advance;
            return x;
        }
    }
}
