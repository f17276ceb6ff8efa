---@meta
-- The shell's script interface for editors (LuaLS annotations). Generated from the binding's
-- export list by `quillmere --write-lua-api DIR`; do not edit (the tests compare it with the binding).

---@enum AlignType
AlignType = {
  Left = 0,
  Center = 1,
  Right = 2,
}

---@class AndroidSafeArea
---@field Enabled boolean
---@field InsetsListenerInstalled boolean (static read-only)
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field Name string
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
---@field safeArea Rect (static read-only)
AndroidSafeArea = {}

---@return AndroidSafeArea
function AndroidSafeArea.New() end

---@param obj userdata
---@param delaySeconds? number
function AndroidSafeArea.Destroy(obj, delaySeconds) end

---@param obj userdata
function AndroidSafeArea.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function AndroidSafeArea.IsMissing(obj) end

---@param routine userdata
---@return userdata
function AndroidSafeArea:StartTask(routine) end

function AndroidSafeArea:StopAllTasks() end

---@param task userdata
function AndroidSafeArea:StopTask(task) end

---@return string
function AndroidSafeArea:ToString() end

---@class AnimationClipObject
---@field CacheTime number (static)
---@field clip userdata
---@field lastusetime number
---@field refcount integer
AnimationClipObject = {}

---@param clip userdata
---@return AnimationClipObject
function AnimationClipObject.New(clip) end

---@return boolean
function AnimationClipObject:CanRelease() end

---@return userdata
function AnimationClipObject:GetAnimtionClip() end

function AnimationClipObject:Release() end

---@class AnimationClipPool
---@field CleanupSpacing number (static read-only)
---@field Pool table<integer, AnimationClipObject> (static read-only)
AnimationClipPool = {}

---@param hashclip integer
---@overload fun(clipName: string)
function AnimationClipPool.AddClipRef(hashclip) end

function AnimationClipPool.CleanupInterval() end

function AnimationClipPool.CleanupNow() end

---@param hashclip integer
---@return boolean
function AnimationClipPool.Contains(hashclip) end

---@param hashclip integer
---@return userdata
function AnimationClipPool.Get(hashclip) end

---@param hashclip integer
---@param clip userdata
function AnimationClipPool.Put(hashclip, clip) end

function AnimationClipPool.ReleaseAll() end

---@param hashclip integer
---@overload fun(clipName: string)
function AnimationClipPool.RemoveClipRef(hashclip) end

---@class AnimationData
---@field NormalizedTime number (read-only)
---@field applyRootMotion boolean
---@field clip userdata
---@field clipName string
---@field length number
---@field secondsPlayed number
---@field speed number
---@field stateName string
---@field timesPlayed integer
---@field transitionDuration number
---@field wrapMode ClipWrap
AnimationData = {}

---@return AnimationData
function AnimationData.New() end

---@class AppConst
---@field AppName string (static read-only)
---@field AppPrefix string (static read-only)
---@field AssetBundleMode boolean (static read-only)
---@field AssetDir string (static read-only)
---@field ExtName string (static read-only)
---@field FrameworkRoot string (static read-only)
---@field GameFrameRate integer (static read-only)
---@field LuaDevMode boolean (static read-only)
---@field QAArtMode boolean (static read-only)
---@field SFXDir string (static read-only)
---@field SocketAddress string (static)
---@field SocketPort integer (static)
---@field TimerInterval integer (static read-only)
---@field UIDir string (static read-only)
---@field UpdateMode boolean (static read-only)
---@field UserId string (static)
AppConst = {}

---@class AppHost
---@field IsHeadless boolean (static read-only)
---@field IsQuitting boolean (static read-only)
AppHost = {}

---@param code integer
function AppHost.Quit(code) end

---@class AudioClip
---@field BackendData userdata
---@field BundleName string (read-only)
---@field Channels integer (read-only)
---@field EncodedData userdata (read-only)
---@field FrameCount integer (read-only)
---@field IsDestroyed boolean (read-only)
---@field IsStreamed boolean (read-only)
---@field Length number (read-only)
---@field MaxChannels integer (static read-only)
---@field MaxSampleMagnitude number (static read-only)
---@field MaxSampleRate integer (static read-only)
---@field MinSampleRate integer (static read-only)
---@field Name string
---@field SampleRate integer (read-only)
---@field Samples number[] (read-only)
AudioClip = {}

---@param channels integer
---@param sampleRate integer
---@param samples number[]
---@return AudioClip
function AudioClip.New(channels, sampleRate, samples) end

---@param encoded Bytes|string
---@return AudioClip
function AudioClip.DecodeVorbis(encoded) end

---@param obj userdata
---@param delaySeconds? number
function AudioClip.Destroy(obj, delaySeconds) end

---@param obj userdata
function AudioClip.DestroyNow(obj) end

---@param encoded Bytes|string
---@return AudioClip
function AudioClip.FromVorbis(encoded) end

---@param obj userdata
---@return boolean
function AudioClip.IsMissing(obj) end

---@return string
function AudioClip:ToString() end

---@class AudioListener
---@field Enabled boolean
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field Name string
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
AudioListener = {}

---@return AudioListener
function AudioListener.New() end

---@param obj userdata
---@param delaySeconds? number
function AudioListener.Destroy(obj, delaySeconds) end

---@param obj userdata
function AudioListener.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function AudioListener.IsMissing(obj) end

---@param routine userdata
---@return userdata
function AudioListener:StartTask(routine) end

function AudioListener:StopAllTasks() end

---@param task userdata
function AudioListener:StopTask(task) end

---@return string
function AudioListener:ToString() end

---@class AudioMixer
---@field BackendData userdata
---@field BundleName string (read-only)
---@field Definitions userdata[] (read-only)
---@field Groups AudioMixerGroup[] (read-only)
---@field IsDestroyed boolean (read-only)
---@field MaxDecibels number (static read-only)
---@field MinDecibels number (static read-only)
---@field Name string
---@field ParameterNames string[] (read-only)
---@field Root AudioMixerGroup (read-only)
AudioMixer = {}

---@param name string
---@param groups userdata[]
---@return AudioMixer
function AudioMixer.New(name, groups) end

---@param decibels number
---@return number
function AudioMixer.DecibelsToGain(decibels) end

---@param obj userdata
---@param delaySeconds? number
function AudioMixer.Destroy(obj, delaySeconds) end

---@param obj userdata
function AudioMixer.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function AudioMixer.IsMissing(obj) end

---@param query string
---@return AudioMixerGroup
function AudioMixer:FindGroup(query) end

---@param query string
---@return AudioMixerGroup[]
function AudioMixer:FindGroups(query) end

---@param name string
---@param decibels number
---@return boolean
function AudioMixer:SetParameter(name, decibels) end

---@return string
function AudioMixer:ToString() end

---@param name string
---@return boolean
---@return number
function AudioMixer:TryGetParameter(name) end

---@class AudioMixerGroup
---@field ChainGain number (read-only)
---@field Mixer AudioMixer (read-only)
---@field Muted boolean
---@field Name string (read-only)
---@field Parent AudioMixerGroup (read-only)
---@field Path string (read-only)
---@field VolumeDecibels number
AudioMixerGroup = {}

---@return string
function AudioMixerGroup:ToString() end

---@class AudioSource
---@field Clip AudioClip
---@field Enabled boolean
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field IsPaused boolean (read-only)
---@field IsPlaying boolean (read-only)
---@field Loop boolean
---@field MaxDistance number
---@field MinDistance number
---@field Mute boolean
---@field Name string
---@field Output AudioMixerGroup
---@field SceneObject SceneObject (read-only)
---@field SpatialBlend number
---@field Tag string (read-only)
---@field Time number (read-only)
---@field Transform Transform (read-only)
---@field Volume number
AudioSource = {}

---@return AudioSource
function AudioSource.New() end

---@param obj userdata
---@param delaySeconds? number
function AudioSource.Destroy(obj, delaySeconds) end

---@param obj userdata
function AudioSource.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function AudioSource.IsMissing(obj) end

---@param listenerPosition Vector3
---@param listenerRight Vector3
---@return userdata
function AudioSource:GainsFor(listenerPosition, listenerRight) end

function AudioSource:Pause() end

function AudioSource:Play() end

function AudioSource:Resume() end

---@param routine userdata
---@return userdata
function AudioSource:StartTask(routine) end

function AudioSource:Stop() end

function AudioSource:StopAllTasks() end

---@param task userdata
function AudioSource:StopTask(task) end

---@return string
function AudioSource:ToString() end

---@enum AutoSizeType
AutoSizeType = {
  None = 0,
  Both = 1,
  Height = 2,
}

---@class BWEffect
---@field DefaultMaterialPath string (static read-only)
---@field Enabled boolean
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field Name string
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
---@field intensity number
---@field m_Camera Camera
---@field material userdata
BWEffect = {}

---@return BWEffect
function BWEffect.New() end

---@param obj userdata
---@param delaySeconds? number
function BWEffect.Destroy(obj, delaySeconds) end

---@param obj userdata
function BWEffect.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function BWEffect.IsMissing(obj) end

---@param source userdata
---@param destination userdata
---@return userdata
function BWEffect.RenderDestination(source, destination) end

---@param routine userdata
---@return userdata
function BWEffect:StartTask(routine) end

function BWEffect:StopAllTasks() end

---@param task userdata
function BWEffect:StopTask(task) end

---@return string
function BWEffect:ToString() end

---@class Behaviour
---@field Enabled boolean
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field Name string
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
Behaviour = {}

---@param obj userdata
---@param delaySeconds? number
function Behaviour.Destroy(obj, delaySeconds) end

---@param obj userdata
function Behaviour.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function Behaviour.IsMissing(obj) end

---@param routine userdata
---@return userdata
function Behaviour:StartTask(routine) end

function Behaviour:StopAllTasks() end

---@param task userdata
function Behaviour:StopTask(task) end

---@return string
function Behaviour:ToString() end

---@class BloomEffect
---@field Enabled boolean
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field Name string
---@field PassDownsample integer (static read-only)
---@field PassFirstDownsample integer (static read-only)
---@field PassPrefilter integer (static read-only)
---@field PassUpsample integer (static read-only)
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
---@field antiFlicker boolean
---@field bloomShader userdata
---@field intensity number
---@field k_MaxPyramidBlurLevel integer (static read-only)
---@field lensDirtIntensity number
---@field lensDirtTexture userdata
---@field m_BlurBuffer1 userdata[]
---@field m_BlurBuffer2 userdata[]
---@field m_Camera Camera
---@field m_RenderTextureFactory userdata
---@field m_bloomMaterial userdata
---@field m_curve Vector3
---@field m_iterations integer
---@field m_knee number
---@field m_logh number
---@field m_logh_i integer
---@field m_rtFormat integer
---@field m_sampleScale number
---@field m_th integer
---@field m_tw integer
---@field m_uberMaterial userdata
---@field m_useRGBM boolean
---@field radius number
---@field softKnee number
---@field threshold number
---@field uberShader userdata
BloomEffect = {}

---@return BloomEffect
function BloomEffect.New() end

---@param obj userdata
---@param delaySeconds? number
function BloomEffect.Destroy(obj, delaySeconds) end

---@param obj userdata
function BloomEffect.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function BloomEffect.IsMissing(obj) end

---@param routine userdata
---@return userdata
function BloomEffect:StartTask(routine) end

function BloomEffect:StopAllTasks() end

---@param task userdata
function BloomEffect:StopTask(task) end

---@return string
function BloomEffect:ToString() end

---@class CGAnim
---@field actualPos Vector3 (read-only)
---@field length number
---@field onDone fun()
---@field orginalRx number
---@field orginalRy number
---@field originalDis number
---@field originalPx number
---@field originalPy number
---@field startTime number
---@field target Transform
---@field targetDis number
---@field targetPos Vector3
---@field targetPx number
---@field targetPy number
---@field targetRx number
---@field targetRy number
CGAnim = {}

---@return CGAnim
function CGAnim.New() end

---@class CGAnim2
---@field actualPos Vector3 (read-only)
---@field iTween boolean
---@field length number
---@field onDone fun()
---@field startAngle Vector3
---@field startPos Vector3
---@field startTime number
---@field target Transform
---@field targetAngle Vector3
---@field targetPos Vector3
CGAnim2 = {}

---@return CGAnim2
function CGAnim2.New() end

---@class CRTEffect
---@field Enabled boolean
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field Name string
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
---@field m_Camera Camera
---@field maskBlend number
---@field material userdata
CRTEffect = {}

---@return CRTEffect
function CRTEffect.New() end

---@param obj userdata
---@param delaySeconds? number
function CRTEffect.Destroy(obj, delaySeconds) end

---@param obj userdata
function CRTEffect.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function CRTEffect.IsMissing(obj) end

---@param source userdata
---@param destination userdata
---@return userdata
function CRTEffect.RenderDestination(source, destination) end

---@param routine userdata
---@return userdata
function CRTEffect:StartTask(routine) end

function CRTEffect:StopAllTasks() end

---@param task userdata
function CRTEffect:StopTask(task) end

---@return string
function CRTEffect:ToString() end

---@class Camera
---@field AllLive Camera[] (static read-only)
---@field AllowHdr boolean
---@field Aspect number
---@field BackgroundColor Color
---@field CameraToWorldMatrix userdata (read-only)
---@field ClearMode integer
---@field CullingMask integer
---@field Current Camera (static read-only)
---@field Depth number
---@field Enabled boolean
---@field FarClip number
---@field FieldOfView number
---@field HasExplicitProjection boolean (read-only)
---@field HasExplicitWorldToCamera boolean (read-only)
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field Main Camera (static read-only)
---@field MainCameraTag string (static read-only)
---@field Name string
---@field NearClip number
---@field Orthographic boolean
---@field OrthographicSize number
---@field PixelHeight integer (read-only)
---@field PixelRect userdata (read-only)
---@field PixelSize userdata (read-only)
---@field PixelWidth integer (read-only)
---@field ProjectionMatrix userdata
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field TargetSize userdata (read-only)
---@field TargetTexture userdata
---@field Transform Transform (read-only)
---@field ViewProjectionMatrix userdata (read-only)
---@field Viewport Rect
---@field WorldToCameraMatrix userdata
Camera = {}

---@return Camera
function Camera.New() end

---@param obj userdata
---@param delaySeconds? number
function Camera.Destroy(obj, delaySeconds) end

---@param obj userdata
function Camera.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function Camera.IsMissing(obj) end

function Camera:ResetAspect() end

function Camera:ResetProjectionMatrix() end

function Camera:ResetWorldToCameraMatrix() end

---@param screen Vector2
---@return userdata
function Camera:ScreenPointToRay(screen) end

---@param screen Vector3
---@return Vector3
function Camera:ScreenToViewport(screen) end

---@param screen Vector3
---@return Vector3
function Camera:ScreenToWorldPoint(screen) end

---@param routine userdata
---@return userdata
function Camera:StartTask(routine) end

function Camera:StopAllTasks() end

---@param task userdata
function Camera:StopTask(task) end

---@return string
function Camera:ToString() end

---@param viewport Vector2
---@return userdata
function Camera:ViewportPointToRay(viewport) end

---@param viewport Vector3
---@return Vector3
function Camera:ViewportToWorldPoint(viewport) end

---@param world Vector3
---@return Vector3
function Camera:WorldToScreenPoint(world) end

---@param world Vector3
---@return Vector3
function Camera:WorldToViewportPoint(world) end

---@class CameraAnimData
---@field xRate integer
---@field xSwing number
---@field yRate integer
---@field ySwing number
---@field zRate integer
---@field zSwing number
CameraAnimData = {}

---@return CameraAnimData
function CameraAnimData.New() end

---@class CameraControl
---@field AnchorName string (static read-only)
---@field CG integer (static read-only)
---@field CG2 integer (static read-only)
---@field CG3 integer (static read-only)
---@field CLOST_TO_TARGET integer (static read-only)
---@field CurrentState integer
---@field DISTANCE number
---@field Enabled boolean
---@field Instance CameraControl (static)
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field LOCK_SIGHT integer (static read-only)
---@field LOCK_SIGHT2 integer (static read-only)
---@field LOCK_SIGHT3 integer (static read-only)
---@field MAX_DISTANCE number
---@field MOVE integer (static read-only)
---@field NONE integer (static read-only)
---@field Name string
---@field OpaqueShaderName string (static read-only)
---@field ROTATION_X number
---@field ROTATION_Y number
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
---@field TransparentShaderName string (static read-only)
---@field UICameraTag string (static read-only)
---@field VICTORY integer (static read-only)
---@field WorldMainCameraGo SceneObject (static)
---@field enableShiedTransparent boolean
---@field followObj Transform
---@field m_distance number
---@field m_lockDIS number
---@field m_lockMinDIS number
---@field m_lockSightHeight number
---@field m_rotationX number
---@field m_rotationY number
---@field m_target2 Transform
---@field shiedAlpha number
---@field shiedShader string
---@field target Transform
CameraControl = {}

---@return CameraControl
function CameraControl.New() end

---@param obj userdata
---@param delaySeconds? number
function CameraControl.Destroy(obj, delaySeconds) end

---@param obj userdata
function CameraControl.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function CameraControl.IsMissing(obj) end

---@param x number
function CameraControl:CameraDistance(x) end

---@param x number
---@param y number
function CameraControl:CameraRotation(x, y) end

---@param zoom number
function CameraControl:CameraZoom(zoom) end

---@param distance number
---@param rotationY number
---@param rotationX number
---@param _moveTime number
---@param _rotateTime number
---@param CGAnim integer
---@param isLock boolean
function CameraControl:ChangeLockSightData(distance, rotationY, rotationX, _moveTime, _rotateTime, CGAnim, isLock) end

---@param tf Transform
---@param distance number
---@param rotationX number
---@param rotationY number
function CameraControl:ChangeTarget(tf, distance, rotationX, rotationY) end

---@param _target Transform
---@param distance number
---@param rotationY number
---@param rotationX number
---@param _moveTime number
---@param _rotateTime number
---@param OnDone fun()
function CameraControl:CloseToTarget(_target, distance, rotationY, rotationX, _moveTime, _rotateTime, OnDone) end

---@return Vector3[]
function CameraControl:GetCameraPosition() end

---@param pos boolean
---@param position Vector3
---@param distance number
---@return Vector3
function CameraControl:GetLockSight(pos, position, distance) end

---@param pos Vector3
---@return Vector3
function CameraControl:GetScreenPointToPos(pos) end

---@param playerTf Transform
function CameraControl:InitTavoMainCamera(playerTf) end

function CameraControl:LockSight() end

function CameraControl:LockSight2() end

---@param target2 Transform
function CameraControl:LockSight3(target2) end

---@param position Vector3
---@param distance number
function CameraControl:LockSightPos(position, distance) end

---@param targetPos Vector3
---@param duration number
function CameraControl:MoveCamera(targetPos, duration) end

function CameraControl:OnCGAnimStop() end

---@param _originalDis number
---@param _targetDis number
---@param _orginalRx number
---@param _targetRx number
---@param _orginalRy number
---@param _targetRy number
---@param _originalPx number
---@param _targetPx number
---@param _length number
---@param _target Transform
---@param PlayCG integer
---@param _onDone fun()
---@overload fun(_originalDis: number, _targetDis: number, _orginalRx: number, _targetRx: number, _orginalRy: number, _targetRy: number, _originalPx: number, _targetPx: number, _length: number, _targetPos: Vector3, _originalPy: number, _targetPy: number, _target: Transform, _onDone: fun(), playCG: integer)
function CameraControl:PlayCGAnim(_originalDis, _targetDis, _orginalRx, _targetRx, _orginalRy, _targetRy, _originalPx, _targetPx, _length, _target, PlayCG, _onDone) end

---@param _originPos Vector3
---@param _originAngle Vector3
---@param _targetPos Vector3
---@param _targetAngle Vector3
---@param _length number
---@param _iTween boolean
---@param _target Transform
---@param _onDone fun()
function CameraControl:PlayCGAnim2(_originPos, _originAngle, _targetPos, _targetAngle, _length, _iTween, _target, _onDone) end

function CameraControl:Reset() end

function CameraControl:ResetToNormal() end

function CameraControl:SaveCameraPosition() end

---@param distance number
function CameraControl:SetCameraDistance(distance) end

---@param x number
function CameraControl:SetCameraRotationX(x) end

---@param y number
function CameraControl:SetCameraRotationY(y) end

---@param tf Transform
function CameraControl:SetFollowObj(tf) end

---@param playerTf Transform
function CameraControl:SetNewTarget(playerTf) end

---@param distance number
---@param rotationX number
---@param rotationY number
function CameraControl:SetToNormal(distance, rotationX, rotationY) end

---@param pitch number
function CameraControl:SetZoomAngleMax(pitch) end

---@param pitch number
function CameraControl:SetZoomAngleMin(pitch) end

---@param distance number
function CameraControl:SetZoomMoveMax(distance) end

---@param distance number
function CameraControl:SetZoomMoveMin(distance) end

---@param length number
---@param cdata CameraAnimData
---@param isAttenuates boolean
---@overload fun(_xSwing: number, _ySwing: number, _zSwing: number, _xRate: integer, _yRate: integer, _zRate: integer, _length: number)
function CameraControl:Shake(length, cdata, isAttenuates) end

---@param val Vector3
---@param length number
function CameraControl:Shake2(val, length) end

---@param routine userdata
---@return userdata
function CameraControl:StartTask(routine) end

function CameraControl:StopAllTasks() end

---@param task userdata
function CameraControl:StopTask(task) end

---@return string
function CameraControl:ToString() end

---@param boss Transform
function CameraControl:lockBoss(boss) end

function CameraControl:lockPlayer() end

---@class CharacterLoader
---@field Enabled boolean
---@field Instance CharacterLoader (static read-only)
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field ModelClips table<string, ClipInfo[]> (read-only)
---@field Name string
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
CharacterLoader = {}

---@return CharacterLoader
function CharacterLoader.New() end

---@param obj userdata
---@param delaySeconds? number
function CharacterLoader.Destroy(obj, delaySeconds) end

---@param obj userdata
function CharacterLoader.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function CharacterLoader.IsMissing(obj) end

---@param modelname string
---@param clip integer
---@param selecttype integer
function CharacterLoader:AddModelClip(modelname, clip, selecttype) end

---@param modelname string
---@param charactergo SceneObject
---@param clips ClipInfo[]
---@return KinemoControl
function CharacterLoader:InitKinemoControl(modelname, charactergo, clips) end

---@param modelname string
---@param bundlename string
---@param loadType integer
---@param animtypeselecttype integer
---@param callback fun(obj: SceneObject)
function CharacterLoader:Load(modelname, bundlename, loadType, animtypeselecttype, callback) end

---@param modelname string
---@param clips ClipInfo[]
---@param onloaded fun()
function CharacterLoader:LoadAnimClips(modelname, clips, onloaded) end

---@param uri string
---@param func fun(obj: userdata)
function CharacterLoader:LoadAnimationClip(uri, func) end

---@param modelname string
---@param bundlename string
---@param clips ClipInfo[]
---@param loadType integer
---@param callback fun(obj: SceneObject)
function CharacterLoader:LoadCharacter(modelname, bundlename, clips, loadType, callback) end

function CharacterLoader:ReleaseAll() end

---@param modelname string
---@param charactergo SceneObject
---@param callback fun(obj: SceneObject)
function CharacterLoader:ReplaceKinemoControl(modelname, charactergo, callback) end

---@param modelname string
---@param clip integer
function CharacterLoader:SetDefaultClip(modelname, clip) end

---@param routine userdata
---@return userdata
function CharacterLoader:StartTask(routine) end

function CharacterLoader:StopAllTasks() end

---@param task userdata
function CharacterLoader:StopTask(task) end

---@return string
function CharacterLoader:ToString() end

---@class CharacterObject
---@field go SceneObject
---@field lastusetime number
---@field path string
CharacterObject = {}

---@param path string
---@param go SceneObject
---@return CharacterObject
function CharacterObject.New(path, go) end

function CharacterObject:Release() end

---@class CharacterPool
---@field MaxPoolCount integer (static)
---@field Pool table<string, CharacterObject> (static read-only)
CharacterPool = {}

---@param path string
---@return SceneObject
function CharacterPool.Get(path) end

---@param path string
---@param go SceneObject
function CharacterPool.Put(path, go) end

function CharacterPool.ReleaseAll() end

---@class ClipInfo
---@field hashclip integer
---@field selecttype integer
ClipInfo = {}

---@return ClipInfo
---@overload fun(hashclip: integer, selecttype: integer): ClipInfo
function ClipInfo.New() end

---@enum ClipWrap
ClipWrap = {
  Default = 0,
  Once = 1,
  Loop = 2,
  PingPong = 4,
  ClampForever = 8,
}

---@class Component
---@field IsDestroyed boolean (read-only)
---@field Name string
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
Component = {}

---@param obj userdata
---@param delaySeconds? number
function Component.Destroy(obj, delaySeconds) end

---@param obj userdata
function Component.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function Component.IsMissing(obj) end

---@return string
function Component:ToString() end

---@class DynResEffect
---@field Enabled boolean
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field Name string
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
---@field m_Camera Camera
---@field m_CurPixelHeight integer
---@field m_CurPixelWidth integer
---@field m_CurRTScaleFactor number
---@field m_RTScaleFactor number
---@field m_renderTargetHeight integer
---@field m_renderTargetWidth integer
---@field targetRenderTexutre userdata
DynResEffect = {}

---@return DynResEffect
function DynResEffect.New() end

---@param obj userdata
---@param delaySeconds? number
function DynResEffect.Destroy(obj, delaySeconds) end

---@param obj userdata
function DynResEffect.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function DynResEffect.IsMissing(obj) end

---@param routine userdata
---@return userdata
function DynResEffect:StartTask(routine) end

function DynResEffect:StopAllTasks() end

---@param task userdata
function DynResEffect:StopTask(task) end

---@return string
function DynResEffect:ToString() end

---@class EffectPool
---@field CachedEffect table<string, EffectPoolItem> (static read-only)
---@field MaxCount integer (static)
---@field interval number (static read-only)
EffectPool = {}

---@param path string
---@param assetobj userdata
---@param dontRelease boolean
function EffectPool.AddEffectPoolItem(path, assetobj, dontRelease) end

function EffectPool.CleanNoNecessary() end

function EffectPool.CleanupInterval() end

function EffectPool.CleanupNow() end

---@param path string
function EffectPool.DestroyEffectPoolItem(path) end

---@param path string
---@return SceneObject
function EffectPool.GetEffect(path) end

---@param path string
---@return SceneObject
function EffectPool.GetEffectClone(path) end

---@return SceneObject
function EffectPool.GetEffectPoolGo() end

---@param path string
---@return EffectPoolItem
function EffectPool.GetEffectPoolItem(path) end

---@param path string
---@return string
function EffectPool.GetStandardlize(path) end

---@param path string
---@return boolean
function EffectPool.HasEffect(path) end

---@param path string
---@return boolean
function EffectPool.HasEffectPoolItem(path) end

---@param path string
---@param effect SceneObject
function EffectPool.PutEffect(path, effect) end

function EffectPool.ReleaseAll() end

---@class EffectPoolItem
---@field CacheTime number (static)
---@field IdleCount integer (read-only)
---@field MaxCount integer (static)
---@field UsingCount integer (read-only)
---@field dontRelease boolean
---@field lastusetime number
---@field originaleffect SceneObject (read-only)
---@field path string (read-only)
EffectPoolItem = {}

---@return SceneObject
function EffectPoolItem:Clone() end

---@return SceneObject
function EffectPoolItem:Get() end

---@return boolean
function EffectPoolItem:HasEffect() end

---@return boolean
function EffectPoolItem:IsFull() end

---@return boolean
function EffectPoolItem:IsUnused() end

---@param effect SceneObject
function EffectPoolItem:Put(effect) end

function EffectPoolItem:Release() end

---@class EmulatedDevice
---@field IsEmulated boolean (static read-only)
---@field ProfileName string (static read-only)
---@field Rotation integer (static read-only)
EmulatedDevice = {}

---@return boolean
function EmulatedDevice.Rotate() end

---@class EngineLog
---@field Handler userdata (static)
---@field PrintedFormat string (static read-only)
---@field StandardHandler userdata (static read-only)
EngineLog = {}

---@param message string
function EngineLog.Assertion(message) end

---@param message string
---@overload fun(format: string, ...: any)
function EngineLog.Error(message) end

---@param exception userdata
---@param context? any
function EngineLog.Exception(exception, context) end

---@param format string
---@param args any[]
---@return string
function EngineLog.Format(format, args) end

---@param message string
---@overload fun(format: string, ...: any)
function EngineLog.Info(message) end

---@param text string
function EngineLog.Printed(text) end

---@param message string
---@overload fun(format: string, ...: any)
function EngineLog.Warning(message) end

---@class EventContext
---@field data any (read-only)
---@field initiator GObject (read-only)
---@field inputEvent InputEvent (read-only)
---@field sender GObject (read-only)
---@field type string (read-only)
EventContext = {}

---@return EventContext
function EventContext.New() end

function EventContext:StopPropagation() end

---@class EventListener
---@field Count integer (read-only)
---@field isEmpty boolean (read-only)
---@field owner GObject (read-only)
---@field type string (read-only)
EventListener = {}

---@param owner GObject
---@param type string
---@return EventListener
function EventListener.New(owner, type) end

---@param callback fun(context: EventContext)
function EventListener:Add(callback) end

---@param data? any
---@return boolean
function EventListener:Call(data) end

function EventListener:Clear() end

---@param callback fun(context: EventContext)
function EventListener:Remove(callback) end

---@param callback fun(context: EventContext)
function EventListener:Set(callback) end

---@class ExUIPackage
ExUIPackage = {}

---@param fileName string
function ExUIPackage.AddPackage(fileName) end

---@param fileName string
---@param func function
function ExUIPackage.AddPackageAsync(fileName, func) end

function ExUIPackage.ClearPackageRefs() end

---@param pkgName string
---@param resName string
---@return GObject
function ExUIPackage.CreateObject(pkgName, resName) end

---@param pkgName string
---@param resName string
---@param callback fun(result: GObject)
function ExUIPackage.CreateObjectAsync(pkgName, resName, callback) end

---@param pkgName string
---@return boolean
function ExUIPackage.IsLoaded(pkgName) end

---@param pkgName string
---@param allowDestroyingAssets? boolean
function ExUIPackage.RemovePackage(pkgName, allowDestroyingAssets) end

---@class ExtendedAnimator
---@field BakeStep number (static read-only)
ExtendedAnimator = {}

---@param animator PoseAnimator
---@param action string
---@return number
function ExtendedAnimator.Bake(animator, action) end

---@param animator PoseAnimator
---@return number
function ExtendedAnimator.BakeCurrent(animator) end

---@param animator PoseAnimator
---@return number
function ExtendedAnimator.GetCurrentStateLength(animator) end

---@param animator PoseAnimator
---@param time number
function ExtendedAnimator.Sample(animator, time) end

---@class ExtendedSceneObject
---@field GroundLayer integer (static read-only)
ExtendedSceneObject = {}

---@param template SceneObject
---@return SceneObject
function ExtendedSceneObject.Clone(template) end

---@param go SceneObject
function ExtendedSceneObject.DeleteChildren(go) end

---@param go SceneObject
function ExtendedSceneObject.DeleteChildrenImmediate(go) end

---@param from Vector3
---@param to Vector3
function ExtendedSceneObject.DrawLine(from, to) end

---@param template SceneObject
---@param action fun(obj: SceneObject)
function ExtendedSceneObject.ForEach_Depth(template, action) end

---@param go SceneObject
---@return boolean
function ExtendedSceneObject.GetActive(go) end

---@param gameObject SceneObject
---@return string
function ExtendedSceneObject.GetActiveState(gameObject) end

---@param go SceneObject
---@param name string
---@return SceneObject
function ExtendedSceneObject.GetChildByName(go, name) end

---@param go SceneObject
---@param name string
---@return SceneObject
function ExtendedSceneObject.GetChildHasName(go, name) end

---@param go SceneObject
---@return SceneObject[]
---@overload fun(go: SceneObject, names: string[]): SceneObject[]
function ExtendedSceneObject.GetDirectChildren(go) end

---@param x number
---@param y number
---@param z number
---@param distance number
---@return number
function ExtendedSceneObject.GetNavMeshPosY(x, y, z, distance) end

---@param go SceneObject
---@return string
function ExtendedSceneObject.GetPath(go) end

---@param go SceneObject
---@return SceneObject
function ExtendedSceneObject.GetRootObject(go) end

---@param go SceneObject
---@return boolean
function ExtendedSceneObject.IsNullOrBeDestroyed(go) end

---@param gameObject SceneObject
function ExtendedSceneObject.PrintActiveState(gameObject) end

---@param root SceneObject
---@param material userdata
function ExtendedSceneObject.ReplaceMaterials(root, material) end

---@param go SceneObject
---@param template SceneObject
---@return SceneObject
function ExtendedSceneObject.ReplacedByTemplate(go, template) end

---@param go SceneObject
---@param tag boolean
function ExtendedSceneObject.SetActiveRecursely(go, tag) end

---@param go SceneObject
---@param layer string
---@overload fun(go: SceneObject, layer: integer)
function ExtendedSceneObject.SetLayerRecursively(go, layer) end

---@param go SceneObject
---@param scale number
function ExtendedSceneObject.SetParticleSystemScale(go, scale) end

---@param go SceneObject
---@param bVisible boolean
function ExtendedSceneObject.SetParticleSystemVisible(go, bVisible) end

---@param go SceneObject
---@param layer integer
function ExtendedSceneObject.SetToLayer(go, layer) end

---@param root SceneObject
---@return SceneObject[]
function ExtendedSceneObject.WalkTree(root) end

---@enum FillType
FillType = {
  None = 0,
  Scale = 1,
  ScaleFree = 2,
}

---@class Finger
---@field Began boolean (read-only)
---@field Ended boolean (read-only)
---@field Id integer (read-only)
---@field Position Vector2 (read-only)
Finger = {}

---@return Finger
---@overload fun(Id: integer, Position: Vector2, Began: boolean, Ended: boolean): Finger
function Finger.New() end

---@return string
function Finger:ToString() end

---@class Fps
---@field Enabled boolean
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field LabelBox Rect (static read-only)
---@field Name string
---@field ReferenceWidth integer (static read-only)
---@field ScaledFontSize integer (read-only)
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
---@field m_FPS number
---@field m_TextColor Color
---@field m_background userdata
---@field m_fontSize integer
---@field m_gsProfileInfo userdata
---@field m_sbDProfileInfo userdata
Fps = {}

---@return Fps
function Fps.New() end

---@param obj userdata
---@param delaySeconds? number
function Fps.Destroy(obj, delaySeconds) end

---@param obj userdata
function Fps.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function Fps.IsMissing(obj) end

---@param routine userdata
---@return userdata
function Fps:StartTask(routine) end

function Fps:StopAllTasks() end

---@param task userdata
function Fps:StopTask(task) end

---@return string
function Fps:ToString() end

---@class GButton
---@field Children GObject[] (read-only)
---@field MaxSize number (static read-only)
---@field SoundHook fun(obj: string) (static)
---@field alpha number
---@field clipChildren boolean
---@field data any
---@field disabledLook NTexture
---@field downLook NTexture
---@field draggable boolean
---@field enabled boolean
---@field height number
---@field icon string
---@field id string (read-only)
---@field isDisposed boolean (read-only)
---@field left number (read-only)
---@field mode string
---@field name string
---@field numChildren integer (read-only)
---@field onClick EventListener (read-only)
---@field onDragEnd EventListener (read-only)
---@field onDragMove EventListener (read-only)
---@field onDragStart EventListener (read-only)
---@field onRollOut EventListener (read-only)
---@field onRollOver EventListener (read-only)
---@field onSizeChanged EventListener (read-only)
---@field onStage boolean (read-only)
---@field onTouchBegin EventListener (read-only)
---@field onTouchEnd EventListener (read-only)
---@field onTouchMove EventListener (read-only)
---@field opaque boolean
---@field overLook NTexture
---@field parent GComponent (read-only)
---@field pivotX number
---@field pivotY number
---@field resourceURL string (read-only)
---@field root GRoot (read-only)
---@field selected boolean
---@field sound string
---@field state string (read-only)
---@field text string
---@field title string
---@field top number (read-only)
---@field touchable boolean
---@field upLook NTexture
---@field visible boolean
---@field width number
---@field x number
---@field y number
GButton = {}

---@return GButton
function GButton.New() end

---@param child GObject
---@return GObject
function GButton:AddChild(child) end

---@param child GObject
---@param index integer
---@return GObject
function GButton:AddChildAt(child, index) end

---@param target GObject
---@param type RelationType
function GButton:AddRelation(target, type) end

function GButton:ClearRelations() end

function GButton:Dispose() end

---@param batch userdata
---@param gx number
---@param gy number
---@param parentAlpha number
function GButton:Draw(batch, gx, gy, parentAlpha) end

---@param name string
---@return GObject
function GButton:GetChild(name) end

---@param index integer
---@return GObject
function GButton:GetChildAt(index) end

---@param path string
---@return GObject
function GButton:GetChildByPath(path) end

---@param child GObject
---@return integer
function GButton:GetChildIndex(child) end

---@param p Vector2
---@return Vector2
function GButton:GlobalToLocal(p) end

---@param local_ Vector2
---@return GObject
function GButton:HitTest(local_) end

---@param other GObject
---@return boolean
function GButton:IsAncestorOf(other) end

---@param p Vector2
---@return Vector2
function GButton:LocalToGlobal(p) end

function GButton:Refresh() end

---@param child GObject
---@param dispose? boolean
---@return GObject
function GButton:RemoveChild(child, dispose) end

---@param index integer
---@param dispose? boolean
---@return GObject
function GButton:RemoveChildAt(index, dispose) end

---@param dispose? boolean
function GButton:RemoveChildren(dispose) end

function GButton:RemoveFromParent() end

---@param target GObject
---@param type RelationType
function GButton:RemoveRelation(target, type) end

---@param child GObject
---@param index integer
function GButton:SetChildIndex(child, index) end

---@param px number
---@param py number
function GButton:SetPivot(px, py) end

---@param w number
---@param h number
function GButton:SetSize(w, h) end

---@param xv number
---@param yv number
function GButton:SetXY(xv, yv) end

---@return string
function GButton:ToString() end

---@class GComponent
---@field Children GObject[] (read-only)
---@field MaxSize number (static read-only)
---@field alpha number
---@field clipChildren boolean
---@field data any
---@field draggable boolean
---@field height number
---@field icon string
---@field id string (read-only)
---@field isDisposed boolean (read-only)
---@field left number (read-only)
---@field name string
---@field numChildren integer (read-only)
---@field onClick EventListener (read-only)
---@field onDragEnd EventListener (read-only)
---@field onDragMove EventListener (read-only)
---@field onDragStart EventListener (read-only)
---@field onRollOut EventListener (read-only)
---@field onRollOver EventListener (read-only)
---@field onSizeChanged EventListener (read-only)
---@field onStage boolean (read-only)
---@field onTouchBegin EventListener (read-only)
---@field onTouchEnd EventListener (read-only)
---@field onTouchMove EventListener (read-only)
---@field opaque boolean
---@field parent GComponent (read-only)
---@field pivotX number
---@field pivotY number
---@field resourceURL string (read-only)
---@field root GRoot (read-only)
---@field text string
---@field top number (read-only)
---@field touchable boolean
---@field visible boolean
---@field width number
---@field x number
---@field y number
GComponent = {}

---@return GComponent
function GComponent.New() end

---@param child GObject
---@return GObject
function GComponent:AddChild(child) end

---@param child GObject
---@param index integer
---@return GObject
function GComponent:AddChildAt(child, index) end

---@param target GObject
---@param type RelationType
function GComponent:AddRelation(target, type) end

function GComponent:ClearRelations() end

function GComponent:Dispose() end

---@param batch userdata
---@param gx number
---@param gy number
---@param parentAlpha number
function GComponent:Draw(batch, gx, gy, parentAlpha) end

---@param name string
---@return GObject
function GComponent:GetChild(name) end

---@param index integer
---@return GObject
function GComponent:GetChildAt(index) end

---@param path string
---@return GObject
function GComponent:GetChildByPath(path) end

---@param child GObject
---@return integer
function GComponent:GetChildIndex(child) end

---@param p Vector2
---@return Vector2
function GComponent:GlobalToLocal(p) end

---@param local_ Vector2
---@return GObject
function GComponent:HitTest(local_) end

---@param other GObject
---@return boolean
function GComponent:IsAncestorOf(other) end

---@param p Vector2
---@return Vector2
function GComponent:LocalToGlobal(p) end

---@param child GObject
---@param dispose? boolean
---@return GObject
function GComponent:RemoveChild(child, dispose) end

---@param index integer
---@param dispose? boolean
---@return GObject
function GComponent:RemoveChildAt(index, dispose) end

---@param dispose? boolean
function GComponent:RemoveChildren(dispose) end

function GComponent:RemoveFromParent() end

---@param target GObject
---@param type RelationType
function GComponent:RemoveRelation(target, type) end

---@param child GObject
---@param index integer
function GComponent:SetChildIndex(child, index) end

---@param px number
---@param py number
function GComponent:SetPivot(px, py) end

---@param w number
---@param h number
function GComponent:SetSize(w, h) end

---@param xv number
---@param yv number
function GComponent:SetXY(xv, yv) end

---@return string
function GComponent:ToString() end

---@class GGraph
---@field MaxSize number (static read-only)
---@field alpha number
---@field color Color
---@field data any
---@field draggable boolean
---@field height number
---@field icon string
---@field id string (read-only)
---@field isDisposed boolean (read-only)
---@field left number (read-only)
---@field lineColor Color
---@field lineSize number
---@field name string
---@field onClick EventListener (read-only)
---@field onDragEnd EventListener (read-only)
---@field onDragMove EventListener (read-only)
---@field onDragStart EventListener (read-only)
---@field onRollOut EventListener (read-only)
---@field onRollOver EventListener (read-only)
---@field onSizeChanged EventListener (read-only)
---@field onStage boolean (read-only)
---@field onTouchBegin EventListener (read-only)
---@field onTouchEnd EventListener (read-only)
---@field onTouchMove EventListener (read-only)
---@field parent GComponent (read-only)
---@field pivotX number
---@field pivotY number
---@field resourceURL string (read-only)
---@field root GRoot (read-only)
---@field text string
---@field top number (read-only)
---@field touchable boolean
---@field visible boolean
---@field width number
---@field x number
---@field y number
GGraph = {}

---@return GGraph
function GGraph.New() end

---@param target GObject
---@param type RelationType
function GGraph:AddRelation(target, type) end

function GGraph:ClearRelations() end

function GGraph:Dispose() end

---@param batch userdata
---@param gx number
---@param gy number
---@param parentAlpha number
function GGraph:Draw(batch, gx, gy, parentAlpha) end

---@param w number
---@param h number
---@param line number
---@param outline Color
---@param fill Color
function GGraph:DrawRect(w, h, line, outline, fill) end

---@param p Vector2
---@return Vector2
function GGraph:GlobalToLocal(p) end

---@param local_ Vector2
---@return GObject
function GGraph:HitTest(local_) end

---@param other GObject
---@return boolean
function GGraph:IsAncestorOf(other) end

---@param p Vector2
---@return Vector2
function GGraph:LocalToGlobal(p) end

function GGraph:RemoveFromParent() end

---@param target GObject
---@param type RelationType
function GGraph:RemoveRelation(target, type) end

---@param px number
---@param py number
function GGraph:SetPivot(px, py) end

---@param w number
---@param h number
function GGraph:SetSize(w, h) end

---@param xv number
---@param yv number
function GGraph:SetXY(xv, yv) end

---@return string
function GGraph:ToString() end

---@class GImage
---@field MaxSize number (static read-only)
---@field alpha number
---@field color Color
---@field data any
---@field draggable boolean
---@field height number
---@field icon string
---@field id string (read-only)
---@field isDisposed boolean (read-only)
---@field left number (read-only)
---@field name string
---@field onClick EventListener (read-only)
---@field onDragEnd EventListener (read-only)
---@field onDragMove EventListener (read-only)
---@field onDragStart EventListener (read-only)
---@field onRollOut EventListener (read-only)
---@field onRollOver EventListener (read-only)
---@field onSizeChanged EventListener (read-only)
---@field onStage boolean (read-only)
---@field onTouchBegin EventListener (read-only)
---@field onTouchEnd EventListener (read-only)
---@field onTouchMove EventListener (read-only)
---@field parent GComponent (read-only)
---@field pivotX number
---@field pivotY number
---@field resourceURL string (read-only)
---@field root GRoot (read-only)
---@field scale9Grid Rect?
---@field text string
---@field texture NTexture
---@field top number (read-only)
---@field touchable boolean
---@field visible boolean
---@field width number
---@field x number
---@field y number
GImage = {}

---@return GImage
function GImage.New() end

---@param target GObject
---@param type RelationType
function GImage:AddRelation(target, type) end

function GImage:ClearRelations() end

function GImage:Dispose() end

---@param batch userdata
---@param gx number
---@param gy number
---@param parentAlpha number
function GImage:Draw(batch, gx, gy, parentAlpha) end

---@param p Vector2
---@return Vector2
function GImage:GlobalToLocal(p) end

---@param local_ Vector2
---@return GObject
function GImage:HitTest(local_) end

---@param other GObject
---@return boolean
function GImage:IsAncestorOf(other) end

---@param p Vector2
---@return Vector2
function GImage:LocalToGlobal(p) end

function GImage:RemoveFromParent() end

---@param target GObject
---@param type RelationType
function GImage:RemoveRelation(target, type) end

---@param px number
---@param py number
function GImage:SetPivot(px, py) end

---@param w number
---@param h number
function GImage:SetSize(w, h) end

---@param xv number
---@param yv number
function GImage:SetXY(xv, yv) end

---@return string
function GImage:ToString() end

---@class GList
---@field Children GObject[] (read-only)
---@field MaxSize number (static read-only)
---@field alpha number
---@field clipChildren boolean
---@field contentHeight number (read-only)
---@field data any
---@field defaultItem string
---@field draggable boolean
---@field firstVisibleIndex integer (read-only)
---@field height number
---@field icon string
---@field id string (read-only)
---@field isDisposed boolean (read-only)
---@field itemHeight number (read-only)
---@field itemRenderer fun(index: integer, item: GObject)
---@field left number (read-only)
---@field lineGap number
---@field name string
---@field numChildren integer (read-only)
---@field numItems integer
---@field onClick EventListener (read-only)
---@field onClickItem EventListener (read-only)
---@field onDragEnd EventListener (read-only)
---@field onDragMove EventListener (read-only)
---@field onDragStart EventListener (read-only)
---@field onRollOut EventListener (read-only)
---@field onRollOver EventListener (read-only)
---@field onSizeChanged EventListener (read-only)
---@field onStage boolean (read-only)
---@field onTouchBegin EventListener (read-only)
---@field onTouchEnd EventListener (read-only)
---@field onTouchMove EventListener (read-only)
---@field opaque boolean
---@field parent GComponent (read-only)
---@field pivotX number
---@field pivotY number
---@field resourceURL string (read-only)
---@field root GRoot (read-only)
---@field scrollY number
---@field text string
---@field top number (read-only)
---@field touchable boolean
---@field visible boolean
---@field width number
---@field x number
---@field y number
GList = {}

---@return GList
function GList.New() end

---@param child GObject
---@return GObject
function GList:AddChild(child) end

---@param child GObject
---@param index integer
---@return GObject
function GList:AddChildAt(child, index) end

---@param target GObject
---@param type RelationType
function GList:AddRelation(target, type) end

function GList:ClearRelations() end

function GList:Dispose() end

---@param batch userdata
---@param gx number
---@param gy number
---@param parentAlpha number
function GList:Draw(batch, gx, gy, parentAlpha) end

---@param name string
---@return GObject
function GList:GetChild(name) end

---@param index integer
---@return GObject
function GList:GetChildAt(index) end

---@param path string
---@return GObject
function GList:GetChildByPath(path) end

---@param child GObject
---@return integer
function GList:GetChildIndex(child) end

---@param p Vector2
---@return Vector2
function GList:GlobalToLocal(p) end

---@param local_ Vector2
---@return GObject
function GList:HitTest(local_) end

---@param other GObject
---@return boolean
function GList:IsAncestorOf(other) end

---@param obj GObject
---@return integer
function GList:ItemIndexOf(obj) end

---@param p Vector2
---@return Vector2
function GList:LocalToGlobal(p) end

function GList:RefreshVirtualList() end

---@param child GObject
---@param dispose? boolean
---@return GObject
function GList:RemoveChild(child, dispose) end

---@param index integer
---@param dispose? boolean
---@return GObject
function GList:RemoveChildAt(index, dispose) end

---@param dispose? boolean
function GList:RemoveChildren(dispose) end

function GList:RemoveFromParent() end

---@param target GObject
---@param type RelationType
function GList:RemoveRelation(target, type) end

---@param index integer
function GList:ScrollToView(index) end

---@param child GObject
---@param index integer
function GList:SetChildIndex(child, index) end

---@param px number
---@param py number
function GList:SetPivot(px, py) end

---@param w number
---@param h number
function GList:SetSize(w, h) end

---@param xv number
---@param yv number
function GList:SetXY(xv, yv) end

---@return string
function GList:ToString() end

---@class GLoader
---@field MaxSize number (static read-only)
---@field alpha number
---@field color Color
---@field data any
---@field draggable boolean
---@field failed boolean (read-only)
---@field fill FillType
---@field height number
---@field icon string
---@field id string (read-only)
---@field isDisposed boolean (read-only)
---@field left number (read-only)
---@field name string
---@field onClick EventListener (read-only)
---@field onDragEnd EventListener (read-only)
---@field onDragMove EventListener (read-only)
---@field onDragStart EventListener (read-only)
---@field onRollOut EventListener (read-only)
---@field onRollOver EventListener (read-only)
---@field onSizeChanged EventListener (read-only)
---@field onStage boolean (read-only)
---@field onTouchBegin EventListener (read-only)
---@field onTouchEnd EventListener (read-only)
---@field onTouchMove EventListener (read-only)
---@field parent GComponent (read-only)
---@field pivotX number
---@field pivotY number
---@field resourceURL string (read-only)
---@field root GRoot (read-only)
---@field showErrorSign boolean
---@field text string
---@field texture NTexture (read-only)
---@field top number (read-only)
---@field touchable boolean
---@field url string
---@field visible boolean
---@field width number
---@field x number
---@field y number
GLoader = {}

---@return GLoader
function GLoader.New() end

---@param target GObject
---@param type RelationType
function GLoader:AddRelation(target, type) end

function GLoader:ClearRelations() end

function GLoader:Dispose() end

---@param batch userdata
---@param gx number
---@param gy number
---@param parentAlpha number
function GLoader:Draw(batch, gx, gy, parentAlpha) end

---@param p Vector2
---@return Vector2
function GLoader:GlobalToLocal(p) end

---@param local_ Vector2
---@return GObject
function GLoader:HitTest(local_) end

---@param other GObject
---@return boolean
function GLoader:IsAncestorOf(other) end

---@param p Vector2
---@return Vector2
function GLoader:LocalToGlobal(p) end

function GLoader:RemoveFromParent() end

---@param target GObject
---@param type RelationType
function GLoader:RemoveRelation(target, type) end

---@param px number
---@param py number
function GLoader:SetPivot(px, py) end

---@param w number
---@param h number
function GLoader:SetSize(w, h) end

---@param xv number
---@param yv number
function GLoader:SetXY(xv, yv) end

---@return string
function GLoader:ToString() end

---@class GLoaderEx
---@field MaxSize number (static read-only)
---@field alpha number
---@field color Color
---@field data any
---@field draggable boolean
---@field externalLoaded fun(isSuccess: boolean, url: string)
---@field failed boolean (read-only)
---@field fill FillType
---@field height number
---@field icon string
---@field id string (read-only)
---@field isDisposed boolean (read-only)
---@field left number (read-only)
---@field name string
---@field onClick EventListener (read-only)
---@field onDragEnd EventListener (read-only)
---@field onDragMove EventListener (read-only)
---@field onDragStart EventListener (read-only)
---@field onRollOut EventListener (read-only)
---@field onRollOver EventListener (read-only)
---@field onSizeChanged EventListener (read-only)
---@field onStage boolean (read-only)
---@field onTouchBegin EventListener (read-only)
---@field onTouchEnd EventListener (read-only)
---@field onTouchMove EventListener (read-only)
---@field parent GComponent (read-only)
---@field pivotX number
---@field pivotY number
---@field resourceURL string (read-only)
---@field root GRoot (read-only)
---@field showErrorSign boolean
---@field text string
---@field texture NTexture (read-only)
---@field top number (read-only)
---@field touchable boolean
---@field url string
---@field visible boolean
---@field width number
---@field x number
---@field y number
GLoaderEx = {}

---@return GLoaderEx
function GLoaderEx.New() end

function GLoaderEx.ClearCache() end

---@param target GObject
---@param type RelationType
function GLoaderEx:AddRelation(target, type) end

function GLoaderEx:ClearRelations() end

function GLoaderEx:Dispose() end

---@param batch userdata
---@param gx number
---@param gy number
---@param parentAlpha number
function GLoaderEx:Draw(batch, gx, gy, parentAlpha) end

---@param p Vector2
---@return Vector2
function GLoaderEx:GlobalToLocal(p) end

---@param local_ Vector2
---@return GObject
function GLoaderEx:HitTest(local_) end

---@param other GObject
---@return boolean
function GLoaderEx:IsAncestorOf(other) end

---@param p Vector2
---@return Vector2
function GLoaderEx:LocalToGlobal(p) end

function GLoaderEx:RemoveFromParent() end

---@param target GObject
---@param type RelationType
function GLoaderEx:RemoveRelation(target, type) end

---@param px number
---@param py number
function GLoaderEx:SetPivot(px, py) end

---@param w number
---@param h number
function GLoaderEx:SetSize(w, h) end

---@param xv number
---@param yv number
function GLoaderEx:SetXY(xv, yv) end

---@return string
function GLoaderEx:ToString() end

---@class GObject
---@field MaxSize number (static read-only)
---@field alpha number
---@field data any
---@field draggable boolean
---@field height number
---@field icon string
---@field id string (read-only)
---@field isDisposed boolean (read-only)
---@field left number (read-only)
---@field name string
---@field onClick EventListener (read-only)
---@field onDragEnd EventListener (read-only)
---@field onDragMove EventListener (read-only)
---@field onDragStart EventListener (read-only)
---@field onRollOut EventListener (read-only)
---@field onRollOver EventListener (read-only)
---@field onSizeChanged EventListener (read-only)
---@field onStage boolean (read-only)
---@field onTouchBegin EventListener (read-only)
---@field onTouchEnd EventListener (read-only)
---@field onTouchMove EventListener (read-only)
---@field parent GComponent (read-only)
---@field pivotX number
---@field pivotY number
---@field resourceURL string (read-only)
---@field root GRoot (read-only)
---@field text string
---@field top number (read-only)
---@field touchable boolean
---@field visible boolean
---@field width number
---@field x number
---@field y number
GObject = {}

---@return GObject
function GObject.New() end

---@param target GObject
---@param type RelationType
function GObject:AddRelation(target, type) end

function GObject:ClearRelations() end

function GObject:Dispose() end

---@param batch userdata
---@param gx number
---@param gy number
---@param parentAlpha number
function GObject:Draw(batch, gx, gy, parentAlpha) end

---@param p Vector2
---@return Vector2
function GObject:GlobalToLocal(p) end

---@param local_ Vector2
---@return GObject
function GObject:HitTest(local_) end

---@param other GObject
---@return boolean
function GObject:IsAncestorOf(other) end

---@param p Vector2
---@return Vector2
function GObject:LocalToGlobal(p) end

function GObject:RemoveFromParent() end

---@param target GObject
---@param type RelationType
function GObject:RemoveRelation(target, type) end

---@param px number
---@param py number
function GObject:SetPivot(px, py) end

---@param w number
---@param h number
function GObject:SetSize(w, h) end

---@param xv number
---@param yv number
function GObject:SetXY(xv, yv) end

---@return string
function GObject:ToString() end

---@class GProgressBar
---@field Children GObject[] (read-only)
---@field MaxSize number (static read-only)
---@field alpha number
---@field clipChildren boolean
---@field data any
---@field draggable boolean
---@field fraction number (read-only)
---@field height number
---@field icon string
---@field id string (read-only)
---@field isDisposed boolean (read-only)
---@field left number (read-only)
---@field max number
---@field min number
---@field name string
---@field numChildren integer (read-only)
---@field onClick EventListener (read-only)
---@field onDragEnd EventListener (read-only)
---@field onDragMove EventListener (read-only)
---@field onDragStart EventListener (read-only)
---@field onRollOut EventListener (read-only)
---@field onRollOver EventListener (read-only)
---@field onSizeChanged EventListener (read-only)
---@field onStage boolean (read-only)
---@field onTouchBegin EventListener (read-only)
---@field onTouchEnd EventListener (read-only)
---@field onTouchMove EventListener (read-only)
---@field opaque boolean
---@field parent GComponent (read-only)
---@field pivotX number
---@field pivotY number
---@field resourceURL string (read-only)
---@field root GRoot (read-only)
---@field text string
---@field top number (read-only)
---@field touchable boolean
---@field value number
---@field visible boolean
---@field width number
---@field x number
---@field y number
GProgressBar = {}

---@return GProgressBar
function GProgressBar.New() end

---@param child GObject
---@return GObject
function GProgressBar:AddChild(child) end

---@param child GObject
---@param index integer
---@return GObject
function GProgressBar:AddChildAt(child, index) end

---@param target GObject
---@param type RelationType
function GProgressBar:AddRelation(target, type) end

function GProgressBar:ClearRelations() end

function GProgressBar:Dispose() end

---@param batch userdata
---@param gx number
---@param gy number
---@param parentAlpha number
function GProgressBar:Draw(batch, gx, gy, parentAlpha) end

---@param name string
---@return GObject
function GProgressBar:GetChild(name) end

---@param index integer
---@return GObject
function GProgressBar:GetChildAt(index) end

---@param path string
---@return GObject
function GProgressBar:GetChildByPath(path) end

---@param child GObject
---@return integer
function GProgressBar:GetChildIndex(child) end

---@param p Vector2
---@return Vector2
function GProgressBar:GlobalToLocal(p) end

---@param local_ Vector2
---@return GObject
function GProgressBar:HitTest(local_) end

---@param other GObject
---@return boolean
function GProgressBar:IsAncestorOf(other) end

---@param p Vector2
---@return Vector2
function GProgressBar:LocalToGlobal(p) end

---@param child GObject
---@param dispose? boolean
---@return GObject
function GProgressBar:RemoveChild(child, dispose) end

---@param index integer
---@param dispose? boolean
---@return GObject
function GProgressBar:RemoveChildAt(index, dispose) end

---@param dispose? boolean
function GProgressBar:RemoveChildren(dispose) end

function GProgressBar:RemoveFromParent() end

---@param target GObject
---@param type RelationType
function GProgressBar:RemoveRelation(target, type) end

---@param child GObject
---@param index integer
function GProgressBar:SetChildIndex(child, index) end

---@param px number
---@param py number
function GProgressBar:SetPivot(px, py) end

---@param w number
---@param h number
function GProgressBar:SetSize(w, h) end

---@param xv number
---@param yv number
function GProgressBar:SetXY(xv, yv) end

---@return string
function GProgressBar:ToString() end

function GProgressBar:Update() end

---@class GRoot
---@field Batch userdata (read-only)
---@field Children GObject[] (read-only)
---@field Current GRoot (static read-only)
---@field DragThreshold number (static read-only)
---@field MaxSize number (static read-only)
---@field alpha number
---@field clipChildren boolean
---@field contentScaleFactor number (static read-only)
---@field data any
---@field designResolution userdata (read-only)
---@field draggable boolean
---@field focus GTextInput (read-only)
---@field height number
---@field icon string
---@field id string (read-only)
---@field inst GRoot (static read-only)
---@field isDisposed boolean (read-only)
---@field left number (read-only)
---@field name string
---@field numChildren integer (read-only)
---@field onClick EventListener (read-only)
---@field onDragEnd EventListener (read-only)
---@field onDragMove EventListener (read-only)
---@field onDragStart EventListener (read-only)
---@field onRollOut EventListener (read-only)
---@field onRollOver EventListener (read-only)
---@field onSizeChanged EventListener (read-only)
---@field onStage boolean (read-only)
---@field onTouchBegin EventListener (read-only)
---@field onTouchEnd EventListener (read-only)
---@field onTouchMove EventListener (read-only)
---@field opaque boolean
---@field parent GComponent (read-only)
---@field pivotX number
---@field pivotY number
---@field resourceURL string (read-only)
---@field root GRoot (read-only)
---@field screenHeight integer (read-only)
---@field screenWidth integer (read-only)
---@field text string
---@field top number (read-only)
---@field touchScreen boolean (read-only)
---@field touchTarget GObject (read-only)
---@field touchable boolean
---@field visible boolean
---@field width number
---@field x number
---@field y number
GRoot = {}

---@return GRoot
function GRoot.New() end

function GRoot.Reset() end

---@param child GObject
---@return GObject
function GRoot:AddChild(child) end

---@param child GObject
---@param index integer
---@return GObject
function GRoot:AddChildAt(child, index) end

---@param target GObject
---@param type RelationType
function GRoot:AddRelation(target, type) end

function GRoot:Build() end

function GRoot:ClearRelations() end

function GRoot:ClearSafeArea() end

function GRoot:Dispose() end

---@param batch userdata
---@param gx number
---@param gy number
---@param parentAlpha number
function GRoot:Draw(batch, gx, gy, parentAlpha) end

---@param input GTextInput
function GRoot:FocusOn(input) end

---@param name string
---@return GObject
function GRoot:GetChild(name) end

---@param index integer
---@return GObject
function GRoot:GetChildAt(index) end

---@param path string
---@return GObject
function GRoot:GetChildByPath(path) end

---@param child GObject
---@return integer
function GRoot:GetChildIndex(child) end

---@param p Vector2
---@return Vector2
function GRoot:GlobalToLocal(p) end

---@param local_ Vector2
---@return GObject
function GRoot:HitTest(local_) end

function GRoot:Invalidate() end

---@param other GObject
---@return boolean
function GRoot:IsAncestorOf(other) end

---@param p Vector2
---@return Vector2
function GRoot:LocalToGlobal(p) end

---@param p Vector2
---@return GObject
function GRoot:ObjectUnder(p) end

---@param id integer
---@param px number
---@param py number
---@param down boolean
function GRoot:ProcessFinger(id, px, py, down) end

---@param typed string
---@param backspace boolean
---@param enter boolean
function GRoot:ProcessKeys(typed, backspace, enter) end

---@param px number
---@param py number
---@param held boolean
---@param wheel? number
function GRoot:ProcessPointer(px, py, held, wheel) end

---@param child GObject
---@param dispose? boolean
---@return GObject
function GRoot:RemoveChild(child, dispose) end

---@param index integer
---@param dispose? boolean
---@return GObject
function GRoot:RemoveChildAt(index, dispose) end

---@param dispose? boolean
function GRoot:RemoveChildren(dispose) end

function GRoot:RemoveFromParent() end

---@param target GObject
---@param type RelationType
function GRoot:RemoveRelation(target, type) end

---@param painter userdata
function GRoot:Render(painter) end

---@param child GObject
---@param index integer
function GRoot:SetChildIndex(child, index) end

---@param designWidth integer
---@param designHeight integer
---@overload fun(designWidth: integer, designHeight: integer, match: ScreenMatchMode)
function GRoot:SetContentScaleFactor(designWidth, designHeight) end

---@param px number
---@param py number
function GRoot:SetPivot(px, py) end

---@param left number
---@param top number
---@param w number
---@param h number
function GRoot:SetSafeArea(left, top, w, h) end

---@param w integer
---@param h integer
function GRoot:SetScreenSize(w, h) end

---@param w number
---@param h number
function GRoot:SetSize(w, h) end

---@param xv number
---@param yv number
function GRoot:SetXY(xv, yv) end

---@return string
function GRoot:ToString() end

---@class GSlider
---@field Children GObject[] (read-only)
---@field MaxSize number (static read-only)
---@field alpha number
---@field clipChildren boolean
---@field data any
---@field draggable boolean
---@field fraction number (read-only)
---@field height number
---@field icon string
---@field id string (read-only)
---@field isDisposed boolean (read-only)
---@field left number (read-only)
---@field max number
---@field min number
---@field name string
---@field numChildren integer (read-only)
---@field onChanged EventListener (read-only)
---@field onClick EventListener (read-only)
---@field onDragEnd EventListener (read-only)
---@field onDragMove EventListener (read-only)
---@field onDragStart EventListener (read-only)
---@field onRollOut EventListener (read-only)
---@field onRollOver EventListener (read-only)
---@field onSizeChanged EventListener (read-only)
---@field onStage boolean (read-only)
---@field onTouchBegin EventListener (read-only)
---@field onTouchEnd EventListener (read-only)
---@field onTouchMove EventListener (read-only)
---@field opaque boolean
---@field parent GComponent (read-only)
---@field pivotX number
---@field pivotY number
---@field resourceURL string (read-only)
---@field root GRoot (read-only)
---@field text string
---@field top number (read-only)
---@field touchable boolean
---@field value number
---@field visible boolean
---@field wholeNumbers boolean
---@field width number
---@field x number
---@field y number
GSlider = {}

---@return GSlider
function GSlider.New() end

---@param child GObject
---@return GObject
function GSlider:AddChild(child) end

---@param child GObject
---@param index integer
---@return GObject
function GSlider:AddChildAt(child, index) end

---@param target GObject
---@param type RelationType
function GSlider:AddRelation(target, type) end

function GSlider:ClearRelations() end

function GSlider:Dispose() end

---@param batch userdata
---@param gx number
---@param gy number
---@param parentAlpha number
function GSlider:Draw(batch, gx, gy, parentAlpha) end

---@param name string
---@return GObject
function GSlider:GetChild(name) end

---@param index integer
---@return GObject
function GSlider:GetChildAt(index) end

---@param path string
---@return GObject
function GSlider:GetChildByPath(path) end

---@param child GObject
---@return integer
function GSlider:GetChildIndex(child) end

---@param p Vector2
---@return Vector2
function GSlider:GlobalToLocal(p) end

---@param local_ Vector2
---@return GObject
function GSlider:HitTest(local_) end

---@param other GObject
---@return boolean
function GSlider:IsAncestorOf(other) end

---@param p Vector2
---@return Vector2
function GSlider:LocalToGlobal(p) end

---@param child GObject
---@param dispose? boolean
---@return GObject
function GSlider:RemoveChild(child, dispose) end

---@param index integer
---@param dispose? boolean
---@return GObject
function GSlider:RemoveChildAt(index, dispose) end

---@param dispose? boolean
function GSlider:RemoveChildren(dispose) end

function GSlider:RemoveFromParent() end

---@param target GObject
---@param type RelationType
function GSlider:RemoveRelation(target, type) end

---@param child GObject
---@param index integer
function GSlider:SetChildIndex(child, index) end

---@param px number
---@param py number
function GSlider:SetPivot(px, py) end

---@param w number
---@param h number
function GSlider:SetSize(w, h) end

---@param xv number
---@param yv number
function GSlider:SetXY(xv, yv) end

---@return string
function GSlider:ToString() end

function GSlider:Update() end

---@class GTextField
---@field Layout userdata (read-only)
---@field MaxSize number (static read-only)
---@field align AlignType
---@field alpha number
---@field autoSize AutoSizeType
---@field color Color
---@field data any
---@field draggable boolean
---@field font string
---@field fontSize integer
---@field height number
---@field icon string
---@field id string (read-only)
---@field isDisposed boolean (read-only)
---@field left number (read-only)
---@field lineSpacing number
---@field name string
---@field onClick EventListener (read-only)
---@field onDragEnd EventListener (read-only)
---@field onDragMove EventListener (read-only)
---@field onDragStart EventListener (read-only)
---@field onRollOut EventListener (read-only)
---@field onRollOver EventListener (read-only)
---@field onSizeChanged EventListener (read-only)
---@field onStage boolean (read-only)
---@field onTouchBegin EventListener (read-only)
---@field onTouchEnd EventListener (read-only)
---@field onTouchMove EventListener (read-only)
---@field parent GComponent (read-only)
---@field pivotX number
---@field pivotY number
---@field resourceURL string (read-only)
---@field root GRoot (read-only)
---@field singleLine boolean
---@field stroke integer
---@field strokeColor Color
---@field text string
---@field textHeight number (read-only)
---@field textWidth number (read-only)
---@field top number (read-only)
---@field touchable boolean
---@field verticalAlign VertAlignType
---@field visible boolean
---@field width number
---@field x number
---@field y number
GTextField = {}

---@return GTextField
function GTextField.New() end

---@param target GObject
---@param type RelationType
function GTextField:AddRelation(target, type) end

function GTextField:ClearRelations() end

function GTextField:Dispose() end

---@param batch userdata
---@param gx number
---@param gy number
---@param parentAlpha number
function GTextField:Draw(batch, gx, gy, parentAlpha) end

---@param p Vector2
---@return Vector2
function GTextField:GlobalToLocal(p) end

---@param local_ Vector2
---@return GObject
function GTextField:HitTest(local_) end

---@param other GObject
---@return boolean
function GTextField:IsAncestorOf(other) end

---@param p Vector2
---@return Vector2
function GTextField:LocalToGlobal(p) end

function GTextField:RemoveFromParent() end

---@param target GObject
---@param type RelationType
function GTextField:RemoveRelation(target, type) end

---@param px number
---@param py number
function GTextField:SetPivot(px, py) end

---@param w number
---@param h number
function GTextField:SetSize(w, h) end

---@param xv number
---@param yv number
function GTextField:SetXY(xv, yv) end

---@return string
function GTextField:ToString() end

---@class GTextInput
---@field Layout userdata (read-only)
---@field MaxSize number (static read-only)
---@field align AlignType
---@field alpha number
---@field autoSize AutoSizeType
---@field color Color
---@field data any
---@field draggable boolean
---@field editable boolean
---@field focused boolean (read-only)
---@field font string
---@field fontSize integer
---@field height number
---@field icon string
---@field id string (read-only)
---@field isDisposed boolean (read-only)
---@field left number (read-only)
---@field lineSpacing number
---@field maxLength integer
---@field name string
---@field onChanged EventListener (read-only)
---@field onClick EventListener (read-only)
---@field onDragEnd EventListener (read-only)
---@field onDragMove EventListener (read-only)
---@field onDragStart EventListener (read-only)
---@field onFocusIn EventListener (read-only)
---@field onFocusOut EventListener (read-only)
---@field onRollOut EventListener (read-only)
---@field onRollOver EventListener (read-only)
---@field onSizeChanged EventListener (read-only)
---@field onStage boolean (read-only)
---@field onSubmit EventListener (read-only)
---@field onTouchBegin EventListener (read-only)
---@field onTouchEnd EventListener (read-only)
---@field onTouchMove EventListener (read-only)
---@field parent GComponent (read-only)
---@field pivotX number
---@field pivotY number
---@field promptText string
---@field resourceURL string (read-only)
---@field root GRoot (read-only)
---@field singleLine boolean
---@field stroke integer
---@field strokeColor Color
---@field text string
---@field textHeight number (read-only)
---@field textWidth number (read-only)
---@field top number (read-only)
---@field touchable boolean
---@field verticalAlign VertAlignType
---@field visible boolean
---@field width number
---@field x number
---@field y number
GTextInput = {}

---@return GTextInput
function GTextInput.New() end

---@param target GObject
---@param type RelationType
function GTextInput:AddRelation(target, type) end

function GTextInput:ClearRelations() end

function GTextInput:Dispose() end

---@param batch userdata
---@param gx number
---@param gy number
---@param parentAlpha number
function GTextInput:Draw(batch, gx, gy, parentAlpha) end

---@param p Vector2
---@return Vector2
function GTextInput:GlobalToLocal(p) end

---@param typed string
---@param backspace boolean
---@param enter boolean
function GTextInput:HandleKeys(typed, backspace, enter) end

---@param local_ Vector2
---@return GObject
function GTextInput:HitTest(local_) end

---@param other GObject
---@return boolean
function GTextInput:IsAncestorOf(other) end

---@param p Vector2
---@return Vector2
function GTextInput:LocalToGlobal(p) end

function GTextInput:RemoveFromParent() end

---@param target GObject
---@param type RelationType
function GTextInput:RemoveRelation(target, type) end

---@param px number
---@param py number
function GTextInput:SetPivot(px, py) end

---@param w number
---@param h number
function GTextInput:SetSize(w, h) end

---@param xv number
---@param yv number
function GTextInput:SetXY(xv, yv) end

---@return string
function GTextInput:ToString() end

---@class GameManager
---@field DestroyedMessage string (static read-only)
---@field Enabled boolean
---@field InitializeOkMessage string (static read-only)
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field Name string
---@field SceneObject SceneObject (read-only)
---@field Stage integer (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
GameManager = {}

---@return GameManager
function GameManager.New() end

---@param obj userdata
---@param delaySeconds? number
function GameManager.Destroy(obj, delaySeconds) end

---@param obj userdata
function GameManager.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function GameManager.IsMissing(obj) end

function GameManager.Quit() end

function GameManager:CheckExtractResource() end

function GameManager:OnResourceInited() end

---@return boolean
function GameManager:RestartScripts() end

---@param routine userdata
---@return userdata
function GameManager:StartTask(routine) end

function GameManager:StopAllTasks() end

---@param task userdata
function GameManager:StopTask(task) end

---@return string
function GameManager:ToString() end

---@class GameTime
---@field DeltaTime number (static read-only)
---@field FixedDeltaTime number (static read-only)
---@field FixedTime number (static read-only)
---@field FrameCount integer (static read-only)
---@field InFixedStep boolean (static read-only)
---@field MaximumDeltaTime number (static read-only)
---@field RealTimeSinceStart number (static read-only)
---@field SmoothDeltaTime number (static read-only)
---@field Time number (static read-only)
---@field TimeScale number (static)
---@field UnscaledDeltaTime number (static read-only)
GameTime = {}

---@class HudText
---@field Enabled boolean
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field LineCount integer (read-only)
---@field Name string
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
---@field boxColor Color
---@field fontSize number
---@field margin Vector2
---@field textColor Color
HudText = {}

---@return HudText
function HudText.New() end

---@param obj userdata
---@param delaySeconds? number
function HudText.Destroy(obj, delaySeconds) end

---@param obj userdata
function HudText.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function HudText.IsMissing(obj) end

function HudText:Clear() end

---@param index integer
---@return string
function HudText:GetLine(index) end

---@param index integer
---@param text string
function HudText:SetLine(index, text) end

---@param routine userdata
---@return userdata
function HudText:StartTask(routine) end

function HudText:StopAllTasks() end

---@param task userdata
function HudText:StopTask(task) end

---@return string
function HudText:ToString() end

---@class ImageEffectBase
---@field Enabled boolean
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field Name string
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
---@field m_Camera Camera
ImageEffectBase = {}

---@param obj userdata
---@param delaySeconds? number
function ImageEffectBase.Destroy(obj, delaySeconds) end

---@param obj userdata
function ImageEffectBase.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function ImageEffectBase.IsMissing(obj) end

---@param source userdata
---@param destination userdata
---@return userdata
function ImageEffectBase.RenderDestination(source, destination) end

---@param routine userdata
---@return userdata
function ImageEffectBase:StartTask(routine) end

function ImageEffectBase:StopAllTasks() end

---@param task userdata
function ImageEffectBase:StopTask(task) end

---@return string
function ImageEffectBase:ToString() end

---@class Input
---@field AnyKeyDown boolean (static read-only)
---@field ButtonCount integer (static read-only)
---@field FingerCount integer (static read-only)
---@field IsTouchDevice boolean (static read-only)
---@field PointerPosition Vector2 (static read-only)
---@field TextInputActive boolean (static)
---@field TypedText string (static read-only)
---@field Wheel number (static read-only)
Input = {}

---@param snapshot userdata
function Input.Apply(snapshot) end

---@param button integer
---@return boolean
function Input.GetButton(button) end

---@param button integer
---@return boolean
function Input.GetButtonDown(button) end

---@param button integer
---@return boolean
function Input.GetButtonUp(button) end

---@param index integer
---@return Finger
function Input.GetFinger(index) end

---@param key Key
---@return boolean
function Input.GetKey(key) end

---@param key Key
---@return boolean
function Input.GetKeyDown(key) end

---@param key Key
---@return boolean
function Input.GetKeyUp(key) end

---@class InputEvent
---@field MouseId integer (static read-only)
---@field button integer (read-only)
---@field character string (read-only)
---@field keyCode Key (read-only)
---@field position Vector2 (read-only)
---@field touchId integer (read-only)
---@field x number (read-only)
---@field y number (read-only)
InputEvent = {}

---@return InputEvent
function InputEvent.New() end

---@class JavaClass
---@field ClassName string (read-only)
---@field IsReleased boolean (read-only)
JavaClass = {}

---@param method string
---@param ... any
---@return any
function JavaClass:CallStatic(method, ...) end

function JavaClass:Dispose() end

---@param field string
---@return any
function JavaClass:GetStatic(field) end

---@return string
function JavaClass:ToString() end

---@class JavaObject
---@field ClassName string (read-only)
---@field IsReleased boolean (read-only)
JavaObject = {}

---@param method string
---@param ... any
---@return any
function JavaObject:Call(method, ...) end

---@param method string
---@param ... any
---@return any
function JavaObject:CallOrThrow(method, ...) end

function JavaObject:Dispose() end

---@param field string
---@return any
function JavaObject:Get(field) end

---@return string
function JavaObject:ToString() end

---@enum Key
Key = {
  None = 0,
  A = 1,
  B = 2,
  C = 3,
  D = 4,
  E = 5,
  F = 6,
  G = 7,
  H = 8,
  I = 9,
  J = 10,
  K = 11,
  L = 12,
  M = 13,
  N = 14,
  O = 15,
  P = 16,
  Q = 17,
  R = 18,
  S = 19,
  T = 20,
  U = 21,
  V = 22,
  W = 23,
  X = 24,
  Y = 25,
  Z = 26,
  Digit0 = 27,
  Digit1 = 28,
  Digit2 = 29,
  Digit3 = 30,
  Digit4 = 31,
  Digit5 = 32,
  Digit6 = 33,
  Digit7 = 34,
  Digit8 = 35,
  Digit9 = 36,
  Space = 37,
  Enter = 38,
  Escape = 39,
  Tab = 40,
  Backspace = 41,
  Delete = 42,
  Left = 43,
  Right = 44,
  Up = 45,
  Down = 46,
  LeftShift = 47,
  RightShift = 48,
  LeftControl = 49,
  RightControl = 50,
  LeftAlt = 51,
  RightAlt = 52,
  F1 = 53,
  F2 = 54,
  F3 = 55,
  F4 = 56,
  F5 = 57,
  F6 = 58,
  F7 = 59,
  F8 = 60,
  F9 = 61,
  F10 = 62,
  F11 = 63,
  F12 = 64,
  Minus = 65,
  Equals = 66,
}

---@class KinemoControl
---@field Animator PoseAnimator (read-only)
---@field BaseGraphName string (static read-only)
---@field ClipNames string[] (read-only)
---@field CurrentBlendingTime number (read-only)
---@field Enabled boolean
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field Name string
---@field PooledControllerCount integer (static read-only)
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
---@field defaultTransitionDuration number
---@field defaultWrapMode ClipWrap
---@field modelName string
---@field overrideRootMotion boolean
---@field playOnStart boolean
---@field speed number
KinemoControl = {}

---@return KinemoControl
function KinemoControl.New() end

function KinemoControl.ClearControllerPool() end

---@param obj userdata
---@param delaySeconds? number
function KinemoControl.Destroy(obj, delaySeconds) end

---@param obj userdata
function KinemoControl.DestroyNow(obj) end

---@return userdata
function KinemoControl.GetController() end

---@param obj userdata
---@return boolean
function KinemoControl.IsMissing(obj) end

---@param overrideController userdata
function KinemoControl.PutController(overrideController) end

---@param clip userdata
---@param newName string
---@overload fun(clip: userdata, newName: string, speed: number, wrapMode: ClipWrap)
function KinemoControl:AddClip(clip, newName) end

---@param statename string
---@param layer integer
---@param normalizedTime number
function KinemoControl:AnimatorPlay(statename, layer, normalizedTime) end

---@param targetAnimation string
function KinemoControl:Bake(targetAnimation) end

function KinemoControl:ClearClips() end

---@param original KinemoControl
function KinemoControl:Copy(original) end

---@param clipHash integer
---@param blendingTime number
---@overload fun(clipHash: integer, blendingTime: number, normalizedTime: number, mirror: boolean)
---@overload fun(clipName: string, blendingTime: number)
---@overload fun(clipName: string, blendingTime: number, normalizedTime: number, mirror: boolean)
---@overload fun(animationData: AnimationData, blendingTime: number, normalizedTime: number, mirror: boolean)
function KinemoControl:CrossFade(clipHash, blendingTime) end

---@param clipHash integer
---@return AnimationData
---@overload fun(clipName: string): AnimationData
function KinemoControl:GetAnimationData(clipHash) end

---@param clipHash integer
---@return number
---@overload fun(name: string): number
function KinemoControl:GetAnimationLength(clipHash) end

---@return AnimationData
function KinemoControl:GetCurrentAnimationData() end

---@return number
function KinemoControl:GetCurrentClipLength() end

---@return string
function KinemoControl:GetCurrentClipName() end

---@return integer
function KinemoControl:GetCurrentClipPlayCount() end

---@return number
function KinemoControl:GetCurrentClipPosition() end

---@return number
function KinemoControl:GetCurrentClipTime() end

---@return boolean
function KinemoControl:GetMirror() end

---@return number
function KinemoControl:GetNormalizedTime() end

---@return number
---@overload fun(clipHash: integer): number
---@overload fun(clipName: string): number
function KinemoControl:GetSpeed() end

function KinemoControl:Init() end

---@param clipHash integer
---@return boolean
---@overload fun(clipHash: integer, weight: number): boolean
---@overload fun(clipName: string): boolean
---@overload fun(clipName: string, weight: number): boolean
---@overload fun(animationData: AnimationData, weight: number): boolean
---@overload fun(animationData: AnimationData): boolean
function KinemoControl:IsPlaying(clipHash) end

---@param clipHash integer
---@param loop number
---@return boolean
---@overload fun(animationData: AnimationData, loop: number): boolean
---@overload fun(clipName: string, loop: number): boolean
function KinemoControl:IsPlayingSkill(clipHash, loop) end

function KinemoControl:Pause() end

---@param clipHash integer
---@overload fun(clipHash: integer, mirror: boolean)
---@overload fun(clipHash: integer, blendingTime: number, normalizedTime: number, mirror: boolean)
---@overload fun(clipName: string)
---@overload fun(clipName: string, mirror: boolean)
---@overload fun(clipName: string, blendingTime: number, normalizedTime: number, mirror: boolean)
---@overload fun(animationData: AnimationData)
---@overload fun(animationData: AnimationData, mirror: boolean)
---@overload fun(animationData: AnimationData, blendingTime: number, normalizedTime: number, mirror: boolean)
---@overload fun()
function KinemoControl:Play(clipHash) end

---@param name string
function KinemoControl:RemoveClip(name) end

function KinemoControl:RestoreSpeed() end

function KinemoControl:Rewind() end

---@param time number
function KinemoControl:Sample(time) end

---@param normalizedTime number
---@overload fun(normalizedTime: number, pause: boolean)
function KinemoControl:SetCurrentClipPosition(normalizedTime) end

---@param clip userdata
---@param name string
---@param speed number
---@param wrapMode ClipWrap
function KinemoControl:SetDefaultClip(clip, name, speed, wrapMode) end

---@param toggle boolean
---@overload fun(toggle: boolean, blendingTime: number)
---@overload fun(toggle: boolean, blendingTime: number, forceMirror: boolean)
function KinemoControl:SetMirror(toggle) end

---@param speed number
---@overload fun(clipHash: integer, speed: number)
---@overload fun(clipName: string, speed: number)
function KinemoControl:SetSpeed(speed) end

---@param wrapMode ClipWrap
---@overload fun(animationData: AnimationData, wrapMode: ClipWrap)
---@overload fun(clipName: string, wrapMode: ClipWrap)
function KinemoControl:SetWrapMode(wrapMode) end

---@param routine userdata
---@return userdata
function KinemoControl:StartTask(routine) end

function KinemoControl:Stop() end

function KinemoControl:StopAllTasks() end

---@param task userdata
function KinemoControl:StopTask(task) end

---@return string
function KinemoControl:ToString() end

---@param handler fun(obj: AnimationData)
function KinemoControl.add_OnAnimationBegin(handler) end

---@param handler fun(obj: AnimationData)
function KinemoControl.remove_OnAnimationBegin(handler) end

---@param handler fun(obj: AnimationData)
function KinemoControl.add_OnAnimationEnd(handler) end

---@param handler fun(obj: AnimationData)
function KinemoControl.remove_OnAnimationEnd(handler) end

---@param handler fun(obj: AnimationData)
function KinemoControl.add_OnAnimationLoop(handler) end

---@param handler fun(obj: AnimationData)
function KinemoControl.remove_OnAnimationLoop(handler) end

---@enum LogLevel
LogLevel = {
  Error = 0,
  Assert = 1,
  Warning = 2,
  Info = 3,
  Exception = 4,
}

---@class LuaHelper
---@field hash_name_map table<integer, string> (static read-only)
---@field name_hash_map table (static)
LuaHelper = {}

---@param obj SceneObject
---@param classname string
---@return Component
function LuaHelper.AddComponent(obj, classname) end

---@return CharacterLoader
function LuaHelper.GetCharacterLoader() end

---@param trans Transform
---@param name string
---@return Transform
function LuaHelper.GetChild(trans, name) end

---@param obj SceneObject
---@param classname string
---@return Component
function LuaHelper.GetComponent(obj, classname) end

---@param obj SceneObject
---@param classname string
---@return Component
function LuaHelper.GetComponentInChildren(obj, classname) end

---@return GameManager
function LuaHelper.GetGameManager() end

---@return LuaManager
function LuaHelper.GetLuaManager() end

---@return userdata
function LuaHelper.GetNetManager() end

---@return userdata
function LuaHelper.GetPanelManager() end

---@return ResourceManager
function LuaHelper.GetResManager() end

---@return SDKManager
function LuaHelper.GetSDKManager() end

---@return SoundManager
function LuaHelper.GetSoundManager() end

---@param classname string
---@return userdata
function LuaHelper.GetType(classname) end

---@param x number
---@param y number
---@param z number
---@return boolean
function LuaHelper.IsInCamera(x, y, z) end

---@param obj any
---@return boolean
function LuaHelper.IsNull(obj) end

---@param data Bytes|string
---@param func function
function LuaHelper.OnCallLuaFunc(data, func) end

---@param data string
---@param func function
function LuaHelper.OnJsonCallFunc(data, func) end

---@param trans Transform
---@param x number
---@param y number
---@param z number
function LuaHelper.SetChildScale(trans, x, y, z) end

---@param name string
---@return integer
function LuaHelper.StringToHash(name) end

---@class LuaLoader
---@field Installed userdata (static read-only)
---@field SearchPatterns string[] (read-only)
---@field ajc_Player JavaClass (static)
---@field currentActivity JavaObject (static)
LuaLoader = {}

---@param fileName string
---@return string
function LuaLoader.FindFileEx(fileName) end

function LuaLoader.InitAndroidObject() end

---@param fileName string
---@return Bytes|string
function LuaLoader.ReadFileEx(fileName) end

---@param folder string
---@return string
function LuaLoader.ToPattern(folder) end

---@param folder string
function LuaLoader:AddSearchPath(folder) end

function LuaLoader:ClearSearchPaths() end

---@param fileName string
---@return string
function LuaLoader:FindFile(fileName) end

---@param fileName string
---@return string
function LuaLoader:MissingFileMessage(fileName) end

---@param fileName string
---@return Bytes|string
function LuaLoader:ReadFile(fileName) end

---@param folder string
function LuaLoader:RemoveSearchPath(folder) end

---@param fileName string
---@return string
function LuaLoader:SearchReport(fileName) end

---@class LuaManager
---@field Enabled boolean
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field MainCamera Camera (read-only)
---@field MainScript string (static read-only)
---@field Name string
---@field PatcherScript string (static read-only)
---@field ProfilerModule string (static read-only)
---@field SceneObject SceneObject (read-only)
---@field SplashTag string (static read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
LuaManager = {}

---@return LuaManager
function LuaManager.New() end

---@param obj userdata
---@param delaySeconds? number
function LuaManager.Destroy(obj, delaySeconds) end

---@param obj userdata
function LuaManager.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function LuaManager.IsMissing(obj) end

function LuaManager:AttachProfiler() end

---@param funcName string
---@param ... any
---@return any[]
function LuaManager:CallFunction(funcName, ...) end

function LuaManager:Close() end

---@return userdata
function LuaManager:CreatLuaTable() end

function LuaManager:Destroy() end

function LuaManager:DestroySplash() end

function LuaManager:DetachProfiler() end

---@param filename string
function LuaManager:DoFile(filename) end

---@param chunk string
function LuaManager:DoString(chunk) end

---@param tableName string
---@return table
function LuaManager:GetLuaTable(tableName) end

---@return userdata
function LuaManager:InitPatcher() end

---@return userdata
function LuaManager:InitStart() end

function LuaManager:LuaGC() end

---@param active boolean
function LuaManager:SetActiveSplash(active) end

---@param routine userdata
---@return userdata
function LuaManager:StartTask(routine) end

function LuaManager:StopAllTasks() end

---@param task userdata
function LuaManager:StopTask(task) end

---@return string
function LuaManager:ToString() end

function LuaManager:UnloadAllAssetBundles() end

---@class MemoryStream
---@field BUFFER_MAX integer (static read-only)
---@field datas_ Bytes|string
---@field rpos integer
---@field wpos integer
MemoryStream = {}

---@return MemoryStream
function MemoryStream.New() end

---@param bytes Bytes|string
---@param offset integer
---@param count integer
---@return string
function MemoryStream.bytes2String(bytes, offset, count) end

---@return MemoryStream
function MemoryStream.createObject() end

---@return string
function MemoryStream:ToString() end

---@param datas Bytes|string
---@param offset integer
---@param size integer
function MemoryStream:append(datas, offset, size) end

function MemoryStream:clear() end

---@param v MemoryStream
function MemoryStream:copy(v) end

---@return Bytes|string
function MemoryStream:data() end

function MemoryStream:done() end

---@return Bytes|string
function MemoryStream:getbuffer() end

---@return integer
function MemoryStream:length() end

---@return Bytes|string
function MemoryStream:readBlob() end

---@return number
function MemoryStream:readDouble() end

---@return boolean
function MemoryStream:readEOF() end

---@return number
function MemoryStream:readFloat() end

---@return integer
function MemoryStream:readInt16() end

---@return integer
function MemoryStream:readInt32() end

---@return integer
function MemoryStream:readInt64() end

---@return integer
function MemoryStream:readInt8() end

---@return Vector2
function MemoryStream:readPackXZ() end

---@return number
function MemoryStream:readPackY() end

---@param v integer
function MemoryStream:readSkip(v) end

---@return string
function MemoryStream:readString() end

---@return integer
function MemoryStream:readUint16() end

---@return integer
function MemoryStream:readUint32() end

---@return integer
function MemoryStream:readUint64() end

---@return integer
function MemoryStream:readUint8() end

function MemoryStream:reclaimObject() end

---@param data Bytes|string
function MemoryStream:setData(data) end

---@return integer
function MemoryStream:space() end

---@return string
function MemoryStream:toString() end

---@param v Bytes|string
function MemoryStream:writeBlob(v) end

---@param v number
function MemoryStream:writeDouble(v) end

---@param v number
function MemoryStream:writeFloat(v) end

---@param v integer
function MemoryStream:writeInt16(v) end

---@param v integer
function MemoryStream:writeInt32(v) end

---@param v integer
function MemoryStream:writeInt64(v) end

---@param v integer
function MemoryStream:writeInt8(v) end

---@param v string
function MemoryStream:writeString(v) end

---@param v integer
function MemoryStream:writeUint16(v) end

---@param v integer
function MemoryStream:writeUint32(v) end

---@param v integer
function MemoryStream:writeUint64(v) end

---@param v integer
function MemoryStream:writeUint8(v) end

---@class MeshRenderer
---@field Enabled boolean
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field Material userdata
---@field Materials userdata[]
---@field Mesh userdata
---@field Name string
---@field SceneObject SceneObject (read-only)
---@field SharedMaterial userdata
---@field SharedMaterials userdata[]
---@field Tag string (read-only)
---@field Transform Transform (read-only)
---@field Visible boolean
MeshRenderer = {}

---@return MeshRenderer
function MeshRenderer.New() end

---@param obj userdata
---@param delaySeconds? number
function MeshRenderer.Destroy(obj, delaySeconds) end

---@param obj userdata
function MeshRenderer.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function MeshRenderer.IsMissing(obj) end

---@param routine userdata
---@return userdata
function MeshRenderer:StartTask(routine) end

function MeshRenderer:StopAllTasks() end

---@param task userdata
function MeshRenderer:StopTask(task) end

---@return string
function MeshRenderer:ToString() end

---@class NTexture
---@field destroyMethod integer
---@field disposed boolean (read-only)
---@field height integer (read-only)
---@field nativeTexture userdata (read-only)
---@field region Rect (read-only)
---@field uvRect Rect (read-only)
---@field width integer (read-only)
NTexture = {}

---@param texture userdata
---@return NTexture
---@overload fun(texture: userdata, region: Rect): NTexture
function NTexture.New(texture) end

function NTexture:Dispose() end

---@class NetworkInterface
---@field RECV_BUFFER_MAX integer
---@field SEND_BUFFER_MAX integer
---@field TCP_PACKET_MAX integer (static read-only)
---@field connected boolean
NetworkInterface = {}

---@return NetworkInterface
function NetworkInterface.New() end

---@param state userdata
function NetworkInterface:_onConnectionState(state) end

function NetworkInterface:close() end

---@param ip string
---@param port integer
---@param callback fun(ip: string, port: integer, success: boolean, userData: any)
---@param userData any
function NetworkInterface:connectTo(ip, port, callback, userData) end

---@return userdata
function NetworkInterface:packetReceiver() end

function NetworkInterface:process() end

function NetworkInterface:reset() end

---@param stream MemoryStream
---@return boolean
function NetworkInterface:send(stream) end

---@return userdata
function NetworkInterface:sock() end

---@return boolean
function NetworkInterface:valid() end

---@class NorvLuaUtil
NorvLuaUtil = {}

---@param src Bytes|string
---@param srcIndex integer
---@param dst Bytes|string
---@param dstIndex integer
---@param count integer
function NorvLuaUtil.ArrayCopy(src, srcIndex, dst, dstIndex, count) end

---@param bytes Bytes|string
---@return string
function NorvLuaUtil.ByteToUtf8(bytes) end

---@param module string
---@param function_ string
---@param ... any
---@return any[]
---@overload fun(function_: string, ...: any): any[]
function NorvLuaUtil.CallMethod(module, function_, ...) end

function NorvLuaUtil.ClearCallLuaFunction() end

---@param text string
function NorvLuaUtil.Log(text) end

---@param text string
function NorvLuaUtil.LogError(text) end

---@param text string
function NorvLuaUtil.LogWarning(text) end

---@param hook fun(functionName: string, args: any[]): any[]
function NorvLuaUtil.SetCallLuaFunction(hook) end

---@param text string
---@return Bytes|string
function NorvLuaUtil.Utf8ToByte(text) end

---@param bytes Bytes|string
---@return string
function NorvLuaUtil.bytesToString(bytes) end

---@param folder string
---@param name string
---@param bytes Bytes|string
function NorvLuaUtil.createFile(folder, name, bytes) end

---@param folder string
---@param name string
function NorvLuaUtil.deleteFile(folder, name) end

---@param folder string
---@param name string
---@param printerr boolean
---@return Bytes|string
function NorvLuaUtil.loadFile(folder, name, printerr) end

---@param text string
---@return Bytes|string
function NorvLuaUtil.stringToBytes(text) end

---@class PackageItem
---@field name string (read-only)
---@field owner UIPackage (read-only)
---@field scale9Grid Rect? (read-only)
---@field texture NTexture (read-only)
---@field url string (read-only)
PackageItem = {}

---@class ParticleSystem
---@field ConeAngle number
---@field Duration number
---@field EmissionEnabled boolean
---@field EmissionRate number
---@field Enabled boolean
---@field Gravity Vector3
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field IsPlaying boolean (read-only)
---@field Looping boolean
---@field Material userdata
---@field Materials userdata[]
---@field MaxParticles integer
---@field Name string
---@field ParticleCount integer (read-only)
---@field PlayOnStart boolean
---@field SceneObject SceneObject (read-only)
---@field Seed integer
---@field SharedMaterial userdata
---@field SharedMaterials userdata[]
---@field StartColor Color
---@field StartLifetime number
---@field StartSize number
---@field StartSpeed number
---@field Tag string (read-only)
---@field Transform Transform (read-only)
---@field Visible boolean
ParticleSystem = {}

---@return ParticleSystem
function ParticleSystem.New() end

---@param obj userdata
---@param delaySeconds? number
function ParticleSystem.Destroy(obj, delaySeconds) end

---@param obj userdata
function ParticleSystem.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function ParticleSystem.IsMissing(obj) end

function ParticleSystem:Clear() end

---@param count integer
function ParticleSystem:Emit(count) end

function ParticleSystem:Play() end

---@param dt number
function ParticleSystem:Simulate(dt) end

---@param routine userdata
---@return userdata
function ParticleSystem:StartTask(routine) end

function ParticleSystem:Stop() end

function ParticleSystem:StopAllTasks() end

---@param task userdata
function ParticleSystem:StopTask(task) end

---@return string
function ParticleSystem:ToString() end

---@class PerformanceTest
---@field BatchSize integer (static read-only)
---@field Clock fun(): userdata
---@field Enabled boolean
---@field FrameBudgetMilliseconds integer (static read-only)
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field MaxBatches integer (static read-only)
---@field MeasuredFrames integer (static read-only)
---@field Name string
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field TestScore number
---@field Transform Transform (read-only)
---@field _FrameCount integer
---@field _State integer
---@field _TotalDrawMilliseconds integer
---@field _TotalDrawTimes integer
---@field mat userdata
---@field mesh userdata
PerformanceTest = {}

---@return PerformanceTest
function PerformanceTest.New() end

---@param obj userdata
---@param delaySeconds? number
function PerformanceTest.Destroy(obj, delaySeconds) end

---@param obj userdata
function PerformanceTest.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function PerformanceTest.IsMissing(obj) end

function PerformanceTest:AfterRender() end

---@param routine userdata
---@return userdata
function PerformanceTest:StartTask(routine) end

function PerformanceTest:StopAllTasks() end

---@param task userdata
function PerformanceTest:StopTask(task) end

---@return string
function PerformanceTest:ToString() end

---@class PoseAnimator
---@field AnimateWhenInvisible boolean
---@field ApplyRootMotion boolean
---@field CurrentState userdata (read-only)
---@field Enabled boolean
---@field Graph userdata
---@field IsDestroyed boolean (read-only)
---@field IsInTransition boolean (read-only)
---@field IsLive boolean (read-only)
---@field IsPlayingBack boolean (read-only)
---@field IsRecording boolean (read-only)
---@field Name string
---@field PlaybackTime number
---@field RecorderStartTime number
---@field RecorderStopTime number (read-only)
---@field SceneObject SceneObject (read-only)
---@field Speed number
---@field Tag string (read-only)
---@field Transform Transform (read-only)
PoseAnimator = {}

---@return PoseAnimator
function PoseAnimator.New() end

---@param obj userdata
---@param delaySeconds? number
function PoseAnimator.Destroy(obj, delaySeconds) end

---@param obj userdata
function PoseAnimator.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function PoseAnimator.IsMissing(obj) end

---@param stateName string
---@param normalizedDuration number
---@param layer? integer
---@param normalizedTime? number
---@overload fun(stateHash: integer, normalizedDuration: number, layer?: integer, normalizedTime?: number)
function PoseAnimator:CrossFade(stateName, normalizedDuration, layer, normalizedTime) end

---@param stateName string
---@param layer? integer
---@param normalizedTime? number
---@overload fun(stateHash: integer, layer?: integer, normalizedTime?: number)
function PoseAnimator:Play(stateName, layer, normalizedTime) end

function PoseAnimator:ResetToBindPose() end

function PoseAnimator:StartPlayback() end

---@param frameLimit integer
function PoseAnimator:StartRecording(frameLimit) end

---@param routine userdata
---@return userdata
function PoseAnimator:StartTask(routine) end

function PoseAnimator:StopAllTasks() end

function PoseAnimator:StopPlayback() end

function PoseAnimator:StopRecording() end

---@param task userdata
function PoseAnimator:StopTask(task) end

---@return string
function PoseAnimator:ToString() end

---@param deltaTime number
function PoseAnimator:Update(deltaTime) end

---@class Rect
---@field Center Vector2 (read-only)
---@field Height number (read-only)
---@field Position Vector2 (read-only)
---@field Size Vector2 (read-only)
---@field Width number (read-only)
---@field X number (read-only)
---@field XMax number (read-only)
---@field Y number (read-only)
---@field YMax number (read-only)
Rect = {}

---@return Rect
---@overload fun(x: number, y: number, width: number, height: number): Rect
function Rect.New() end

---@param p Vector2
---@return boolean
function Rect:Contains(p) end

---@return string
function Rect:ToString() end

---@enum RelationType
RelationType = {
  Left_Left = 0,
  Left_Right = 1,
  Center_Center = 2,
  Right_Left = 3,
  Right_Right = 4,
  Top_Top = 5,
  Top_Bottom = 6,
  Middle_Middle = 7,
  Bottom_Top = 8,
  Bottom_Bottom = 9,
  Width = 10,
  Height = 11,
  Size = 12,
}

---@class ResourceManager
---@field AllBundleNames string[] (read-only)
---@field Enabled boolean
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field LoadedBundleNames string[] (read-only)
---@field LoadingBundleNames string[] (read-only)
---@field Name string
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
---@field assetBundleManifest userdata (read-only)
ResourceManager = {}

---@return ResourceManager
function ResourceManager.New() end

---@param obj userdata
---@param delaySeconds? number
function ResourceManager.Destroy(obj, delaySeconds) end

---@param obj userdata
function ResourceManager.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function ResourceManager.IsMissing(obj) end

---@param unloadAllObjects boolean
function ResourceManager.UnloadAllLoadedBundles(unloadAllObjects) end

---@param abName string
---@param assetBundle userdata
function ResourceManager:AddLoadedAssetBundle(abName, assetBundle) end

---@param obj userdata
---@return SceneObject
function ResourceManager:Copy(obj) end

---@param abName string
---@return userdata
function ResourceManager:GetLoadedAssetBundle(abName) end

---@param abName string
---@return string
function ResourceManager:GetRealAssetPath(abName) end

---@param abName string
---@return string[]
function ResourceManager:GetRecordedDependencies(abName) end

---@param abName string
---@return integer?
function ResourceManager:GetReferenceCount(abName) end

---@param manifestName string
---@param initOK fun()
---@overload fun(obj: userdata, path: string): SceneObject
function ResourceManager:Initialize(manifestName, initOK) end

---@param uri string
---@return userdata
function ResourceManager:LoadMaterial(uri) end

---@param uri string
---@param func fun(obj: SceneObject)
---@overload fun(uri: string, abName: string, assetName: string, func: fun(uri: string, bundle: userdata, objects: userdata[]))
---@overload fun(uri: string, abName: string, assetNames: string[], func: fun(uri: string, bundle: userdata, objects: userdata[]))
---@overload fun(uri: string, abName: string, assetNames: string[], func: userdata)
---@overload fun(uri: string, abName: string, assetNames: string[], func: function)
function ResourceManager:LoadPrefab(uri, func) end

---@param path string
---@param name string
---@param func function
---@overload fun(path: string, name: string, func: userdata)
function ResourceManager:LoadSceneRes(path, name, func) end

---@param isWebAb boolean
---@param bundleName string
---@param verCode integer
---@param url string
---@return string
---@return integer
---@return string
function ResourceManager:ParseBundleName(isWebAb, bundleName, verCode, url) end

---@param routine userdata
---@return userdata
function ResourceManager:StartTask(routine) end

function ResourceManager:StopAllTasks() end

---@param task userdata
function ResourceManager:StopTask(task) end

---@return string
function ResourceManager:ToString() end

---@param abName string
---@param isThorough boolean
function ResourceManager:UnloadAssetBundle(abName, isThorough) end

---@class SDKManager
---@field DeviceLanguage string (read-only)
---@field Enabled boolean
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field Name string
---@field SDKAdapterName string (read-only)
---@field SDKChannelCode string (read-only)
---@field SceneObject SceneObject (read-only)
---@field ScriptFunction string (static read-only)
---@field ScriptModule string (static read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
SDKManager = {}

---@return SDKManager
function SDKManager.New() end

---@param obj userdata
---@param delaySeconds? number
function SDKManager.Destroy(obj, delaySeconds) end

---@param obj userdata
function SDKManager.DestroyNow(obj) end

---@return string
function SDKManager.GetMacAddress() end

---@param obj userdata
---@return boolean
function SDKManager.IsMissing(obj) end

---@param eventStr string
function SDKManager:DoGameEvent(eventStr) end

---@param jStr string
function SDKManager:OnSDKCallBack(jStr) end

---@param routine userdata
---@return userdata
function SDKManager:StartTask(routine) end

function SDKManager:StopAllTasks() end

---@param task userdata
function SDKManager:StopTask(task) end

---@return string
function SDKManager:ToString() end

---@class SceneInfo
---@field BuildIndex integer (read-only)
---@field Name string (read-only)
---@field Source string (read-only)
SceneInfo = {}

---@param Name string
---@param BuildIndex integer
---@param Source string
---@return SceneInfo
function SceneInfo.New(Name, BuildIndex, Source) end

---@return string
function SceneInfo:ToString() end

---@class SceneLoader
---@field ActiveScene SceneInfo (static read-only)
---@field BuildScenes string[] (static read-only)
---@field CatalogFileName string (static read-only)
---@field SceneFileSuffix string (static read-only)
SceneLoader = {}

---@param source userdata
function SceneLoader.AddSource(source) end

---@param buildIndex integer
---@overload fun(name: string)
function SceneLoader.Load(buildIndex) end

---@param buildIndex integer
---@return SceneInfo
---@overload fun(name: string): SceneInfo
---@overload fun(doc: userdata, buildIndex?: integer): SceneInfo
function SceneLoader.LoadNow(buildIndex) end

---@param source userdata
function SceneLoader.RemoveSource(source) end

---@param folder string
function SceneLoader.UseCatalog(folder) end

---@param handler fun(obj: SceneInfo)
function SceneLoader.add_SceneLoaded(handler) end

---@param handler fun(obj: SceneInfo)
function SceneLoader.remove_SceneLoaded(handler) end

---@class SceneObject
---@field ActiveInHierarchy boolean (read-only)
---@field ActiveSelf boolean (read-only)
---@field Components Component[] (read-only)
---@field DefaultTag string (static read-only)
---@field IsDestroyed boolean (read-only)
---@field IsKeptAcrossLoads boolean (read-only)
---@field IsTemplate boolean (read-only)
---@field Layer integer
---@field Name string
---@field Tag string
---@field Transform Transform (read-only)
SceneObject = {}

---@return SceneObject
---@overload fun(name?: string): SceneObject
function SceneObject.New() end

---@param source SceneObject
---@param parent? Transform
---@return SceneObject
function SceneObject.Clone(source, parent) end

---@param name string
---@return SceneObject
function SceneObject.CreateTemplate(name) end

---@param obj userdata
---@param delaySeconds? number
function SceneObject.Destroy(obj, delaySeconds) end

---@param obj userdata
function SceneObject.DestroyNow(obj) end

---@param nameOrPath string
---@return SceneObject
function SceneObject.Find(nameOrPath) end

---@param tag string
---@return SceneObject[]
function SceneObject.FindAllWithTag(tag) end

---@param tag string
---@return SceneObject
function SceneObject.FindWithTag(tag) end

---@param obj userdata
---@return boolean
function SceneObject.IsMissing(obj) end

---@param type userdata
---@return Component
function SceneObject:AddComponent(type) end

---@param type userdata
---@return Component
function SceneObject:GetComponent(type) end

---@param active boolean
function SceneObject:SetActive(active) end

---@return string
function SceneObject:ToString() end

---@class Screen
---@field Dpi number (static read-only)
---@field Height integer (static read-only)
---@field NativeHeight integer (static read-only)
---@field NativeWidth integer (static read-only)
---@field NeverSleep integer (static read-only)
---@field SafeArea Rect (static)
---@field SleepTimeout integer (static)
---@field SystemSetting integer (static read-only)
---@field TargetFrameRate integer (static)
---@field Width integer (static read-only)
Screen = {}

function Screen.ResetSafeArea() end

---@enum ScreenMatchMode
ScreenMatchMode = {
  Smaller = 0,
  Width = 1,
  Height = 2,
}

---@class Settings
---@field FileName string (static read-only)
---@field FilePath string (static read-only)
---@field MaxFileBytes integer (static read-only)
---@field WriteDelay number (static read-only)
Settings = {}

function Settings.DeleteAll() end

---@param key string
function Settings.DeleteKey(key) end

---@param key string
---@param defaultValue? number
---@return number
function Settings.GetFloat(key, defaultValue) end

---@param key string
---@param defaultValue? integer
---@return integer
function Settings.GetInt(key, defaultValue) end

---@param key string
---@param defaultValue? string
---@return string
function Settings.GetString(key, defaultValue) end

---@param key string
---@return boolean
function Settings.HasKey(key) end

function Settings.Save() end

---@param key string
---@param value number
function Settings.SetFloat(key, value) end

---@param key string
---@param value integer
function Settings.SetInt(key, value) end

---@param key string
---@param value string
function Settings.SetString(key, value) end

---@param path string
function Settings.UseFile(path) end

---@class ShaderMgr
---@field CommonshadersName string (static)
---@field Enabled boolean
---@field HasInit boolean (read-only)
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field Name string
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
ShaderMgr = {}

---@return ShaderMgr
function ShaderMgr.New() end

---@param obj userdata
---@param delaySeconds? number
function ShaderMgr.Destroy(obj, delaySeconds) end

---@param obj userdata
function ShaderMgr.DestroyNow(obj) end

---@return ShaderMgr
function ShaderMgr.GetInstance() end

---@param obj userdata
---@return boolean
function ShaderMgr.IsMissing(obj) end

---@param name string
---@return userdata
function ShaderMgr:FindShader(name) end

---@param bundleName string
function ShaderMgr:LoadAndCompilerAllShaders(bundleName) end

---@param uri string
---@return userdata
function ShaderMgr:LoadMaterial(uri) end

---@param uri string
---@return userdata
function ShaderMgr:LoadTexture(uri) end

---@param routine userdata
---@return userdata
function ShaderMgr:StartTask(routine) end

function ShaderMgr:StopAllTasks() end

---@param task userdata
function ShaderMgr:StopTask(task) end

---@return string
function ShaderMgr:ToString() end

---@class ShowcaseControls
---@field Enabled boolean
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field Name string
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
---@field bloom boolean
---@field bw boolean
---@field crowd integer
---@field crt boolean
---@field dynRes boolean
---@field performanceTest boolean
---@field waterWave boolean
ShowcaseControls = {}

---@return ShowcaseControls
function ShowcaseControls.New() end

---@param obj userdata
---@param delaySeconds? number
function ShowcaseControls.Destroy(obj, delaySeconds) end

---@param obj userdata
function ShowcaseControls.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function ShowcaseControls.IsMissing(obj) end

---@param routine userdata
---@return userdata
function ShowcaseControls:StartTask(routine) end

function ShowcaseControls:StopAllTasks() end

---@param task userdata
function ShowcaseControls:StopTask(task) end

---@return string
function ShowcaseControls:ToString() end

---@class SoundManager
---@field ENABLE_BGM_KEY string (static read-only)
---@field ENABLE_SFX_KEY string (static read-only)
---@field EnableBGM boolean
---@field EnableSFX boolean
---@field Enabled boolean
---@field GAME_SFX_VOL string (static read-only)
---@field GAME_SFX_VOL_KEY string (static read-only)
---@field GameSFXVol number
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field MASTER_VOL string (static read-only)
---@field MASTER_VOL_KEY string (static read-only)
---@field MUSIC_VOL string (static read-only)
---@field MUSIC_VOL_KEY string (static read-only)
---@field MasterVol number
---@field MusicVol number
---@field Name string
---@field SFXVol number
---@field SFX_VOL string (static read-only)
---@field SFX_VOL_KEY string (static read-only)
---@field SceneObject SceneObject (read-only)
---@field SoundPoolInitial integer (static read-only)
---@field SoundPoolMax integer (static read-only)
---@field SoundPoolName string (static read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
---@field UISFXVol number
---@field UI_SFX_VOL string (static read-only)
---@field UI_SFX_VOL_KEY string (static read-only)
SoundManager = {}

---@return SoundManager
function SoundManager.New() end

---@param obj userdata
---@param delaySeconds? number
function SoundManager.Destroy(obj, delaySeconds) end

---@param obj userdata
function SoundManager.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function SoundManager.IsMissing(obj) end

---@param path string
---@return AudioClip
function SoundManager:LoadAudioClip(path) end

---@param clip AudioClip
---@param position Vector3
---@param volume? number
---@param spatialBlend? number
---@return AudioSource
function SoundManager:PlayAudioClip(clip, position, volume, spatialBlend) end

---@param name string
---@param enableBGM boolean
function SoundManager:PlayBGM(name, enableBGM) end

---@param clipFileName string
---@param position Vector3
---@param volume? number
---@return AudioSource
function SoundManager:PlaySFX(clipFileName, position, volume) end

---@param aus AudioSource
---@param groupName string
function SoundManager:SetOutputGroup(aus, groupName) end

---@param routine userdata
---@return userdata
function SoundManager:StartTask(routine) end

function SoundManager:StopAllTasks() end

function SoundManager:StopSFX() end

---@param task userdata
function SoundManager:StopTask(task) end

---@return string
function SoundManager:ToString() end

---@enum Space
Space = {
  Self = 0,
  World = 1,
}

---@class SpawnPoint
---@field Enabled boolean
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field Level integer
---@field Name string
---@field SceneObject SceneObject (read-only)
---@field SpawnDir Vector3
---@field SpawnPos Vector3
---@field Tag string (read-only)
---@field Transform Transform (read-only)
---@field Type integer
---@field id integer
---@field strDesc string
SpawnPoint = {}

---@return SpawnPoint
function SpawnPoint.New() end

---@param obj userdata
---@param delaySeconds? number
function SpawnPoint.Destroy(obj, delaySeconds) end

---@param obj userdata
function SpawnPoint.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function SpawnPoint.IsMissing(obj) end

---@param routine userdata
---@return userdata
function SpawnPoint:StartTask(routine) end

function SpawnPoint:StopAllTasks() end

---@param task userdata
function SpawnPoint:StopTask(task) end

---@return string
function SpawnPoint:ToString() end

---@class Transform
---@field ChildCount integer (read-only)
---@field Children Transform[] (read-only)
---@field EulerAngles Vector3
---@field Forward Vector3 (read-only)
---@field IsDestroyed boolean (read-only)
---@field LocalEulerAngles Vector3
---@field LocalPosition Vector3
---@field LocalRotation Quaternion
---@field LocalScale Vector3
---@field LocalToWorld userdata (read-only)
---@field LossyScale Vector3 (read-only)
---@field Name string
---@field Parent Transform (read-only)
---@field Position Vector3
---@field Right Vector3 (read-only)
---@field Root Transform (read-only)
---@field Rotation Quaternion
---@field SceneObject SceneObject (read-only)
---@field SiblingIndex integer
---@field Tag string (read-only)
---@field Transform Transform (read-only)
---@field Up Vector3 (read-only)
---@field WorldToLocal userdata (read-only)
Transform = {}

---@param obj userdata
---@param delaySeconds? number
function Transform.Destroy(obj, delaySeconds) end

---@param obj userdata
function Transform.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function Transform.IsMissing(obj) end

---@param path string
---@return Transform
function Transform:Find(path) end

---@param index integer
---@return Transform
function Transform:GetChild(index) end

---@param worldDirection Vector3
---@return Vector3
function Transform:InverseTransformDirection(worldDirection) end

---@param worldPoint Vector3
---@return Vector3
function Transform:InverseTransformPoint(worldPoint) end

---@param worldVector Vector3
---@return Vector3
function Transform:InverseTransformVector(worldVector) end

---@param other Transform
---@return boolean
function Transform:IsChildOf(other) end

---@param target Vector3
---@param worldUp? Vector3
---@overload fun(target: Transform, worldUp?: Vector3)
function Transform:LookAt(target, worldUp) end

---@param eulerDegrees Vector3
---@param space? Space
function Transform:Rotate(eulerDegrees, space) end

---@param point Vector3
---@param axis Vector3
---@param degrees number
function Transform:RotateAround(point, axis, degrees) end

function Transform:SetAsFirstSibling() end

function Transform:SetAsLastSibling() end

---@param position Vector3
---@param rotation Quaternion
---@param scale Vector3
function Transform:SetLocalPose(position, rotation, scale) end

---@param parent Transform
---@param keepWorldPlacement? boolean
function Transform:SetParent(parent, keepWorldPlacement) end

---@param position Vector3
---@param rotation Quaternion
function Transform:SetPositionAndRotation(position, rotation) end

---@return string
function Transform:ToString() end

---@param localDirection Vector3
---@return Vector3
function Transform:TransformDirection(localDirection) end

---@param localPoint Vector3
---@return Vector3
function Transform:TransformPoint(localPoint) end

---@param localVector Vector3
---@return Vector3
function Transform:TransformVector(localVector) end

---@param delta Vector3
---@param space? Space
function Transform:Translate(delta, space) end

---@class TriggerMgr
---@field Enabled boolean
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field Name string
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
---@field playerName string
TriggerMgr = {}

---@return TriggerMgr
function TriggerMgr.New() end

---@param obj userdata
---@param delaySeconds? number
function TriggerMgr.Destroy(obj, delaySeconds) end

---@param obj userdata
function TriggerMgr.DestroyNow(obj) end

---@return TriggerMgr
function TriggerMgr.GetInstance() end

---@param obj userdata
---@return boolean
function TriggerMgr.IsMissing(obj) end

---@param id integer
---@param otherGo SceneObject
---@param triggerGo SceneObject
function TriggerMgr:NotifyTriggerEnter(id, otherGo, triggerGo) end

---@param id integer
---@param otherGo SceneObject
---@param triggerGo SceneObject
function TriggerMgr:NotifyTriggerExit(id, otherGo, triggerGo) end

---@param enterFun function
---@param exitFun function
function TriggerMgr:SetLuaFunction(enterFun, exitFun) end

---@param name string
function TriggerMgr:SetPlayerRoleName(name) end

---@param routine userdata
---@return userdata
function TriggerMgr:StartTask(routine) end

function TriggerMgr:StopAllTasks() end

---@param task userdata
function TriggerMgr:StopTask(task) end

---@return string
function TriggerMgr:ToString() end

---@class UIPackage
---@field Description userdata (read-only)
---@field Held UIPackage[] (static read-only)
---@field Items PackageItem[] (read-only)
---@field Source any (read-only)
---@field URL_PREFIX string (static read-only)
---@field id string (read-only)
---@field name string (read-only)
UIPackage = {}

---@param bundle userdata
---@return UIPackage
---@overload fun(data: userdata, textures: fun(arg: string): userdata, source?: any): UIPackage
function UIPackage.AddPackage(bundle) end

---@param pkgName string
---@param resName string
---@return GObject
function UIPackage.CreateObject(pkgName, resName) end

---@param pkgName string
---@param resName string
---@param callback fun(result: GObject)
function UIPackage.CreateObjectAsync(pkgName, resName, callback) end

---@param url string
---@return GObject
function UIPackage.CreateObjectFromURL(url) end

---@param id string
---@return UIPackage
function UIPackage.GetById(id) end

---@param name string
---@return UIPackage
function UIPackage.GetByName(name) end

---@param url string
---@return PackageItem
function UIPackage.GetItemByURL(url) end

function UIPackage.RemoveAllPackages() end

---@param nameOrId string
function UIPackage.RemovePackage(nameOrId) end

---@param resName string
---@return GObject
function UIPackage:CreateObject(resName) end

---@param itemName string
---@return PackageItem
function UIPackage:GetItem(itemName) end

---@class Util
---@field AssetMark integer (static read-only)
---@field DataPath string (static read-only)
---@field IsWifi boolean (static read-only)
---@field NetAvailable boolean (static read-only)
---@field SubAssetMark integer (static read-only)
Util = {}

---@param module string
---@param func string
---@param ... any
---@return any[]
function Util.CallMethod(module, func, ...) end

---@return integer
function Util.CheckRuntimeFile() end

---@param go SceneObject
---@param subnode string
---@return SceneObject
---@overload fun(go: Transform, subnode: string): SceneObject
function Util.Child(go, subnode) end

---@param go Transform
function Util.ClearChild(go) end

function Util.ClearMemory() end

---@param obj userdata
---@return SceneObject
function Util.Copy(obj) end

---@param folder string
---@param recursive boolean
function Util.DelDir(folder, recursive) end

---@param path string
---@return boolean
function Util.DirExists(path) end

---@param path string
---@return boolean
function Util.FileExists(path) end

---@param value any
---@return number
function Util.Float(value) end

---@param bundleName string
---@return string
function Util.GetABFileURI(bundleName) end

---@param path string
---@return string
function Util.GetFileText(path) end

---@return string
function Util.GetRelativePath() end

---@return integer
function Util.GetTime() end

---@param obj userdata
---@param path string
---@return SceneObject
function Util.Instantiate(obj, path) end

---@param value any
---@return integer
function Util.Int(value) end

---@param bundleName string
---@param fromPkg boolean
---@return userdata
function Util.LoadABFromFile(bundleName, fromPkg) end

---@param str string
function Util.Log(str) end

---@param str string
function Util.LogError(str) end

---@param str string
function Util.LogWarning(str) end

---@param value any
---@return integer
function Util.Long(value) end

---@param folder string
function Util.MakePathExist(folder) end

---@param bundleName string
---@return string
function Util.PackagedBundlePath(bundleName) end

---@param uri string
---@param mark integer
---@param subMark integer
---@return string
---@return string
---@return string
---@overload fun(uri: string, mark?: integer): string, string
function Util.ParseBundleAssetURI(uri, mark, subMark) end

---@param go SceneObject
---@param subnode string
---@return SceneObject
---@overload fun(go: Transform, subnode: string): SceneObject
function Util.Peer(go, subnode) end

---@param min number
---@param max number
---@return number
function Util.Random(min, max) end

---@param uid string
---@return string
function Util.Uid(uid) end

---@param bundleName string
---@return string
function Util.WritableBundlePath(bundleName) end

---@param source string
---@return string
function Util.md5(source) end

---@param file string
---@return string
function Util.md5file(file) end

---@enum VertAlignType
VertAlignType = {
  Top = 0,
  Middle = 1,
  Bottom = 2,
}

---@class WaterWaveEffect
---@field Enabled boolean
---@field IsDestroyed boolean (read-only)
---@field IsLive boolean (read-only)
---@field Name string
---@field SceneObject SceneObject (read-only)
---@field Tag string (read-only)
---@field Transform Transform (read-only)
---@field distanceFactor number
---@field inflate boolean
---@field m_Camera Camera
---@field material userdata
---@field mousePlay boolean
---@field startPos Vector2
---@field timeFactor number
---@field totalFactor number
---@field waveSpeed number
---@field waveStartTime number
---@field waveWidth number
WaterWaveEffect = {}

---@return WaterWaveEffect
function WaterWaveEffect.New() end

---@param obj userdata
---@param delaySeconds? number
function WaterWaveEffect.Destroy(obj, delaySeconds) end

---@param obj userdata
function WaterWaveEffect.DestroyNow(obj) end

---@param obj userdata
---@return boolean
function WaterWaveEffect.IsMissing(obj) end

---@param source userdata
---@param destination userdata
---@return userdata
function WaterWaveEffect.RenderDestination(source, destination) end

---@param pos Vector2
---@param inflate boolean
---@param timeFactor number
---@param distanceFactor number
---@param totalFactor number
---@param waveWidth number
---@param waveSpeed number
function WaterWaveEffect:PlayAt(pos, inflate, timeFactor, distanceFactor, totalFactor, waveWidth, waveSpeed) end

---@param inflate boolean
---@param timeFactor number
---@param distanceFactor number
---@param totalFactor number
---@param waveWidth number
---@param waveSpeed number
function WaterWaveEffect:PlayAtCenter(inflate, timeFactor, distanceFactor, totalFactor, waveWidth, waveSpeed) end

---@param routine userdata
---@return userdata
function WaterWaveEffect:StartTask(routine) end

function WaterWaveEffect:StopAllTasks() end

---@param task userdata
function WaterWaveEffect:StopTask(task) end

---@return string
function WaterWaveEffect:ToString() end

---@class Zipper
---@field DefaultMaxRatio integer (static read-only)
---@field DefaultMaxTotalBytes integer (static read-only)
---@field error string (read-only)
---@field isDone boolean (read-only)
---@field isError boolean (read-only)
---@field progress number (read-only)
Zipper = {}

---@param zipFile string
---@param outDir string
---@return Zipper
function Zipper.New(zipFile, outDir) end

---@param handle ZipperAsyncOperation
function Zipper:EndInvode(handle) end

---@param handle ZipperAsyncOperation
---@return boolean
function Zipper:IsCompleted(handle) end

---@return ZipperAsyncOperation
function Zipper:UnZipFile() end

---@class ZipperAsyncOperation
---@field IsCompleted boolean (read-only)
ZipperAsyncOperation = {}

-- The runtime's own Lua-side globals.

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
