---@meta
-- Generated from the classes registered with the Lua binding layer.

---@class CS
CS = {}

---True for nil and for host objects that have been destroyed.
---@param obj any
---@return boolean
function CS.IsNull(obj) end

---@class CS.Vector2
---@field x number
---@field y number
---@field magnitude number read-only: the length
---@field sqrMagnitude number read-only: the squared length
---@field normalized CS.Vector2 read-only: a unit-length copy (zero stays zero)
---@field zero CS.Vector2 a new copy on every read
---@field one CS.Vector2 a new copy on every read
---@field up CS.Vector2 a new copy on every read
---@field down CS.Vector2 a new copy on every read
---@field left CS.Vector2 a new copy on every read
---@field right CS.Vector2 a new copy on every read
---@operator add(CS.Vector2): CS.Vector2
---@operator sub(CS.Vector2): CS.Vector2
---@operator mul(number|CS.Vector2): CS.Vector2
---@operator div(number|CS.Vector2): CS.Vector2
---@operator unm: CS.Vector2
---@overload fun(x?: number, y?: number): CS.Vector2
CS.Vector2 = {}
---@param x? number
---@param y? number
---@return CS.Vector2
function CS.Vector2:Set(x, y) end
---@return CS.Vector2
function CS.Vector2:Clone() end
---@return CS.Vector2
function CS.Vector2:Normalize() end
---@param a CS.Vector2
---@param b CS.Vector2
---@return number
function CS.Vector2.Dot(a, b) end
---@param a CS.Vector2
---@param b CS.Vector2
---@return number
function CS.Vector2.Distance(a, b) end
---@param a CS.Vector2
---@param b CS.Vector2
---@return number
function CS.Vector2.Angle(a, b) end
---@param a CS.Vector2
---@param b CS.Vector2
---@param t number
---@return CS.Vector2
function CS.Vector2.Lerp(a, b, t) end
---@param a CS.Vector2
---@param b CS.Vector2
---@param t number
---@return CS.Vector2
function CS.Vector2.LerpUnclamped(a, b, t) end
---@param a CS.Vector2
---@param b CS.Vector2
---@return CS.Vector2
function CS.Vector2.Scale(a, b) end
---@param a CS.Vector2
---@param b CS.Vector2
---@return CS.Vector2
function CS.Vector2.Min(a, b) end
---@param a CS.Vector2
---@param b CS.Vector2
---@return CS.Vector2
function CS.Vector2.Max(a, b) end
---@param v CS.Vector2
---@return CS.Vector2
function CS.Vector2.Normalize(v) end
---@param v CS.Vector2
---@param maxLength number
---@return CS.Vector2
function CS.Vector2.ClampMagnitude(v, maxLength) end
---@param current CS.Vector2
---@param target CS.Vector2
---@param maxDelta number
---@return CS.Vector2
function CS.Vector2.MoveTowards(current, target, maxDelta) end

---@class CS.Vector3
---@field x number
---@field y number
---@field z number
---@field magnitude number read-only: the length
---@field sqrMagnitude number read-only: the squared length
---@field normalized CS.Vector3 read-only: a unit-length copy (zero stays zero)
---@field zero CS.Vector3 a new copy on every read
---@field one CS.Vector3 a new copy on every read
---@field up CS.Vector3 a new copy on every read
---@field down CS.Vector3 a new copy on every read
---@field left CS.Vector3 a new copy on every read
---@field right CS.Vector3 a new copy on every read
---@field forward CS.Vector3 a new copy on every read
---@field back CS.Vector3 a new copy on every read
---@operator add(CS.Vector3): CS.Vector3
---@operator sub(CS.Vector3): CS.Vector3
---@operator mul(number|CS.Vector3): CS.Vector3
---@operator div(number|CS.Vector3): CS.Vector3
---@operator unm: CS.Vector3
---@overload fun(x?: number, y?: number, z?: number): CS.Vector3
CS.Vector3 = {}
---@param x? number
---@param y? number
---@param z? number
---@return CS.Vector3
function CS.Vector3:Set(x, y, z) end
---@return CS.Vector3
function CS.Vector3:Clone() end
---@return CS.Vector3
function CS.Vector3:Normalize() end
---@param a CS.Vector3
---@param b CS.Vector3
---@return number
function CS.Vector3.Dot(a, b) end
---@param a CS.Vector3
---@param b CS.Vector3
---@return number
function CS.Vector3.Distance(a, b) end
---@param a CS.Vector3
---@param b CS.Vector3
---@return number
function CS.Vector3.Angle(a, b) end
---@param a CS.Vector3
---@param b CS.Vector3
---@param t number
---@return CS.Vector3
function CS.Vector3.Lerp(a, b, t) end
---@param a CS.Vector3
---@param b CS.Vector3
---@param t number
---@return CS.Vector3
function CS.Vector3.LerpUnclamped(a, b, t) end
---@param a CS.Vector3
---@param b CS.Vector3
---@return CS.Vector3
function CS.Vector3.Scale(a, b) end
---@param a CS.Vector3
---@param b CS.Vector3
---@return CS.Vector3
function CS.Vector3.Min(a, b) end
---@param a CS.Vector3
---@param b CS.Vector3
---@return CS.Vector3
function CS.Vector3.Max(a, b) end
---@param v CS.Vector3
---@return CS.Vector3
function CS.Vector3.Normalize(v) end
---@param v CS.Vector3
---@param maxLength number
---@return CS.Vector3
function CS.Vector3.ClampMagnitude(v, maxLength) end
---@param current CS.Vector3
---@param target CS.Vector3
---@param maxDelta number
---@return CS.Vector3
function CS.Vector3.MoveTowards(current, target, maxDelta) end
---@param a CS.Vector3
---@param b CS.Vector3
---@return CS.Vector3
function CS.Vector3.Cross(a, b) end

---@class CS.Vector4
---@field x number
---@field y number
---@field z number
---@field w number
---@field magnitude number read-only: the length
---@field sqrMagnitude number read-only: the squared length
---@field normalized CS.Vector4 read-only: a unit-length copy (zero stays zero)
---@field zero CS.Vector4 a new copy on every read
---@field one CS.Vector4 a new copy on every read
---@operator add(CS.Vector4): CS.Vector4
---@operator sub(CS.Vector4): CS.Vector4
---@operator mul(number|CS.Vector4): CS.Vector4
---@operator div(number|CS.Vector4): CS.Vector4
---@operator unm: CS.Vector4
---@overload fun(x?: number, y?: number, z?: number, w?: number): CS.Vector4
CS.Vector4 = {}
---@param x? number
---@param y? number
---@param z? number
---@param w? number
---@return CS.Vector4
function CS.Vector4:Set(x, y, z, w) end
---@return CS.Vector4
function CS.Vector4:Clone() end
---@return CS.Vector4
function CS.Vector4:Normalize() end
---@param a CS.Vector4
---@param b CS.Vector4
---@return number
function CS.Vector4.Dot(a, b) end
---@param a CS.Vector4
---@param b CS.Vector4
---@return number
function CS.Vector4.Distance(a, b) end
---@param a CS.Vector4
---@param b CS.Vector4
---@return number
function CS.Vector4.Angle(a, b) end
---@param a CS.Vector4
---@param b CS.Vector4
---@param t number
---@return CS.Vector4
function CS.Vector4.Lerp(a, b, t) end
---@param a CS.Vector4
---@param b CS.Vector4
---@param t number
---@return CS.Vector4
function CS.Vector4.LerpUnclamped(a, b, t) end
---@param a CS.Vector4
---@param b CS.Vector4
---@return CS.Vector4
function CS.Vector4.Scale(a, b) end
---@param a CS.Vector4
---@param b CS.Vector4
---@return CS.Vector4
function CS.Vector4.Min(a, b) end
---@param a CS.Vector4
---@param b CS.Vector4
---@return CS.Vector4
function CS.Vector4.Max(a, b) end
---@param v CS.Vector4
---@return CS.Vector4
function CS.Vector4.Normalize(v) end
---@param v CS.Vector4
---@param maxLength number
---@return CS.Vector4
function CS.Vector4.ClampMagnitude(v, maxLength) end
---@param current CS.Vector4
---@param target CS.Vector4
---@param maxDelta number
---@return CS.Vector4
function CS.Vector4.MoveTowards(current, target, maxDelta) end

---@class CS.Quaternion
---@field x number
---@field y number
---@field z number
---@field w number
---@field normalized CS.Quaternion read-only: a unit-length copy
---@field eulerAngles CS.Vector3 read-only: Euler angles in degrees (z, then x, then y)
---@field identity CS.Quaternion a new copy on every read
---@operator mul(CS.Quaternion): CS.Quaternion
---@operator mul(CS.Vector3): CS.Vector3
---@overload fun(x?: number, y?: number, z?: number, w?: number): CS.Quaternion
CS.Quaternion = {}
---@param x? number
---@param y? number
---@param z? number
---@param w? number
---@return CS.Quaternion
function CS.Quaternion:Set(x, y, z, w) end
---@return CS.Quaternion
function CS.Quaternion:Clone() end
---@return CS.Quaternion
function CS.Quaternion:Normalize() end
---@param a CS.Quaternion
---@param b CS.Quaternion
---@return number
function CS.Quaternion.Dot(a, b) end
---@param x number|CS.Vector3
---@param y? number
---@param z? number
---@return CS.Quaternion
function CS.Quaternion.Euler(x, y, z) end
---@param angle number
---@param axis CS.Vector3
---@return CS.Quaternion
function CS.Quaternion.AngleAxis(angle, axis) end
---@param q CS.Quaternion
---@return CS.Quaternion
function CS.Quaternion.Inverse(q) end
---@param a CS.Quaternion
---@param b CS.Quaternion
---@return number
function CS.Quaternion.Angle(a, b) end
---@param a CS.Quaternion
---@param b CS.Quaternion
---@param t number
---@return CS.Quaternion
function CS.Quaternion.Lerp(a, b, t) end
---@param a CS.Quaternion
---@param b CS.Quaternion
---@param t number
---@return CS.Quaternion
function CS.Quaternion.Slerp(a, b, t) end

---@class CS.Plane
---@field normal CS.Vector3
---@field distance number
---@overload fun(normal?: CS.Vector3, distanceOrPoint?: number|CS.Vector3): CS.Plane
CS.Plane = {}
---@param point CS.Vector3
---@return number
function CS.Plane:GetDistanceToPoint(point) end
---@param point CS.Vector3
---@return boolean
function CS.Plane:GetSide(point) end
---@param point CS.Vector3
---@return CS.Vector3
function CS.Plane:ClosestPointOnPlane(point) end
---@param ray CS.Ray
---@return boolean
---@return number
function CS.Plane:Raycast(ray) end
---@return CS.Plane
function CS.Plane:Clone() end

---@class CS.Color
---@field r number
---@field g number
---@field b number
---@field a number
---@field grayscale number read-only: perceived brightness
---@field white CS.Color a new copy on every read
---@field black CS.Color a new copy on every read
---@field clear CS.Color a new copy on every read
---@field red CS.Color a new copy on every read
---@field green CS.Color a new copy on every read
---@field blue CS.Color a new copy on every read
---@field gray CS.Color a new copy on every read
---@field grey CS.Color a new copy on every read
---@field yellow CS.Color a new copy on every read
---@field cyan CS.Color a new copy on every read
---@field magenta CS.Color a new copy on every read
---@operator add(CS.Color): CS.Color
---@operator sub(CS.Color): CS.Color
---@operator mul(number|CS.Color): CS.Color
---@operator div(number): CS.Color
---@overload fun(r?: number, g?: number, b?: number, a?: number): CS.Color
CS.Color = {}
---@param r? number
---@param g? number
---@param b? number
---@param a? number
---@return CS.Color
function CS.Color:Set(r, g, b, a) end
---@return CS.Color
function CS.Color:Clone() end
---@param a CS.Color
---@param b CS.Color
---@param t number
---@return CS.Color
function CS.Color.Lerp(a, b, t) end

---@class CS.Rect
---@field x number
---@field y number
---@field width number
---@field height number
---@field xMin number read-only
---@field yMin number read-only
---@field xMax number read-only
---@field yMax number read-only
---@field position CS.Vector2 read-only
---@field size CS.Vector2 read-only
---@field center CS.Vector2 read-only
---@field zero CS.Rect a new copy on every read
---@overload fun(x?: number, y?: number, width?: number, height?: number): CS.Rect
CS.Rect = {}
---@param point CS.Vector2|CS.Vector3
---@return boolean
function CS.Rect:Contains(point) end
---@param other CS.Rect
---@return boolean
function CS.Rect:Overlaps(other) end
---@param x? number
---@param y? number
---@param width? number
---@param height? number
---@return CS.Rect
function CS.Rect:Set(x, y, width, height) end
---@return CS.Rect
function CS.Rect:Clone() end
---@param xmin number
---@param ymin number
---@param xmax number
---@param ymax number
---@return CS.Rect
function CS.Rect.MinMaxRect(xmin, ymin, xmax, ymax) end

---@class CS.Ray
---@field origin CS.Vector3
---@field direction CS.Vector3
---@overload fun(origin?: CS.Vector3, direction?: CS.Vector3): CS.Ray
CS.Ray = {}
---@param distance number
---@return CS.Vector3
function CS.Ray:GetPoint(distance) end
---@return CS.Ray
function CS.Ray:Clone() end

---@class CS.Bounds
---@field center CS.Vector3
---@field extents CS.Vector3
---@field size CS.Vector3 read-only
---@field min CS.Vector3 read-only
---@field max CS.Vector3 read-only
---@overload fun(center?: CS.Vector3, size?: CS.Vector3): CS.Bounds
CS.Bounds = {}
---@param point CS.Vector3
---@return boolean
function CS.Bounds:Contains(point) end
---@param other CS.Bounds
---@return boolean
function CS.Bounds:Intersects(other) end
---@param min CS.Vector3
---@param max CS.Vector3
---@return CS.Bounds
function CS.Bounds:SetMinMax(min, max) end
---@param point CS.Vector3
---@return CS.Bounds
function CS.Bounds:Encapsulate(point) end
---@param amount number
---@return CS.Bounds
function CS.Bounds:Expand(amount) end
---@return CS.Bounds
function CS.Bounds:Clone() end

---@class CS.Main
---@field IsDestroyPending boolean read-only
---@field IsDestroyed boolean read-only
---@field enabled boolean
---@field fpsTool userdata
---@field gameObject userdata read-only
---@field isActiveAndEnabled boolean read-only
---@field name string
---@field transform userdata read-only
---@field ChannelsConfigDomainList string[] read-only
---@field ChannelsConfigUrl string read-only
---@field Instance CS.Main read-only
---@field IsEditor boolean read-only
---@field IsLuaDebugPrint boolean read-only
---@field RemoteLoadPath string read-only
---@field ScriptErrorCode integer read-only
---@field isEditor boolean read-only
---@field isInnerTest boolean
---@field isLuaDebugPrint boolean read-only
---@field mChannelsConfigDomain string
CS.Main = {}
---@return boolean
function CS.Main:IsNull() end
---@param prepareDownloadCallback function
function CS.Main:CheckAssetUpdateWhenGameIsPlayingThenRestartGame(prepareDownloadCallback) end
function CS.Main:CleanupAndRestart() end
---@param obj any
---@return boolean
function CS.Main:Equals(obj) end
function CS.Main:FpsToolSwitch() end
---@return integer
function CS.Main:GetHashCode() end
function CS.Main:GotoAppStoreToDownload() end
function CS.Main:LoadConfig() end
---@param routine userdata
---@return userdata
function CS.Main:StartCoroutine(routine) end
function CS.Main:StopAllCoroutines() end
---@param routine userdata
function CS.Main:StopCoroutine(routine) end
---@return string
function CS.Main:ToString() end
---@param obj userdata
function CS.Main.Destroy(obj) end
---@param obj userdata
function CS.Main.DestroyImmediate(obj) end
---@param o userdata
---@return boolean
function CS.Main.IsNone(o) end

---@class CS.Loading
---@field IsDestroyPending boolean read-only
---@field IsDestroyed boolean read-only
---@field bg userdata
---@field enabled boolean
---@field gameObject userdata read-only
---@field isActiveAndEnabled boolean read-only
---@field name string
---@field slider userdata
---@field sps userdata[]
---@field text userdata
---@field transform userdata read-only
---@field Instance CS.Loading read-only
CS.Loading = {}
---@return boolean
function CS.Loading:IsNull() end
---@param obj any
---@return boolean
function CS.Loading:Equals(obj) end
---@return integer
function CS.Loading:GetHashCode() end
function CS.Loading:Hide() end
---@return boolean
function CS.Loading:IsVisible() end
---@param value number
function CS.Loading:SetProgress(value) end
---@param txt string
function CS.Loading:SetText(txt) end
function CS.Loading:Show() end
---@param routine userdata
---@return userdata
function CS.Loading:StartCoroutine(routine) end
function CS.Loading:StopAllCoroutines() end
---@param routine userdata
function CS.Loading:StopCoroutine(routine) end
---@return string
function CS.Loading:ToString() end
---@return boolean
function CS.Loading:isHide() end
---@param index integer
function CS.Loading:setBg(index) end
---@param obj userdata
function CS.Loading.Destroy(obj) end
---@param obj userdata
function CS.Loading.DestroyImmediate(obj) end
---@param o userdata
---@return boolean
function CS.Loading.IsNone(o) end

---@class CS.ConfigManager
---@field jsonData userdata read-only
---@field localTextPool userdata read-only
---@field localTextPool_zhs userdata read-only
---@field mCurrentUrl string
---@field mDomainIndex integer
---@field mDomainList string[] read-only
---@field ConfigPath string read-only
---@field Instance CS.ConfigManager read-only
---@overload fun(): CS.ConfigManager
CS.ConfigManager = {}
---@return boolean
function CS.ConfigManager:IsNull() end
---@param url string
---@param onSuccess function
---@param onFailure function
function CS.ConfigManager:DoLoad(url, onSuccess, onFailure) end
---@return string
function CS.ConfigManager:GetChannelId() end
---@return string
function CS.ConfigManager:GetChannelName() end
---@return string
function CS.ConfigManager:GetDownloadList() end
---@param key string
---@return string
function CS.ConfigManager:GetLocalText(key) end
---@return string
function CS.ConfigManager:GetMajorChannelName() end
---@return string
function CS.ConfigManager:GetMinorChannelName() end
---@param serverID string
---@return string
function CS.ConfigManager:GetServerAssetsUpdateAddress(serverID) end
---@param key string
---@return string
function CS.ConfigManager:GetValue(key) end
---@param key string
---@return string
function CS.ConfigManager:GetValueByLanguage(key) end
---@param key string
---@return string
function CS.ConfigManager:GetValueByLanguageWhenIsCommonConfig(key) end
function CS.ConfigManager:Init() end
---@return boolean
function CS.ConfigManager:IsChannelConfigExisted() end
---@param key string
---@return boolean
function CS.ConfigManager:IsCommonConfig(key) end
---@return boolean
---@return string msg
function CS.ConfigManager:IsCurrentChannelClosed() end
---@return boolean
function CS.ConfigManager:IsMainPackageVersionTheSame() end
---@return boolean
function CS.ConfigManager:IsNewPackageRevisionTheSame() end
---@return boolean
function CS.ConfigManager:IsSkipAssetsUpdate() end
---@param urls string[]
---@param completeCallback function
---@param errorCallback function
function CS.ConfigManager:Load(urls, completeCallback, errorCallback) end
---@param url string
---@param completeCallback function
---@param errorCallback function
function CS.ConfigManager:Load(url, completeCallback, errorCallback) end
---@param url string
---@param complete function
---@param error function
function CS.ConfigManager:RetryDoLoad(url, complete, error) end
---@param baseUrl string
---@return string
function CS.ConfigManager.BuildConfigUrl(baseUrl) end
---@return string
function CS.ConfigManager.ClientRevision() end
---@return string
function CS.ConfigManager.DesignRevision() end
---@return string
function CS.ConfigManager.GetLanguage() end
---@return string
function CS.ConfigManager.GetMajorChannelId() end
---@return string
function CS.ConfigManager.GetMinorChannelId() end
---@return boolean
function CS.ConfigManager.IsPrintEnabled() end

---@class CS.WebRequest
---@field DefaultTimeoutMs integer read-only
CS.WebRequest = {}
---@return boolean
function CS.WebRequest:IsNull() end
---@param url string
---@return string
function CS.WebRequest.Get(url) end

---@class CS.Log
CS.Log = {}
---@return boolean
function CS.Log:IsNull() end
function CS.Log.EngineLogDisabled() end
function CS.Log.EngineLogEnabled() end
---@param obj any
function CS.Log.Error(obj) end
---@param obj any
---@param context any
function CS.Log.Error(obj, context) end
---@param obj any
function CS.Log.Message(obj) end
---@param obj any
---@param context any
function CS.Log.Message(obj, context) end
---@param obj any
function CS.Log.Post(obj) end

---@class CS.GameFrameUpdateManager
---@field _autoRefreshTime number
---@field fps number
---@field fpsFrameCount integer
---@field fpsLowDelay number
---@field fpsLowDelayCount number
---@field fpsTime number
---@field freezeScreenCullingMask integer
---@field isFpsLow boolean
---@field uiCullingMask integer
---@field Instance CS.GameFrameUpdateManager read-only
---@overload fun(): CS.GameFrameUpdateManager
CS.GameFrameUpdateManager = {}
---@return boolean
function CS.GameFrameUpdateManager:IsNull() end
---@return number
function CS.GameFrameUpdateManager:GetFps() end
function CS.GameFrameUpdateManager:InitMainFPS() end
---@param seconds number
function CS.GameFrameUpdateManager:SetAutoRefreshTime(seconds) end
function CS.GameFrameUpdateManager:SetFPSLow() end
function CS.GameFrameUpdateManager:SetFPSNormal() end
---@param seconds number
function CS.GameFrameUpdateManager:SetFpsLowDelaySeconds(seconds) end
function CS.GameFrameUpdateManager:Update() end

---@class CS.RoutineRunner
---@field IsDestroyPending boolean read-only
---@field IsDestroyed boolean read-only
---@field enabled boolean
---@field gameObject userdata read-only
---@field isActiveAndEnabled boolean read-only
---@field name string
---@field transform userdata read-only
---@field Instance CS.RoutineRunner read-only
CS.RoutineRunner = {}
---@return boolean
function CS.RoutineRunner:IsNull() end
---@param obj any
---@return boolean
function CS.RoutineRunner:Equals(obj) end
---@return integer
function CS.RoutineRunner:GetHashCode() end
---@param routine userdata
---@return userdata
function CS.RoutineRunner:StartCoroutine(routine) end
function CS.RoutineRunner:StopAllCoroutines() end
---@param routine userdata
function CS.RoutineRunner:StopCoroutine(routine) end
---@return string
function CS.RoutineRunner:ToString() end
---@param obj userdata
function CS.RoutineRunner.Destroy(obj) end
---@param obj userdata
function CS.RoutineRunner.DestroyImmediate(obj) end
---@param o userdata
---@return boolean
function CS.RoutineRunner.IsNone(o) end

---@class CS.GameException
---@field errorCode integer
---@field exception userdata
---@overload fun(): CS.GameException
---@overload fun(errorCode: integer, exception: userdata): CS.GameException
CS.GameException = {}
---@return boolean
function CS.GameException:IsNull() end
---@return string
function CS.GameException:ToString() end

---@class CS.AssetsManager
---@field IsLoadedScene boolean
---@field SkeletonAssets userdata[]
---@field Sprites userdata[]
---@field UITemplates userdata[]
---@field UIWindows userdata[]
---@field audioClipsInScene userdata[]
---@field currentScene userdata[]
---@field gosInScene userdata[]
---@field materialsInScene userdata[]
---@field texturesInScene userdata[]
---@field Instance CS.AssetsManager read-only
---@field NationalWarScene string read-only
---@overload fun(): CS.AssetsManager
CS.AssetsManager = {}
---@return boolean
function CS.AssetsManager:IsNull() end
function CS.AssetsManager:GC() end
---@return userdata[]
function CS.AssetsManager:GetAudioClipsInScene() end
---@return userdata[]
function CS.AssetsManager:GetGosInScene() end
---@return userdata[]
function CS.AssetsManager:GetMaterialsInScene() end
---@return userdata[]
function CS.AssetsManager:GetTexturesInScene() end
---@param sceneName string
---@param completeCallback function
---@param progressCallback function
function CS.AssetsManager:LoadAndGetScene(sceneName, completeCallback, progressCallback) end
---@param name string
---@param callback function
---@param progressCallback function
---@param list userdata[]
function CS.AssetsManager:LoadAndGetScene(name, callback, progressCallback, list) end
---@param name string
---@param callback function
---@param graphic userdata
---@param successCallback function
---@param failCallback function
---@param layerName string
---@param useMultipleRenderer boolean
---@param list userdata[]
function CS.AssetsManager:LoadAssetSkeleton(name, callback, graphic, successCallback, failCallback, layerName, useMultipleRenderer, list) end
---@param name string
---@param callback function
---@param img userdata
---@param getCallBack function
---@param target userdata
---@param layerName string
---@param isNative boolean
function CS.AssetsManager:LoadAssetSprite(name, callback, img, getCallBack, target, layerName, isNative) end
---@param name string
---@param callback function
---@param getCallBack function
---@param layerName string
function CS.AssetsManager:LoadAssetSprite_Lihui(name, callback, getCallBack, layerName) end
---@param name string
---@param callback function
function CS.AssetsManager:LoadAudio(name, callback) end
---@param name string
---@param callback function
function CS.AssetsManager:LoadMaterial(name, callback) end
---@param sceneName string
---@param completeCallback function
---@param progressCallback function
function CS.AssetsManager:LoadScene(sceneName, completeCallback, progressCallback) end
---@param name string
---@param callback function
---@param progressCallback function
---@param list userdata[]
function CS.AssetsManager:LoadScene(name, callback, progressCallback, list) end
---@param name string
---@param callback function
function CS.AssetsManager:LoadSceneObject(name, callback) end
---@param name string
---@param callback function
---@param failedCallback function
---@param getListFunc function
function CS.AssetsManager:LoadSceneObject(name, callback, failedCallback, getListFunc) end
---@param name string
---@param callback function
---@param graphic userdata
---@param successCallback function
---@param failCallback function
---@param layerName string
---@param useMultipleRenderer boolean
function CS.AssetsManager:LoadSkeleton(name, callback, graphic, successCallback, failCallback, layerName, useMultipleRenderer) end
---@param name string
---@param callback function
---@param img userdata
---@param layerName string
---@param isNative boolean
function CS.AssetsManager:LoadSprite(name, callback, img, layerName, isNative) end
---@param name string
---@param callback function
---@param img userdata
---@param getCallBack function
---@param target userdata
---@param layerName string
---@param isNative boolean
function CS.AssetsManager:LoadSprite(name, callback, img, getCallBack, target, layerName, isNative) end
---@param name string
---@param callback function
---@param getCallBack function
---@param layerName string
function CS.AssetsManager:LoadSprite(name, callback, getCallBack, layerName) end
---@param name string
---@param callback function
---@param call function
function CS.AssetsManager:LoadTemplate(name, callback, call) end
---@param name string
---@param callback function
function CS.AssetsManager:LoadTexture(name, callback) end
---@param name string
---@param callback function
---@param pageName string
---@param classID integer
---@param isDisplay boolean
function CS.AssetsManager:LoadUIWindow(name, callback, pageName, classID, isDisplay) end
function CS.AssetsManager:PrepareScene() end
function CS.AssetsManager:ReleaseScene() end
---@param sceneKey string
---@param callback function
---@param list userdata[]
function CS.AssetsManager:StartLoading(sceneKey, callback, list) end
---@param instance userdata
function CS.AssetsManager:UnLoadTemplate(instance) end
---@param clip userdata
function CS.AssetsManager:UnloadAudio(clip) end
---@param material userdata
function CS.AssetsManager:UnloadMaterial(material) end
---@param sceneName string
function CS.AssetsManager:UnloadScene(sceneName) end
---@param scene userdata
function CS.AssetsManager:UnloadScene(scene) end
---@param name string
---@param list userdata[]
function CS.AssetsManager:UnloadScene(name, list) end
---@param scene userdata
---@param list userdata[]
function CS.AssetsManager:UnloadScene(scene, list) end
---@param instance userdata
function CS.AssetsManager:UnloadSceneObject(instance) end
---@param go userdata
---@param list userdata[]
function CS.AssetsManager:UnloadSceneObject(go, list) end
---@param list userdata[]
function CS.AssetsManager:UnloadSceneObjects(list) end
---@param list userdata[]
function CS.AssetsManager:UnloadScenes(list) end
---@param data userdata
function CS.AssetsManager:UnloadSkeleton(data) end
---@param sprite userdata
function CS.AssetsManager:UnloadSprite(sprite) end
---@param texture userdata
function CS.AssetsManager:UnloadTexture(texture) end
---@param panel userdata
function CS.AssetsManager:UnloadUIWindow(panel) end

---@class CS.ClientNet.ClientSocket
---@overload fun(ip: string, port: integer, connectedCallback: function, exceptionCallback: function): CS.ClientNet.ClientSocket
CS.ClientNet.ClientSocket = {}
---@return boolean
function CS.ClientNet.ClientSocket:IsNull() end
function CS.ClientNet.ClientSocket:Destroy() end
---@return boolean
function CS.ClientNet.ClientSocket:IsConnecting() end
---@param serviceId integer
---@param protocolId integer
---@param message string
function CS.ClientNet.ClientSocket:SendMessage(serviceId, protocolId, message) end
function CS.ClientNet.ClientSocket:Update() end

---@class CS.PlatformUtil
CS.PlatformUtil = {}
---@return boolean
function CS.PlatformUtil:IsNull() end
---@param msg string
function CS.PlatformUtil.OpenExitApplicationWindow(msg) end

-- pb.annotations.lua
-- Module "pb": protocol buffers by message type, and the raw wire format (require "pb", "pb.buffer", "pb.slice", "pb.conv", "pb.io").

---A set of loaded types with its options; `pb.state` swaps it.
---@class pb.State

---Bytes written with the pack formats (`pb.buffer`).
---@class pb.Buffer
---@operator len: integer
local Buffer = {}
---Empties the buffer, then appends every argument's bytes.
---@param ... string|pb.Buffer|pb.Slice
---@return pb.Buffer
function Buffer:reset(...) end
---Empties the buffer.
function Buffer:delete() end
---Number of bytes written.
---@return integer
function Buffer:len() end
---Appends values by format letters (v d q s c b f F i j u x y I J U X Y, "(" ")" for a length-delimited part, "#" for a length prefix).
---@param fmt string
---@param ... any
---@return pb.Buffer
function Buffer:pack(fmt, ...) end
---The bytes (range i..j, inclusive, negative from the end).
---@param i? integer
---@param j? integer
---@return string
function Buffer:result(i, j) end
---The bytes as hex pairs ("0A 01").
---@param i? integer
---@param j? integer
---@return string
function Buffer:tohex(i, j) end

---Bytes read with the unpack formats through nested views (`pb.slice`).
---@class pb.Slice
---@operator len: integer
local Slice = {}
---Replaces the content (range i..j of data).
---@param data? string|pb.Buffer|pb.Slice
---@param i? integer
---@param j? integer
---@return pb.Slice
function Slice:reset(data, i, j) end
---Empties the slice.
function Slice:delete() end
---Bytes left in the current view.
---@return integer
function Slice:len() end
---Number of views (1 without enter); with n: position, start and end of the n-th view.
---@param n? integer
---@return integer pos
---@return integer? start
---@return integer? stop
function Slice:level(n) end
---Enters the length-delimited value at the cursor, or the range i..j of the current view.
---@param i? integer
---@param j? integer
---@return pb.Slice
function Slice:enter(i, j) end
---Leaves n views (default 1).
---@param n? integer
---@return pb.Slice
---@return integer level
function Slice:leave(n) end
---Reads values by format letters (as pack, plus "@" position, "*" seek, "+" skip); nil past the end.
---@param fmt string
---@param ... integer
---@return any ...
function Slice:unpack(fmt, ...) end
---The bytes left in the view (range i..j of them).
---@param i? integer
---@param j? integer
---@return string
function Slice:result(i, j) end
---The bytes left as hex pairs.
---@param i? integer
---@param j? integer
---@return string
function Slice:tohex(i, j) end

---@class pb
pb = {}
---Loads a serialised FileDescriptorSet (protoc -o output); false, 0 for bytes that are not one.
---@param data string
---@return boolean ok
---@return integer pos
function pb.load(data) end
---Loads a FileDescriptorSet file.
---@param path string
---@return boolean? ok
---@return integer|string pos_or_error
function pb.loadfile(path) end
---Encodes a table as the message type; into the buffer b (returned) when given.
---@param type string
---@param data table
---@param b? pb.Buffer
---@return string|pb.Buffer
function pb.encode(type, data, b) end
---Decodes bytes as the message type (into t when given); raises on malformed bytes.
---@param type string
---@param data? string|pb.Buffer|pb.Slice
---@param t? table
---@return table
function pb.decode(type, data, t) end
---Removes every type, one type, or one field of a type.
---@param type? string
---@param field? string
function pb.clear(type, field) end
---Full name, base name and kind ("message", "enum", "map") of a type; nothing when unknown.
---@param type string
---@return string? name
---@return string? basename
---@return string? kind
function pb.type(type) end
---Iterates name, basename, kind of every loaded type.
---@return fun(): string, string, string
function pb.types() end
---A field of a message (name, number, type, default, label, oneof), or name and value of an enum item; nothing when unknown.
---@param type string
---@param field string|integer
---@return any ...
function pb.field(type, field) end
---Iterates the fields of a message (as pb.field), or the names and values of an enum.
---@param type string
---@return fun(): any
function pb.fields(type) end
---The value of an enum name, or the name of a value.
---@param type string
---@param key string|integer
---@return string|integer|nil
function pb.enum(type, key) end
---The defaults table of a message type; with a second argument (table or nil) sets it and returns the old one.
---@param type string
---@param t? table
---@return table?
function pb.defaults(type, t) end
---The decode hook of a type; with a second argument (function or nil) sets it and returns the old one. Runs under "enable_hooks".
---@param type string
---@param fn? fun(value: any, type: string): any
---@return function?
function pb.hook(type, fn) end
---The encode hook of a type (as pb.hook); runs under "enable_enchooks".
---@param type string
---@param fn? fun(value: any, type: string): any
---@return function?
function pb.encode_hook(type, fn) end
---Sets an option: enum_as_name, enum_as_value, int64_as_number, int64_as_string, int64_as_hexstring, auto_default_values,
---no_default_values, use_default_values, use_default_metatable, encode_default_values, no_encode_default_values,
---decode_default_array, no_decode_default_array, decode_default_message, no_decode_default_message, encode_order,
---no_encode_order, enable_hooks, disable_hooks, enable_enchooks, disable_enchooks.
---@param name string
function pb.option(name) end
---The current state; with an argument sets it (nil: a new empty state) and returns the old one.
---@param st? pb.State
---@return pb.State
function pb.state(st) end
---The pack format letter of a field type name.
---@param type string
---@return string
function pb.typefmt(type) end
---Packs values by format letters into a string.
---@param fmt string
---@param ... any
---@return string
function pb.pack(fmt, ...) end
---Unpacks values by format letters from data.
---@param data string|pb.Buffer|pb.Slice
---@param fmt string
---@param ... integer
---@return any ...
function pb.unpack(data, fmt, ...) end
---Bytes as hex pairs ("0A 01"), range i..j.
---@param data string|pb.Buffer|pb.Slice
---@param i? integer
---@param j? integer
---@return string
function pb.tohex(data, i, j) end
---Hex text (spaces allowed) to bytes.
---@param hex string
---@return string
function pb.fromhex(hex) end
---The bytes of a string, buffer or slice, range i..j.
---@param data string|pb.Buffer|pb.Slice
---@param i? integer
---@param j? integer
---@return string
function pb.result(data, i, j) end

---@class pb.buffer
local buffer = {}
---A new buffer holding the arguments' bytes.
---@param ... string|pb.Buffer|pb.Slice
---@return pb.Buffer
function buffer.new(...) end

---@class pb.slice
local slice = {}
---A new slice over data (range i..j).
---@param data? string|pb.Buffer|pb.Slice
---@param i? integer
---@param j? integer
---@return pb.Slice
function slice.new(data, i, j) end

---Integer and float conversions of the wire format.
---@class pb.conv
local conv = {}
---@param n integer
---@return integer
function conv.encode_int32(n) end
---@param n integer
---@return integer
function conv.decode_int32(n) end
---@param n integer
---@return integer
function conv.encode_uint32(n) end
---@param n integer
---@return integer
function conv.decode_uint32(n) end
---@param n integer
---@return integer
function conv.encode_sint32(n) end
---@param n integer
---@return integer
function conv.decode_sint32(n) end
---@param n integer
---@return integer
function conv.encode_sint64(n) end
---@param n integer
---@return integer
function conv.decode_sint64(n) end
---@param x number
---@return integer
function conv.encode_float(x) end
---@param n integer
---@return number
function conv.decode_float(n) end
---@param x number
---@return integer
function conv.encode_double(x) end
---@param n integer
---@return number
function conv.decode_double(n) end

---Whole files and the standard streams in binary mode.
---@class pb.io
local pbio = {}
---The whole file (standard input without a path); nil, message on failure.
---@param path? string
---@return string?
---@return string? err
function pbio.read(path) end
---Writes the arguments' bytes to standard output.
---@param ... string
---@return boolean?
function pbio.write(...) end
---Writes the arguments' bytes to a file.
---@param path string
---@param ... string
---@return boolean?
---@return string? err
function pbio.dump(path, ...) end

-- protoc.annotations.lua
-- Module "protoc": .proto text to descriptors, loaded into "pb". The module itself is also a compiler object.

---@alias protoc.Handler boolean|string|fun(self: protoc, name: string): any

---@class protoc
---@field paths string[] folders searched for imports and files
---@field loaded table<string, table> parsed files by name (FileDescriptorProto tables)
---@field typemap table<string, "message"|"enum"> full type names of the parsed files
---@field include_imports? boolean compile output carries the imported files too
---@field unknown_import? protoc.Handler true, a Lua pattern of accepted names, or fn(self, name) returning proto text, a descriptor table or true
---@field unknown_type? protoc.Handler true, a Lua pattern of accepted names, or fn(self, name) returning the type's full name
protoc = {}
---A new compiler object.
---@return protoc
function protoc.new() end
---Loads the google.protobuf types (descriptor.proto and the well-known types) into pb again.
---@return boolean
function protoc.reload() end
---Forgets the parsed files and types.
---@return protoc
function protoc:reset() end
---Adds a folder searched for imports.
---@param path string
function protoc:addpath(path) end
---Parses text to a FileDescriptorProto table.
---@param text string
---@param name? string
---@return table
function protoc:parse(text, name) end
---Parses a file to a FileDescriptorProto table.
---@param path string
---@return table
function protoc:parsefile(path) end
---Compiles text to a serialised FileDescriptorSet.
---@param text string
---@param name? string
---@return string
function protoc:compile(text, name) end
---Compiles a file to a serialised FileDescriptorSet.
---@param path string
---@return string
function protoc:compilefile(path) end
---Compiles text and loads it into pb.
---@param text string
---@param name? string
---@return boolean ok
---@return integer pos
function protoc:load(text, name) end
---Compiles a file and loads it into pb.
---@param path string
---@return boolean ok
---@return integer pos
function protoc:loadfile(path) end
---The full name and kind of a type name as written in scope (a dotted package or message name).
---@param name string
---@param scope? string
---@return string? fullname
---@return "message"|"enum"|nil kind
function protoc:resolve(name, scope) end
---Raises a protoc error.
---@param msg string
function protoc:error(msg) end

-- rapidjson.annotations.lua
---@meta rapidjson

---JSON for Lua: encode, decode, files, JSON pointers and JSON Schema.
---@class rapidjson
---@field _NAME string "rapidjson"
---@field _VERSION string
---@field null lightuserdata Stands for JSON null: what decode gives for null, encoded as null.
local rapidjson = {}

---@class rapidjson.EncodeOptions
---@field pretty? boolean Indent by four spaces, one value per line.
---@field sort_keys? boolean Write object keys in byte order.
---@field empty_table_as_array? boolean Write a table with nothing in it as [] instead of {}.
---@field max_depth? integer Deepest table nesting accepted (default 128); deeper (or a table containing itself) raises.

---Encodes a value as JSON. A table is an array when its metatable's __jsontype is "array", or it has none and #t > 0
---(elements 1..#t, holes as null); otherwise it is an object of its string keys (other keys are skipped).
---Functions, userdata, threads, NaN and infinities raise. Invalid UTF-8 in strings is written as U+FFFD.
---@param value any
---@param option? rapidjson.EncodeOptions
---@return string json
function rapidjson.encode(value, option) end

---Decodes JSON text. Arrays and objects become tables marked by __jsontype metatables; null becomes rapidjson.null.
---@param json string
---@return any value nil when the text is not valid JSON
---@return string? message what is wrong, and the byte offset in parentheses
function rapidjson.decode(json) end

---Decodes a JSON file (a leading byte-order mark is skipped). Raises when the file cannot be opened.
---@param filename string
---@return any value nil when the file is not valid JSON
---@return string? message
function rapidjson.load(filename) end

---Encodes a value into a file. Raises when the value cannot be encoded or the file cannot be opened.
---@param value any
---@param filename string
---@param option? rapidjson.EncodeOptions
---@return boolean success
function rapidjson.dump(value, filename, option) end

---Marks t (or a new table) to be encoded as a JSON object. A table with a metatable of its own keeps it; the
---metatable gets __jsontype = "object".
---@generic T: table
---@param t? T
---@return T
function rapidjson.object(t) end

---Marks t (or a new table) to be encoded as a JSON array. A table with a metatable of its own keeps it; the
---metatable gets __jsontype = "array".
---@generic T: table
---@param t? T
---@return T
function rapidjson.array(t) end

---A JSON document addressed by JSON pointers ("/a/0", "~0" for "~", "~1" for "/").
---@class rapidjson.Document
local Document = {}

---Creates a document, empty (null) or from a Lua value or a JSON text. Raises on malformed text.
---@param value? table|string
---@return rapidjson.Document
function rapidjson.Document(value) end

---Replaces the document with the parsed text.
---@param json string
---@return boolean ok
---@return string? message
function Document:parse(json) end

---The value at the pointer, or default (nil) when there is none.
---@param pointer string
---@param default? any
---@return any
function Document:get(pointer, default) end

---Stores a value at the pointer, creating the objects on the way; "-" appends to an array.
---@param pointer string
---@param value any
function Document:set(pointer, value) end

---The document as JSON text.
---@param option? { pretty?: boolean }
---@return string
function Document:stringify(option) end

---A compiled JSON schema, shared by its validators.
---@class rapidjson.SchemaDocument

---Compiles a schema given as a Document, a Lua table or a JSON text. Raises on an invalid schema.
---@param schema rapidjson.Document|table|string
---@return rapidjson.SchemaDocument
function rapidjson.SchemaDocument(schema) end

---Validates documents against one schema.
---@class rapidjson.SchemaValidator
local SchemaValidator = {}

---@param sd rapidjson.SchemaDocument
---@return rapidjson.SchemaValidator
function rapidjson.SchemaValidator(sd) end

---Checks a document against the schema.
---@param d rapidjson.Document|table|string
---@return boolean valid
---@return string? message the first failure: message, keyword, document and schema locations
function SchemaValidator:validate(d) end

return rapidjson

