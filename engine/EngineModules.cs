using System.Runtime.CompilerServices;
using Engine.Tweening;

namespace Engine;

/// <summary>Puts the tween library and the physics step into the frame loop when the engine loads.</summary>
internal static class EngineModules
{
#pragma warning disable CA2255 // the engine assembly is the one place that owns its loop
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // Tweens advance after the Update messages, on game or real time as each tween asks.
        EngineLoop.AddHook(LoopHook.Update, static () => TweenManager.Update(Time.deltaTime, Time.unscaledDeltaTime));
        // Contacts are found after each fixed step's FixedUpdate messages.
        EngineLoop.AddHook(LoopHook.FixedStep, static () => Physics.Simulate(Time.fixedDeltaTime));
    }
}
