/*
 * Holds one character model at a time and drives its animation by action name. SetModel attaches
 * an instance and looks up its animation components; Play sets the Id and starts an action through
 * PlayAction, which also schedules the return to "Default". Changing the Id destroys the current
 * model, so SetModel for the new model has to come after that change. Drag settings are stored
 * here and passed on when a drag element is present.
 */
using System.Collections;
using Engine;
using Engine.Lua;

namespace GameLogic.Lua;

/// <summary>What the scripts know about a model shown in a <see cref="SceneModel"/> slot.</summary>
[LuaExport]
public interface SceneModelInfo
{
    int GetId();
    string GetName();
    string GetPath();
    Vector3 GetRotation();
    Vector3 GetScale();
    string[] GetTalkMusic();
    string GetEnterAction();
    float GetActionsCD();
    string[] GetActions();
    string GetDefault();
    bool GetLoopState();
}

/// <summary>Drag-to-rotate element of a model view; the slot only forwards its settings.</summary>
[LuaExport]
public class UIModelDrag : Behaviour
{
    public bool EnableDrag { get; set; }
    public Transform? Target { get; set; }
}

/// <summary>
/// A slot that shows a character model (a child instance of a model template): plays named actions,
/// goes back to "Default" when a one-shot action has run its length, and forwards drag settings.
/// </summary>
public class SceneModel : Behaviour
{
    private const string DefaultAction = "Default";

    private int m_Id;
    private Transform? m_Model;
    private string? m_ModelPath;
    private SimpleAnimation? m_Animation;
    private AnimationProxy? m_AnimationProxy;
    private SceneModelInfo? m_Info;
    private Coroutine? m_ReturnRoutine;
    private string[]? m_Actions;
    private string[]? m_Sounds;
    private string m_ActionName = "";
    private bool m_Pause;
    private bool m_EnableDrag;
    /// <summary>
    /// True from SetModel until the Id changes. Removing the model in other ways leaves it set, so
    /// it does not replace a null check on Model.
    /// </summary>
    private bool m_ModelArrived;
    private UIModelDrag? m_Drag;

    public bool RandomPlayAnim { get; set; } = true;
    public bool RandomPlaySound { get; set; } = true;
    public bool Mute { get; set; }
    public bool IsLoop { get; set; }

    public int Id
    {
        get => m_Id;
        set
        {
            if (m_Id == value) return;
            Debug.LogError("模型ID:" + value);
            m_ModelArrived = false;
            m_Sounds = null;
            m_ActionName = "";
            RemoveModel();
            StopRandomAnim();
            m_Id = value;
        }
    }

    public bool Pause
    {
        get => m_Pause;
        set
        {
            m_Pause = value;
            if (value) StopRandomAnim();
            else RemoveModel();
        }
    }

    public bool EnableDrag
    {
        get => m_EnableDrag;
        set
        {
            // Kept in the field as well, so that a drag element assigned later receives the
            // setting through Drag.
            m_EnableDrag = value;
            if (m_Drag != null) m_Drag.EnableDrag = value;
        }
    }

    public UIModelDrag? Drag
    {
        get => m_Drag;
        set
        {
            m_Drag = value;
            if (m_Drag == null) return;
            m_Drag.EnableDrag = m_EnableDrag;
            if (m_Model != null) m_Drag.Target = m_Model;
        }
    }

    public Transform? Model => m_Model;
    public string? ModelPath => m_ModelPath;
    public SceneModelInfo? Info => m_Info;
    public string ActionName => m_ActionName;
    public string[]? Actions => m_Actions;
    public string[]? Sounds => m_Sounds;
    public bool ModelArrived => m_ModelArrived;

    /// <summary>Puts a model instance into the slot (as a child) and finds its animation components below it.</summary>
    public void SetModel(Transform model, string? path = null, SceneModelInfo? info = null, string[]? actions = null)
    {
        if (model == null) throw new ArgumentNullException(nameof(model));
        if (m_Model != null && m_Model != model) RemoveModel();
        // False keeps the template's local position, rotation and scale, now relative to the slot.
        model.SetParent(transform, false);
        m_Model = model;
        m_ModelPath = path;
        m_Info = info;
        // Actions passed in win over those from info; with neither, the list is null and no random
        // action can be picked.
        m_Actions = actions ?? info?.GetActions();
        m_Animation = model.GetComponentInChildren<SimpleAnimation>(true);
        m_AnimationProxy = model.GetComponentInChildren<AnimationProxy>(true);
        m_ModelArrived = true;
        if (m_Drag != null) m_Drag.Target = model;
    }

    public void Play(int id, string action)
    {
        // Must come before the action name is stored, because a changed Id clears that name.
        Id = id;
        m_ActionName = action;
        PlayAction(action);
        RandomAction(false);
    }

    public void Stop()
    {
        if (m_Animation != null) m_Animation.Stop();
    }

    public void OnDestroyModel()
    {
        if (m_Model != null)
        {
            Destroy(m_Model.gameObject);
            m_Model = null;
        }
        m_ModelPath = null;
    }

    public void StartRandomSound() { }
    public void StopRandomSound() { }
    public void StopRandomAnim() { }

    /// <summary>
    /// Returns false when paused, when an animation component is missing or when the state is
    /// unknown. In these cases the current action and its pending return carry on untouched.
    /// </summary>
    public bool PlayAction(string name)
    {
        if (m_Pause || m_Animation == null || m_AnimationProxy == null) return false;
        var state = m_Animation.GetState(name);
        if (state == null) return false;
        // Cancels the return of the previous action. If a 5 second action is replaced after 3
        // seconds by one of 4 seconds, the old routine would otherwise cut the new one off after
        // 2.
        if (m_ReturnRoutine != null)
        {
            StopCoroutine(m_ReturnRoutine);
            m_ReturnRoutine = null;
        }
        m_ReturnRoutine = StartCoroutine(ReturnToDefault(state.length));
        m_Animation.Stop();
        m_Animation.Play(name);
        return true;
    }

    private IEnumerator ReturnToDefault(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // Cleared first, since PlayAction would otherwise try to stop the very routine that is
        // calling it.
        m_ReturnRoutine = null;
        // This schedules a further return, so "Default" is started again each time its length has
        // passed, until another action takes over. If the model has no such state, the chain ends
        // here.
        PlayAction(DefaultAction);
    }

    private void RemoveModel()
    {
        if (m_Model == null) return;
        var anim = m_Model.GetComponent<SimpleAnimation>();
        if (anim != null) anim.Stop();
        Destroy(m_Model.gameObject);
        if (m_Drag != null) m_Drag.Target = null;
        m_Model = null;
    }

    /// <summary>
    /// Picks only when pick is true; Play passes false, so the action it has just started is not
    /// replaced by a random one.
    /// </summary>
    private void RandomAction(bool pick)
    {
        if (m_Pause) return;
        if (RandomPlayAnim && m_Actions is { Length: > 0 } && pick)
            PlayAction(m_Actions[Engine.Random.Range(0, m_Actions.Length)]);
    }

    protected override void OnDestroy()
    {
        m_ActionName = "";
        // The animation sits on the model, so it is stopped before the model is destroyed.
        Stop();
        OnDestroyModel();
    }
}
