-- Annotations of the globals the binding's Lua side defines (runtime.lua, events.lua, the Bytes
-- class). Not run: the API stub writer appends this text to the generated annotations, and fails
-- when a global of the runtime is missing here.

---A 2-component vector (a plain table with a metatable). Functions take the vector first, so
---`Vector2.Dot(a, b)` and `a:Dot(b)` are the same call. `+`, `-`, `*` (by a number or a vector),
---`/` (by a number), unary `-` and `==` work on them.
---@class Vector2
---@field x number
---@field y number
---@operator add(Vector2): Vector2
---@operator sub(Vector2): Vector2
---@operator mul(number|Vector2): Vector2
---@operator div(number): Vector2
---@operator unm: Vector2
---@overload fun(x?: number, y?: number): Vector2
Vector2 = {}
---@param x? number
---@param y? number
---@return Vector2
function Vector2.New(x, y) end
---@return Vector2
function Vector2.Zero() end
---@return Vector2
function Vector2.One() end
---@param a Vector2
---@param b Vector2
---@return number
function Vector2.Dot(a, b) end
---@param a Vector2
---@return number
function Vector2.Magnitude(a) end
---@param a Vector2
---@return number
function Vector2.SqrMagnitude(a) end
---@param a Vector2
---@return Vector2
function Vector2.Normalize(a) end
---@param a Vector2
---@param b Vector2
---@return number
function Vector2.Distance(a, b) end
---@param a Vector2
---@param b Vector2
---@param t number clamped to 0..1
---@return Vector2
function Vector2.Lerp(a, b, t) end
---@param a Vector2
---@return Vector2
function Vector2.Clone(a) end
---Sets the components in place and returns the vector.
---@param a Vector2
---@param x number
---@param y number
---@return Vector2
function Vector2.Set(a, x, y) end

---A 3-component vector (a plain table with a metatable); as Vector2, in three dimensions.
---@class Vector3
---@field x number
---@field y number
---@field z number
---@operator add(Vector3): Vector3
---@operator sub(Vector3): Vector3
---@operator mul(number|Vector3): Vector3
---@operator div(number): Vector3
---@operator unm: Vector3
---@overload fun(x?: number, y?: number, z?: number): Vector3
Vector3 = {}
---@param x? number
---@param y? number
---@param z? number
---@return Vector3
function Vector3.New(x, y, z) end
---@return Vector3
function Vector3.Zero() end
---@return Vector3
function Vector3.One() end
---@return Vector3
function Vector3.Up() end
---@return Vector3
function Vector3.Right() end
---@return Vector3
function Vector3.Forward() end
---@param a Vector3
---@param b Vector3
---@return number
function Vector3.Dot(a, b) end
---@param a Vector3
---@param b Vector3
---@return Vector3
function Vector3.Cross(a, b) end
---@param a Vector3
---@return number
function Vector3.Magnitude(a) end
---@param a Vector3
---@return number
function Vector3.SqrMagnitude(a) end
---@param a Vector3
---@return Vector3
function Vector3.Normalize(a) end
---@param a Vector3
---@param b Vector3
---@return number
function Vector3.Distance(a, b) end
---@param a Vector3
---@param b Vector3
---@param t number clamped to 0..1
---@return Vector3
function Vector3.Lerp(a, b, t) end
---The angle between two vectors in degrees.
---@param a Vector3
---@param b Vector3
---@return number
function Vector3.Angle(a, b) end
---Component-wise product.
---@param a Vector3
---@param b Vector3
---@return Vector3
function Vector3.Scale(a, b) end
---@param a Vector3
---@return Vector3
function Vector3.Clone(a) end
---Sets the components in place and returns the vector.
---@param a Vector3
---@param x number
---@param y number
---@param z number
---@return Vector3
function Vector3.Set(a, x, y, z) end

---A 4-component vector.
---@class Vector4
---@field x number
---@field y number
---@field z number
---@field w number
---@operator add(Vector4): Vector4
---@operator sub(Vector4): Vector4
---@operator mul(number|Vector4): Vector4
---@operator div(number): Vector4
---@operator unm: Vector4
---@overload fun(x?: number, y?: number, z?: number, w?: number): Vector4
Vector4 = {}
---@param x? number
---@param y? number
---@param z? number
---@param w? number
---@return Vector4
function Vector4.New(x, y, z, w) end
---@return Vector4
function Vector4.Zero() end
---@param a Vector4
---@param b Vector4
---@return number
function Vector4.Dot(a, b) end
---@param a Vector4
---@return number
function Vector4.Magnitude(a) end
---@param a Vector4
---@param b Vector4
---@param t number clamped to 0..1
---@return Vector4
function Vector4.Lerp(a, b, t) end
---@param a Vector4
---@return Vector4
function Vector4.Clone(a) end

---A rotation (x, y, z, w). `q * r` composes rotations, `q * v` rotates a Vector3.
---Euler angles are in degrees, applied roll (Z), then pitch (X), then yaw (Y).
---@class Quaternion
---@field x number
---@field y number
---@field z number
---@field w number
---@operator mul(Quaternion): Quaternion
---@operator mul(Vector3): Vector3
---@operator unm: Quaternion
---@overload fun(x?: number, y?: number, z?: number, w?: number): Quaternion
Quaternion = {}
---@param x? number
---@param y? number
---@param z? number
---@param w? number
---@return Quaternion
function Quaternion.New(x, y, z, w) end
---@return Quaternion
function Quaternion.Identity() end
---@param angle number degrees
---@param axis Vector3
---@return Quaternion
function Quaternion.AngleAxis(angle, axis) end
---@param x number|Vector3 pitch in degrees, or the three angles as a vector
---@param y? number yaw in degrees
---@param z? number roll in degrees
---@return Quaternion
function Quaternion.Euler(x, y, z) end
---@param a Quaternion
---@param b Quaternion
---@return number
function Quaternion.Dot(a, b) end
---@param a Quaternion
---@return Quaternion
function Quaternion.Inverse(a) end
---@param a Quaternion
---@return Quaternion
function Quaternion.Normalize(a) end
---The angle between two rotations in degrees.
---@param a Quaternion
---@param b Quaternion
---@return number
function Quaternion.Angle(a, b) end
---@param a Quaternion
---@return Quaternion
function Quaternion.Clone(a) end

---A colour (r, g, b, a), components 0..1.
---@class Color
---@field r number
---@field g number
---@field b number
---@field a number
---@operator add(Color): Color
---@operator sub(Color): Color
---@operator mul(number|Color): Color
---@overload fun(r?: number, g?: number, b?: number, a?: number): Color
Color = {}
---@param r? number
---@param g? number
---@param b? number
---@param a? number defaults to 1
---@return Color
function Color.New(r, g, b, a) end
---@param a Color
---@param b Color
---@param t number clamped to 0..1
---@return Color
function Color.Lerp(a, b, t) end
---@param a Color
---@return Color
function Color.Clone(a) end

---A byte array handed out by the shell, without a copy: `#b`, `b[i]` (1-based, 0..255) and
---`b[i] = n` work on it; members taking bytes take a Lua string too.
---@class Bytes
---@field Length integer (read-only)
Bytes = {}
---A zero-filled array of `length` bytes.
---@param length integer
---@return Bytes
function Bytes.New(length) end
---@param s string
---@return Bytes
function Bytes.FromString(s) end
---The bytes as a Lua string.
---@return string
function Bytes:ToString() end
---The bytes i..j (1-based, inclusive) as a Lua string.
---@param i integer
---@param j? integer
---@return string
function Bytes:Sub(i, j) end

---A script event: handlers (a function, or a method with its object) run in the order added;
---an error in one is reported and the others still run.
---@class ScriptEvent
ScriptEvent = {}
---@param name string
---@return ScriptEvent
function ScriptEvent.New(name) end
---@param fn function called with (obj, ...) when obj is given, else with (...)
---@param obj? any
function ScriptEvent:Add(fn, obj) end
---@param fn function
---@param obj? any
---@return boolean removed
function ScriptEvent:Remove(fn, obj) end
function ScriptEvent:Clear() end
---@return integer
function ScriptEvent:Count() end
---@param a? any
---@param b? any
function ScriptEvent:Fire(a, b) end
---Hot reload: in every event, handlers that are keys of map become their values (each kept once).
---@param map table<function, function> old version -> new version
function ScriptEvent.Rebind(map) end

---Fired every frame.
---@type ScriptEvent
UpdateBeat = {}
---Fired after every frame's updates.
---@type ScriptEvent
LateUpdateBeat = {}
---Fired at every fixed step.
---@type ScriptEvent
FixedUpdateBeat = {}

---Script threads: coroutines the host resumes when what they wait for has happened.
ScriptThread = {}
---Starts `fn(...)` as a script thread; it runs until its first wait.
---@param fn function
---@param ... any
---@return thread
function ScriptThread.Start(fn, ...) end
---@param seconds number scaled game time
function ScriptThread.WaitSeconds(seconds) end
function ScriptThread.WaitFrame() end
function ScriptThread.WaitFixedStep() end
function ScriptThread.WaitEndOfFrame() end
---Waits until an operation of the shell (a load, a scene change) is done.
---@param op any
function ScriptThread.WaitOperation(op) end
---Cancels the thread's wait; it is never resumed.
---@param co thread
function ScriptThread.Stop(co) end
---@param co thread
---@return boolean
function ScriptThread.IsDone(co) end
