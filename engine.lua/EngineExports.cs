using Engine.Lua;

// Every public engine type reaches scripts under its own name (new engine types come along without a list to
// keep). Left out: the engine's plumbing, which only the host itself may drive.
[assembly: LuaExportAssembly(typeof(Engine.Object), Exclude = new[]
{
    "Engine.EngineLoop", "Engine.MainThread", "Engine.Handlers", "Engine.AssetBundleWriter", "Engine.AssetDecoders", "Engine.AssetTypes",
    "Engine.ComponentTypes", "Engine.SerializedFields", "Engine.NativeTexture2D", "Engine.PropertyBag",
    "Engine.WavReader", "Engine.IClipboardBackend", "Engine.BuildInfo", "Engine.Events.UIEventListeners",
    "Engine.Serialization.*", "Engine.Profiling.*", "Engine.Audio.*",
    "Engine.Rendering.RenderPipeline", "Engine.Rendering.RenderContext", "Engine.Rendering.DrawList",
    "Engine.Rendering.DrawCommand", "Engine.Rendering.DrawCommandKind", "Engine.Rendering.DrawVertex",
    "Engine.Rendering.Glyphs", "Engine.Rendering.BoxGlyphSource", "Engine.Rendering.IGlyphSource",
    "Engine.Rendering.GlyphInfo", "Engine.Rendering.IImageEffect", "Engine.Rendering.IPreRenderHandler",
    "Engine.Rendering.IPostRenderHandler",
})]
