/*
 * Fills the delegate slots of FoundationHooks and LuaHostServices so that lower code can reach
 * windows, localized text, clicks and the Android side without referring to them directly. Install
 * runs once at assembly load and stores delegates; the objects they need are looked up when a
 * delegate is called. It also subscribes CutHandlesOf, which strips script callbacks when a Lua
 * environment closes.
 */
using System.Runtime.CompilerServices;
using BasicLib;
using Engine;

namespace Launch;

/// <summary>Connects the foundation's text and click shortcuts to the window layer.</summary>
internal static class UIHooks
{
#pragma warning disable CA2255 // the window layer fills the foundation's hooks as soon as the assembly loads
    [ModuleInitializer]
    internal static void Install()
    {
        FoundationHooks.LanguageGetString = LanguageHelper.GetString;
        FoundationHooks.TextLangSetText = (go, key, parameters) =>
        {
            var lang = go.GetComponent<TextLang>();
            // False tells the caller that the object has no TextLang and that nothing was set.
            if (lang == null)
                return false;
            lang.SetText(key, parameters);
            return true;
        };
        FoundationHooks.TextLangSetParams = (go, parameters) =>
        {
            var lang = go.GetComponent<TextLang>();
            if (lang == null)
                return false;
            lang.SetTextParams(parameters);
            return true;
        };
        // The event type is cast by value, so the caller's numbers must match EnumTouchEventType.
        // The handler takes no argument, so the event's own argument is dropped.
        FoundationHooks.SetEventHandle = (go, type, handler, sound, lockType, lockTime) =>
            EventTriggerListener.Get(go).SetEventHandle((EnumTouchEventType)type, _ => handler(), sound, lockType, lockTime);
        FoundationHooks.InvokeAndroidMethod = (method, args, resultType) => AndroidSide.Invoke(method, resultType, args);
        // The controller is looked up on every call, because it may not exist yet at install time;
        // until then the answers are null here and a zero size below.
        FoundationHooks.UICamera = () => GameController.Instance != null ? GameController.Instance.UICamera : null;
        FoundationHooks.RootRectSize = () => GameController.Instance != null ? GameController.Instance.ThisT.rect.size : Vector2.zero;
        HotPatch.LuaManager.EnvironmentClosing += CutHandlesOf;
        HotPatch.LuaHostServices.GamePackage = () => SysDefines.GamePackage;
        HotPatch.LuaHostServices.ShowFatalDialog = text =>
            MessageBox.Show("系统提示", text, MessageBox.MessageType.OK, () => Application.Quit());
    }
#pragma warning restore CA2255

    /// <summary>Takes the pointer handlers made from a closing environment's functions (go:OnClick(fn) and the
    /// like) off every live listener, so a window that outlives a restart does not call into a closed state.</summary>
    internal static void CutHandlesOf(Engine.Lua.LuaEnv env)
    {
        foreach (var listener in Engine.Object.FindObjectsOfType<EventTriggerListener>(true))
            foreach (EnumTouchEventType type in Enum.GetValues<EnumTouchEventType>())
            {
                if (listener.GetHandle(type) is not { } handle) continue;
                // Iterates over a copy, because RemoveCallback changes the list being walked.
                // Callbacks that did not come from this environment stay attached.
                foreach (var cb in handle.CallbackEvent.ToArray())
                    if (env.MadeFrom(cb)) handle.RemoveCallback(cb);
            }
    }
}
