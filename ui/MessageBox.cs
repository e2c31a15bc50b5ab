/*
 * Shows a system dialog opened through UIManager and turns the way it ends into one of two
 * callbacks. The Show overloads open the window and then store texts, type and callbacks through
 * Setup; OnStart copies those fields into the child objects, so it has to run after Setup. Buttons
 * and the return key only record a result and call Close, and the optional countdown calls Close
 * without recording any. The callbacks run in OnDestroyed, once the box is really gone.
 */
using System.Collections;
using BasicLib;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace Launch;

/// <summary>The system dialog: title, content, OK and optional cancel, an optional countdown, two callbacks.</summary>
[LuaExport]
public class MessageBox : UIWnd
{
    public enum MessageType
    {
        OK = 0,
        OK_CANCEL = 1,
    }

    public enum MessageBoxResult
    {
        /// <summary>
        /// Stays in place when the box ends without a choice, for example by countdown; an
        /// OK_CANCEL box then answers as cancelled.
        /// </summary>
        Unknown = 0,
        Ok = 1,
        Cancel = 2,
    }

    /// <summary>Set while a restart or quit tears the scene down, so dying boxes do not answer as if chosen.</summary>
    [LuaHide]
    public static bool TearingDown;

    // The frame whose return key a box has taken: a box without a closing animation is closed at once, and
    // the box below it must not take the same press.
    private static int returnTakenFrame = -1;

    private MessageType type;
    private string title = "";
    private string content = "";
    private Action? onOk;
    private Action? onCancel;
    private MessageBoxResult result = MessageBoxResult.Unknown;
    private Text? titleText;
    private Text? contentText;

    public override int OrderInLayer => (int)UILayerLevel.UIMessageBox;

    public override bool Flip => false;

    public static MessageBox? Show(string title, string content, MessageType type = MessageType.OK, Action? onOk = null, Action? onCancel = null, string path = "UI/MessageBox")
    {
        // A null or a window of another class gives null here, and the callbacks are then not
        // stored.
        if (UIManager.Instance.Open(path, true, null, "MessageBox") is not MessageBox box)
            return null;
        box.Setup(title, content, type, onOk, onCancel);
        return box;
    }

    public static MessageBox? Show(string content) => Show("提示", content, MessageType.OK, null, null, "UI/MessageBox");

    public static MessageBox? Show(string package, string path, string content, MessageType type = MessageType.OK, Action? onOk = null, Action? onCancel = null)
    {
        if (UIManager.Instance.Open(package, path, null, "MessageBox") is not MessageBox box)
            return null;
        // With an empty title, OnStart does not switch the title object on.
        box.Setup("", content, type, onOk, onCancel);
        return box;
    }

    public static MessageBox? Show(string title, string content, MessageType type, int seconds, Action? onOk = null, Action? onCancel = null, string path = "UI/MessageBox")
    {
        var box = Show(title, content, type, onOk, onCancel, path);
        // Zero or negative seconds mean no countdown: the box stays until it is closed in another
        // way.
        if (box != null && seconds > 0)
            box.ReduceTime(seconds);
        return box;
    }

    private void Setup(string newTitle, string newContent, MessageType newType, Action? ok, Action? cancel)
    {
        // Null texts become empty because OnStart reads their Length and calls Replace on the
        // content.
        title = newTitle ?? "";
        content = newContent ?? "";
        type = newType;
        onOk = ok;
        onCancel = cancel;
    }

    /// <summary>The topmost open box (highest canvas order) takes the return key.</summary>
    private bool IsTopmost()
    {
        var own = GetComponent<Canvas>();
        // A box without a canvas ranks lowest, so it yields to another open box whose canvas has a
        // higher order.
        var order = own != null ? own.sortingOrder : int.MinValue;
        foreach (var other in FindObjectsOfType<MessageBox>())
        {
            if (other == this || other.isClosed)
                continue;
            var canvas = other.GetComponent<Canvas>();
            // Only a strictly higher order wins. Two boxes of equal order both count as topmost,
            // and returnTakenFrame then lets just the first one updated take the key.
            if (canvas != null && canvas.sortingOrder > order)
                return false;
        }
        return true;
    }

    protected override void OnStart()
    {
        titleText = thisT.Find("panel/title")?.GetComponent<Text>();
        contentText = thisT.Find("panel/back/content")?.GetComponent<Text>();
        if (titleText != null)
        {
            titleText.text = title;
            if (title.Length > 0)
                titleText.gameObject.SetActive(true);
        }
        if (contentText != null)
        {
            // Non-breaking spaces keep the text component from wrapping lines at the spaces.
            contentText.text = content.Replace(' ', '\u00A0');
            if (content.Length > 0)
                contentText.gameObject.SetActive(true);
        }
        var ok = thisT.Find("panel/buttons/ok");
        var cancel = thisT.Find("panel/buttons/cancel");
        if (type == MessageType.OK_CANCEL)
        {
            ok?.gameObject.SetActive(true);
            cancel?.gameObject.SetActive(true);
        }
        else if (type == MessageType.OK)
        {
            ok?.gameObject.SetActive(true);
        }
        if (ok != null)
            EventTriggerListener.Get(ok).SetEventHandle(EnumTouchEventType.OnClick, _ => OnOkClick(), "Lobby/Audios/clickBtn_OK.ogg", ButtonLockType.None, 0f);
        if (cancel != null)
            EventTriggerListener.Get(cancel).SetEventHandle(EnumTouchEventType.OnClick, _ => OnCancelClick(), "Lobby/Audios/clickBtn_cancel.ogg", ButtonLockType.None, 0f);

        var panel = thisT.Find("panel");
        // The second pop-up step is rescaled by the panel's own scale: with a panel scale of 0.8,
        // an end value of 1 becomes 0.8.
        if (PopUp != null && PopUp.popUpItems.Count >= 2 && panel != null)
        {
            var step = PopUp.popUpItems[1];
            step.fStartValue *= panel.localScale.x;
            step.fEndValue *= panel.localScale.x;
        }
    }

    private void OnOkClick()
    {
        result = MessageBoxResult.Ok;
        Close();
    }

    private void OnCancelClick()
    {
        result = MessageBoxResult.Cancel;
        Close();
    }

    protected override void OnUpdate()
    {
        // IsTopmost comes last because it searches the scene; the cheap tests before it limit that
        // to the frame of a key press.
        if (Input.GetKeyDown(KeyCode.Return) && !isClosing && returnTakenFrame != Time.frameCount && IsTopmost())
        {
            returnTakenFrame = Time.frameCount;
            result = MessageBoxResult.Ok;
            Close();
        }
    }

    /// <summary>
    /// The type decides first: an OK box calls onOk however it ended, while an OK_CANCEL box calls
    /// onOk only for a recorded Ok and onCancel for everything else, a run-out countdown included.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (TearingDown)
            return;
        switch (type)
        {
            case MessageType.OK_CANCEL:
                if (result == MessageBoxResult.Ok)
                    onOk?.Invoke();
                else
                    onCancel?.Invoke();
                break;
            case MessageType.OK:
                onOk?.Invoke();
                break;
        }
    }

    public void SetOkText(string key) => thisT.Find("panel/buttons/ok/Text")?.SetText(key);

    public void SetCancelText(string key) => thisT.Find("panel/buttons/cancel/Text")?.SetText(key);

    public void ReduceTime(int seconds)
    {
        ShowCount(seconds);
        StartCoroutine(TimeReduceCor(seconds));
    }

    /// <summary>
    /// For 3 seconds it shows 3, 2 and 1 and closes when the third second is over, without showing
    /// 0. A start value of zero or less still waits one second before closing.
    /// </summary>
    public IEnumerator TimeReduceCor(int seconds)
    {
        var n = seconds;
        ShowCount(n);
        yield return new WaitForSeconds(1f);
        while (true)
        {
            var m = n - 1;
            if (n == 1 || m < 0)
            {
                Close();
                yield break;
            }
            ShowCount(m);
            n = m;
            yield return new WaitForSeconds(1f);
        }
    }

    private void ShowCount(int n) => thisT.Find("panel/txtTimeCount")?.SetText("LeftTimeAutoClose", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
