/*
 * Turns tables of bound C functions into the objects, classes and enums that scripts see. C# fills
 * the tables first; instance, class and enum then copy in base members and set the metafunctions,
 * so a base must be complete before its derived types are built. From then on a member is found by
 * table lookup in Lua, and C# is entered when a getter, setter, indexer or wrapped function is
 * called. Class and enum entries move into a separate lookup table, so assigning to one reaches
 * __newindex. handler and raise share trace: slot 1 carries a non-string error's traceback, slot 2
 * marks an error already positioned.
 */
namespace Engine.Lua;

/// <summary>The Lua half of the binding protocol. Bound C functions never raise: on failure they return the
/// private sentinel E and a message, and these wrappers raise the error from Lua, so no long jump ever
/// crosses a managed frame.</summary>
static class LuaBoot
{
    /// <summary>
    /// The chunk takes E as its argument and returns eight values by position, so their order is
    /// part of the contract. error(m, 3) counts raise as 1, the wrapper as 2 and the script's call
    /// as 3; chk keeps that count because wn reaches it by a tail call, which replaces wn's frame.
    /// E is also a key: getters[E] and setters[E] hold an indexer. A read tries it after getters
    /// and methods, a write after setters and only when no getter has the name. chain copies it
    /// from the base like any named member.
    /// </summary>
    public const string Source = """
local E = ...
local error, format, tostring, type, setmetatable, rawget, rawset, next, traceback =
      error, string.format, tostring, type, setmetatable, rawget, rawset, next, debug.traceback

-- Message handler state (see handler below), and the raise of a bound function's failure: at the script line
-- that called it, or as it is (trace[2] set) when it is a Lua error coming back through a C# call, which
-- carries its own position already (one position however many C# frames it crossed)
local trace = {}
local function raise(m)
  if trace[2] then trace[2] = nil error(m, 0) end
  error(m, 3)
end

local function w0(f) return function(...) local a, b = f(...) if a == E then raise(b) end end end
local function w1(f) return function(...) local a, b = f(...) if a == E then raise(b) end return a end end
local function chk(a, ...) if a == E then raise((...)) end return a, ... end
local function wn(f) return function(...) return chk(f(...)) end end

local function wrap(f, n)
  if n == 0 then return w0(f) elseif n == 1 then return w1(f) else return wn(f) end
end

-- a key in a message: a huge one is cut to its start with its size
local function q(k)
  local s = tostring(k)
  if #s > 200 then return s:sub(1, 200) .. "... (" .. #s .. " bytes)" end
  return s
end

-- members of the base are copied in (one lookup per access, no chains); a name the type itself uses for
-- another kind of member (a method hiding a base property, a read-only property hiding a writable one)
-- stays that member
local function chain(t, base, own, own2)
  if base ~= nil then
    for k, v in next, base do
      if rawget(t, k) == nil and (own == nil or rawget(own, k) == nil) and (own2 == nil or rawget(own2, k) == nil) then rawset(t, k, v) end
    end
  end
end

-- instance side: methods (wrapped closures), getters and setters (raw C functions); setters first, while
-- the getters and methods are still the type's own
local function instance(name, mt, methods, getters, setters, bm, bg, bs)
  chain(setters, bs, getters, methods) chain(methods, bm, getters) chain(getters, bg, methods)
  -- getters first: a property read is the hot path (a method lookup is usually cached by the caller)
  mt.__index = function(o, k)
    local g = getters[k]
    if g ~= nil then local a, b = g(o) if a == E then raise(b) end return a end
    local m = methods[k]
    if m ~= nil then return m end
    g = getters[E]
    if g ~= nil then local a, b = g(o, k) if a == E then raise(b) end return a end
    error(format("'%s' has no member '%s'", name, q(k)), 2)
  end
  mt.__newindex = function(o, k, v)
    local s = setters[k]
    if s ~= nil then local a, b = s(o, v) if a == E then raise(b) end return end
    s = setters[E]
    if s ~= nil and getters[k] == nil then local a, b = s(o, k, v) if a == E then raise(b) end return end
    if getters[k] ~= nil or methods[k] ~= nil then error(format("'%s.%s' is read-only", name, q(k)), 2) end
    error(format("'%s' has no member '%s'", name, q(k)), 2)
  end
end

-- Moves the raw entries of a class table into a table it looks them up in: what is raw in a table can be
-- replaced by any assignment, while an empty table sends every assignment to __newindex.
local function lookup(cls)
  local t = {}
  for k, v in next, cls do t[k] = v end
  for k in next, t do rawset(cls, k, nil) end
  return t
end

-- static side: static methods, constants and New are looked up through a plain table (the fast __index)
local function class(name, cls, smethods, sgetters, ssetters, bsm, bsg, bss, ctor)
  chain(ssetters, bss, sgetters, smethods) chain(smethods, bsm, sgetters) chain(sgetters, bsg, smethods)
  local own = lookup(cls)
  for k, v in next, smethods do if own[k] == nil then own[k] = v end end
  setmetatable(own, {
    __index = function(t, k)
      local g = sgetters[k]
      if g ~= nil then local a, b = g() if a == E then raise(b) end return a end
      error(format("'%s' has no static member '%s'", name, q(k)), 2)
    end,
  })
  setmetatable(cls, {
    __index = own,
    __newindex = function(t, k, v)
      local s = ssetters[k]
      if s ~= nil then local a, b = s(v) if a == E then raise(b) end return end
      if sgetters[k] ~= nil then error(format("'%s.%s' is read-only", name, q(k)), 2) end
      if rawget(own, k) ~= nil then
        error(format("'%s.%s' is %s and cannot be assigned", name, q(k), type(rawget(own, k)) == "function" and "a static method" or "a constant"), 2)
      end
      error(format("'%s' has no static member '%s'", name, q(k)), 2)
    end,
    __call = ctor and function(_, ...) return ctor(...) end or nil,
  })
end

local function enum(name, cls, names)
  local own = lookup(cls)
  setmetatable(own, {
    __index = function(t, k)
      local n = names[k]
      if n ~= nil then return n end
      error(format("enum '%s' has no member '%s'", name, q(k)), 2)
    end,
  })
  setmetatable(cls, {
    __index = own,
    __newindex = function() error(format("enum '%s' is read-only", name), 2) end,
  })
end

-- Message handler of every call from C#. A string error gets its traceback. Any other error value (a
-- table, a number...) is kept as it is, so a script's pcall beyond a C# frame gets the same value back;
-- its traceback waits in trace[1] for the C# side.
local yieldMessages = {
  ["attempt to yield from outside a coroutine"] = true,
  ["attempt to yield across a C-call boundary"] = true,
}
local function handler(m)
  if type(m) ~= "string" then
    trace[1] = traceback(tostring(m), 2)
    return m
  end
  if yieldMessages[m] then m = "attempt to yield across a C# call (a Lua function that C# calls cannot yield)" end
  return traceback(m, 2)
end

local function get(t, k) return t[k] end
local function set(t, k, v) t[k] = v end

return wrap, instance, class, enum, handler, get, set, trace
""";
}
