/*
 * Gives scene objects a behaviour written in Lua. SetLuaFile creates the instance table, lets go
 * of the previous one, injects objects, texts and buttons, calls "Awake" and binds the remaining
 * functions; afterwards the engine's messages reach the script through CallBinding with the table
 * as self. The table and the bindings are references into Lua that have to be disposed by hand,
 * which ReleaseScriptTable does after the script's "OnDestroy". Button clicks are resolved at
 * click time against the script, the globals or a table path, or are run as Lua code. LuaWnd adds
 * window settings and the greying of subtrees.
 */
using System.Globalization;
using BasicLib;
using Engine;
using Engine.Lua;
using Engine.Skeletal;
using Engine.UI;
using Launch;

namespace HotPatch;

/// <summary>A scene object put into the script table under a name.</summary>
[Serializable]
[LuaExport]
public class InjectionObject
{
    public string name = "";
    public Engine.Object? value;
}

/// <summary>A text put into the script table under a name (as a number when it reads as one).</summary>
[Serializable]
[LuaExport]
public class InjectionString
{
    /// <summary>
    /// The text passes through LuaBehaviour.InjectedValue, which decides whether the script sees a
    /// number.
    /// </summary>
    public string name = "";
    public string value = "";
}

/// <summary>A button bound to a Lua handler, with its click sound and lock.</summary>
[Serializable]
[LuaExport]
public class ButtonInvoker
{
    public Button? button;
    public string luaCallbackName = "";
    public string luaCallbackParam = "";
    public string audioName = "";
    public ButtonLockType lockType = ButtonLockType.None;
    public float lockTime;
}

/// <summary>
/// Gives a scene object a Lua script as its behaviour: requires the module named in <see cref="luaFile"/>,
/// asks it for an instance table, injects the object and the listed objects, texts and buttons, and forwards
/// the window hooks and engine messages to the table's functions of the same names.
/// </summary>
[LuaExport]
public class LuaBehaviour : UIWnd
{
    public string luaFile = "";
    public List<InjectionObject> injectionObjects = new();
    public List<InjectionString> injectionStrings = new();
    public List<ButtonInvoker> buttonInvokers = new();

    /// <summary>
    /// Owned by this component, which disposes it when the script is replaced or released, so a
    /// copy kept elsewhere is dead after that.
    /// </summary>
    [NonSerialized] public LuaTable? scriptTable;
    [NonSerialized] public LuaFunction? luaStart;
    [NonSerialized] public LuaFunction? luaOnClose;
    [NonSerialized] public LuaFunction? luaOnAnimationEnd;

    /// <summary>
    /// Each is null when the script has no function of that name. A new one needs four places: a
    /// field here, the lookup in BindLuaFunctions, the list in Bindings and the reset in
    /// DropBindings. Left out of the list, its reference would not be disposed.
    /// </summary>
    LuaFunction? luaUpdate, luaFixedUpdate, luaLateUpdate, luaClose, luaOnEnable, luaOnDisable, luaOnDestroy, luaOnRenderObject;
    LuaFunction? luaOnTriggerEnter, luaOnTriggerStay, luaOnTriggerExit;
    LuaFunction? luaOnTriggerEnter2D, luaOnTriggerStay2D, luaOnTriggerExit2D;
    LuaFunction? luaOnCollisionEnter, luaOnCollisionExit, luaOnCollisionStay;
    LuaFunction? luaOnCollisionEnter2D, luaOnCollisionExit2D, luaOnCollisionStay2D;

    // A script's "OnDestroy" may call ClearLuaFile; the release must not run inside itself.
    bool releasing;

    public LuaTable? luaData => scriptTable;

    public override bool IsWindow => false;

    public void SetLuaFile(string file)
    {
        var previous = luaFile;
        // Set before the table is created because CreateScriptTable reads the name from this
        // field; the catch below puts the old name back.
        luaFile = file ?? "";
        LuaTable? created;
        try
        {
            created = CreateScriptTable();
        }
        catch
        {
            // the working script stays: its table, bindings and name
            luaFile = previous;
            throw;
        }
        // A table of an earlier SetLuaFile would otherwise stay referenced for ever: let it go, without
        // running its functions (they belong to a script that is being replaced).
        DropBindings();
        scriptTable?.Dispose();
        // Null when the module has no "new" or it returned nothing. The former script is gone by
        // then, and the object stays without one.
        scriptTable = created;
        if (scriptTable == null)
            return;
        // Injection comes first because binding calls the script's "Awake", which may already use
        // the injected objects.
        InitLuaDataTable();
        BindLuaFunctions();
    }

    public void ClearLuaFile()
    {
        // Emptied first, so the name is already gone when the script's "OnDestroy" runs in the
        // release.
        luaFile = "";
        ReleaseScriptTable();
    }

    /// <summary>
    /// Refuses a disposed environment as well as a missing one, so callers get one clear exception
    /// in both cases.
    /// </summary>
    static LuaEnv Env => LuaManager.luaEnv is { IsDisposed: false } env ? env : throw new InvalidOperationException("no Lua environment");

    string ChunkName => "[" + luaFile + "] chunk ";

    /// <summary>The instance table of the module's "new", or null when the module has no "new".</summary>
    LuaTable? CreateScriptTable()
    {
        // The name is pasted into Lua source: only a module name may go there.
        if (!LuaManager.IsModuleName(luaFile))
            throw new ArgumentException("not a Lua module name: '" + luaFile + "'");
        // Lua's "require" runs a module once and then returns the stored result. Objects with the
        // same file therefore share the module table, and "new" is what gives each its own
        // instance.
        var results = Env.DoString("return require '" + luaFile + "'", ChunkName);
        // Only the first result is used. Further results may hold Lua references, which would stay
        // alive if they were not disposed.
        for (int i = 1; i < results.Length; i++) (results[i] as LuaRef)?.Dispose();
        if (results.Length == 0 || results[0] == null)
            throw new Exception("lua脚本:'" + luaFile + "'未能正确返回类对象");
        if (results[0] is not LuaTable module)
        {
            (results[0] as LuaRef)?.Dispose();
            throw new InvalidCastException("lua脚本:'" + luaFile + "' returned a " + results[0]!.GetType().Name + ", not a table");
        }
        // The module is needed only to reach "new". Its reference is released on leaving the
        // block, also when an exception is thrown, and only the instance table is handed out.
        using (module)
        {
            using var create = module.GetFunction("new");
            if (create == null)
                return null;
            // Called without arguments, as module.new() and not module:new(), so the function gets
            // no self.
            var created = create.Invoke();
            for (int i = 1; i < created.Length; i++) (created[i] as LuaRef)?.Dispose();
            if (created.Length == 0 || created[0] == null)
                return null;
            // A result of another type is disposed before the exception, since nobody else would
            // release it.
            if (created[0] is not LuaTable table)
            {
                (created[0] as LuaRef)?.Dispose();
                throw new InvalidCastException("lua脚本:'" + luaFile + "' new returned a " + created[0]!.GetType().Name + ", not a table");
            }
            return table;
        }
    }

    void InitLuaDataTable()
    {
        var t = scriptTable!;
        t["gameObject"] = gameObject;
        t["transform"] = transform;
        t["owner"] = this;
        // Written after the three fixed keys and in list order, with the texts after the objects,
        // so a later entry of the same name replaces an earlier one. Entries without a name are
        // skipped.
        foreach (var o in injectionObjects)
            if (o != null && !string.IsNullOrEmpty(o.name))
                t[o.name] = o.value;
        foreach (var s in injectionStrings)
            if (s != null && !string.IsNullOrEmpty(s.name))
                t[s.name] = InjectedValue(s.value);
        foreach (var invoker in buttonInvokers)
        {
            // An entry without a button or handler name is skipped, so InvokeButtonCallback does
            // not meet an empty handler from here.
            if (invoker?.button == null || string.IsNullOrEmpty(invoker.luaCallbackName))
                continue;
            var bound = invoker;
            // The handler name and parameter are read from the entry at click time, while the
            // sound and the lock are fixed at this point.
            EventTriggerListener.Get(bound.button).SetEventHandle(EnumTouchEventType.OnClick,
                _ => InvokeButtonCallback(bound), bound.audioName ?? "", bound.lockType, bound.lockTime);
        }
    }

    /// <summary>42 is stored as the integer 42, 4.5 as a double, anything else as the text.</summary>
    internal static object? InjectedValue(string? text)
    {
        text ??= "";
        // Surrounding blanks, a sign and leading zeros are accepted, so "007" arrives as the
        // number 7. The value is widened to long, so it reaches Lua as an integer.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
            return (long)i;
        // Catches what does not fit an int: "3000000000" becomes a double, and so does "1e3" with
        // the value 1000. "1,5" stays a text, because group separators are not allowed.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            return d;
        return text;
    }

    void BindLuaFunctions()
    {
        var t = scriptTable!;
        // Runs before the lookups below, so functions that "Awake" puts into the table are bound
        // too. It is not kept, as it is needed once.
        using (var awake = t.GetFunction("Awake"))
            awake?.Call(t);
        // Awake may have cleared the script (ClearLuaFile) or replaced it
        if (!ReferenceEquals(t, scriptTable))
            return;
        // The functions are looked up once. Replacing one in the table later does not change what
        // is called here until the script is set again.
        luaStart = t.GetFunction("Start");
        luaUpdate = t.GetFunction("Update");
        luaFixedUpdate = t.GetFunction("FixedUpdate");
        luaLateUpdate = t.GetFunction("LateUpdate");
        luaClose = t.GetFunction("Close");
        luaOnEnable = t.GetFunction("OnEnable");
        luaOnDisable = t.GetFunction("OnDisable");
        luaOnDestroy = t.GetFunction("OnDestroy");
        luaOnRenderObject = t.GetFunction("OnRenderObject");
        luaOnTriggerEnter = t.GetFunction("OnTriggerEnter");
        luaOnTriggerStay = t.GetFunction("OnTriggerStay");
        luaOnTriggerExit = t.GetFunction("OnTriggerExit");
        luaOnTriggerEnter2D = t.GetFunction("OnTriggerEnter2D");
        luaOnTriggerStay2D = t.GetFunction("OnTriggerStay2D");
        luaOnTriggerExit2D = t.GetFunction("OnTriggerExit2D");
        luaOnCollisionEnter = t.GetFunction("OnCollisionEnter");
        luaOnCollisionExit = t.GetFunction("OnCollisionExit");
        luaOnCollisionStay = t.GetFunction("OnCollisionStay");
        luaOnCollisionEnter2D = t.GetFunction("OnCollisionEnter2D");
        luaOnCollisionExit2D = t.GetFunction("OnCollisionExit2D");
        luaOnCollisionStay2D = t.GetFunction("OnCollisionStay2D");
        luaOnAnimationEnd = t.GetFunction("OnAnimationEnd");
        luaOnClose = t.GetFunction("OnClose");
    }

    /// <summary>Number of function bindings held (tests and the restart soak count references).</summary>
    internal int BindingCount
    {
        get
        {
            int n = 0;
            foreach (var f in Bindings()) if (f != null) n++;
            return n;
        }
    }

    /// <summary>
    /// Has to name every function field, since DropBindings disposes exactly what is listed here.
    /// The array is a new copy, so the fields can be cleared afterwards.
    /// </summary>
    LuaFunction?[] Bindings() => new[]
    {
        luaStart, luaUpdate, luaFixedUpdate, luaLateUpdate, luaClose, luaOnEnable, luaOnDisable, luaOnDestroy,
        luaOnRenderObject, luaOnTriggerEnter, luaOnTriggerStay, luaOnTriggerExit, luaOnTriggerEnter2D,
        luaOnTriggerStay2D, luaOnTriggerExit2D, luaOnCollisionEnter, luaOnCollisionExit, luaOnCollisionStay,
        luaOnCollisionEnter2D, luaOnCollisionExit2D, luaOnCollisionStay2D, luaOnAnimationEnd, luaOnClose,
    };

    void DropBindings()
    {
        // Disposed first and then set to null, so a message that comes later finds no binding and
        // a second call does nothing.
        foreach (var f in Bindings()) f?.Dispose();
        luaStart = luaUpdate = luaFixedUpdate = luaLateUpdate = luaClose = luaOnEnable = luaOnDisable = luaOnDestroy = null;
        luaOnRenderObject = luaOnTriggerEnter = luaOnTriggerStay = luaOnTriggerExit = luaOnTriggerEnter2D = null;
        luaOnTriggerStay2D = luaOnTriggerExit2D = luaOnCollisionEnter = luaOnCollisionExit = luaOnCollisionStay = null;
        luaOnCollisionEnter2D = luaOnCollisionExit2D = luaOnCollisionStay2D = luaOnAnimationEnd = luaOnClose = null;
    }

    void ReleaseScriptTable()
    {
        // A call from within the script's "OnDestroy" returns at once, and the outer call
        // completes the release.
        if (releasing)
            return;
        releasing = true;
        try
        {
            // taken out first, so "OnDestroy" runs once whatever it calls
            var onDestroy = luaOnDestroy;
            luaOnDestroy = null;
            var table = scriptTable;
            try
            {
                // The table and the other bindings are still intact here, so "OnDestroy" can use
                // everything the script had.
                if (onDestroy != null && table != null)
                    onDestroy.Call(table);
            }
            finally
            {
                // In a finally block, so an error in "OnDestroy" still releases the references
                // before it goes on to the caller.
                onDestroy?.Dispose();
                DropBindings();
                // Reads the field again and not the local variable, because "OnDestroy" may have
                // put another table there through SetLuaFile.
                if (scriptTable != null)
                {
                    if (!scriptTable.IsDisposed)
                    {
                        // Lua code may still hold the table after this reference is gone. Without
                        // these keys it no longer leads to the scene object through them.
                        scriptTable["gameObject"] = null;
                        scriptTable["transform"] = null;
                        scriptTable["owner"] = null;
                    }
                    scriptTable.Dispose();
                    scriptTable = null;
                }
            }
        }
        finally
        {
            // Lowered even after an error; left at true it would turn later releases into no-ops.
            releasing = false;
        }
    }

    // ---- button dispatch ----

    internal enum HandlerKind { Plain, Path, Code }

    /// <summary>Letters and digits are plain; "." or ":" make a path; any other character makes code.</summary>
    internal static HandlerKind Classify(string handler)
    {
        // For example, "OnClickOk" is plain, "Lobby.Panel:Open" is a path and "Open(1)" is code.
        // The first character of the last kind settles the answer, whatever came before it.
        var kind = HandlerKind.Plain;
        foreach (var c in handler)
        {
            if (char.IsLetterOrDigit(c))
                continue;
            if (c == '.' || c == ':')
            {
                kind = HandlerKind.Path;
                continue;
            }
            return HandlerKind.Code;
        }
        return kind;
    }

    void InvokeButtonCallback(ButtonInvoker invoker)
    {
        var handler = invoker.luaCallbackName;
        var param = invoker.luaCallbackParam ?? "";
        var button = invoker.button;
        GameObject? owner = button != null ? button.gameObject : null;
        // Throws when there is no live Lua environment, before any handler is looked up.
        var env = Env;
        switch (Classify(handler))
        {
            case HandlerKind.Plain:
                if (scriptTable != null)
                {
                    // The script's own function wins over a global one of the same name. It gets
                    // the table as self, then the button's object and the parameter.
                    using var own = scriptTable.GetFunction(handler);
                    if (own != null)
                    {
                        Dispose(own.Invoke(scriptTable, owner, param));
                        return;
                    }
                }
                using (var global = env.Global.GetFunction(handler))
                {
                    if (global != null)
                    {
                        // A global function gets no self, only the button's object and the
                        // parameter.
                        Dispose(global.Invoke(owner, param));
                        return;
                    }
                }
                break;
            case HandlerKind.Path:
                // False means that a table or the function on the path is missing; the click then
                // ends in the report below.
                if (CallPath(env, handler, owner, param))
                    return;
                break;
            default:
                // The text runs as a Lua chunk and receives neither the button nor the parameter.
                // Its errors reach the caller and are not reported as a missing handler.
                Dispose(env.DoString(handler, ChunkName));
                return;
        }
        // Reached only when a plain name or a path led to no function.
        var bridge = LuaManager.Bridge;
        if (bridge != null)
            bridge.OnClickHandlerNotFound(luaFile, handler);
        else
            Debug.LogError("click handler not found: " + luaFile + " " + handler);
    }

    static bool CallPath(LuaEnv env, string handler, GameObject? owner, string param)
    {
        // Split at the last separator: "Lobby.Panel:Open" walks the tables Lobby and Panel and
        // calls Open with Panel as self, while "Lobby.Panel.Open" passes no self. Classify has
        // seen a separator, so the position is valid.
        int cut = handler.LastIndexOfAny(new[] { '.', ':' });
        var name = handler[(cut + 1)..];
        bool method = handler[cut] == ':';
        var current = env.Global;
        var held = new List<LuaTable>();
        try
        {
            foreach (var part in handler[..cut].Split('.'))
            {
                var next = current.GetTable(part);
                if (next == null)
                    return false;
                // Kept until after the call, since the last table is still needed for the function
                // lookup and as self. The global table is not in the list and so is not disposed
                // here.
                held.Add(next);
                current = next;
            }
            using var f = current.GetFunction(name);
            if (f == null)
                return false;
            Dispose(method ? f.Invoke(current, owner, param) : f.Invoke(owner, param));
            return true;
        }
        finally
        {
            foreach (var t in held) t.Dispose();
        }
    }

    static void Dispose(object?[] results)
    {
        // Plain values such as numbers and texts are passed over; only references into Lua need
        // releasing.
        foreach (var r in results) (r as LuaRef)?.Dispose();
    }

    // ---- window hooks and messages ----

    /// <summary>The first error the script raised while the object started (its module, "Awake", "Start"), or null.</summary>
    [LuaHide]
    public string? StartError { get; private set; }

    /// <summary>True once "Start" was called, whether or not it raised.</summary>
    [LuaHide]
    public bool Started { get; private set; }

    protected override void OnAwake()
    {
        // An object may start without a script and get one later through SetLuaFile.
        if (string.IsNullOrEmpty(luaFile))
            return;
        try
        {
            SetLuaFile(luaFile);
        }
        catch (Exception e)
        {
            // Keeps the first error, so a later failure in "Start" does not cover up its cause.
            // The exception still goes on to the engine.
            StartError ??= StartErrorOf(e);
            throw;
        }
    }

    // One line for the failure dialog: the engine logs the error with its traceback.
    string StartErrorOf(Exception e) => luaFile + ": " + e.Message.Split('\n', 2)[0];

    protected override void OnStart()
    {
        try
        {
            // Does nothing when the script has no "Start" or no table was created.
            CallBinding(luaStart);
        }
        catch (Exception e)
        {
            StartError ??= StartErrorOf(e);
            throw;
        }
        finally
        {
            Started = true;
        }
    }

    protected override void OnOpenAnimationEnd() => CallBinding(luaOnAnimationEnd);

    protected override void OnUpdate() => CallBinding(luaUpdate);

    /// <summary>
    /// Forwards to the script's "OnClose", a different function from the "Close" that replaces the
    /// closing itself.
    /// </summary>
    protected override void OnClose() => CallBinding(luaOnClose);

    /// <summary>
    /// Runs the script's "OnDestroy" and then frees the references, so no Lua reference of this
    /// component outlives it.
    /// </summary>
    protected override void OnDestroyed() => ReleaseScriptTable();

    protected override void OnEnable() => CallBinding(luaOnEnable);

    protected override void OnDisable() => CallBinding(luaOnDisable);

    protected override void LateUpdate() => CallBinding(luaLateUpdate);

    protected override void FixedUpdate() => CallBinding(luaFixedUpdate);

    protected override void OnRenderObject() => CallBinding(luaOnRenderObject);

    /// <summary>
    /// For the contact messages, the script gets its table as self and the collider or collision as
    /// the second argument.
    /// </summary>
    void OnTriggerEnter(Collider other) => CallBinding(luaOnTriggerEnter, other);
    void OnTriggerStay(Collider other) => CallBinding(luaOnTriggerStay, other);
    void OnTriggerExit(Collider other) => CallBinding(luaOnTriggerExit, other);
    void OnTriggerEnter2D(Collider2D other) => CallBinding(luaOnTriggerEnter2D, other);
    void OnTriggerStay2D(Collider2D other) => CallBinding(luaOnTriggerStay2D, other);
    void OnTriggerExit2D(Collider2D other) => CallBinding(luaOnTriggerExit2D, other);
    void OnCollisionEnter(Collision c) => CallBinding(luaOnCollisionEnter, c);
    void OnCollisionExit(Collision c) => CallBinding(luaOnCollisionExit, c);
    void OnCollisionStay(Collision c) => CallBinding(luaOnCollisionStay, c);
    void OnCollisionEnter2D(Collision2D c) => CallBinding(luaOnCollisionEnter2D, c);
    void OnCollisionExit2D(Collision2D c) => CallBinding(luaOnCollisionExit2D, c);
    void OnCollisionStay2D(Collision2D c) => CallBinding(luaOnCollisionStay2D, c);

    void CallBinding(LuaFunction? f)
    {
        // Both are checked because a release clears both, while the engine can still send messages
        // to the object.
        if (f != null && scriptTable != null)
            f.Call(scriptTable);
    }

    void CallBinding(LuaFunction? f, object other)
    {
        // Unlike the form without an argument, this one uses Invoke, so the returned values have
        // to be disposed here.
        if (f != null && scriptTable != null)
            Dispose(f.Invoke(scriptTable, other));
    }

    /// <summary>Closes through the script's "Close" when it has one (once), otherwise as the base window.</summary>
    public override void Close()
    {
        if (luaClose == null || scriptTable == null)
        {
            base.Close();
            return;
        }
        // Stops a second click, and also a call back into this method from the script's own
        // "Close".
        if (isClosing)
            return;
        // Set before the script runs, so the check above already holds during the call. The base
        // Close is not run on this path; the script's function has taken over the closing.
        isClosing = true;
        luaClose.Call(scriptTable);
    }
}

/// <summary>The window form of the Lua-bound component, with its layer, back-key and sound settings, and
/// <see cref="SetGrey"/> for disabled-looking subtrees.</summary>
[LuaExport]
public class LuaWnd : LuaBehaviour
{
    public const string GreyShaderName = "Custom/UI-Gray";

    /// <summary>Tests point this at a missing shader.</summary>
    internal static string greyShaderName = GreyShaderName;

    public UILayerLevel orderInLayer = UILayerLevel.UINormal;
    public bool escapeClose = true;
    public bool isAudio = true;

    /// <summary>
    /// The colours from before the first greying, by object. SetGrey reads them back when it
    /// restores a node.
    /// </summary>
    readonly Dictionary<GameObject, Color> textColors = new();
    readonly Dictionary<GameObject, Color> outlineColors = new();
    /// <summary>
    /// Made on first use and shared by the images and skeletons this window greys.
    /// </summary>
    Material? greyMaterial;
    Material? savedSkeletonMaterial;

    public override int OrderInLayer => (int)orderInLayer;

    public override bool EscapeClose => escapeClose;

    public override bool Flip => true;

    public override bool IsWindow => true;

    public override bool IsAudio => isAudio;

    /// <summary>
    /// A release click closes through the overridden Close, so a script's "Close" is respected here
    /// too.
    /// </summary>
    protected override void OnReleaseClick(object eventData) => Close();

    Material? GreyMaterial()
    {
        if (greyMaterial != null)
            return greyMaterial;
        var shader = Shader.Find(greyShaderName);
        // A missing shader is logged and gives null. Nothing is remembered, so the next call looks
        // for it again.
        if (shader == null)
        {
            Debug.Log("null");
            return null;
        }
        return greyMaterial = new Material(shader) { name = "UI-Gray" };
    }

    /// <summary>Greys out (true) or restores (false) the node and all its descendants.</summary>
    public void SetGrey(Transform? node, bool grey)
    {
        // A null node is ignored, so a script may pass the result of a failed lookup.
        if (node == null)
            return;
        var go = node.gameObject;

        var skeleton = go.GetComponent<SkeletonGraphic>();
        if (skeleton != null)
        {
            if (grey)
            {
                savedSkeletonMaterial = skeleton.material;
                skeleton.material = GreyMaterial()!;
                skeleton.SetMaterialDirty();
            }
            else
            {
                skeleton.material = savedSkeletonMaterial!;
            }
        }

        var image = go.GetComponent<Image>();
        if (image != null)
        {
            if (grey)
            {
                image.material = GreyMaterial()!;
                image.SetMaterialDirty();
            }
            else
            {
                image.material = null!;
            }
        }

        var text = go.GetComponent<Text>();
        if (text != null)
        {
            if (grey)
            {
                // TryAdd keeps the first colour. Greying a node twice would otherwise save the
                // white set below as the original.
                textColors.TryAdd(go, text.color);
                text.color = new Color(1, 1, 1, 1);
            }
            else if (textColors.TryGetValue(go, out var c))
            {
                // Only a text that was greyed before has a saved colour; restoring any other
                // leaves it as it is.
                text.color = c;
            }
        }

        // Outlines derive from Shadow, so this search returns both kinds. An outline stays visible
        // in grey, while a plain shadow is switched off.
        foreach (var shadow in go.GetComponents<Shadow>())
        {
            if (IsOutline(shadow))
            {
                if (grey)
                {
                    // As with the text, the first saved colour stays when the node is greyed
                    // again.
                    outlineColors.TryAdd(go, shadow.effectColor);
                    shadow.effectColor = new Color(0.4f, 0.4f, 0.4f, 1);
                }
                else if (outlineColors.TryGetValue(go, out var c))
                {
                    shadow.effectColor = c;
                }
            }
            else
            {
                shadow.enabled = !grey;
            }
        }

        // Goes through the children by index, so inactive ones are included, and each handles its
        // own children in the same way.
        for (int i = 0; i < node.childCount; i++)
            SetGrey(node.GetChild(i), grey);
    }

    /// <summary>
    /// A further outline type has to be added here, or SetGrey treats it as a plain shadow and
    /// switches it off.
    /// </summary>
    static bool IsOutline(Shadow s) => s is Outline or CircleOutline or BoxOutline or Outline8;
}
