
-- The binding layer's base script, the hand-written short cuts and the hooks the host calls.

---@class Vector2
---@field x number
---@field y number
---@operator add(Vector2): Vector2
---@operator sub(Vector2): Vector2
---@operator mul(number): Vector2
---@operator unm: Vector2
---@overload fun(x?: number, y?: number): Vector2
Vector2 = {}
---A two-component value (a position or size in the plane); compared and printed by value.
---@param x? number
---@param y? number
---@return Vector2
function Vector2.New(x, y) end
---@return Vector2
function Vector2:Clone() end
---The length of the vector.
---@return number
function Vector2:Magnitude() end

---@class Vector3
---@field x number
---@field y number
---@field z number
---@operator add(Vector3): Vector3
---@operator sub(Vector3): Vector3
---@operator mul(number): Vector3
---@operator unm: Vector3
---@overload fun(x?: number, y?: number, z?: number): Vector3
Vector3 = {}
---A three-component value (a position, a scale, Euler angles); compared and printed by value.
---@param x? number
---@param y? number
---@param z? number
---@return Vector3
function Vector3.New(x, y, z) end
---@return Vector3
function Vector3:Clone() end
---The length of the vector.
---@return number
function Vector3:Magnitude() end

---@class Vector4
---@field x number
---@field y number
---@field z number
---@field w number
---@overload fun(x?: number, y?: number, z?: number, w?: number): Vector4
Vector4 = {}
---@param x? number
---@param y? number
---@param z? number
---@param w? number
---@return Vector4
function Vector4.New(x, y, z, w) end
---@return Vector4
function Vector4:Clone() end
---@return number
function Vector4:Magnitude() end

---@class Quaternion
---@field x number
---@field y number
---@field z number
---@field w number
---@overload fun(x?: number, y?: number, z?: number, w?: number): Quaternion
Quaternion = {}
---@param x? number
---@param y? number
---@param z? number
---@param w? number
---@return Quaternion
function Quaternion.New(x, y, z, w) end
---The rotation that rotates nothing.
---@return Quaternion
function Quaternion.Identity() end
---@return Quaternion
function Quaternion:Clone() end

---@class Color
---@field r number
---@field g number
---@field b number
---@field a number
---@overload fun(r?: number, g?: number, b?: number, a?: number): Color
Color = {}
---A colour of components from 0 to 1; the alpha defaults to 1.
---@param r? number
---@param g? number
---@param b? number
---@param a? number
---@return Color
function Color.New(r, g, b, a) end
---@return Color
function Color:Clone() end

---@class FrameEvent
FrameEvent = {}
---A list of handlers called in the order they were added; calling the event calls them all.
---@param name string
---@return FrameEvent
function FrameEvent.New(name) end
---Adds a handler, called as fn(obj, ...) when obj is given, else fn(...).
---@param fn function
---@param obj? any
function FrameEvent:Add(fn, obj) end
---Removes the handler added with the same function (and object).
---@param fn function
---@param obj? any
function FrameEvent:Remove(fn, obj) end
---Removes every handler.
function FrameEvent:Clear() end
---The handlers still added.
---@return integer
function FrameEvent:Count() end

---Called every frame after the frame hooks, with (deltaTime, unscaledDeltaTime).
---@type FrameEvent
UpdateBeat = nil
---Called every frame in the late step, after the tweens.
---@type FrameEvent
LateUpdateBeat = nil

---The host's every-frame entry; it calls UpdateBeat.
---@param deltaTime number
---@param unscaledDeltaTime number
function Update(deltaTime, unscaledDeltaTime) end
---The host's late entry; it calls LateUpdateBeat.
function LateUpdate() end

---@class Routine

---Runs fn(...) as a frame routine: it may wait with the Wait functions below.
---@param fn function
---@return Routine
function StartRoutine(fn, ...) end
---Stops a routine started with StartRoutine.
---@param routine Routine
function StopRoutine(routine) end
---Waits that many frames (inside a routine).
---@param count integer
function WaitFrames(count) end
---Waits until the end of the frame (inside a routine).
function WaitEndOfFrame() end
---Waits that many seconds of game time (inside a routine).
---@param seconds number
function WaitSeconds(seconds) end
---Waits that many real seconds, whatever the time scale (inside a routine).
---@param seconds number
function WaitRealSeconds(seconds) end
---Waits until another routine ended (inside a routine).
---@param routine Routine
function WaitRoutine(routine) end

reflection = {}
---The host class of that full name ("LuaFramework.Util") or, failing that, plain name; nil if none.
---@param name string
---@return any
function reflection.findtype(name) end
---The class of a host object.
---@param obj any
---@return any
function reflection.typeof(obj) end
---A class's full name.
---@param type any
---@return string
function reflection.typename(type) end
---An instance from the constructor whose parameters the arguments fit.
---@param type any
---@return any
function reflection.new(type, ...) end
---Calls the public method of that name (static, or on the object) whose parameters fit.
---@param typeOrObj any
---@param name string
---@return any
function reflection.call(typeOrObj, name, ...) end
---A public field or property.
---@param typeOrObj any
---@param name string
---@return any
function reflection.get(typeOrObj, name) end
---Sets a public field or property.
---@param typeOrObj any
---@param name string
---@param value any
function reflection.set(typeOrObj, name, value) end

---Called by the host after a hall script was found and compiled and before it runs; name is the
---name given to require, with "/" turned into ".". Defined by the scripts, when they want it.
---@type fun(name: string)|nil
_vLualoadedFinish = nil
---The same for a script of the current game module.
---@type fun(name: string)|nil
_vModuleLualoadedFinish = nil

-- Short-cut members (hand-written): they never raise; a failure is logged and gives nothing.
-- Members marked "path" take an optional child path ("a/b") before their value.

---@class Engine.Node
---@field text string the node's text label, else its input field, else ""
---@field interactable boolean its first selectable control
---@field enabled boolean its first behaviour
---@field x number local position
---@field y number local position
---@field z number local position
---@field width number the size delta's width
---@field height number the size delta's height
---@field size Vector2 the size delta
---@field rect any read-only

---@param pathOrActive string|boolean
---@param active? boolean
function Engine.Node:SetActive(pathOrActive, active) end
---The component, added when missing.
---@param pathOrType string|any
---@param typeOrName? string|any
---@return Engine.Component
function Engine.Node:AddComponent(pathOrType, typeOrName) end
---@param pathOrChild string
---@param child? string
---@return Engine.Node
function Engine.Node:FindChild(pathOrChild, child) end
---@param pathOrType string
---@param typeName? string
---@return Engine.Component
function Engine.Node:SubGet(pathOrType, typeName) end
---@param path? string
function Engine.Node:Hide(path) end
---@param path? string
function Engine.Node:Show(path) end
---@param pathOrText string
---@param text? string
function Engine.Node:SetText(pathOrText, text) end

---@param enable boolean
function Engine.Button:SetBtnEnable(enable) end

---@class Engine.Component
---@field activeSelf boolean read-only
---@field onClick fun(node: Engine.Node, pointerEvent: any) write-only
---@field onDown fun(node: Engine.Node, pointerEvent: any) write-only
---@field onUp fun(node: Engine.Node, pointerEvent: any) write-only
---@field onExit fun(node: Engine.Node, pointerEvent: any) write-only
---@field onBeginDrag fun(node: Engine.Node, pointerEvent: any) write-only
---@field onDrag fun(node: Engine.Node, pointerEvent: any) write-only
---@field onEndDrag fun(node: Engine.Node, pointerEvent: any) write-only
---@field onMove fun(node: Engine.Node, pointerEvent: any)|boolean write-only
---@field material any self must be a UI graphic
---@field color Color self must be a UI graphic

---@param active boolean
function Engine.Component:SetActive(active) end
function Engine.Component:Hide() end
function Engine.Component:Show() end

---LPeg, opened for every VM (also through require("lpeg")).
lpeg = {}
---Packs and unpacks binary strings by a format (also through require("struct")): struct.pack(fmt, ...), struct.unpack(fmt, s[, i]), struct.size(fmt).
struct = {}
