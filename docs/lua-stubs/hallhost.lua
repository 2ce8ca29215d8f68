---@meta
-- What scripts see of the host, for editors (LuaLS annotations). Written by the build from the
-- export list; do not edit. See docs/script-reference.md.

Engine = {}

System = {}

LuaFramework = {}

Tweens = {}

IO = {}

TouchTriggerUtility = {}

CollisionTriggerUtility = {}

NotificationToLua = {}

---@class TouchTriggerUtility : Engine.Behaviour
---@field onClick fun(go: Engine.SceneObject)
---@field onDown fun(go: Engine.SceneObject)
---@field onUp fun(go: Engine.SceneObject)
---@field onEnter fun(go: Engine.SceneObject)
---@field onExit fun(go: Engine.SceneObject)
---@field onDrag fun(go: Engine.SceneObject)
TouchTriggerUtility = {}

---@return TouchTriggerUtility
function TouchTriggerUtility.New() end

---@overload fun(so: Engine.SceneObject): TouchTriggerUtility
---@param node Engine.Node
---@return TouchTriggerUtility
function TouchTriggerUtility.Get(node) end

---@param eventData Engine.PointerEvent
function TouchTriggerUtility:OnPointerClick(eventData) end

---@param eventData Engine.PointerEvent
function TouchTriggerUtility:OnDrag(eventData) end

---@param eventData Engine.PointerEvent
function TouchTriggerUtility:OnPointerDown(eventData) end

---@param eventData Engine.PointerEvent
function TouchTriggerUtility:OnPointerUp(eventData) end

---@param eventData Engine.PointerEvent
function TouchTriggerUtility:OnPointerEnter(eventData) end

---@param eventData Engine.PointerEvent
function TouchTriggerUtility:OnPointerExit(eventData) end

---@class CollisionTriggerUtility : Engine.Behaviour
---@field onTriggerEnter2D fun(me: Engine.SceneObject, it: Engine.SceneObject)
---@field onTriggerExit2D fun(me: Engine.SceneObject, it: Engine.SceneObject)
---@field onTriggerStay2D fun(me: Engine.SceneObject, it: Engine.SceneObject)
---@field onCollisionEnter2D fun(me: Engine.SceneObject, it: Engine.SceneObject)
---@field onCollisionExit2D fun(me: Engine.SceneObject, it: Engine.SceneObject)
---@field onCollisionStay2D fun(me: Engine.SceneObject, it: Engine.SceneObject)
---@field onTriggerEnter fun(me: Engine.SceneObject, it: Engine.SceneObject)
---@field onTriggerExit fun(me: Engine.SceneObject, it: Engine.SceneObject)
---@field onTriggerStay fun(me: Engine.SceneObject, it: Engine.SceneObject)
---@field onCollisionEnter fun(me: Engine.SceneObject, it: Engine.SceneObject)
---@field onCollisionExit fun(me: Engine.SceneObject, it: Engine.SceneObject)
---@field onCollisionStay fun(me: Engine.SceneObject, it: Engine.SceneObject)
CollisionTriggerUtility = {}

---@return CollisionTriggerUtility
function CollisionTriggerUtility.New() end

---@overload fun(so: Engine.SceneObject): CollisionTriggerUtility
---@param node Engine.Node
---@return CollisionTriggerUtility
function CollisionTriggerUtility.Get(node) end

---@class NotificationToLua
---@field OnSupportScreenRotate fun(rotateType: integer) static
---@field OnPause fun() static
---@field OnResume fun() static
---@field OnMenuBack fun() static
---@field OnPickPhotoBack fun(str: string) static
---@field OnPickIOSPhotoBack fun(imageBytes: string, imageType: integer) static
NotificationToLua = {}

---@return NotificationToLua
function NotificationToLua.New() end

---@class ContentReloads
---@field BundleReloaded Engine.Signal_string read-only static
---@field ScriptReloaded Engine.Signal_string read-only static
ContentReloads = {}

---@class PointerEventListener : Engine.Behaviour
---@field onClick function write-only
---@field onDown function write-only
---@field onUp function write-only
---@field onExit function write-only
---@field onDrag function write-only
---@field onBeginDrag function write-only
---@field onEndDrag function write-only
---@field onMove function write-only
PointerEventListener = {}

---@return PointerEventListener
function PointerEventListener.New() end

---@class TweenFacade
TweenFacade = {}

---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.Sequence(reuse) end

---@param target Engine.Node
---@param duration number
---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.NoneTo(target, duration, reuse) end

---@param target Engine.Node
---@param startValue integer
---@param endValue integer
---@param duration number
---@param setter function
---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.To(target, startValue, endValue, duration, setter, reuse) end

---@param target Engine.Node
---@param pos Vector3
---@param duration number
---@param camera Engine.Camera
---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.MoveTo(target, pos, duration, camera, reuse) end

---@param target Engine.Node
---@param pos Vector3
---@param duration number
---@param camera Engine.Camera
---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.MoveBy(target, pos, duration, camera, reuse) end

---@param target Engine.Node
---@param angle Vector3
---@param duration number
---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.RotateTo(target, angle, duration, reuse) end

---@param target Engine.Node
---@param angle Vector3
---@param duration number
---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.RotateBy(target, angle, duration, reuse) end

---@param target Engine.Node
---@param scale Vector3
---@param duration number
---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.ScaleTo(target, scale, duration, reuse) end

---@param target Engine.Node
---@param scale Vector3
---@param duration number
---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.ScaleBy(target, scale, duration, reuse) end

---@param target Engine.Node
---@param pos Vector3
---@param duration number
---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.LocalMoveTo(target, pos, duration, reuse) end

---@param target Engine.Node
---@param pos Vector3
---@param duration number
---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.LocalMoveBy(target, pos, duration, reuse) end

---@param target Engine.Node
---@param angle Vector3
---@param duration number
---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.LocalRotateTo(target, angle, duration, reuse) end

---@param target Engine.Node
---@param opacity integer
---@param duration number
---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.FadeTo(target, opacity, duration, reuse) end

---@param target Engine.Node
---@param opacity integer
---@param duration number
---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.FadeToAll(target, opacity, duration, reuse) end

---@param target Engine.Node
---@param color Color
---@param duration number
---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.ColorTo(target, color, duration, reuse) end

---@param target Engine.Node
---@param color Color
---@param duration number
---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.ColorToAll(target, color, duration, reuse) end

---@param target Engine.Node
---@param color Color
---@param duration number
---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.FadeParticleColor(target, color, duration, reuse) end

---@overload fun(target: Engine.Node, duration: number, strength: Vector3, vibrato: integer, randomness: number, snapping: boolean, reuse?: TweenFacade): TweenFacade
---@param target Engine.Node
---@param duration number
---@param strength number
---@param vibrato integer
---@param randomness number
---@param snapping boolean
---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.ShakePosition(target, duration, strength, vibrato, randomness, snapping, reuse) end

---@param target Engine.Node
---@param duration number
---@param strength number
---@param vibrato integer
---@param randomness number
---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.ShakeScale(target, duration, strength, vibrato, randomness, reuse) end

---@param target Engine.Node
---@param duration number
---@param strength number
---@param vibrato integer
---@param randomness number
---@param reuse? TweenFacade
---@return TweenFacade
function TweenFacade.ShakeRotation(target, duration, strength, vibrato, randomness, reuse) end

function TweenFacade.Init() end

---@param tweener TweenFacade
---@return TweenFacade
function TweenFacade:Append(tweener) end

---@param tweener TweenFacade
---@return TweenFacade
function TweenFacade:Insert(tweener) end

---@param time number
---@param tweener TweenFacade
---@return TweenFacade
function TweenFacade:InsertTime(time, tweener) end

---@param time number
---@return TweenFacade
function TweenFacade:AppendInterval(time) end

---@param ease integer
---@return TweenFacade
function TweenFacade:Ease(ease) end

---@param delay number
---@return TweenFacade
function TweenFacade:Delay(delay) end

---@return TweenFacade
function TweenFacade:From() end

---@param loops integer
---@param type? integer
---@return TweenFacade
function TweenFacade:Loop(loops, type) end

---@param bAuto boolean
---@return TweenFacade
function TweenFacade:SetAutoKill(bAuto) end

---@return TweenFacade
function TweenFacade:Play() end

---@return TweenFacade
function TweenFacade:Pause() end

---@return TweenFacade
function TweenFacade:Complete() end

---@return TweenFacade
function TweenFacade:Rewind() end

---@return TweenFacade
function TweenFacade:Restart() end

---@param complete boolean
---@return TweenFacade
function TweenFacade:Kill(complete) end

---@param f number
---@param andPlay boolean
---@return TweenFacade
function TweenFacade:Goto(f, andPlay) end

---@param func function
---@return TweenFacade
function TweenFacade:OnUpdate(func) end

---@param func function
---@return TweenFacade
function TweenFacade:OnComplete(func) end

---@param func function
---@return TweenFacade
function TweenFacade:OnStepComplete(func) end

---@param func function
---@return TweenFacade
function TweenFacade:OnStart(func) end

---@param func function
---@return TweenFacade
function TweenFacade:OnKill(func) end

---@param func function
---@return TweenFacade
function TweenFacade:OnPause(func) end

---@param func function
---@return TweenFacade
function TweenFacade:OnPlay(func) end

---@param func function
---@return TweenFacade
function TweenFacade:OnRewind(func) end

---@return boolean
function TweenFacade:IsComplete() end

---@return boolean
function TweenFacade:IsPlaying() end

---@class UIEvent
UIEvent = {}

---@return UIEvent
function UIEvent.New() end

---@param trans Engine.Node
---@param b boolean
function UIEvent.BtnInteractable(trans, b) end

---@param trans Engine.Node
---@param key integer
---@return Engine.Node
function UIEvent.GetChildTrans(trans, key) end

---@param tf Engine.Node
---@param func function
function UIEvent.AddToggleValueChange(tf, func) end

---@param tf Engine.Node
---@param func function
function UIEvent.AddScrollBarOnValueChange(tf, func) end

---@param tf Engine.Node
---@param func function
function UIEvent.AddSliderOnValueChange(tf, func) end

---@param tf Engine.Node
---@param func function
function UIEvent.AddInputFieldOnValueChange(tf, func) end

---@param tf Engine.Node
---@param spacing number
---@param childAligmentType integer
function UIEvent.SetVerticalLayoutGroupSpacing(tf, spacing, childAligmentType) end

---@param tf Engine.Node
---@param spacing number
---@param padleft integer
function UIEvent.SetHorizontalLayoutGroupSpacing(tf, spacing, padleft) end

---@param tf Engine.Node
---@param position number
function UIEvent.SetScrollRectVerticalNormalizedPosition(tf, position) end

---@param tf Engine.Node
---@param position number
function UIEvent.SetScrollRectHorizontalNormalizedPosition(tf, position) end

---@class CreateQRCode
CreateQRCode = {}

---@return CreateQRCode
function CreateQRCode.New() end

---@param qrCodeStr string
---@return Engine.Sprite
function CreateQRCode.createQRCode(qrCodeStr) end

---@class Client
Client = {}

---@return Client
function Client.New() end

---@return string
function Client.GetDeviceId() end

---@return string
function Client.GetDeviceInfo() end

---@param strPackageName string
---@return integer
function Client.CheckHasInstallAPK(strPackageName) end

---@param packageName string
---@param className string
function Client.LauchApp(packageName, className) end

---@param filename string
function Client.InstallAPK(filename) end

function Client.OpenPhotoAlbum() end

function Client.OpenAuthoritySetting() end

---@param path string
---@param title string
function Client.ShareImage(path, title) end

---@param successCall fun(obj: string)
---@param failCall fun(obj: string)
function Client.GetShareTraceInfo(successCall, failCall) end

---@class AppInfo
---@field version string constant
---@field buildVersion string constant
---@field buildAndroidVersionCode string constant
---@field buildiOSVersionCode string constant
---@field MixPrefix string constant
---@field buildMenuName string constant
---@field Identifier string static
---@field ChannelId string static
---@field MarketId string static
---@field centerName string static
---@field moduleName string static
---@field InPackGameName string[] static
AppInfo = {}

---@return AppInfo
function AppInfo.New() end

---@class FacebookUtil
FacebookUtil = {}

---@return FacebookUtil
function FacebookUtil.New() end

---@param cb function
function FacebookUtil.Init(cb) end

---@overload fun(table: string[], cb: function)
---@param loginBehavior integer
---@param table string[]
---@param cb function
function FacebookUtil.LogIn(loginBehavior, table, cb) end

---@overload fun(table: string[], cb: function)
---@param loginBehavior integer
---@param table string[]
---@param cb function
function FacebookUtil.LogInForPublish(loginBehavior, table, cb) end

function FacebookUtil.LogOut() end

---@param appEventName string
---@param eventValues table
function FacebookUtil.LogAppEvent(appEventName, eventValues) end

---@param logPurchase number
---@param currency string
---@param eventValues table
function FacebookUtil.LogPurchase(logPurchase, currency, eventValues) end

---@param message string
---@param actionType integer
---@param objectId string
---@param to string[]
---@param data string
---@param title string
---@param cb function
function FacebookUtil.AppRequestCase1(message, actionType, objectId, to, data, title, cb) end

---@param message string
---@param to string[]
---@param filters string[]
---@param excludeIds string[]
---@param maxRecipients integer?
---@param data string
---@param title string
---@param cb function
function FacebookUtil.AppRequestCase2(message, to, filters, excludeIds, maxRecipients, data, title, cb) end

---@param message string
---@param actionType integer
---@param objectId string
---@param filters string[]
---@param excludeIds string[]
---@param maxRecipients integer?
---@param data string
---@param title string
---@param cb function
function FacebookUtil.AppRequestCase3(message, actionType, objectId, filters, excludeIds, maxRecipients, data, title, cb) end

---@param toId string
---@param link string
---@param linkName string
---@param linkCaption string
---@param linkDescription string
---@param picture string
---@param mediaSource string
---@param cb function
function FacebookUtil.FeedShare(toId, link, linkName, linkCaption, linkDescription, picture, mediaSource, cb) end

---@param cb function
function FacebookUtil.GetAppLink(cb) end

---@param contentURL string
---@param contentTitle string
---@param contentDescription string
---@param photoURL string
---@param cb function
function FacebookUtil.ShareLink(contentURL, contentTitle, contentDescription, photoURL, cb) end

---@class AndroidSDKManager : Engine.Behaviour
---@field Instance AndroidSDKManager read-only static
---@field Permission_Req_WRITE_CONTACTS integer static
---@field Permission_Req_READ_PHONE_STATE integer static
---@field Permission_Req_WRITE_CALENDAR integer static
---@field Permission_Req_CAMERA integer static
---@field Permission_Req_BODY_SENSORS integer static
---@field Permission_Req_ACCESS_FINE_LOCATION integer static
---@field Permission_Req_WRITE_EXTERNAL_STORAGE integer static
---@field Permission_Req_RECORD_AUDIO integer static
---@field Permission_Req_READ_SMS integer static
AndroidSDKManager = {}

---@return AndroidSDKManager
function AndroidSDKManager.New() end

---@return string
function AndroidSDKManager:GetDeviceInfo() end

---@param strPackageName string
---@return integer
function AndroidSDKManager:CheckHasInstallAPK(strPackageName) end

---@param packageName string
---@param className string
function AndroidSDKManager:LauchApp(packageName, className) end

---@param filename string
function AndroidSDKManager:InstallAPK(filename) end

function AndroidSDKManager:OpenPhotoAlbum() end

function AndroidSDKManager:OpenAuthoritySetting() end

---@param path string
---@param title string
function AndroidSDKManager:ShareImage(path, title) end

---@param content string
---@param title string
function AndroidSDKManager:ShareText(content, title) end

---@param code integer
---@param callback fun(arg1: integer, arg2: integer)
function AndroidSDKManager:ReqPermission(code, callback) end

---@param packageName string
---@return string
function AndroidSDKManager:GetHashKey(packageName) end

---@param okCallback fun(obj: string)
---@param failCallback fun(obj: string)
function AndroidSDKManager:GetShareTraceInfo(okCallback, failCallback) end

---@param callback fun(obj: boolean)
function AndroidSDKManager:GoogleScore(callback) end

---@param contentId string
---@param contentType string
---@param eventName string
---@param eventKey string
---@param eventValue string
function AndroidSDKManager:PostAfEvent(contentId, contentType, eventName, eventKey, eventValue) end

---@param contentId string
---@param contentType string
---@param price number
---@param currency string
function AndroidSDKManager:PostAfPurchaseEvent(contentId, contentType, price, currency) end

---@param eventName string
function AndroidSDKManager:PostAJEvent(eventName) end

---@param currency string
---@param eventName string
---@param price number
function AndroidSDKManager:PostAJPurchaseEvent(currency, eventName, price) end

---@param path string
function AndroidSDKManager:OnGetAndroidImagePath(path) end

---@param text string
function AndroidSDKManager:OnAndroidCheckAndRequestPermissionFinish(text) end

---@param text string
function AndroidSDKManager:OnGetAndroidShareTraceInfoSuccess(text) end

---@param text string
function AndroidSDKManager:OnGetAndroidShareTraceInfoFail(text) end

---@param text string
function AndroidSDKManager:OnGoogleScoreResult(text) end

---@param text string
function AndroidSDKManager:OnLogNativeMsg(text) end

---@param text string
function AndroidSDKManager:PostAfEventSuccess(text) end

---@param text string
function AndroidSDKManager:PostAfEventFail(text) end

---@class XcodeSDKManager : Engine.Behaviour
---@field Instance XcodeSDKManager read-only static
XcodeSDKManager = {}

---@return XcodeSDKManager
function XcodeSDKManager.New() end

---@return string
function XcodeSDKManager.GetIOSDevInfo() end

---@return string
function XcodeSDKManager.GetUUIDInKeychain() end

---@return string
function XcodeSDKManager.GetUUID() end

function XcodeSDKManager.DeleteUUIDInKeychain() end

---@param content string
---@param imgPath string
---@param url string
function XcodeSDKManager.IOSLocalShare(content, imgPath, url) end

function XcodeSDKManager.OpenAlbum() end

---@param host string
---@return string
function XcodeSDKManager.GetIPv6(host) end

---@param okCallback fun(obj: string)
---@param failCallback fun(obj: string)
function XcodeSDKManager.GetShareTraceInfo(okCallback, failCallback) end

---@param path string
function XcodeSDKManager:GetIOSImagePath(path) end

---@param msg string
function XcodeSDKManager:OnGetIOSShareTraceInfoSuccess(msg) end

---@param msg string
function XcodeSDKManager:OnGetIOSShareTraceInfoFail(msg) end

---@class WebRequestCertificateHandler : Engine.CertificateHandler
WebRequestCertificateHandler = {}

---@param publicKey string
---@param ignoreCheck boolean
---@return WebRequestCertificateHandler
function WebRequestCertificateHandler.New(publicKey, ignoreCheck) end

---@class EmojiText : Engine.TextLabel
---@field Emoji Engine.TextAsset
---@field EmojiAtlas Engine.Texture
EmojiText = {}

---@return EmojiText
function EmojiText.New() end

---@param index integer
---@return boolean
function EmojiText:SplitsShownCharacter(index) end

---@param index integer
---@return number
function EmojiText:DrawnShift(index) end

---@class FS_ScreenWave : Engine.Behaviour
---@field IsGameEffect boolean
---@field _shader Engine.Shader
---@field _Frequency number
---@field _Amplitude number
---@field _Speed number
---@field TimeProperty string constant
---@field Material Engine.Material
FS_ScreenWave = {}

---@return FS_ScreenWave
function FS_ScreenWave.New() end

---@class EmojiFilter : Engine.Behaviour
---@field input Engine.InputField
EmojiFilter = {}

---@return EmojiFilter
function EmojiFilter.New() end

function EmojiFilter:OnInputChange() end

---@class ScaleTransform2Canvas : Engine.Behaviour
---@field DesignResolution_Width number
---@field DesignResolution_Height number
ScaleTransform2Canvas = {}

---@return ScaleTransform2Canvas
function ScaleTransform2Canvas.New() end

---@class ScaleNode2Canva : Engine.Behaviour
---@field DesignResolution_Width number
---@field DesignResolution_Height number
ScaleNode2Canva = {}

---@return ScaleNode2Canva
function ScaleNode2Canva.New() end

---@class ScalePanel2Canvas : Engine.Behaviour
---@field BgResolution_Width number
---@field BgResolution_Height number
---@field DesignResolution_Width number
---@field DesignResolution_Height number
ScalePanel2Canvas = {}

---@return ScalePanel2Canvas
function ScalePanel2Canvas.New() end

---@class ScaleCollider2D2Canvas : Engine.Behaviour
---@field DesignResolution_Width number
---@field DesignResolution_Height number
ScaleCollider2D2Canvas = {}

---@return ScaleCollider2D2Canvas
function ScaleCollider2D2Canvas.New() end

---@class UIParticleScale : Engine.Behaviour
---@field _designWidth number
---@field _designHeight number
UIParticleScale = {}

---@return UIParticleScale
function UIParticleScale.New() end

---@class SupportScreenRotate : Engine.Behaviour
---@field Orientation SupportScreenRotate_Orientations
---@field Portrait boolean
---@field PortraitUpsideDown boolean
---@field LandscapeRight boolean
---@field LandscapeLeft boolean
SupportScreenRotate = {}

---@return SupportScreenRotate
function SupportScreenRotate.New() end

---@class SupportScreenRotate_Orientations
---@field AutoRotation integer constant
---@field LandscapeLeft integer constant
---@field LandscapeRight integer constant
---@field Portrait integer constant
---@field PortraitUpsideDown integer constant
SupportScreenRotate_Orientations = {}

---@class Rotate : Engine.Behaviour
---@field angle Vector3
Rotate = {}

---@return Rotate
function Rotate.New() end

---@class DelayDestroy : Engine.Behaviour
---@field Delay number
DelayDestroy = {}

---@return DelayDestroy
function DelayDestroy.New() end

function DelayDestroy:OnDelayDestroy() end

---@class OnResetImageInUserPath : Engine.Behaviour
---@field Target Engine.SceneObject
---@field ImageName string
OnResetImageInUserPath = {}

---@return OnResetImageInUserPath
function OnResetImageInUserPath.New() end

---@class MemorySnapshot
---@field LuaBytes integer read-only
---@field HostObjects integer read-only
---@field RegistryReferences integer read-only
---@field Textures integer read-only
---@field Sounds integer read-only
---@field Figures userdata read-only
MemorySnapshot = {}

---@param className string
---@return integer
function MemorySnapshot:HostObjectsOf(className) end

---@return MemorySnapshot
function MemorySnapshot.Take() end

---@param earlier MemorySnapshot
---@return MemoryDiff
function MemorySnapshot:DiffFrom(earlier) end

---@return string
function MemorySnapshot:ToString() end

---@class MemoryDiff
---@field Count integer read-only
---@field LuaBytes integer read-only
---@field Text string read-only
MemoryDiff = {}

---@param figure string
---@return integer
function MemoryDiff:Change(figure) end

---@param luaBytes integer
---@return boolean
function MemoryDiff:IsWithin(luaBytes) end

---@return string
function MemoryDiff:ToString() end

---@class Engine.EngineObject
---@field InstanceId integer read-only
---@field Name string
---@field IsDestroyed boolean read-only
Engine.EngineObject = {}

---@param obj Engine.EngineObject
---@return boolean
function Engine.EngineObject.IsAlive(obj) end

---@param obj Engine.EngineObject
---@return boolean
function Engine.EngineObject.IsNullOrDestroyed(obj) end

function Engine.EngineObject:Destroy() end

function Engine.EngineObject:DestroyNow() end

---@return string
function Engine.EngineObject:ToString() end

---@class Engine.SceneObject : Engine.EngineObject
---@field Runtime userdata read-only
---@field Node Engine.Node read-only
---@field RectNode Engine.RectNode read-only
---@field Components userdata read-only
---@field ActiveSelf boolean read-only
---@field ActiveInHierarchy boolean read-only
---@field Scene Engine.Scene read-only
---@field Layer integer
---@field LayerName string
---@field KeptAcrossScenes boolean read-only
Engine.SceneObject = {}

---@overload fun(name?: string, rectNode?: boolean): Engine.SceneObject
---@param runtime userdata
---@param name? string
---@param rectNode? boolean
---@return Engine.SceneObject
function Engine.SceneObject.New(runtime, name, rectNode) end

---@param active boolean
function Engine.SceneObject:SetActive(active) end

function Engine.SceneObject:KeepAcrossScenes() end

---@overload fun(self: Engine.SceneObject, type: userdata): Engine.Component
---@param typeName string
---@return Engine.Component
function Engine.SceneObject:AddComponent(typeName) end

---@overload fun(self: Engine.SceneObject, typeName: string): Engine.Component
---@param type userdata
---@return Engine.Component
function Engine.SceneObject:GetComponent(type) end

---@return Engine.RectNode
function Engine.SceneObject:MakeRectNode() end

function Engine.SceneObject:Destroy() end

function Engine.SceneObject:DestroyNow() end

---@return string
function Engine.SceneObject:ToString() end

---@class Engine.Node : Engine.Component
---@field Parent Engine.Node read-only
---@field ChildCount integer read-only
---@field Children userdata read-only
---@field Root Engine.Node read-only
---@field LocalPosition Vector3
---@field LocalRotation Quaternion
---@field LocalScale Vector3
---@field LocalEulerAngles Vector3
---@field LocalToWorld userdata read-only
---@field WorldToLocal userdata read-only
---@field Position Vector3
---@field Rotation Quaternion
---@field EulerAngles Vector3
---@field LossyScale Vector3 read-only
---@field Right Vector3 read-only
---@field Up Vector3 read-only
---@field Forward Vector3 read-only
---@field SiblingIndex integer
Engine.Node = {}

---@return Engine.Node
function Engine.Node.New() end

---@param index integer
---@return Engine.Node
function Engine.Node:GetChild(index) end

---@param local_ Vector3
---@return Vector3
function Engine.Node:TransformPoint(local_) end

---@param world Vector3
---@return Vector3
function Engine.Node:InverseTransformPoint(world) end

function Engine.Node:SetAsFirstSibling() end

function Engine.Node:SetAsLastSibling() end

---@param path string
---@return Engine.Node
function Engine.Node:Find(path) end

---@param other Engine.Node
---@return boolean
function Engine.Node:IsDescendantOf(other) end

---@param parent Engine.Node
---@param keepWorld? boolean
function Engine.Node:SetParent(parent, keepWorld) end

---@class Engine.RectNode : Engine.Node
---@field AnchorMin Vector2
---@field AnchorMax Vector2
---@field Pivot Vector2
---@field AnchoredPosition Vector2
---@field SizeDelta Vector2
---@field Rect Engine.Rect read-only
---@field Size Vector2 read-only
---@field LocalPosition Vector3
Engine.RectNode = {}

---@return Engine.RectNode
function Engine.RectNode.New() end

---@param x number
---@param y number
function Engine.RectNode:SetAnchoredPosition(x, y) end

---@param axis integer
---@param size number
function Engine.RectNode:SetSize(axis, size) end

---@return Vector3[]
function Engine.RectNode:GetWorldCorners() end

---@param world Vector3
---@return boolean
function Engine.RectNode:ContainsWorldPoint(world) end

---@class Engine.Component : Engine.EngineObject
---@field SceneObject Engine.SceneObject read-only
---@field Node Engine.Node read-only
---@field Runtime userdata read-only
---@field Name string
Engine.Component = {}

function Engine.Component:Destroy() end

function Engine.Component:DestroyNow() end

---@class Engine.Behaviour : Engine.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean read-only
Engine.Behaviour = {}

---@param body userdata
---@return Engine.FrameRoutine
function Engine.Behaviour:StartRoutine(body) end

---@param routine Engine.FrameRoutine
function Engine.Behaviour:StopRoutine(routine) end

function Engine.Behaviour:StopAllRoutines() end

---@param action fun()
---@param firstDelay number
---@param period number
---@return Engine.FrameTimer
function Engine.Behaviour:Repeat(action, firstDelay, period) end

---@param action fun()
---@param delay number
---@return Engine.FrameTimer
function Engine.Behaviour:Delay(action, delay) end

function Engine.Behaviour:CancelTimers() end

---@class Engine.Scene
---@field Name string read-only
---@field RootObjects userdata read-only
---@field IsLoaded boolean read-only
Engine.Scene = {}

---@param path string
---@return Engine.SceneObject
function Engine.Scene:Find(path) end

---@return string
function Engine.Scene:ToString() end

---@class Engine.SceneLoader
---@field activeSceneName string read-only static
Engine.SceneLoader = {}

---@param name string
function Engine.SceneLoader.LoadScene(name) end

---@param name string
---@return Engine.AsyncOperation
function Engine.SceneLoader.LoadSceneAsync(name) end

---@param name string
---@return boolean
function Engine.SceneLoader.HasScene(name) end

---@param path string
---@return Engine.SceneObject
function Engine.SceneLoader.FindObject(path) end

---@class Engine.Layers
---@field Count integer constant
Engine.Layers = {}

---@param layer integer
---@return string
function Engine.Layers:NameOf(layer) end

---@param name string
---@return integer
function Engine.Layers:NumberOf(name) end

---@param layer integer
---@param name string
function Engine.Layers:Define(layer, name) end

---@class Engine.Rotations
Engine.Rotations = {}

---@param degrees Vector3
---@return Quaternion
function Engine.Rotations.FromEuler(degrees) end

---@param q Quaternion
---@return Vector3
function Engine.Rotations.ToEuler(q) end

---@class Engine.Signal
---@field ListenerCount integer read-only
Engine.Signal = {}

---@return Engine.Signal
function Engine.Signal.New() end

---@param listener fun()
function Engine.Signal:AddListener(listener) end

---@param listener fun()
function Engine.Signal:RemoveListener(listener) end

function Engine.Signal:RemoveAllListeners() end

function Engine.Signal:Invoke() end

---@class Engine.Signal_bool
---@field ListenerCount integer read-only
Engine.Signal_bool = {}

---@return Engine.Signal_bool
function Engine.Signal_bool.New() end

---@param listener fun(obj: boolean)
function Engine.Signal_bool:AddListener(listener) end

---@param listener fun(obj: boolean)
function Engine.Signal_bool:RemoveListener(listener) end

function Engine.Signal_bool:RemoveAllListeners() end

---@param value boolean
function Engine.Signal_bool:Invoke(value) end

---@class Engine.Signal_float
---@field ListenerCount integer read-only
Engine.Signal_float = {}

---@return Engine.Signal_float
function Engine.Signal_float.New() end

---@param listener fun(obj: number)
function Engine.Signal_float:AddListener(listener) end

---@param listener fun(obj: number)
function Engine.Signal_float:RemoveListener(listener) end

function Engine.Signal_float:RemoveAllListeners() end

---@param value number
function Engine.Signal_float:Invoke(value) end

---@class Engine.Signal_string
---@field ListenerCount integer read-only
Engine.Signal_string = {}

---@return Engine.Signal_string
function Engine.Signal_string.New() end

---@param listener fun(obj: string)
function Engine.Signal_string:AddListener(listener) end

---@param listener fun(obj: string)
function Engine.Signal_string:RemoveListener(listener) end

function Engine.Signal_string:RemoveAllListeners() end

---@param value string
function Engine.Signal_string:Invoke(value) end

---@class Engine.Signal_Vector2
---@field ListenerCount integer read-only
Engine.Signal_Vector2 = {}

---@return Engine.Signal_Vector2
function Engine.Signal_Vector2.New() end

---@param listener fun(obj: Vector2)
function Engine.Signal_Vector2:AddListener(listener) end

---@param listener fun(obj: Vector2)
function Engine.Signal_Vector2:RemoveListener(listener) end

function Engine.Signal_Vector2:RemoveAllListeners() end

---@param value Vector2
function Engine.Signal_Vector2:Invoke(value) end

---@class Engine.ComponentRegistry
---@field Shared Engine.ComponentRegistry read-only static
---@field Names userdata read-only
Engine.ComponentRegistry = {}

---@return Engine.ComponentRegistry
function Engine.ComponentRegistry.New() end

---@param type userdata
---@param factory fun(): Engine.Component
---@param extraNames string[]
function Engine.ComponentRegistry:Register(type, factory, extraNames) end

---@param typeName string
---@return boolean
function Engine.ComponentRegistry:IsRegistered(typeName) end

---@param typeName string
---@return userdata
function Engine.ComponentRegistry:AmbiguousTypes(typeName) end

---@param typeName string
---@return userdata
function Engine.ComponentRegistry:Find(typeName) end

---@class Engine.FrameRoutine
---@field Owner Engine.Behaviour read-only
---@field IsFinished boolean read-only
---@field WasStopped boolean read-only
---@field Failure userdata read-only
Engine.FrameRoutine = {}

function Engine.FrameRoutine:Stop() end

---@class Engine.FrameTimer
---@field Owner Engine.Behaviour read-only
---@field Period number read-only
---@field Repeats boolean read-only
---@field IsCancelled boolean read-only
Engine.FrameTimer = {}

function Engine.FrameTimer:Cancel() end

---@class Engine.AsyncOperation
---@field IsDone boolean read-only
---@field Progress number read-only
---@field Error string read-only
---@field Succeeded boolean read-only
Engine.AsyncOperation = {}

---@return Engine.AsyncOperation
function Engine.AsyncOperation.New() end

---@param progress number
function Engine.AsyncOperation:ReportProgress(progress) end

function Engine.AsyncOperation:Complete() end

---@param error string
function Engine.AsyncOperation:Fail(error) end

---@class Engine.NextFrame
---@field Instance Engine.NextFrame read-only static
Engine.NextFrame = {}

---@class Engine.EndOfFrame
---@field Instance Engine.EndOfFrame read-only static
Engine.EndOfFrame = {}

---@class Engine.WaitSeconds
---@field Seconds number read-only
Engine.WaitSeconds = {}

---@param seconds number
---@return Engine.WaitSeconds
function Engine.WaitSeconds.New(seconds) end

---@class Engine.WaitRealSeconds
---@field Seconds number read-only
Engine.WaitRealSeconds = {}

---@param seconds number
---@return Engine.WaitRealSeconds
function Engine.WaitRealSeconds.New(seconds) end

---@class Engine.FileRequest : Engine.AsyncOperation
---@field Address string read-only
---@field Path string read-only
---@field Bytes string read-only
---@field Text string read-only
Engine.FileRequest = {}

---@class Engine.FileRequests
Engine.FileRequests = {}

---@param address string
---@return Engine.FileRequest
function Engine.FileRequests:Get(address) end

---@class Engine.Time
---@field deltaTime number read-only static
---@field unscaledDeltaTime number read-only static
---@field time number read-only static
---@field unscaledTime number read-only static
---@field realtimeSinceStartup number read-only static
---@field frameCount integer read-only static
---@field timeScale number static
---@field targetFrameRate integer static
Engine.Time = {}

---@class Engine.Screen
---@field NeverSleep integer constant
---@field SystemSetting integer constant
---@field width integer read-only static
---@field height integer read-only static
---@field dpi number read-only static
---@field orientation Engine.ScreenOrientation static
---@field deviceOrientation Engine.DeviceOrientation read-only static
---@field autorotateToPortrait boolean static
---@field autorotateToPortraitUpsideDown boolean static
---@field autorotateToLandscapeLeft boolean static
---@field autorotateToLandscapeRight boolean static
---@field sleepTimeout integer static
---@field fullScreen boolean static
Engine.Screen = {}

---@class Engine.Input
---@field backKey Engine.Key constant
---@field anyKey boolean read-only static
---@field mousePosition Vector2 read-only static
---@field mouseDelta Vector2 read-only static
---@field mouseScrollDelta Vector2 read-only static
---@field inputString string read-only static
---@field touchCount integer read-only static
---@field touches Engine.Touch[] read-only static
---@field multiTouchEnabled boolean static
Engine.Input = {}

---@overload fun(name: string): boolean
---@param key Engine.Key
---@return boolean
function Engine.Input.GetKey(key) end

---@overload fun(name: string): boolean
---@param key Engine.Key
---@return boolean
function Engine.Input.GetKeyDown(key) end

---@overload fun(name: string): boolean
---@param key Engine.Key
---@return boolean
function Engine.Input.GetKeyUp(key) end

---@return boolean
function Engine.Input.GetBackKeyUp() end

---@param button integer
---@return boolean
function Engine.Input.GetMouseButton(button) end

---@param button integer
---@return boolean
function Engine.Input.GetMouseButtonDown(button) end

---@param button integer
---@return boolean
function Engine.Input.GetMouseButtonUp(button) end

---@param index integer
---@return Engine.Touch
function Engine.Input.GetTouch(index) end

---@class Engine.Platform
---@field identifier string read-only static
---@field version string read-only static
---@field userDataPath string read-only static
---@field packagedAssetsPath string read-only static
---@field platform Engine.PlatformKind read-only static
---@field platformName string read-only static
Engine.Platform = {}

function Engine.Platform.Quit() end

---@class Engine.Device
---@field internetReachability Engine.NetworkReachability read-only static
Engine.Device = {}

function Engine.Device.Vibrate() end

---@class Engine.Debug
Engine.Debug = {}

---@param message string
function Engine.Debug.Log(message) end

---@param message string
function Engine.Debug.LogWarning(message) end

---@param message string
function Engine.Debug.LogError(message) end

---@class Engine.Preferences
Engine.Preferences = {}

---@param key string
---@return boolean
function Engine.Preferences.HasKey(key) end

---@param key string
---@param defaultValue? string
---@return string
function Engine.Preferences.GetString(key, defaultValue) end

---@param key string
---@param defaultValue? integer
---@return integer
function Engine.Preferences.GetInt(key, defaultValue) end

---@param key string
---@param defaultValue? number
---@return number
function Engine.Preferences.GetFloat(key, defaultValue) end

---@param key string
---@param value string
function Engine.Preferences.SetString(key, value) end

---@param key string
---@param value integer
function Engine.Preferences.SetInt(key, value) end

---@param key string
---@param value number
function Engine.Preferences.SetFloat(key, value) end

---@param key string
function Engine.Preferences.DeleteKey(key) end

function Engine.Preferences.DeleteAll() end

---@class Engine.Random
---@field value number read-only static
Engine.Random = {}

---@param min number
---@param max number
---@return number
function Engine.Random.Range(min, max) end

---@param seed integer
function Engine.Random.InitState(seed) end

---@class Engine.Key
---@field None integer constant
---@field A integer constant
---@field B integer constant
---@field C integer constant
---@field D integer constant
---@field E integer constant
---@field F integer constant
---@field G integer constant
---@field H integer constant
---@field I integer constant
---@field J integer constant
---@field K integer constant
---@field L integer constant
---@field M integer constant
---@field N integer constant
---@field O integer constant
---@field P integer constant
---@field Q integer constant
---@field R integer constant
---@field S integer constant
---@field T integer constant
---@field U integer constant
---@field V integer constant
---@field W integer constant
---@field X integer constant
---@field Y integer constant
---@field Z integer constant
---@field Digit0 integer constant
---@field Digit1 integer constant
---@field Digit2 integer constant
---@field Digit3 integer constant
---@field Digit4 integer constant
---@field Digit5 integer constant
---@field Digit6 integer constant
---@field Digit7 integer constant
---@field Digit8 integer constant
---@field Digit9 integer constant
---@field Escape integer constant
---@field Enter integer constant
---@field Tab integer constant
---@field Backspace integer constant
---@field Delete integer constant
---@field Insert integer constant
---@field Space integer constant
---@field Left integer constant
---@field Right integer constant
---@field Up integer constant
---@field Down integer constant
---@field Home integer constant
---@field End integer constant
---@field PageUp integer constant
---@field PageDown integer constant
---@field LeftShift integer constant
---@field RightShift integer constant
---@field LeftControl integer constant
---@field RightControl integer constant
---@field LeftAlt integer constant
---@field RightAlt integer constant
---@field F1 integer constant
---@field F2 integer constant
---@field F3 integer constant
---@field F4 integer constant
---@field F5 integer constant
---@field F6 integer constant
---@field F7 integer constant
---@field F8 integer constant
---@field F9 integer constant
---@field F10 integer constant
---@field F11 integer constant
---@field F12 integer constant
Engine.Key = {}

---@class Engine.PointerButton
---@field Left integer constant
---@field Right integer constant
---@field Middle integer constant
Engine.PointerButton = {}

---@class Engine.TouchPhase
---@field Began integer constant
---@field Moved integer constant
---@field Held integer constant
---@field Ended integer constant
---@field Cancelled integer constant
Engine.TouchPhase = {}

---@class Engine.Touch
---@field FingerId integer read-only
---@field Position Vector2 read-only
---@field Phase Engine.TouchPhase read-only
Engine.Touch = {}

---@overload fun(): Engine.Touch
---@param FingerId integer
---@param Position Vector2
---@param Phase Engine.TouchPhase
---@return Engine.Touch
function Engine.Touch.New(FingerId, Position, Phase) end

---@return string
function Engine.Touch:ToString() end

---@return integer
function Engine.Touch:GetHashCode() end

---@overload fun(self: Engine.Touch, other: Engine.Touch): boolean
---@param obj any
---@return boolean
function Engine.Touch:Equals(obj) end

---@class Engine.ScreenOrientation
---@field AutoRotation integer constant
---@field LandscapeLeft integer constant
---@field LandscapeRight integer constant
---@field Portrait integer constant
---@field PortraitUpsideDown integer constant
Engine.ScreenOrientation = {}

---@class Engine.DeviceOrientation
---@field Unknown integer constant
---@field Portrait integer constant
---@field PortraitUpsideDown integer constant
---@field LandscapeLeft integer constant
---@field LandscapeRight integer constant
---@field FaceUp integer constant
---@field FaceDown integer constant
Engine.DeviceOrientation = {}

---@class Engine.PlatformKind
---@field Linux integer constant
---@field Windows integer constant
---@field MacOS integer constant
---@field Android integer constant
---@field IOS integer constant
---@field Other integer constant
Engine.PlatformKind = {}

---@class Engine.LogSeverity
---@field Plain integer constant
---@field Warning integer constant
---@field Error integer constant
---@field Exception integer constant
Engine.LogSeverity = {}

---@class Engine.LogEntry
---@field Message string read-only
---@field StackTrace string read-only
---@field Severity Engine.LogSeverity read-only
Engine.LogEntry = {}

---@overload fun(): Engine.LogEntry
---@param Message string
---@param StackTrace string
---@param Severity Engine.LogSeverity
---@return Engine.LogEntry
function Engine.LogEntry.New(Message, StackTrace, Severity) end

---@return string
function Engine.LogEntry:ToString() end

---@return integer
function Engine.LogEntry:GetHashCode() end

---@overload fun(self: Engine.LogEntry, other: Engine.LogEntry): boolean
---@param obj any
---@return boolean
function Engine.LogEntry:Equals(obj) end

---@class Engine.NetworkReachability
---@field None integer constant
---@field Carrier integer constant
---@field LocalNetwork integer constant
Engine.NetworkReachability = {}

---@class Engine.FramePhase
---@field Idle integer constant
---@field Input integer constant
---@field PointerEvents integer constant
---@field Frame integer constant
---@field Routines integer constant
---@field Late integer constant
---@field Render integer constant
---@field EndOfFrame integer constant
---@field Cleanup integer constant
Engine.FramePhase = {}

---@class Engine.Rect
---@field X number read-only
---@field Y number read-only
---@field Width number read-only
---@field Height number read-only
---@field XMin number read-only
---@field YMin number read-only
---@field XMax number read-only
---@field YMax number read-only
---@field Position Vector2 read-only
---@field Size Vector2 read-only
---@field Min Vector2 read-only
---@field Max Vector2 read-only
---@field Center Vector2 read-only
Engine.Rect = {}

---@overload fun(): Engine.Rect
---@overload fun(position: Vector2, size: Vector2): Engine.Rect
---@param x number
---@param y number
---@param width number
---@param height number
---@return Engine.Rect
function Engine.Rect.New(x, y, width, height) end

---@param min Vector2
---@param max Vector2
---@return Engine.Rect
function Engine.Rect.FromMinMax(min, max) end

---@param point Vector2
---@return boolean
function Engine.Rect:Contains(point) end

---@param other Engine.Rect
---@return boolean
function Engine.Rect:Overlaps(other) end

---@overload fun(self: Engine.Rect, obj: any): boolean
---@param other Engine.Rect
---@return boolean
function Engine.Rect:Equals(other) end

---@return integer
function Engine.Rect:GetHashCode() end

---@return string
function Engine.Rect:ToString() end

---@class Engine.Asset : Engine.EngineObject
---@field Bundle Engine.AssetBundle read-only
---@field AssetPath string read-only
Engine.Asset = {}

---@class Engine.AssetBundle : Engine.EngineObject
---@field Runtime userdata read-only
---@field Manifest userdata read-only
---@field ManifestName string read-only
---@field SpriteRegions userdata read-only
---@field IsUnloaded boolean read-only
Engine.AssetBundle = {}

---@param bytes string
---@param runtime? userdata
---@return Engine.AssetBundle
function Engine.AssetBundle.FromBytes(bytes, runtime) end

---@param bytes string
---@param runtime? userdata
---@return Engine.BundleCreateRequest
function Engine.AssetBundle.FromBytesAsync(bytes, runtime) end

---@param runtime? userdata
---@return userdata
function Engine.AssetBundle.GetLoaded(runtime) end

---@param name string
---@param runtime? userdata
---@return Engine.AssetBundle
function Engine.AssetBundle.FindLoaded(name, runtime) end

---@return Engine.AsyncOperation
function Engine.AssetBundle.ReleaseUnusedAssets() end

---@return string[]
function Engine.AssetBundle:GetAssetPaths() end

---@param name string
---@return boolean
function Engine.AssetBundle:Contains(name) end

---@param previous Engine.AssetBundle
---@param changed userdata
---@return integer
function Engine.AssetBundle:CarryOver(previous, changed) end

---@param withAssets boolean
function Engine.AssetBundle:Unload(withAssets) end

---@return Engine.Asset[]
function Engine.AssetBundle:GetLoadedAssets() end

---@return string
function Engine.AssetBundle:ToString() end

---@overload fun(self: Engine.AssetBundle, name: string): Engine.EngineObject
---@param name string
---@param type userdata
---@return Engine.EngineObject
function Engine.AssetBundle:Load(name, type) end

---@overload fun(self: Engine.AssetBundle, name: string): Engine.AssetLoadRequest
---@param name string
---@param type userdata
---@return Engine.AssetLoadRequest
function Engine.AssetBundle:LoadAsync(name, type) end

---@class Engine.BundleCreateRequest : Engine.AsyncOperation
---@field Bundle Engine.AssetBundle read-only
---@field Result Engine.AssetBundle read-only
Engine.BundleCreateRequest = {}

---@return Engine.BundleCreateRequest
function Engine.BundleCreateRequest.New() end

---@param result Engine.AssetBundle
function Engine.BundleCreateRequest:Complete(result) end

---@class Engine.AssetLoadRequest : Engine.AsyncOperation
---@field Asset Engine.EngineObject read-only
---@field Result Engine.EngineObject read-only
Engine.AssetLoadRequest = {}

---@return Engine.AssetLoadRequest
function Engine.AssetLoadRequest.New() end

---@param result Engine.EngineObject
function Engine.AssetLoadRequest:Complete(result) end

---@class Engine.AssetKind
---@field Text integer constant
---@field Image integer constant
---@field Sound integer constant
---@field Template integer constant
---@field Scene integer constant
---@field Font integer constant
---@field Material integer constant
---@field Shader integer constant
Engine.AssetKind = {}

---@class Engine.TextAsset : Engine.Asset
---@field Bytes string read-only
---@field Text string read-only
Engine.TextAsset = {}

---@overload fun(text: string, name?: string): Engine.TextAsset
---@param bytes string
---@param name? string
---@return Engine.TextAsset
function Engine.TextAsset.New(bytes, name) end

---@return string
function Engine.TextAsset:ToString() end

---@class Engine.Texture : Engine.Asset
---@field Width integer read-only
---@field Height integer read-only
---@field Version integer read-only
---@field BackendData any
Engine.Texture = {}

---@param width integer
---@param height integer
---@param name? string
---@return Engine.Texture
function Engine.Texture.New(width, height, name) end

---@param x integer
---@param y integer
---@return Color
function Engine.Texture:GetPixel(x, y) end

---@param x integer
---@param y integer
---@param color Color
function Engine.Texture:SetPixel(x, y, color) end

function Engine.Texture:Apply() end

---@param data string
---@return boolean
function Engine.Texture:LoadImage(data) end

---@param data string
---@return string
function Engine.Texture.ImageProblem(data) end

---@class Engine.Sprite : Engine.Asset
---@field Texture Engine.Texture read-only
---@field Rect Engine.Rect read-only
---@field Pivot Vector2 read-only
---@field PixelsPerUnit number read-only
---@field Border Vector4 read-only
---@field Size Vector2 read-only
Engine.Sprite = {}

---@overload fun(texture: Engine.Texture, name?: string): Engine.Sprite
---@param texture Engine.Texture
---@param rect Engine.Rect
---@param pivot Vector2
---@param pixelsPerUnit? number
---@param border? Vector4
---@param name? string
---@return Engine.Sprite
function Engine.Sprite.Create(texture, rect, pivot, pixelsPerUnit, border, name) end

---@class Engine.SoundVoice
---@field Player Engine.SoundPlayer read-only
---@field Clip Engine.SoundClip read-only
---@field IsOneShot boolean read-only
---@field VolumeScale number read-only
---@field Volume number read-only
---@field Loop boolean read-only
---@field Position number read-only
---@field IsPlaying boolean read-only
---@field BackendData any
Engine.SoundVoice = {}

---@class Engine.SoundClip : Engine.Asset
---@field SampleRate integer read-only
---@field Channels integer read-only
---@field FrameCount integer read-only
---@field Length number read-only
Engine.SoundClip = {}

---@param sampleRate integer
---@param channels integer
---@param samples number[]
---@param name? string
---@return Engine.SoundClip
function Engine.SoundClip.New(sampleRate, channels, samples, name) end

---@class Engine.Font : Engine.Asset
Engine.Font = {}

---@param data string
---@param name? string
---@return Engine.Font
function Engine.Font.New(data, name) end

---@class Engine.Material : Engine.Asset
---@field MainColor string constant
---@field MainTextureProperty string constant
---@field ShaderName string read-only
---@field Shader Engine.Shader read-only
---@field Color Color
---@field MainTexture Engine.Texture
---@field Colors userdata read-only
---@field Floats userdata read-only
---@field Textures userdata read-only
Engine.Material = {}

---@overload fun(shaderName: string, name?: string): Engine.Material
---@overload fun(source: Engine.Material): Engine.Material
---@param shader Engine.Shader
---@param name? string
---@return Engine.Material
function Engine.Material.New(shader, name) end

---@param shader Engine.Shader
function Engine.Material:SetShader(shader) end

---@param name string
---@return boolean
function Engine.Material:HasProperty(name) end

---@param name string
---@return Color
function Engine.Material:GetColor(name) end

---@param name string
---@param value Color
function Engine.Material:SetColor(name, value) end

---@param name string
---@return number
function Engine.Material:GetFloat(name) end

---@param name string
---@param value number
function Engine.Material:SetFloat(name, value) end

---@param name string
---@return Engine.Texture
function Engine.Material:GetTexture(name) end

---@param name string
---@param value Engine.Texture
function Engine.Material:SetTexture(name, value) end

---@class Engine.Shader : Engine.Asset
---@field VertexSource string read-only
---@field FragmentSource string read-only
---@field BackendData any
Engine.Shader = {}

---@param name string
---@param vertexSource string
---@param fragmentSource string
---@return Engine.Shader
function Engine.Shader.New(name, vertexSource, fragmentSource) end

---@class Engine.Template : Engine.Asset
---@field Document userdata read-only
Engine.Template = {}

---@param document userdata
---@param name? string
---@return Engine.Template
function Engine.Template.New(document, name) end

---@param parent? Engine.Node
---@param runtime? userdata
---@return Engine.SceneObject
function Engine.Template:Instantiate(parent, runtime) end

---@class Engine.SceneAsset : Engine.Asset
---@field Document userdata read-only
Engine.SceneAsset = {}

---@param document userdata
---@param name? string
---@return Engine.SceneAsset
function Engine.SceneAsset.New(document, name) end

---@param runtime userdata
---@return userdata
function Engine.SceneAsset:Build(runtime) end

---@class Engine.Camera : Engine.Behaviour
---@field Orthographic boolean
---@field OrthographicSize number
---@field FieldOfView number
---@field NearClip number
---@field FarClip number
---@field DrawOrder number
---@field ClearsScreen boolean
---@field BackgroundColor Color
---@field LayerMask integer
---@field ScreenSize Vector2
---@field ViewMatrix userdata read-only
---@field ProjectionMatrix userdata read-only
---@field ViewProjection userdata read-only
Engine.Camera = {}

---@return Engine.Camera
function Engine.Camera.New() end

---@param world Vector3
---@return Vector3
function Engine.Camera:WorldToScreenPoint(world) end

---@param screen Vector3
---@return Vector3
function Engine.Camera:ScreenToWorldPoint(screen) end

---@param screen Vector2
---@return userdata
function Engine.Camera:ScreenPointToRay(screen) end

---@param screenSize Vector2
---@return Engine.Camera
function Engine.Camera.CreateScreenOverlay(screenSize) end

---@param screenSize Vector2
function Engine.Camera:FitScreen(screenSize) end

---@class Engine.Canvas : Engine.Behaviour
---@field ReferenceResolution Vector2
---@field Scaling Engine.CanvasScaling
---@field ReferenceFit Engine.ReferenceFit
---@field WidthOrHeight number
---@field FixedScale number
---@field TargetCamera Engine.Camera
---@field CameraDistance number
---@field SortOrder integer
---@field RoundToPixels boolean
---@field Scale number read-only
---@field EventCamera Engine.Camera read-only
---@field Enclosing Engine.Canvas read-only
---@field DrawnGraphics userdata read-only
---@field RectNode Engine.RectNode read-only
Engine.Canvas = {}

---@return Engine.Canvas
function Engine.Canvas.New() end

---@param screen Vector2
---@return number
function Engine.Canvas:ScaleFor(screen) end

function Engine.Canvas:UpdateCanvas() end

---@param screen Vector2
function Engine.Canvas:Prepare(screen) end

---@param pass userdata
function Engine.Canvas:Collect(pass) end

---@param screen Vector2
---@param hits Engine.RaycastHit[]
function Engine.Canvas:Raycast(screen, hits) end

---@param node Engine.RectNode
---@param camera Engine.Camera
---@return Engine.Rect
function Engine.Canvas.ScreenRect(node, camera) end

---@class Engine.CanvasScaling
---@field Fixed integer constant
---@field FromReference integer constant
Engine.CanvasScaling = {}

---@class Engine.ReferenceFit
---@field Blend integer constant
---@field ShowAll integer constant
---@field FillScreen integer constant
Engine.ReferenceFit = {}

---@class Engine.Graphic : Engine.Behaviour
---@field Color Color
---@field Alpha number
---@field RaycastTarget boolean
---@field Material Engine.Material
---@field DrawTexture Engine.Texture read-only
---@field DrawAtlas userdata read-only
---@field Tint Color read-only
---@field DrawIndex integer read-only
---@field RectNode Engine.RectNode read-only
---@field Canvas Engine.Canvas read-only
---@field Mesh userdata read-only
---@field IsMeshDirty boolean read-only
---@field IsFading boolean read-only
Engine.Graphic = {}

---@return Engine.Graphic
function Engine.Graphic.New() end

function Engine.Graphic:MarkMeshDirty() end

---@return boolean
function Engine.Graphic:Rebuild() end

---@param screen Vector2
---@param camera Engine.Camera
---@return boolean
function Engine.Graphic:AcceptsPointerAt(screen, camera) end

---@param target Color
---@param duration number
---@param ignoreTimeScale boolean
---@param useAlpha boolean
---@param useRgb? boolean
function Engine.Graphic:FadeTint(target, duration, ignoreTimeScale, useAlpha, useRgb) end

---@param alpha number
---@param duration number
---@param ignoreTimeScale boolean
function Engine.Graphic:FadeAlpha(alpha, duration, ignoreTimeScale) end

---@class Engine.Image : Engine.Graphic
---@field Sprite Engine.Sprite
---@field Type Engine.ImageType
---@field DrawCentre boolean
---@field KeepAspect boolean
---@field DrawTexture Engine.Texture read-only
---@field PreferredWidth number read-only
---@field PreferredHeight number read-only
Engine.Image = {}

---@return Engine.Image
function Engine.Image.New() end

function Engine.Image:SizeToSprite() end

---@class Engine.ImageType
---@field Simple integer constant
---@field Sliced integer constant
Engine.ImageType = {}

---@class Engine.TextLabel : Engine.Graphic
---@field Text string
---@field Font Engine.Font
---@field FontSize integer
---@field Alignment Engine.Alignment
---@field RichText boolean
---@field Wrap boolean
---@field Truncate boolean
---@field LineSpacing number
---@field PixelsPerUnit number read-only
---@field FontStack userdata read-only
---@field LayoutGenerator userdata read-only
---@field SizeGenerator userdata read-only
---@field Atlas userdata
---@field DrawAtlas userdata read-only
---@field PreferredWidth number read-only
---@field PreferredHeight number read-only
Engine.TextLabel = {}

---@return Engine.TextLabel
function Engine.TextLabel.New() end

---@param extents Vector2
---@return userdata
function Engine.TextLabel:GetLayoutSettings(extents) end

---@param point Vector2
---@return Vector2
function Engine.TextLabel:SnapToPixels(point) end

---@return Vector2
function Engine.TextLabel:AlignmentPoint() end

---@param index integer
---@return boolean
function Engine.TextLabel:SplitsShownCharacter(index) end

---@param index integer
---@return number
function Engine.TextLabel:DrawnShift(index) end

---@class Engine.Alignment
---@field UpperLeft integer constant
---@field UpperCenter integer constant
---@field UpperRight integer constant
---@field MiddleLeft integer constant
---@field MiddleCenter integer constant
---@field MiddleRight integer constant
---@field LowerLeft integer constant
---@field LowerCenter integer constant
---@field LowerRight integer constant
Engine.Alignment = {}

---@class Engine.ParticleSystem : Engine.Behaviour
---@field PlayOnStart boolean
---@field Rate number
---@field Lifetime number
---@field Speed number
---@field SpreadAngle number
---@field StartColor Color
---@field StartSize number
---@field Gravity Vector3
---@field MaxParticles integer
---@field FadeOut boolean
---@field IsPlaying boolean read-only
---@field ParticleCount integer read-only
Engine.ParticleSystem = {}

---@return Engine.ParticleSystem
function Engine.ParticleSystem.New() end

function Engine.ParticleSystem:Play() end

---@param clear? boolean
function Engine.ParticleSystem:Stop(clear) end

function Engine.ParticleSystem:Clear() end

---@param count integer
function Engine.ParticleSystem:Emit(count) end

---@param node Engine.Node
---@return Engine.ParticleSystem[]
function Engine.ParticleSystem.ListUnder(node) end

---@class Engine.ParticleRenderer : Engine.Behaviour
---@field TintProperty string constant
---@field Sprite Engine.Sprite
---@field Material Engine.Material
---@field SortOrder integer
Engine.ParticleRenderer = {}

---@return Engine.ParticleRenderer
function Engine.ParticleRenderer.New() end

---@param screenSize Vector2
function Engine.ParticleRenderer:Prepare(screenSize) end

---@param pass userdata
function Engine.ParticleRenderer:Collect(pass) end

---@param property string
---@return Color
function Engine.ParticleRenderer:GetColor(property) end

---@param property string
---@param color Color
---@return boolean
function Engine.ParticleRenderer:SetColor(property, color) end

---@class Engine.Selectable : Engine.Behaviour
---@field Interactable boolean
---@field TintTarget Engine.Graphic
---@field TintsStates boolean
---@field Colors Engine.StateTints
---@field NormalTint Color
---@field HoverTint Color
---@field PressedTint Color
---@field DisabledTint Color
---@field TintFadeSeconds number
---@field CurrentState Engine.ControlState read-only
---@field IsPointerInside boolean read-only
---@field IsPointerDown boolean read-only
Engine.Selectable = {}

---@return Engine.Selectable
function Engine.Selectable.New() end

---@return boolean
function Engine.Selectable:IsInteractable() end

---@param e Engine.PointerEvent
function Engine.Selectable:OnPointerEnter(e) end

---@param e Engine.PointerEvent
function Engine.Selectable:OnPointerExit(e) end

---@param e Engine.PointerEvent
function Engine.Selectable:OnPointerPress(e) end

---@param e Engine.PointerEvent
function Engine.Selectable:OnPointerRelease(e) end

---@class Engine.ControlState
---@field Normal integer constant
---@field Hover integer constant
---@field Pressed integer constant
---@field Disabled integer constant
Engine.ControlState = {}

---@class Engine.WorldSprite : Engine.Behaviour
---@field Sprite Engine.Sprite
---@field Color Color
---@field FlipX boolean
---@field FlipY boolean
---@field Material Engine.Material
---@field SortOrder integer
---@field Mesh userdata read-only
Engine.WorldSprite = {}

---@return Engine.WorldSprite
function Engine.WorldSprite.New() end

---@param screenSize Vector2
function Engine.WorldSprite:Prepare(screenSize) end

---@param pass userdata
function Engine.WorldSprite:Collect(pass) end

---@class Engine.StateTints
---@field Normal Color read-only
---@field Hover Color read-only
---@field Pressed Color read-only
---@field Disabled Color read-only
---@field Multiplier number read-only
---@field FadeSeconds number read-only
---@field Default Engine.StateTints read-only static
Engine.StateTints = {}

---@overload fun(): Engine.StateTints
---@param Normal Color
---@param Hover Color
---@param Pressed Color
---@param Disabled Color
---@param Multiplier number
---@param FadeSeconds number
---@return Engine.StateTints
function Engine.StateTints.New(Normal, Hover, Pressed, Disabled, Multiplier, FadeSeconds) end

---@return string
function Engine.StateTints:ToString() end

---@return integer
function Engine.StateTints:GetHashCode() end

---@overload fun(self: Engine.StateTints, other: Engine.StateTints): boolean
---@param obj any
---@return boolean
function Engine.StateTints:Equals(obj) end

---@class Engine.Button : Engine.Selectable
---@field OnClick Engine.Signal read-only
Engine.Button = {}

---@return Engine.Button
function Engine.Button.New() end

---@param e Engine.PointerEvent
function Engine.Button:OnPointerClick(e) end

---@class Engine.Toggle : Engine.Selectable
---@field Checkmark Engine.Graphic
---@field OnValueChanged Engine.Signal_bool read-only
---@field IsOn boolean
---@field Group Engine.ToggleGroup
Engine.Toggle = {}

---@return Engine.Toggle
function Engine.Toggle.New() end

---@param value boolean
function Engine.Toggle:SetQuietly(value) end

---@param e Engine.PointerEvent
function Engine.Toggle:OnPointerClick(e) end

---@class Engine.ToggleGroup : Engine.Behaviour
---@field AllowNoneOn boolean
---@field Toggles userdata read-only
---@field AnyOn boolean read-only
---@field TogglesOn userdata read-only
Engine.ToggleGroup = {}

---@return Engine.ToggleGroup
function Engine.ToggleGroup.New() end

function Engine.ToggleGroup:TurnAllOff() end

---@class Engine.Slider : Engine.Selectable
---@field Fill Engine.RectNode
---@field Handle Engine.RectNode
---@field Direction Engine.SliderDirection
---@field OnValueChanged Engine.Signal_float read-only
---@field MinValue number
---@field MaxValue number
---@field WholeNumbers boolean
---@field Value number
---@field Fraction number
Engine.Slider = {}

---@return Engine.Slider
function Engine.Slider.New() end

---@param value number
function Engine.Slider:SetQuietly(value) end

---@param e Engine.PointerEvent
function Engine.Slider:OnPointerPress(e) end

---@param e Engine.PointerEvent
function Engine.Slider:OnDragPress(e) end

---@param e Engine.PointerEvent
function Engine.Slider:OnDrag(e) end

---@class Engine.SliderDirection
---@field LeftToRight integer constant
---@field RightToLeft integer constant
---@field BottomToTop integer constant
---@field TopToBottom integer constant
Engine.SliderDirection = {}

---@class Engine.Scrollbar : Engine.Selectable
---@field Handle Engine.RectNode
---@field Direction Engine.ScrollbarDirection
---@field OnValueChanged Engine.Signal_float read-only
---@field Value number
---@field Size number
---@field Steps integer
Engine.Scrollbar = {}

---@return Engine.Scrollbar
function Engine.Scrollbar.New() end

---@param value number
function Engine.Scrollbar:SetQuietly(value) end

---@param e Engine.PointerEvent
function Engine.Scrollbar:OnPointerPress(e) end

---@param e Engine.PointerEvent
function Engine.Scrollbar:OnDragPress(e) end

---@param e Engine.PointerEvent
function Engine.Scrollbar:OnBeginDrag(e) end

---@param e Engine.PointerEvent
function Engine.Scrollbar:OnDrag(e) end

---@class Engine.ScrollbarDirection
---@field LeftToRight integer constant
---@field RightToLeft integer constant
---@field BottomToTop integer constant
---@field TopToBottom integer constant
Engine.ScrollbarDirection = {}

---@class Engine.InputField : Engine.Selectable
---@field Label Engine.TextLabel
---@field Placeholder Engine.Graphic
---@field MultiLine boolean
---@field MaskCharacter string
---@field OnValueChanged Engine.Signal_string read-only
---@field OnEndEdit Engine.Signal_string read-only
---@field CaretColor Color
---@field CaretWidth number
---@field SelectionColor Color
---@field Text string
---@field CharacterLimit integer
---@field CaretPosition integer
---@field SelectionStart integer read-only
---@field SelectionEnd integer read-only
---@field SelectedText string read-only
---@field IsFocused boolean read-only
Engine.InputField = {}

---@return Engine.InputField
function Engine.InputField.New() end

---@param value string
function Engine.InputField:SetQuietly(value) end

---@param from integer
---@param to integer
function Engine.InputField:Select(from, to) end

function Engine.InputField:SelectAll() end

function Engine.InputField:Focus() end

function Engine.InputField:EndEditing() end

---@param text string
function Engine.InputField:InsertText(text) end

---@param e Engine.PointerEvent
function Engine.InputField:OnPointerPress(e) end

---@param e Engine.PointerEvent
function Engine.InputField:OnDrag(e) end

---@param typed string
function Engine.InputField:Type(typed) end

---@class Engine.Skeleton : Engine.Behaviour
---@field Tint Color
Engine.Skeleton = {}

---@return Engine.Skeleton
function Engine.Skeleton.New() end

---@class Engine.ScrollView : Engine.Behaviour
---@field Content Engine.RectNode
---@field Viewport Engine.RectNode
---@field Horizontal boolean
---@field Vertical boolean
---@field Edges Engine.ScrollEdges
---@field SpringBackSeconds number
---@field Glide boolean
---@field SpeedKeptPerSecond number
---@field WheelStep number
---@field HorizontalScrollbar Engine.Scrollbar
---@field VerticalScrollbar Engine.Scrollbar
---@field OnValueChanged Engine.Signal_Vector2 read-only
---@field Velocity Vector2
---@field IsDragging boolean read-only
---@field NormalizedPosition Vector2
---@field HorizontalNormalizedPosition number
---@field VerticalNormalizedPosition number
Engine.ScrollView = {}

---@return Engine.ScrollView
function Engine.ScrollView.New() end

function Engine.ScrollView:Stop() end

---@param e Engine.PointerEvent
function Engine.ScrollView:OnDragPress(e) end

---@param e Engine.PointerEvent
function Engine.ScrollView:OnBeginDrag(e) end

---@param e Engine.PointerEvent
function Engine.ScrollView:OnDrag(e) end

---@param e Engine.PointerEvent
function Engine.ScrollView:OnEndDrag(e) end

---@param e Engine.PointerEvent
function Engine.ScrollView:OnScroll(e) end

---@class Engine.ScrollEdges
---@field Free integer constant
---@field Elastic integer constant
---@field Stop integer constant
Engine.ScrollEdges = {}

---@class Engine.LayoutGroup : Engine.Behaviour
---@field Padding Engine.Padding
---@field PaddingLeft number
---@field PaddingRight number
---@field PaddingTop number
---@field PaddingBottom number
---@field Spacing number
---@field ChildAlignment Engine.Alignment
---@field SizeChildrenWidth boolean
---@field SizeChildrenHeight boolean
---@field SpreadChildrenWidth boolean
---@field SpreadChildrenHeight boolean
---@field Reversed boolean
---@field PreferredWidth number read-only
---@field PreferredHeight number read-only
Engine.LayoutGroup = {}

---@param root Engine.RectNode
function Engine.LayoutGroup.LayoutTree(root) end

function Engine.LayoutGroup:Arrange() end

---@class Engine.VerticalLayout : Engine.LayoutGroup
Engine.VerticalLayout = {}

---@return Engine.VerticalLayout
function Engine.VerticalLayout.New() end

---@class Engine.HorizontalLayout : Engine.LayoutGroup
Engine.HorizontalLayout = {}

---@return Engine.HorizontalLayout
function Engine.HorizontalLayout.New() end

---@class Engine.LayoutSize : Engine.Behaviour
---@field PreferredWidth number
---@field PreferredHeight number
---@field LeftOut boolean
Engine.LayoutSize = {}

---@return Engine.LayoutSize
function Engine.LayoutSize.New() end

---@class Engine.FitToContent : Engine.Behaviour
---@field FitWidth boolean
---@field FitHeight boolean
Engine.FitToContent = {}

---@return Engine.FitToContent
function Engine.FitToContent.New() end

---@class Engine.SkeletonRenderer : Engine.Behaviour
---@field Sprite Engine.Sprite
---@field Size Vector2
---@field DrawColor Color read-only
---@field Material Engine.Material
---@field SortOrder integer
Engine.SkeletonRenderer = {}

---@return Engine.SkeletonRenderer
function Engine.SkeletonRenderer.New() end

---@param screenSize Vector2
function Engine.SkeletonRenderer:Prepare(screenSize) end

---@param pass userdata
function Engine.SkeletonRenderer:Collect(pass) end

---@param property string
---@return Color
function Engine.SkeletonRenderer:GetColor(property) end

---@param property string
---@param color Color
---@return boolean
function Engine.SkeletonRenderer:SetColor(property, color) end

---@class Engine.Padding
---@field Left number read-only
---@field Right number read-only
---@field Top number read-only
---@field Bottom number read-only
---@field Horizontal number read-only
---@field Vertical number read-only
Engine.Padding = {}

---@overload fun(): Engine.Padding
---@param Left number
---@param Right number
---@param Top number
---@param Bottom number
---@return Engine.Padding
function Engine.Padding.New(Left, Right, Top, Bottom) end

---@return string
function Engine.Padding:ToString() end

---@return integer
function Engine.Padding:GetHashCode() end

---@overload fun(self: Engine.Padding, other: Engine.Padding): boolean
---@param obj any
---@return boolean
function Engine.Padding:Equals(obj) end

---@class Engine.ClipToRect : Engine.Behaviour
Engine.ClipToRect = {}

---@return Engine.ClipToRect
function Engine.ClipToRect.New() end

---@class Engine.PointerEvent
---@field PointerId integer read-only
---@field Button Engine.PointerButton read-only
---@field Position Vector2 read-only
---@field Delta Vector2 read-only
---@field PressPosition Vector2 read-only
---@field PressCamera Engine.Camera read-only
---@field Dragging boolean read-only
---@field CanClick boolean read-only
---@field Hovered Engine.SceneObject read-only
---@field Pressed Engine.SceneObject read-only
---@field DragTarget Engine.SceneObject read-only
---@field CurrentHit Engine.RaycastHit read-only
---@field PressHit Engine.RaycastHit read-only
---@field ClickCount integer read-only
---@field ClickTime number read-only
---@field ScrollDelta Vector2 read-only
---@field IsPointerMoving boolean read-only
Engine.PointerEvent = {}

---@return Engine.PointerEvent
function Engine.PointerEvent.New() end

---@class Engine.PointerDispatcher
---@field DragThreshold number
---@field MultiClickTime number
---@field Enabled boolean
---@field Raycasters userdata read-only
Engine.PointerDispatcher = {}

---@param runtime userdata
---@return Engine.PointerDispatcher
function Engine.PointerDispatcher.For(runtime) end

---@param raycaster userdata
function Engine.PointerDispatcher:AddRaycaster(raycaster) end

---@param raycaster userdata
function Engine.PointerDispatcher:RemoveRaycaster(raycaster) end

---@param screen Vector2
---@return Engine.RaycastHit[]
function Engine.PointerDispatcher:RaycastAll(screen) end

---@param screen Vector2
---@return Engine.RaycastHit
function Engine.PointerDispatcher:RaycastTop(screen) end

---@param pointerId integer
---@return Engine.PointerEvent
function Engine.PointerDispatcher:GetPointer(pointerId) end

---@class Engine.RaycastHit
---@field Target Engine.SceneObject read-only
---@field Raycaster userdata read-only
---@field Camera Engine.Camera read-only
---@field Depth integer read-only
---@field Distance number read-only
---@field WorldPosition Vector3 read-only
---@field IsValid boolean read-only
Engine.RaycastHit = {}

---@overload fun(): Engine.RaycastHit
---@param Target Engine.SceneObject
---@param Raycaster userdata
---@param Camera Engine.Camera
---@param Depth integer
---@param Distance number
---@param WorldPosition Vector3
---@return Engine.RaycastHit
function Engine.RaycastHit.New(Target, Raycaster, Camera, Depth, Distance, WorldPosition) end

---@return string
function Engine.RaycastHit:ToString() end

---@return integer
function Engine.RaycastHit:GetHashCode() end

---@overload fun(self: Engine.RaycastHit, other: Engine.RaycastHit): boolean
---@param obj any
---@return boolean
function Engine.RaycastHit:Equals(obj) end

---@class Engine.Tween
---@field Duration number read-only
---@field Delay number read-only
---@field Loops integer read-only
---@field LoopType Tweens.LoopType read-only
---@field Ease Tweens.Ease read-only
---@field CustomEase fun(arg: number): number read-only
---@field AutoKill boolean read-only
---@field IgnoreTimeScale boolean read-only
---@field Phase Tweens.TweenPhase read-only
---@field IsPlaying boolean read-only
---@field IsComplete boolean read-only
---@field IsActive boolean read-only
---@field IsStarted boolean read-only
---@field Elapsed number read-only
---@field CompletedLoops integer read-only
---@field FullDuration number read-only
Engine.Tween = {}

function Engine.Tween:Play() end

function Engine.Tween:Pause() end

function Engine.Tween:Complete() end

function Engine.Tween:Rewind() end

function Engine.Tween:Restart() end

---@param complete? boolean
function Engine.Tween:Kill(complete) end

---@return Engine.Tween
function Engine.Tween:From() end

---@param time number
---@param andPlay boolean
function Engine.Tween:Goto(time, andPlay) end

---@class Engine.TweenSequence : Engine.Tween
---@field Count integer read-only
Engine.TweenSequence = {}

---@param tween Engine.Tween
---@return Engine.TweenSequence
function Engine.TweenSequence:Append(tween) end

---@param seconds number
---@return Engine.TweenSequence
function Engine.TweenSequence:AppendInterval(seconds) end

---@param time number
---@param tween Engine.Tween
---@return Engine.TweenSequence
function Engine.TweenSequence:Insert(time, tween) end

---@class Engine.NodeTweens
Engine.NodeTweens = {}

---@param node Engine.Node
---@param position Vector3
---@param duration number
---@return userdata
function Engine.NodeTweens.TweenPosition(node, position, duration) end

---@param node Engine.Node
---@param offset Vector3
---@param duration number
---@return userdata
function Engine.NodeTweens.TweenPositionBy(node, offset, duration) end

---@param node Engine.Node
---@param position Vector3
---@param duration number
---@return userdata
function Engine.NodeTweens.TweenLocalPosition(node, position, duration) end

---@param node Engine.Node
---@param offset Vector3
---@param duration number
---@return userdata
function Engine.NodeTweens.TweenLocalPositionBy(node, offset, duration) end

---@param node Engine.Node
---@param euler Vector3
---@param duration number
---@param mode? Tweens.RotationMode
---@return Engine.Tween
function Engine.NodeTweens.TweenRotation(node, euler, duration, mode) end

---@param node Engine.Node
---@param euler Vector3
---@param duration number
---@param mode? Tweens.RotationMode
---@return Engine.Tween
function Engine.NodeTweens.TweenLocalRotation(node, euler, duration, mode) end

---@param node Engine.Node
---@param euler Vector3
---@param duration number
---@return userdata
function Engine.NodeTweens.TweenRotationBy(node, euler, duration) end

---@param node Engine.Node
---@param scale Vector3
---@param duration number
---@return userdata
function Engine.NodeTweens.TweenScale(node, scale, duration) end

---@param node Engine.Node
---@param change Vector3
---@param duration number
---@return userdata
function Engine.NodeTweens.TweenScaleBy(node, change, duration) end

---@overload fun(node: Engine.Node, duration: number, strength: number, vibrato?: integer, randomness?: number, snapping?: boolean, fadeOut?: boolean): userdata
---@param node Engine.Node
---@param duration number
---@param strength Vector3
---@param vibrato? integer
---@param randomness? number
---@param snapping? boolean
---@param fadeOut? boolean
---@return userdata
function Engine.NodeTweens.ShakePosition(node, duration, strength, vibrato, randomness, snapping, fadeOut) end

---@param node Engine.Node
---@param duration number
---@param strength number
---@param vibrato? integer
---@param randomness? number
---@param fadeOut? boolean
---@return userdata
function Engine.NodeTweens.ShakeScale(node, duration, strength, vibrato, randomness, fadeOut) end

---@param node Engine.Node
---@param duration number
---@param strength number
---@param vibrato? integer
---@param randomness? number
---@param fadeOut? boolean
---@return userdata
function Engine.NodeTweens.ShakeRotation(node, duration, strength, vibrato, randomness, fadeOut) end

---@class Engine.VisualTweens
Engine.VisualTweens = {}

---@param graphic Engine.Graphic
---@param alpha number
---@param duration number
---@return userdata
function Engine.VisualTweens.TweenAlpha(graphic, alpha, duration) end

---@overload fun(graphic: Engine.Graphic, color: Color, duration: number): userdata
---@param engine userdata
---@param material Engine.Material
---@param property string
---@param color Color
---@param duration number
---@return userdata
function Engine.VisualTweens.TweenColor(engine, material, property, color, duration) end

---@class Engine.TweenSettings
Engine.TweenSettings = {}

---@class Engine.SoundPlayer : Engine.Behaviour
---@field Clip Engine.SoundClip
---@field Volume number
---@field Loop boolean
---@field IsPlaying boolean read-only
---@field Time number read-only
---@field Voices userdata read-only
Engine.SoundPlayer = {}

---@return Engine.SoundPlayer
function Engine.SoundPlayer.New() end

function Engine.SoundPlayer:Play() end

---@param clip Engine.SoundClip
---@param volumeScale? number
function Engine.SoundPlayer:PlayOneShot(clip, volumeScale) end

function Engine.SoundPlayer:Stop() end

---@class Engine.AudioMixer
---@field Voices userdata read-only
Engine.AudioMixer = {}

---@param runtime userdata
---@return Engine.AudioMixer
function Engine.AudioMixer.For(runtime) end

---@class Engine.Collider2D : Engine.Behaviour
---@field IsTrigger boolean
---@field Offset Vector2
---@field Density number
---@field Friction number
---@field Restitution number
---@field AttachedBody Engine.Body2D read-only
Engine.Collider2D = {}

---@param worldPoint Vector2
---@return boolean
function Engine.Collider2D:OverlapPoint(worldPoint) end

---@class Engine.BoxCollider2D : Engine.Collider2D
---@field Size Vector2
Engine.BoxCollider2D = {}

---@return Engine.BoxCollider2D
function Engine.BoxCollider2D.New() end

---@class Engine.CircleCollider2D : Engine.Collider2D
---@field Radius number
Engine.CircleCollider2D = {}

---@return Engine.CircleCollider2D
function Engine.CircleCollider2D.New() end

---@class Engine.Body2D : Engine.Behaviour
---@field BodyType Engine.BodyType2D
---@field Velocity Vector2
---@field AngularVelocity number
---@field AffectedByGravity boolean
---@field FixedRotation boolean
---@field Mass number read-only
Engine.Body2D = {}

---@return Engine.Body2D
function Engine.Body2D.New() end

---@param impulse Vector2
function Engine.Body2D:ApplyImpulse(impulse) end

---@class Engine.BodyType2D
---@field Static integer constant
---@field Kinematic integer constant
---@field Dynamic integer constant
Engine.BodyType2D = {}

---@class Engine.Collider : Engine.Behaviour
---@field IsTrigger boolean
---@field Center Vector3
---@field AttachedBody Engine.Body read-only
Engine.Collider = {}

---@class Engine.BoxCollider : Engine.Collider
---@field Size Vector3
---@field WorldBox userdata read-only
Engine.BoxCollider = {}

---@return Engine.BoxCollider
function Engine.BoxCollider.New() end

---@class Engine.SphereCollider : Engine.Collider
---@field Radius number
---@field WorldSphere userdata read-only
Engine.SphereCollider = {}

---@return Engine.SphereCollider
function Engine.SphereCollider.New() end

---@class Engine.Body : Engine.Behaviour
Engine.Body = {}

---@return Engine.Body
function Engine.Body.New() end

---@class Engine.ContactPhase
---@field Enter integer constant
---@field Stay integer constant
---@field Exit integer constant
Engine.ContactPhase = {}

---@class Engine.Collision
---@field Own Engine.Collider read-only
---@field Other Engine.Collider read-only
---@field OtherBody Engine.Body read-only
---@field OtherObject Engine.SceneObject read-only
Engine.Collision = {}

---@overload fun(): Engine.Collision
---@param Own Engine.Collider
---@param Other Engine.Collider
---@return Engine.Collision
function Engine.Collision.New(Own, Other) end

---@return string
function Engine.Collision:ToString() end

---@return integer
function Engine.Collision:GetHashCode() end

---@overload fun(self: Engine.Collision, other: Engine.Collision): boolean
---@param obj any
---@return boolean
function Engine.Collision:Equals(obj) end

---@class Engine.Collision2D
---@field Own Engine.Collider2D read-only
---@field Other Engine.Collider2D read-only
---@field OtherBody Engine.Body2D read-only
---@field OtherObject Engine.SceneObject read-only
Engine.Collision2D = {}

---@overload fun(): Engine.Collision2D
---@param Own Engine.Collider2D
---@param Other Engine.Collider2D
---@return Engine.Collision2D
function Engine.Collision2D.New(Own, Other) end

---@return string
function Engine.Collision2D:ToString() end

---@return integer
function Engine.Collision2D:GetHashCode() end

---@overload fun(self: Engine.Collision2D, other: Engine.Collision2D): boolean
---@param obj any
---@return boolean
function Engine.Collision2D:Equals(obj) end

---@class Engine.ParticleSimulation
---@field Settings Engine.EmitterSettings read-only
---@field Random userdata
---@field Emitting boolean
---@field Count integer read-only
Engine.ParticleSimulation = {}

---@param settings Engine.EmitterSettings
---@param random userdata
---@return Engine.ParticleSimulation
function Engine.ParticleSimulation.New(settings, random) end

---@param count integer
function Engine.ParticleSimulation:Emit(count) end

function Engine.ParticleSimulation:Clear() end

---@param deltaTime number
function Engine.ParticleSimulation:Step(deltaTime) end

---@class Engine.EmitterSettings
---@field Rate number
---@field Lifetime number
---@field Speed number
---@field SpreadAngle number
---@field StartColor Vector4
---@field StartSize number
---@field Gravity Vector3
---@field MaxParticles integer
---@field FadeOut boolean
Engine.EmitterSettings = {}

---@return Engine.EmitterSettings
function Engine.EmitterSettings.New() end

---@class Engine.WebRequest : Engine.AsyncOperation
---@field Url string read-only
---@field Method string read-only
---@field CertificateHandler Engine.CertificateHandler
---@field Timeout integer
---@field ResponseCode integer read-only
---@field Bytes string read-only
---@field Text string read-only
Engine.WebRequest = {}

---@param url string
---@param method? string
---@return Engine.WebRequest
function Engine.WebRequest.New(url, method) end

---@param url string
---@return Engine.WebRequest
function Engine.WebRequest.Get(url) end

---@param url string
---@param body string
---@param contentType? string
---@return Engine.WebRequest
function Engine.WebRequest.Post(url, body, contentType) end

---@param url string
---@param body string
---@param contentType? string
---@return Engine.WebRequest
function Engine.WebRequest.PostBytes(url, body, contentType) end

---@param name string
---@param value string
function Engine.WebRequest:SetRequestHeader(name, value) end

---@param name string
---@return string
function Engine.WebRequest:GetResponseHeader(name) end

---@param done? fun(obj: Engine.WebRequest)
---@return Engine.WebRequest
function Engine.WebRequest:Send(done) end

function Engine.WebRequest:Abort() end

---@class Engine.CertificateHandler
Engine.CertificateHandler = {}

---@param certificateData string
---@param platformAccepts boolean
---@return boolean
function Engine.CertificateHandler:ValidateCertificate(certificateData, platformAccepts) end

---@class System.Uri
---@field SchemeDelimiter string read-only static
---@field UriSchemeFile string read-only static
---@field UriSchemeFtp string read-only static
---@field UriSchemeFtps string read-only static
---@field UriSchemeGopher string read-only static
---@field UriSchemeHttp string read-only static
---@field UriSchemeHttps string read-only static
---@field UriSchemeMailto string read-only static
---@field UriSchemeNetPipe string read-only static
---@field UriSchemeNetTcp string read-only static
---@field UriSchemeNews string read-only static
---@field UriSchemeNntp string read-only static
---@field UriSchemeSftp string read-only static
---@field UriSchemeSsh string read-only static
---@field UriSchemeTelnet string read-only static
---@field UriSchemeWs string read-only static
---@field UriSchemeWss string read-only static
---@field AbsolutePath string read-only
---@field AbsoluteUri string read-only
---@field Authority string read-only
---@field DnsSafeHost string read-only
---@field Fragment string read-only
---@field Host string read-only
---@field HostNameType integer read-only
---@field IdnHost string read-only
---@field IsAbsoluteUri boolean read-only
---@field IsDefaultPort boolean read-only
---@field IsFile boolean read-only
---@field IsLoopback boolean read-only
---@field IsUnc boolean read-only
---@field LocalPath string read-only
---@field OriginalString string read-only
---@field PathAndQuery string read-only
---@field Port integer read-only
---@field Query string read-only
---@field Scheme string read-only
---@field Segments string[] read-only
---@field UserEscaped boolean read-only
---@field UserInfo string read-only
System.Uri = {}

---@overload fun(uriString: string): System.Uri
---@overload fun(uriString: string, dontEscape: boolean): System.Uri
---@overload fun(uriString: string, uriKind: integer): System.Uri
---@overload fun(baseUri: System.Uri, relativeUri: string): System.Uri
---@overload fun(baseUri: System.Uri, relativeUri: System.Uri): System.Uri
---@param baseUri System.Uri
---@param relativeUri string
---@param dontEscape boolean
---@return System.Uri
function System.Uri.New(baseUri, relativeUri, dontEscape) end

---@param name string
---@return integer
function System.Uri.CheckHostName(name) end

---@param schemeName string
---@return boolean
function System.Uri.CheckSchemeName(schemeName) end

---@param uri1 System.Uri
---@param uri2 System.Uri
---@param partsToCompare integer
---@param compareFormat integer
---@param comparisonType integer
---@return integer
function System.Uri.Compare(uri1, uri2, partsToCompare, compareFormat, comparisonType) end

---@overload fun(self: System.Uri, other: System.Uri): boolean
---@param comparand any
---@return boolean
function System.Uri:Equals(comparand) end

---@param stringToEscape string
---@return string
function System.Uri.EscapeDataString(stringToEscape) end

---@param digit string
---@return integer
function System.Uri.FromHex(digit) end

---@param components integer
---@param format integer
---@return string
function System.Uri:GetComponents(components, format) end

---@return integer
function System.Uri:GetHashCode() end

---@param part integer
---@return string
function System.Uri:GetLeftPart(part) end

---@param character string
---@return string
function System.Uri.HexEscape(character) end

---@param uri System.Uri
---@return boolean
function System.Uri:IsBaseOf(uri) end

---@param character string
---@return boolean
function System.Uri.IsHexDigit(character) end

---@param pattern string
---@param index integer
---@return boolean
function System.Uri.IsHexEncoding(pattern, index) end

---@return boolean
function System.Uri:IsWellFormedOriginalString() end

---@param uriString string
---@param uriKind integer
---@return boolean
function System.Uri.IsWellFormedUriString(uriString, uriKind) end

---@param uri System.Uri
---@return System.Uri
function System.Uri:MakeRelativeUri(uri) end

---@return string
function System.Uri:ToString() end

---@param stringToUnescape string
---@return string
function System.Uri.UnescapeDataString(stringToUnescape) end

---@class System.Environment
---@field CommandLine string read-only static
---@field CpuUsage userdata read-only static
---@field CurrentDirectory string static
---@field CurrentManagedThreadId integer read-only static
---@field ExitCode integer static
---@field HasShutdownStarted boolean read-only static
---@field Is64BitOperatingSystem boolean read-only static
---@field Is64BitProcess boolean read-only static
---@field IsPrivilegedProcess boolean read-only static
---@field MachineName string read-only static
---@field NewLine string read-only static
---@field OSVersion userdata read-only static
---@field ProcessId integer read-only static
---@field ProcessorCount integer read-only static
---@field ProcessPath string read-only static
---@field StackTrace string read-only static
---@field SystemDirectory string read-only static
---@field SystemPageSize integer read-only static
---@field TickCount integer read-only static
---@field TickCount64 integer read-only static
---@field UserDomainName string read-only static
---@field UserInteractive boolean read-only static
---@field UserName string read-only static
---@field Version userdata read-only static
---@field WorkingSet integer read-only static
System.Environment = {}

---@param exitCode integer
function System.Environment.Exit(exitCode) end

---@param name string
---@return string
function System.Environment.ExpandEnvironmentVariables(name) end

---@overload fun(message: string)
---@param message string
---@param exception userdata
function System.Environment.FailFast(message, exception) end

---@return string[]
function System.Environment.GetCommandLineArgs() end

---@overload fun(variable: string): string
---@param variable string
---@param target integer
---@return string
function System.Environment.GetEnvironmentVariable(variable, target) end

---@overload fun(): userdata
---@param target integer
---@return userdata
function System.Environment.GetEnvironmentVariables(target) end

---@overload fun(folder: System.SpecialFolder): string
---@param folder System.SpecialFolder
---@param option System.SpecialFolderOption
---@return string
function System.Environment.GetFolderPath(folder, option) end

---@return string[]
function System.Environment.GetLogicalDrives() end

---@overload fun(variable: string, value: string)
---@param variable string
---@param value string
---@param target integer
function System.Environment.SetEnvironmentVariable(variable, value, target) end

---@class System.SpecialFolder
---@field Desktop integer constant
---@field Programs integer constant
---@field MyDocuments integer constant
---@field Personal integer constant
---@field Favorites integer constant
---@field Startup integer constant
---@field Recent integer constant
---@field SendTo integer constant
---@field StartMenu integer constant
---@field MyMusic integer constant
---@field MyVideos integer constant
---@field DesktopDirectory integer constant
---@field MyComputer integer constant
---@field NetworkShortcuts integer constant
---@field Fonts integer constant
---@field Templates integer constant
---@field CommonStartMenu integer constant
---@field CommonPrograms integer constant
---@field CommonStartup integer constant
---@field CommonDesktopDirectory integer constant
---@field ApplicationData integer constant
---@field PrinterShortcuts integer constant
---@field LocalApplicationData integer constant
---@field InternetCache integer constant
---@field Cookies integer constant
---@field History integer constant
---@field CommonApplicationData integer constant
---@field Windows integer constant
---@field System integer constant
---@field ProgramFiles integer constant
---@field MyPictures integer constant
---@field UserProfile integer constant
---@field SystemX86 integer constant
---@field ProgramFilesX86 integer constant
---@field CommonProgramFiles integer constant
---@field CommonProgramFilesX86 integer constant
---@field CommonTemplates integer constant
---@field CommonDocuments integer constant
---@field CommonAdminTools integer constant
---@field AdminTools integer constant
---@field CommonMusic integer constant
---@field CommonPictures integer constant
---@field CommonVideos integer constant
---@field Resources integer constant
---@field LocalizedResources integer constant
---@field CommonOemLinks integer constant
---@field CDBurning integer constant
System.SpecialFolder = {}

---@class System.SpecialFolderOption
---@field None integer constant
---@field DoNotVerify integer constant
---@field Create integer constant
System.SpecialFolderOption = {}

---@class System.Action
---@overload fun(fn: fun()): System.Action
System.Action = {}

---@class System.Action_int
---@overload fun(fn: fun(obj: integer)): System.Action_int
System.Action_int = {}

---@class System.Action_int_int
---@overload fun(fn: fun(arg1: integer, arg2: integer)): System.Action_int_int
System.Action_int_int = {}

---@class System.Action_bool
---@overload fun(fn: fun(obj: boolean)): System.Action_bool
System.Action_bool = {}

---@class System.Action_string
---@overload fun(fn: fun(obj: string)): System.Action_string
System.Action_string = {}

---@class System.Predicate_int
---@overload fun(fn: fun(obj: integer): boolean): System.Predicate_int
System.Predicate_int = {}

---@class System.Comparison_int
---@overload fun(fn: fun(x: integer, y: integer): integer): System.Comparison_int
System.Comparison_int = {}

---@class System.Func_int_int
---@overload fun(fn: fun(arg: integer): integer): System.Func_int_int
System.Func_int_int = {}

---@class System.Func_bool
---@overload fun(fn: fun(): boolean): System.Func_bool
System.Func_bool = {}

---@class System.Action_string_string_LuaBytes
---@overload fun(fn: fun(arg1: string, arg2: string, arg3: string)): System.Action_string_string_LuaBytes
System.Action_string_string_LuaBytes = {}

---@class System.Action_ushort_LuaBytes
---@overload fun(fn: fun(arg1: integer, arg2: string)): System.Action_ushort_LuaBytes
System.Action_ushort_LuaBytes = {}

---@class System.Action_Font
---@overload fun(fn: fun(obj: Engine.Font)): System.Action_Font
System.Action_Font = {}

---@class System.Action_AsyncOperation
---@overload fun(fn: fun(obj: Engine.AsyncOperation)): System.Action_AsyncOperation
System.Action_AsyncOperation = {}

---@class System.Action_EngineObject
---@overload fun(fn: fun(obj: Engine.EngineObject)): System.Action_EngineObject
System.Action_EngineObject = {}

---@class System.Action_EngineObject_Array
---@overload fun(fn: fun(obj: Engine.EngineObject[])): System.Action_EngineObject_Array
System.Action_EngineObject_Array = {}

---@class System.Action_float
---@overload fun(fn: fun(obj: number)): System.Action_float
System.Action_float = {}

---@class System.Action_Vector2
---@overload fun(fn: fun(obj: Vector2)): System.Action_Vector2
System.Action_Vector2 = {}

---@class System.Action_Scene
---@overload fun(fn: fun(obj: Engine.Scene)): System.Action_Scene
System.Action_Scene = {}

---@class LuaFramework.Util
---@field dataPath string static
---@field wwwPath string static
---@field userPath string static
---@field logPath string static
---@field hasLog boolean static
---@field NetAvailable boolean read-only static
---@field IsWifi boolean read-only static
LuaFramework.Util = {}

---@param str string
function LuaFramework.Util.Log(str) end

---@param str string
function LuaFramework.Util.LogWarning(str) end

---@param str string
function LuaFramework.Util.LogError(str) end

---@overload fun(e: any)
---@param e userdata
function LuaFramework.Util.LogException(e) end

---@return boolean
function LuaFramework.Util.CheckEnvironment() end

---@param key string
---@param data string
function LuaFramework.Util.SaveToPrefs(key, data) end

---@param key string
---@return string
function LuaFramework.Util.GetFromPrefs(key) end

---@return string
function LuaFramework.Util.GetIPAddress() end

---@return string
function LuaFramework.Util.GetMacAddress() end

---@param url string
---@param onResponse fun(obj: string)
---@param onError fun(obj: string)
function LuaFramework.Util.HttpWebRequest(url, onResponse, onError) end

---@return string
function LuaFramework.Util.GetPlatform() end

function LuaFramework.Util.Vibrate() end

---@param node Engine.EngineObject
---@param flag? boolean
function LuaFramework.Util.ClearChild(node, flag) end

function LuaFramework.Util.ClearMemory() end

function LuaFramework.Util.UnloadUnusedAssets() end

---@param obj any
---@return boolean
function LuaFramework.Util.UObjectDestroyed(obj) end

---@param obj Engine.EngineObject
---@param color Color
function LuaFramework.Util.SetSkeletonColor(obj, color) end

---@return integer
function LuaFramework.Util.CheckRuntimeFile() end

---@param path string
---@return boolean
function LuaFramework.Util.HasFile(path) end

---@param path string
---@return string
function LuaFramework.Util.ReadFile(path) end

---@param path string
---@return string
function LuaFramework.Util.ReadBytes(path) end

---@param path string
---@param content string
function LuaFramework.Util.WriteFile(path, content) end

---@param path string
---@param content string
function LuaFramework.Util.WriteBytes(path, content) end

---@param path string
---@param lines string[]
function LuaFramework.Util.WriteAllLines(path, lines) end

---@param path string
function LuaFramework.Util.CreateDirectory(path) end

---@param path string
function LuaFramework.Util.DeleteDirectory(path) end

---@param path string
function LuaFramework.Util.DeleteFile(path) end

---@param path string
function LuaFramework.Util.ClearDirectory(path) end

---@param dirPath string
---@param pattern string
---@param recursion? boolean
function LuaFramework.Util.DeleteSomeKindFiles(dirPath, pattern, recursion) end

---@param dirPath string
---@param endStr string
---@param recursion? boolean
function LuaFramework.Util.DeleteFilesEndsWith(dirPath, endStr, recursion) end

---@param path string
function LuaFramework.Util.RemoveFile(path) end

---@param path string
---@param newpath string
---@return boolean
function LuaFramework.Util.RenameFile(path, newpath) end

---@param dirPath string
---@param format string
---@param allDir? boolean
---@return string[]
function LuaFramework.Util.GetDirFiles(dirPath, format, allDir) end

---@param path string
---@return string
function LuaFramework.Util.LoadFileByXXTea(path) end

---@param path string
---@param content string
function LuaFramework.Util.SaveFileByXXTea(path, content) end

---@param str string
---@return boolean
function LuaFramework.Util.IsNullOrEmpty(str) end

---@param o any
---@return integer
function LuaFramework.Util.Int(o) end

---@param o any
---@return integer
function LuaFramework.Util.Long(o) end

---@param o any
---@return number
function LuaFramework.Util.Float(o) end

---@param o any
---@return string
function LuaFramework.Util.String(o) end

---@param min integer
---@param max integer
---@return integer
function LuaFramework.Util.Random(min, max) end

---@param min number
---@param max number
---@return number
function LuaFramework.Util.RandomF(min, max) end

---@param input string
---@return string
function LuaFramework.Util.ToUTF8Bytes(input) end

---@param input string
---@return string
function LuaFramework.Util.FromUTF8Bytes(input) end

---@param str string
---@return string
function LuaFramework.Util.StrEncode(str) end

---@param input string
---@return string
function LuaFramework.Util.Base64(input) end

---@param buf string
---@return string
function LuaFramework.Util.ByteToScriptBuffer(buf) end

---@param buffer string
---@return string
function LuaFramework.Util.ScriptBufferToByte(buffer) end

---@return integer
function LuaFramework.Util.GetTime() end

---@param bflag? boolean
---@return integer
function LuaFramework.Util.GetTimeStamp(bflag) end

---@param time string
---@return string
function LuaFramework.Util.GetTimeFormat(time) end

---@param value integer
---@return string
function LuaFramework.Util.MergeChip(value) end

---@param str string
---@param mode string
---@return string
function LuaFramework.Util.UrlEncode(str, mode) end

---@param value string
---@return string
function LuaFramework.Util.EncodeNonAsciiCharacters(value) end

---@param value string
---@return string
function LuaFramework.Util.DecodeEncodedNonAsciiCharacters(value) end

---@param fileStrs string
---@param sections string
---@return string
function LuaFramework.Util.GetAllSectionsItems(fileStrs, sections) end

---@param input string
---@return string
function LuaFramework.Util.Md5(input) end

---@param input string
---@return string
function LuaFramework.Util.Md5_GB(input) end

---@param file string
---@return string
function LuaFramework.Util.md5file(file) end

---@param publickey string
---@param content string
---@return string
function LuaFramework.Util.RSAEncrypt(publickey, content) end

---@param privatekey string
---@param content string
---@return string
function LuaFramework.Util.RSADecrypt(privatekey, content) end

---@param module string
---@param func string
---@param args any[]
---@return any[]
function LuaFramework.Util.CallMethod(module, func, args) end

---@class LuaFramework.SoundManager
LuaFramework.SoundManager = {}

---@return LuaFramework.SoundManager
function LuaFramework.SoundManager.New() end

---@param name string
---@param canPlay boolean
function LuaFramework.SoundManager.PlayBacksound(name, canPlay) end

---@param name string
---@param volumn number
function LuaFramework.SoundManager.PlaySound(name, volumn) end

---@param name string
---@param volumn number
---@return Engine.SoundPlayer
function LuaFramework.SoundManager.PlayExtendSound(name, volumn) end

---@param audio Engine.SoundPlayer
function LuaFramework.SoundManager.StopExtendSound(audio) end

---@param value number
function LuaFramework.SoundManager.SetBackMusicVolume(value) end

---@param value number
function LuaFramework.SoundManager.SetSoundVolume(value) end

---@class LuaFramework.ResourceManager
LuaFramework.ResourceManager = {}

---@return LuaFramework.ResourceManager
function LuaFramework.ResourceManager.New() end

---@param name string
---@param bundle Engine.AssetBundle
---@param isGameModule boolean
function LuaFramework.ResourceManager.AddBundle(name, bundle, isGameModule) end

---@param name string
---@param isGameModule boolean
function LuaFramework.ResourceManager.UnloadBundle(name, isGameModule) end

function LuaFramework.ResourceManager.UnloadHallAssetBundles() end

---@param assetNameList string[]
function LuaFramework.ResourceManager.UnloadSomeHallAssetBundles(assetNameList) end

function LuaFramework.ResourceManager.UnloadGameAssetBundles() end

---@param bundleName string
---@return Engine.AssetBundle
function LuaFramework.ResourceManager.LoadAssetBundle(bundleName) end

---@param bundleName string
---@param assetName string
---@return Engine.EngineObject
function LuaFramework.ResourceManager.LoadAsset(bundleName, assetName) end

---@param bundleName string
---@param assetName string
---@return Engine.Sprite
function LuaFramework.ResourceManager.LoadAssetSprite(bundleName, assetName) end

---@param bundleName string
---@param assetNameList string[]
---@param callback fun(obj: Engine.EngineObject[])
function LuaFramework.ResourceManager.LoadAssets(bundleName, assetNameList, callback) end

---@param bundleName string
---@param assetNameList string[]
---@param callback fun(obj: Engine.EngineObject[])
function LuaFramework.ResourceManager.LoadAssetsAsync(bundleName, assetNameList, callback) end

---@param bundleName string
---@param assetName string
---@param callback fun(obj: Engine.EngineObject)
function LuaFramework.ResourceManager.LoadAssetAsync(bundleName, assetName, callback) end

---@param bundleName string
---@param prefabName string
---@param parent Engine.Node
---@param nodeName string
---@param layerName string
---@return Engine.Node
function LuaFramework.ResourceManager.LoadPrefab(bundleName, prefabName, parent, nodeName, layerName) end

---@class LuaFramework.SceneManager
LuaFramework.SceneManager = {}

---@return LuaFramework.SceneManager
function LuaFramework.SceneManager.New() end

---@param sceneName string
---@param isAsync boolean
---@param callback fun()
function LuaFramework.SceneManager.ChangeScene(sceneName, isAsync, callback) end

---@return string
function LuaFramework.SceneManager.GetCurSceneName() end

---@class LuaFramework.GameManager
---@field Inst LuaFramework.GameManager static
LuaFramework.GameManager = {}

function LuaFramework.GameManager.Start() end

---@param gameName string
---@param callback fun(obj: string)
function LuaFramework.GameManager.LoadGameModule(gameName, callback) end

function LuaFramework.GameManager.UnloadGameAssetBundles() end

---@param completeCallback fun()
function LuaFramework.GameManager:ReloadHallAssetBundles(completeCallback) end

---@param assetNameList string[]
function LuaFramework.GameManager:UnloadSomeHallAssetBundles(assetNameList) end

---@param assetNameList string[]
---@param callback fun()
function LuaFramework.GameManager:ReloadSomeHallAssetBundles(assetNameList, callback) end

---@class LuaFramework.AppConst
---@field DebugMode boolean static
---@field LuaBundleMode boolean static
---@field UseResourcesLoad boolean static
---@field GameFrameRate integer static
---@field ExtName string static
---@field AssetsConfig string static
---@field FrameworkRoot string static
---@field ClientLuaRoot string static
---@field GamePath string static
LuaFramework.AppConst = {}

---@return LuaFramework.AppConst
function LuaFramework.AppConst.New() end

function LuaFramework.AppConst.Reset() end

---@class LuaFramework.HallUpdater
---@field Current LuaFramework.HallUpdater read-only static
---@field PublicKey string
---@field Enabled boolean read-only
---@field StallSeconds number
---@field Version string read-only
---@field Busy boolean read-only
---@field RolledBack string read-only
LuaFramework.HallUpdater = {}

---@param store userdata
---@param packageDir string
---@param post fun(obj: fun())
---@param restartScripts fun()
---@return LuaFramework.HallUpdater
function LuaFramework.HallUpdater.New(store, packageDir, post, restartScripts) end

---@param url string
---@param done fun(obj: LuaFramework.HallUpdateCheck)
function LuaFramework.HallUpdater:Check(url, done) end

---@param url string
---@param progress fun(obj: LuaFramework.HallUpdateProgress)
---@param done fun(obj: LuaFramework.HallUpdateResult)
function LuaFramework.HallUpdater:Apply(url, progress, done) end

---@param result LuaFramework.HallUpdateResult
---@param done fun()
function LuaFramework.HallUpdater:ReloadBundles(result, done) end

function LuaFramework.HallUpdater:RestartScripts() end

---@class LuaFramework.HallUpdateCheck
---@field Ok boolean read-only
---@field Reason string read-only
---@field CurrentVersion string read-only
---@field NewVersion string read-only
---@field UpToDate boolean read-only
---@field Bytes integer read-only
---@field Files integer read-only
LuaFramework.HallUpdateCheck = {}

---@return LuaFramework.HallUpdateCheck
function LuaFramework.HallUpdateCheck.New() end

---@class LuaFramework.HallUpdateProgress
---@field Done integer read-only
---@field Total integer read-only
---@field File string read-only
LuaFramework.HallUpdateProgress = {}

---@return LuaFramework.HallUpdateProgress
function LuaFramework.HallUpdateProgress.New() end

---@class LuaFramework.HallUpdateResult
---@field Ok boolean read-only
---@field Reason string read-only
---@field Version string read-only
---@field Bundles string[] read-only
---@field ScriptsChanged boolean read-only
---@field Downloaded integer read-only
LuaFramework.HallUpdateResult = {}

---@return LuaFramework.HallUpdateResult
function LuaFramework.HallUpdateResult.New() end

---@class System.Action_HallUpdateCheck
---@overload fun(fn: fun(obj: LuaFramework.HallUpdateCheck)): System.Action_HallUpdateCheck
System.Action_HallUpdateCheck = {}

---@class System.Action_HallUpdateProgress
---@overload fun(fn: fun(obj: LuaFramework.HallUpdateProgress)): System.Action_HallUpdateProgress
System.Action_HallUpdateProgress = {}

---@class System.Action_HallUpdateResult
---@overload fun(fn: fun(obj: LuaFramework.HallUpdateResult)): System.Action_HallUpdateResult
System.Action_HallUpdateResult = {}

---@class Tweens.Ease
---@field Unset integer constant
---@field Linear integer constant
---@field InSine integer constant
---@field OutSine integer constant
---@field InOutSine integer constant
---@field InQuad integer constant
---@field OutQuad integer constant
---@field InOutQuad integer constant
---@field InCubic integer constant
---@field OutCubic integer constant
---@field InOutCubic integer constant
---@field InQuart integer constant
---@field OutQuart integer constant
---@field InOutQuart integer constant
---@field InQuint integer constant
---@field OutQuint integer constant
---@field InOutQuint integer constant
---@field InExpo integer constant
---@field OutExpo integer constant
---@field InOutExpo integer constant
---@field InCirc integer constant
---@field OutCirc integer constant
---@field InOutCirc integer constant
---@field InElastic integer constant
---@field OutElastic integer constant
---@field InOutElastic integer constant
---@field InBack integer constant
---@field OutBack integer constant
---@field InOutBack integer constant
---@field InBounce integer constant
---@field OutBounce integer constant
---@field InOutBounce integer constant
---@field Flash integer constant
---@field InFlash integer constant
---@field OutFlash integer constant
---@field InOutFlash integer constant
---@field Zero integer constant
---@field Custom integer constant
Tweens.Ease = {}

---@class Tweens.LoopType
---@field Restart integer constant
---@field Yoyo integer constant
---@field Incremental integer constant
Tweens.LoopType = {}

---@class Tweens.RotationMode
---@field Fast integer constant
---@field FastBeyond360 integer constant
Tweens.RotationMode = {}

---@class Tweens.TweenPhase
---@field Normal integer constant
---@field Late integer constant
Tweens.TweenPhase = {}

---@class Tweens.TweenCallback
---@overload fun(fn: fun()): Tweens.TweenCallback
Tweens.TweenCallback = {}

---@class Tweens.TweenCallback_int
---@overload fun(fn: fun(obj: integer)): Tweens.TweenCallback_int
Tweens.TweenCallback_int = {}

---@class IO.Launcher
IO.Launcher = {}

function IO.Launcher.Init() end

---@param host string
---@return boolean
function IO.Launcher.IsIpv6Network(host) end

---@param tag string
---@param arg IO.LauncherArgs
---@param trigger fun(arg1: string, arg2: string, arg3: string)
function IO.Launcher.Start(tag, arg, trigger) end

---@param tag string
function IO.Launcher.Stop(tag) end

function IO.Launcher.StopAll() end

---@param tag string
function IO.Launcher.Reconnect(tag) end

---@param tag string
---@param subject string
function IO.Launcher.Sub(tag, subject) end

---@param tag string
---@param data string
---@param cb any
function IO.Launcher.Request(tag, data, cb) end

---@param tag string
---@param data string
function IO.Launcher.Push(tag, data) end

---@param tag string
---@param cb fun(obj: integer)
function IO.Launcher.Lag(tag, cb) end

---@class IO.EngineLogger
IO.EngineLogger = {}

---@return IO.EngineLogger
function IO.EngineLogger.New() end

---@overload fun(self: IO.EngineLogger, message: any)
---@overload fun(self: IO.EngineLogger, message: string)
---@param format string
---@param args any[]
function IO.EngineLogger:Debug(format, args) end

---@overload fun(self: IO.EngineLogger, message: any)
---@overload fun(self: IO.EngineLogger, message: string)
---@param format string
---@param args any[]
function IO.EngineLogger:Error(format, args) end

---@overload fun(self: IO.EngineLogger, message: any)
---@overload fun(self: IO.EngineLogger, message: string)
---@param format string
---@param args any[]
function IO.EngineLogger:Fatal(format, args) end

---@overload fun(self: IO.EngineLogger, message: any)
---@overload fun(self: IO.EngineLogger, message: string)
---@param format string
---@param args any[]
function IO.EngineLogger:Info(format, args) end

---@overload fun(self: IO.EngineLogger, message: any)
---@overload fun(self: IO.EngineLogger, message: string)
---@param format string
---@param args any[]
function IO.EngineLogger:Warn(format, args) end

---@param msg string
---@param e userdata
function IO.EngineLogger:Exception(msg, e) end

function IO.EngineLogger:Shutdown() end

function IO.EngineLogger:Startup() end

---@class IO.UiLoop : Engine.Behaviour
---@field Ins IO.UiLoop read-only static
---@field Active boolean read-only static
---@field DispatchInterval number
IO.UiLoop = {}

---@return IO.UiLoop
function IO.UiLoop.New() end

---@param action fun()
function IO.UiLoop:Perform(action) end

---@class IO.LauncherArgs
---@field ConnectionStr string
---@field ReconnectDelay integer
---@field KeepAliveInterval integer
---@field KeepAliveCountDeadLine integer
---@field AutoReconnectEnabled boolean
---@field RequestTimeout integer?
IO.LauncherArgs = {}

---@return IO.LauncherArgs
function IO.LauncherArgs.New() end

---@class TouchTriggerUtility.VoidDelegate
---@overload fun(fn: fun(go: Engine.SceneObject)): TouchTriggerUtility.VoidDelegate
TouchTriggerUtility.VoidDelegate = {}

---@class CollisionTriggerUtility.VoidDelegate
---@overload fun(fn: fun(me: Engine.SceneObject, it: Engine.SceneObject)): CollisionTriggerUtility.VoidDelegate
CollisionTriggerUtility.VoidDelegate = {}

---@class NotificationToLua.DelegateOnSupportScreenRotate
---@overload fun(fn: fun(rotateType: integer)): NotificationToLua.DelegateOnSupportScreenRotate
NotificationToLua.DelegateOnSupportScreenRotate = {}

---@class NotificationToLua.DelegateOnPause
---@overload fun(fn: fun()): NotificationToLua.DelegateOnPause
NotificationToLua.DelegateOnPause = {}

---@class NotificationToLua.DelegateOnResume
---@overload fun(fn: fun()): NotificationToLua.DelegateOnResume
NotificationToLua.DelegateOnResume = {}

---@class NotificationToLua.DelegateOnMenuBack
---@overload fun(fn: fun()): NotificationToLua.DelegateOnMenuBack
NotificationToLua.DelegateOnMenuBack = {}

---@class NotificationToLua.DelegatePickPhotoBack
---@overload fun(fn: fun(str: string)): NotificationToLua.DelegatePickPhotoBack
NotificationToLua.DelegatePickPhotoBack = {}

---@class NotificationToLua.DelegatePickIOSPhotoBack
---@overload fun(fn: fun(imageBytes: string, imageType: integer)): NotificationToLua.DelegatePickIOSPhotoBack
NotificationToLua.DelegatePickIOSPhotoBack = {}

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
