/*
 * Keeps the interaction state of UI widgets and turns it into a visible look. Pointer and
 * selection handlers set three flags on Selectable, currentSelectionState reduces them to one
 * state, and DoStateTransition applies that state to the target graphic. Button adds a click event
 * on top. Toggle adds an on/off value and works with ToggleGroup in both directions: a toggle
 * reports to its group when it goes on, and the group switches the others off through the same Set
 * path. Groups hold only toggles that are enabled, so registration follows OnEnable and OnDisable.
 */
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI
{
    /// <summary>
    /// A value type: to change one colour, read the block, edit the copy and assign it back to
    /// Selectable.colors, whose setter then reapplies the current state.
    /// </summary>
    public struct ColorBlock
    {
        public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
        public float colorMultiplier, fadeDuration;

        /// <summary>
        /// Builds a fresh block on each read. A plain default(ColorBlock) would have a multiplier
        /// of 0, which scales every tint down to nothing, so fields start from this one.
        /// </summary>
        public static ColorBlock defaultColorBlock => new()
        {
            normalColor = new Color(1, 1, 1, 1),
            highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
            pressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
            selectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
            disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
            colorMultiplier = 1,
            fadeDuration = 0.1f,
        };
    }

    /// <summary>
    /// Has no entry for the normal state: DoStateTransition assigns null to overrideSprite there,
    /// as it does for a state whose sprite is left null.
    /// </summary>
    public struct SpriteState
    {
        public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
    }

    public struct Navigation
    {
        public enum Mode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }
        public Mode mode;
        public Selectable? selectOnUp, selectOnDown, selectOnLeft, selectOnRight;
        /// <summary>
        /// Sets the mode explicitly because a zeroed Navigation has mode None, and with None a
        /// pointer press does not select the widget.
        /// </summary>
        public static Navigation defaultNavigation => new() { mode = Mode.Automatic };
    }

    /// <summary>Base of the interactive widgets: interactable state (with canvas groups), pointer and selection
    /// state, and the visual transition (colour tint of the target graphic, or sprite swap).</summary>
    [RequireComponent(typeof(RectTransform))]
    public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
        ISelectHandler, IDeselectHandler, IMoveHandler
    {
        public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }
        protected enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

        /// <summary>
        /// Holds the enabled selectables: OnEnable adds and OnDisable removes. allSelectablesArray
        /// hands out a copy, so a caller can enable or disable widgets while looping over it.
        /// </summary>
        internal static readonly List<Selectable> s_all = new();
        public static Selectable[] allSelectablesArray => s_all.ToArray();
        public static int allSelectableCount => s_all.Count;

        private bool _interactable = true;
        private Graphic? _target;
        private ColorBlock _colors = ColorBlock.defaultColorBlock;
        private Transition _transition = Transition.ColorTint;
        /// <summary>
        /// The three flags are independent and may be true together; currentSelectionState decides
        /// which one shows.
        /// </summary>
        protected bool isPointerInside { get; set; }
        protected bool isPointerDown { get; set; }
        protected bool hasSelection { get; set; }

        public Navigation navigation { get; set; } = Navigation.defaultNavigation;
        public SpriteState spriteState { get; set; }
        /// <summary>
        /// Typed view of targetGraphic: reads as null when the target is some other kind of
        /// graphic, and writing it replaces the target.
        /// </summary>
        public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

        public Transition transition
        {
            get => _transition;
            set { _transition = value; OnSetProperty(); }
        }

        public ColorBlock colors
        {
            get => _colors;
            set { _colors = value; OnSetProperty(); }
        }

        /// <summary>The graphic the transition changes; by default the graphic on the same object.</summary>
        public Graphic? targetGraphic
        {
            get => _target;
            set { _target = value; OnSetProperty(); }
        }

        public bool interactable
        {
            get => _interactable;
            set
            {
                if (_interactable == value) return;
                // Written before the selection is cleared, so that any transition run during that
                // call already sees the widget as not interactable.
                _interactable = value;
                if (!value && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObject))
                    es.SetSelectedGameObject(null);
                OnSetProperty();
            }
        }

        protected override void Awake()
        {
            base.Awake();
            // Keeps a target that was assigned before Awake, and otherwise takes the graphic on
            // this object.
            _target ??= GetComponent<Graphic>();
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            if (!s_all.Contains(this)) s_all.Add(this);
            // Looks again because a graphic may have been added after Awake found none.
            _target ??= GetComponent<Graphic>();
            // OnDisable cleared hasSelection, so it is restored here if the event system still has
            // this object selected.
            if (EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObject)) hasSelection = true;
            isPointerDown = false;
            DoStateTransition(currentSelectionState, true);
        }

        protected override void OnDisable()
        {
            s_all.Remove(this);
            isPointerInside = false;
            isPointerDown = false;
            hasSelection = false;
            // Passes Normal rather than the computed state, which could be Disabled, so the
            // graphic is left with its plain look. It must be instant, because DoStateTransition
            // ignores a fading request once the component is inactive.
            DoStateTransition(SelectionState.Normal, true);
            base.OnDisable();
        }

        /// <summary>Interactable and not inside a canvas group that forbids interaction.</summary>
        public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(gameObject);

        protected SelectionState currentSelectionState
        {
            get
            {
                // The order of the tests is the priority. A widget that is selected and also under
                // the pointer gives Selected, not Highlighted, and a held one gives Pressed until
                // it stops being interactable.
                if (!IsInteractable()) return SelectionState.Disabled;
                if (isPointerDown) return SelectionState.Pressed;
                if (hasSelection) return SelectionState.Selected;
                if (isPointerInside) return SelectionState.Highlighted;
                return SelectionState.Normal;
            }
        }

        private void OnSetProperty() => DoStateTransition(currentSelectionState, false);

        protected virtual void DoStateTransition(SelectionState state, bool instant)
        {
            // An inactive widget accepts only instant changes, which lets property setters run on
            // it without starting a fade.
            if (!isActiveAndEnabled && !instant) return;
            var g = _target;
            switch (_transition)
            {
                case Transition.ColorTint:
                    if (g is null) return;
                    var c = state switch
                    {
                        SelectionState.Highlighted => _colors.highlightedColor,
                        SelectionState.Pressed => _colors.pressedColor,
                        SelectionState.Selected => _colors.selectedColor,
                        SelectionState.Disabled => _colors.disabledColor,
                        _ => _colors.normalColor,
                    };
                    g.CrossFadeColor(c * _colors.colorMultiplier, instant ? 0 : _colors.fadeDuration, true, true);
                    break;
                case Transition.SpriteSwap:
                    if (g is not Image img) return;
                    var ss = spriteState;
                    // Normal maps to null, which removes the override set by an earlier state.
                    img.overrideSprite = state switch
                    {
                        SelectionState.Highlighted => ss.highlightedSprite,
                        SelectionState.Pressed => ss.pressedSprite,
                        SelectionState.Selected => ss.selectedSprite,
                        SelectionState.Disabled => ss.disabledSprite,
                        _ => null,
                    };
                    break;
            }
        }

        /// <summary>
        /// Ignores hasSelection, so it can be true while currentSelectionState is Selected.
        /// </summary>
        protected bool IsHighlighted() => isPointerInside && !isPointerDown && IsInteractable();
        protected bool IsPressed() => IsActive() && isPointerDown && IsInteractable();

        public virtual void Select()
        {
            var es = EventSystem.current;
            // Does nothing while the event system is in the middle of a selection change, so a
            // select handler that calls this cannot start a nested one.
            if (es is null || es.alreadySelecting) return;
            es.SetSelectedGameObject(gameObject);
        }

        public virtual void OnPointerDown(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left) return;
            // Selecting comes before isPointerDown is set, so the transition below has the last
            // word and shows Pressed over Selected.
            if (IsInteractable() && navigation.mode != Navigation.Mode.None && EventSystem.current is { } es)
                es.SetSelectedGameObject(gameObject, eventData);
            // Recorded even when the widget is not interactable; the state still comes out as
            // Disabled because that test runs first.
            isPointerDown = true;
            DoStateTransition(currentSelectionState, false);
        }

        public virtual void OnPointerUp(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left) return;
            // The look falls back to the next state in priority: a press that selected the widget
            // ends in Selected, even with the pointer still over it.
            isPointerDown = false;
            DoStateTransition(currentSelectionState, false);
        }

        public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; DoStateTransition(currentSelectionState, false); }
        public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; DoStateTransition(currentSelectionState, false); }
        public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; DoStateTransition(currentSelectionState, false); }
        public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; DoStateTransition(currentSelectionState, false); }

        public virtual void OnMove(AxisEventData eventData)
        {
            var next = eventData.moveDir switch
            {
                MoveDirection.Up => navigation.selectOnUp,
                MoveDirection.Down => navigation.selectOnDown,
                MoveDirection.Left => navigation.selectOnLeft,
                MoveDirection.Right => navigation.selectOnRight,
                _ => null,
            };
            // A missing, inactive or non-interactable neighbour leaves the event unused and the
            // selection where it is; the search does not continue past it.
            if (next is not null && next.IsActive() && next.IsInteractable())
            {
                eventData.selectedObject = next.gameObject;
                eventData.Use();
            }
        }
    }

    /// <summary>A push button: click on release over it (or submit while selected) when interactable.</summary>
    public class Button : Selectable, IPointerClickHandler, ISubmitHandler
    {
        public class ButtonClickedEvent : UIEvent { }
        public ButtonClickedEvent onClick { get; set; } = new();

        private void Press()
        {
            // Checked at click time because the button may have been disabled between press and
            // release. Clicks and submits both pass through here.
            if (!IsActive() || !IsInteractable()) return;
            onClick.Invoke();
        }

        public virtual void OnPointerClick(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left) return;
            Press();
        }

        public virtual void OnSubmit(BaseEventData eventData)
        {
            Press();
            // Checked again after Press because an onClick listener may have disabled or
            // deactivated this button.
            if (!IsActive() || !IsInteractable()) return;
            // Shows the pressed look without setting isPointerDown, so the next state change
            // replaces it.
            DoStateTransition(SelectionState.Pressed, false);
        }
    }

    /// <summary>An on/off switch; within a <see cref="ToggleGroup"/> at most one is on.</summary>
    public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
    {
        public enum ToggleTransition { None = 0, Fade = 1 }
        public class ToggleEvent : UIEvent<bool> { }

        private bool _isOn;
        private ToggleGroup? _group;
        public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;
        public Graphic? graphic { get; set; }
        public ToggleEvent onValueChanged { get; set; } = new();

        public ToggleGroup? group
        {
            get => _group;
            set
            {
                // Leaves the old group first, so that a toggle is not counted by two groups.
                _group?.UnregisterToggle(this);
                _group = value;
                // An inactive toggle only remembers the group; OnEnable registers it later.
                if (value is not null && isActiveAndEnabled) value.RegisterToggle(this);
                // A toggle that joins while on switches the other members off.
                if (value is not null && _isOn && isActiveAndEnabled) value.NotifyToggleOn(this);
            }
        }

        public bool isOn
        {
            get => _isOn;
            set => Set(value, true);
        }

        public void SetIsOnWithoutNotify(bool value) => Set(value, false);

        protected override void OnEnable()
        {
            base.OnEnable();
            _group?.RegisterToggle(this);
            PlayEffect(true);
        }

        protected override void OnDisable()
        {
            // Once removed, a disabled toggle no longer counts in AnyTogglesOn, even if it is on.
            _group?.UnregisterToggle(this);
            base.OnDisable();
        }

        private void Set(bool value, bool send)
        {
            if (_isOn == value) return;
            // Must be stored before the group is told. With A on and B being switched on, the
            // group calls Set(false) on A, and A may stay off only because AnyTogglesOn already
            // finds B.
            _isOn = value;
            if (_group is not null && isActiveAndEnabled)
            {
                // The second test catches the last active toggle being switched off in a group
                // that forbids it: the value is put back to true on the next line.
                if (_isOn || (!_group.AnyTogglesOn() && !_group.allowSwitchOff))
                {
                    _isOn = true;
                    _group.NotifyToggleOn(this, send);
                }
            }
            PlayEffect(toggleTransition == ToggleTransition.None);
            // Sends the final value, so a refused switch-off reports true. In a group, the toggles
            // that were switched off have already sent their own callbacks.
            if (send) onValueChanged.Invoke(_isOn);
        }

        private void PlayEffect(bool instant)
        {
            graphic?.CrossFadeAlpha(_isOn ? 1 : 0, instant ? 0 : 0.1f, true);
        }

        private void InternalToggle()
        {
            if (!IsActive() || !IsInteractable()) return;
            isOn = !isOn;
        }

        public virtual void OnPointerClick(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left) return;
            InternalToggle();
        }

        public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
    }

    public class ToggleGroup : UIBehaviour
    {
        private readonly List<Toggle> _toggles = new();
        public bool allowSwitchOff { get; set; }

        internal void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
        internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

        public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
        {
            // Loops over a copy because a callback may enable, disable or regroup toggles and so
            // change the list.
            foreach (var t in _toggles.ToArray())
            {
                if (ReferenceEquals(t, toggle)) continue;
                if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
            }
        }

        public bool AnyTogglesOn() => _toggles.Any(t => t.isOn);
        /// <summary>
        /// Evaluated lazily: it reads the live list while being enumerated, so copy the result
        /// before switching or disabling toggles in the loop.
        /// </summary>
        public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);
        public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.isOn);
        public void SetAllTogglesOff(bool sendCallback = true)
        {
            bool old = allowSwitchOff;
            // Without this, Set would turn the last active toggle straight back on. The previous
            // setting is restored after the loop.
            allowSwitchOff = true;
            foreach (var t in _toggles.ToArray()) { if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
            allowSwitchOff = old;
        }
        public void EnsureValidState()
        {
            // Picks the toggle that registered first and sends its callback; an empty group is
            // left alone.
            if (!allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].isOn = true;
        }
    }
}
