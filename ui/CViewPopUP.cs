/*
 * Plays a window's opening and closing as a list of tweened steps and reports the finish through a
 * callback. CViewPopUP.StartPlay and EndBack take either -1 for a whole group of steps or a list
 * position for one step, then hand over to PopUpItem, whose Start builds the tween. A step calls
 * its OnCallBack when the tween completes, so the popup reports the end of a group by putting the
 * caller's callback on the step expected to finish last. setCallbacks remembers which callbacks
 * the popup placed, and destroying the popup kills the running tweens.
 */
using BasicLib;
using Engine;
using Engine.Lua;
using Engine.Tweening;
using Engine.UI;

namespace Launch;

[LuaExport]
public enum AnimationPlayType
{
    /// <summary>
    /// A None step is left out of whole plays in both directions, yet it still runs when started by
    /// its own index.
    /// </summary>
    None = 0,
    OnlyStart = 1,
    OnlyEnd = 2,
    StartAndEnd = 3,
}

/// <summary>One step of a window's opening or closing animation.</summary>
[LuaExport]
[Serializable]
public class PopUpItem
{
    public int index;
    public GameObject? objOperationObject;
    public CViewPopUP.PopUpType eType;
    public Ease eEaseType = Ease.OutQuad;
    public float fStartTime;
    public float fDurationTime = 0.2f;
    /// <summary>
    /// Used by Fade and Scale only; a move runs between the two vectors below.
    /// </summary>
    public float fStartValue;
    public float fEndValue = 1f;
    public Vector3 vStartPos;
    public Vector3 vEndPos;
    public AnimationPlayType playType = AnimationPlayType.StartAndEnd;
    public bool bHidePlayReverse = true;

    private Tween? tween;
    private RectTransform? rect;

    [NonSerialized]
    public Action? OnCallBack;

    public bool isPlaying { get; private set; }

    /// <summary>
    /// Stays true after the first completion; neither a replay nor Release clears it.
    /// </summary>
    public bool isEnd { get; private set; }

    public void Play() => Start(false);

    public Tween? PlayEditor()
    {
        rect = null;
        return Start(false);
    }

    /// <summary>
    /// Ignored while the step is running, whereas Play starts it over.
    /// </summary>
    public void Back()
    {
        if (isPlaying)
            return;
        Start(true);
    }

    private Tween? Start(bool reverse)
    {
        if (objOperationObject == null)
            return null;
        rect ??= objOperationObject.GetComponent<RectTransform>();
        // Read before the flag is set, so the move case can tell a fresh play from a replay in
        // flight.
        var wasPlaying = isPlaying;
        isPlaying = true;
        var from = reverse ? fEndValue : fStartValue;
        var to = reverse ? fStartValue : fEndValue;
        Tween started;
        switch (eType)
        {
            case CViewPopUP.PopUpType.Fade:
                var group = objOperationObject.GetOrAddComponent<CanvasGroup>();
                // The start value is written at once, not when the tween begins, so a delayed step
                // already waits in its starting look.
                group.alpha = from;
                started = Tween.To(() => group.alpha, a => group.alpha = a, to, fDurationTime).SetTarget(group);
                break;
            case CViewPopUP.PopUpType.Scale:
                var t = objOperationObject.transform;
                t.localScale = new Vector3(from, from, from);
                started = Tween.To(() => t.localScale.x, s => t.localScale = new Vector3(s, s, s), to, fDurationTime).SetTarget(t);
                break;
            default:
                var r = rect;
                if (r == null)
                {
                    // A move needs a RectTransform; without one the flag is undone, or the step
                    // would count as running forever and block Back.
                    isPlaying = false;
                    return null;
                }
                var current = r.anchoredPosition3D;
                Vector3 start, end;
                if (reverse)
                {
                    start = vEndPos;
                    end = current;
                    vEndPos = current;
                }
                else
                {
                    // A replay in flight keeps the resting position it recorded, not a point mid-way.
                    if (!wasPlaying)
                        vEndPos = current;
                    start = vStartPos;
                    end = vEndPos;
                }
                r.anchoredPosition3D = start;
                started = Tween.To(() => r.anchoredPosition3D, p => r.anchoredPosition3D = p, end, fDurationTime).SetTarget(r);
                break;
        }
        started.SetEase(eEaseType);
        // Only forward plays wait for fStartTime; a reverse play begins immediately.
        if (!reverse && fStartTime > 0)
            started.SetDelay(fStartTime);
        // OnCallBack is read at completion, so one assigned after Play still fires. isPlaying is
        // cleared first, which lets the callback itself call Back.
        started.OnComplete(() =>
        {
            isPlaying = false;
            isEnd = true;
            OnCallBack?.Invoke();
        });
        tween = started;
        return started;
    }

    /// <summary>Stops the running animation without its callback and forgets it.</summary>
    public void Release()
    {
        tween?.Kill();
        tween = null;
        rect = null;
        isPlaying = false;
    }
}

/// <summary>A window's opening and closing animation, a list of steps configured in the template.</summary>
[LuaExport]
public class CViewPopUP : Behaviour
{
    public enum PopUpType
    {
        Fade = 0,
        Scale = 1,
        Move = 2,
    }

    public List<PopUpItem> popUpItems = new();

    // The callbacks this popup put on steps, so that a whole play clears those and leaves a script's own alone.
    private readonly Dictionary<PopUpItem, Action> setCallbacks = new(ReferenceEqualityComparer.Instance);

    private static bool Opening(PopUpItem item) => item.playType is AnimationPlayType.OnlyStart or AnimationPlayType.StartAndEnd;

    private static bool Closing(PopUpItem item) => item.playType is AnimationPlayType.OnlyEnd or AnimationPlayType.StartAndEnd;

    public void StartPlay(int index, Action? callback)
    {
        if (index == -1)
        {
            PlayAll(Opening, item => item.Play(), callback);
            return;
        }
        // An index outside the list returns without invoking the callback.
        if (index < 0 || index >= popUpItems.Count)
            return;
        SetCallBack(popUpItems[index], callback);
        popUpItems[index].Play();
    }

    public void EndBack(int index, Action? callback)
    {
        if (index == -1)
        {
            PlayAll(Closing, PlayClosing, callback);
            return;
        }
        if (index < 0 || index >= popUpItems.Count)
            return;
        SetCallBack(popUpItems[index], callback);
        PlayClosing(popUpItems[index]);
    }

    private static void PlayClosing(PopUpItem item)
    {
        // With the flag off, a closing step runs forward by its own values, for example a fade set
        // up as 1 to 0.
        if (item.bHidePlayReverse)
            item.Back();
        else
            item.Play();
    }

    private void PlayAll(Func<PopUpItem, bool> selected, Action<PopUpItem> play, Action? callback)
    {
        PopUpItem? latest = null;
        var latestEnd = 0f;
        foreach (var item in popUpItems)
        {
            if (!selected(item))
                continue;
            // A step played again must not fire an earlier play's callback (the open-end hook) a second time.
            // Other steps keep theirs: an opening step still running when the closing starts ends the opening
            // then. A callback that a script set on a step itself stays.
            if (setCallbacks.Remove(item, out var set) && ReferenceEquals(item.OnCallBack, set))
                item.OnCallBack = null;
            var end = item.fStartTime + item.fDurationTime;
            // On a tie the later list entry wins. Opening steps of 0 + 0.2 s and 0.1 + 0.2 s end
            // at 0.2 and 0.3, so the second carries the callback.
            if (end >= latestEnd)
            {
                latestEnd = end;
                latest = item;
            }
            play(item);
        }
        // With no step selected nothing would ever complete, so the callback runs right away.
        // Otherwise it replaces whatever the latest step held, and null clears it.
        if (latest == null)
            callback?.Invoke();
        else
            SetCallBack(latest, callback);
    }

    private void SetCallBack(PopUpItem item, Action? callback)
    {
        item.OnCallBack = callback;
        if (callback != null)
            setCallbacks[item] = callback;
        else
            setCallbacks.Remove(item);
    }

    /// <summary>
    /// More than a query: it hands the callback to each running step that takes part in closing,
    /// even one still opening. With two such steps it fires twice, once per completion.
    /// </summary>
    public bool isHidePlaying(Action? callback)
    {
        var any = false;
        foreach (var item in popUpItems)
        {
            if (Closing(item) && item.isPlaying)
            {
                SetCallBack(item, callback);
                any = true;
            }
        }
        return any;
    }

    /// <summary>
    /// True for an empty list, as is isPlaying below, which otherwise needs all steps running at
    /// the same time.
    /// </summary>
    public bool isEnd() => popUpItems.All(i => i.isEnd);

    public bool isPlaying() => popUpItems.All(i => i.isPlaying);

    /// <summary>Releases every step without calling back.</summary>
    public void OnDestroyStep()
    {
        foreach (var item in popUpItems)
            item.Release();
    }

    protected override void OnDestroy() => OnDestroyStep();
}
