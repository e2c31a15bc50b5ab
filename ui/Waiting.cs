/*
 * Stays open while Retain calls outnumber Release calls. A coroutine started in OnStart polls the
 * count about every 0.01 s and closes the window at zero, so Release itself never closes anything.
 */
using System.Collections;
using Engine;
using Engine.Lua;

namespace Launch;

/// <summary>The reference-counted busy indicator.</summary>
[LuaExport]
public class Waiting : UIWnd
{
    private int refCount;
    private Coroutine? watch;

    public override int OrderInLayer => (int)UILayerLevel.UIWaiting;

    public override bool EscapeClose => false;

    public override bool Flip => false;

    internal int RefCount => refCount;

    protected override void OnStart()
    {
        watch = StartCoroutine(Watch());
    }

    private IEnumerator Watch()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.01f);
            if (refCount <= 0)
            {
                Close();
                yield return null;
                yield break;
            }
        }
    }

    public void Retain()
    {
        refCount++;
        if (!isClosing)
            return;
        // Revives an indicator that is already closing: the watch ends after requesting a close,
        // so a new one is needed, and clearing isClosing lets Close work again.
        watch = StartCoroutine(Watch());
        isClosing = false;
        if (PopUp != null)
        {
            // Replaying the opening also replaces the closing animation's pending CloseDirect.
            PopUp.StartPlay(-1, null);
            PopUp.isHidePlaying(null);
        }
    }

    public void Release()
    {
        // Surplus releases are ignored, so they cannot cancel a later Retain.
        if (refCount > 0)
            refCount--;
    }

    public override void Close()
    {
        // Drops all outstanding holders, so a forced close also ends the watch.
        refCount = 0;
        base.Close();
    }
}
