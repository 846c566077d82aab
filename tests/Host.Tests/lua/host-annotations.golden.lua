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

---@class CS.Main : CS.Component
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
---@param prepareDownloadCallback function
function CS.Main:CheckAssetUpdateWhenGameIsPlayingThenRestartGame(prepareDownloadCallback) end
function CS.Main:FpsToolSwitch() end
function CS.Main:LoadConfig() end

---@class CS.Loading : CS.Component
---@field bg CS.Image
---@field slider CS.Slider
---@field sps CS.Sprite[]
---@field text CS.Text
---@field Instance CS.Loading read-only
CS.Loading = {}
function CS.Loading:Hide() end
---@return boolean
function CS.Loading:IsVisible() end
---@param value number
function CS.Loading:SetProgress(value) end
---@param txt string
function CS.Loading:SetText(txt) end
function CS.Loading:Show() end
---@return boolean
function CS.Loading:isHide() end
---@param index integer
function CS.Loading:setBg(index) end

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

---@class CS.RoutineRunner : CS.Component
---@field Instance CS.RoutineRunner read-only
CS.RoutineRunner = {}
---@param fn function
---@return CS.Coroutine
function CS.RoutineRunner:StartLuaRoutine(fn) end
---@param routine CS.Coroutine
function CS.RoutineRunner:StopLuaRoutine(routine) end

---@class CS.GameException
---@field errorCode integer
---@field exception CS.Exception
---@overload fun(): CS.GameException
---@overload fun(errorCode: integer, exception: CS.Exception): CS.GameException
CS.GameException = {}
---@return boolean
function CS.GameException:IsNull() end
---@return string
function CS.GameException:ToString() end

---@class CS.AssetsManager
---@field IsLoadedScene boolean
---@field SkeletonAssets userdata[]
---@field Sprites CS.Sprite[]
---@field UITemplates CS.GameObject[]
---@field UIWindows CS.GameObject[]
---@field audioClipsInScene userdata[]
---@field currentScene userdata[]
---@field gosInScene CS.GameObject[]
---@field materialsInScene CS.Material[]
---@field textAssets CS.TextAsset[]
---@field texturesInScene CS.Texture2D[]
---@field Instance CS.AssetsManager read-only
---@field NationalWarScene string read-only
---@overload fun(): CS.AssetsManager
CS.AssetsManager = {}
---@return boolean
function CS.AssetsManager:IsNull() end
function CS.AssetsManager:GC() end
---@return userdata[]
function CS.AssetsManager:GetAudioClipsInScene() end
---@return CS.GameObject[]
function CS.AssetsManager:GetGosInScene() end
---@return CS.Material[]
function CS.AssetsManager:GetMaterialsInScene() end
---@return CS.Texture2D[]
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
---@param graphic CS.Component
---@param successCallback function
---@param failCallback function
---@param layerName string
---@param useMultipleRenderer boolean
---@param list userdata[]
function CS.AssetsManager:LoadAssetSkeleton(name, callback, graphic, successCallback, failCallback, layerName, useMultipleRenderer, list) end
---@param name string
---@param callback function
---@param img CS.Image
---@param getCallBack function
---@param target CS.GameObject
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
---@param graphic CS.Component
---@param successCallback function
---@param failCallback function
---@param layerName string
---@param useMultipleRenderer boolean
function CS.AssetsManager:LoadSkeleton(name, callback, graphic, successCallback, failCallback, layerName, useMultipleRenderer) end
---@param name string
---@param callback function
---@param img CS.Image
---@param layerName string
---@param isNative boolean
function CS.AssetsManager:LoadSprite(name, callback, img, layerName, isNative) end
---@param name string
---@param callback function
---@param img CS.Image
---@param getCallBack function
---@param target CS.GameObject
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
---@param failedCallback function
function CS.AssetsManager:LoadTextAsset(name, callback, failedCallback) end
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
---@param instance CS.GameObject
function CS.AssetsManager:UnLoadTemplate(instance) end
---@param clip userdata
function CS.AssetsManager:UnloadAudio(clip) end
---@param material CS.Material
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
---@param instance CS.GameObject
function CS.AssetsManager:UnloadSceneObject(instance) end
---@param go CS.GameObject
---@param list CS.GameObject[]
function CS.AssetsManager:UnloadSceneObject(go, list) end
---@param list CS.GameObject[]
function CS.AssetsManager:UnloadSceneObjects(list) end
---@param list userdata[]
function CS.AssetsManager:UnloadScenes(list) end
---@param data userdata
function CS.AssetsManager:UnloadSkeleton(data) end
---@param sprite CS.Sprite
function CS.AssetsManager:UnloadSprite(sprite) end
---@param asset CS.TextAsset
function CS.AssetsManager:UnloadTextAsset(asset) end
---@param texture CS.Texture2D
function CS.AssetsManager:UnloadTexture(texture) end
---@param panel CS.GameObject
function CS.AssetsManager:UnloadUIWindow(panel) end

---@class CS.CS_GetComponent
---@field Instance CS.CS_GetComponent read-only
---@overload fun(): CS.CS_GetComponent
CS.CS_GetComponent = {}
---@return boolean
function CS.CS_GetComponent:IsNull() end
---@param obj CS.GameObject
---@param status boolean
function CS.CS_GetComponent:setAnimator(obj, status) end

---@class CS.Object
---@field IsDestroyPending boolean read-only
---@field IsDestroyed boolean read-only
---@field name string
CS.Object = {}
---@return boolean
function CS.Object:IsNull() end
---@param obj any
---@return boolean
function CS.Object:Equals(obj) end
---@return integer
function CS.Object:GetHashCode() end
---@return string
function CS.Object:ToString() end
---@param obj CS.Object
function CS.Object.Destroy(obj) end
---@param obj CS.Object
function CS.Object.DestroyImmediate(obj) end
---@param o CS.Object
---@return boolean
function CS.Object.IsNone(o) end

---@class CS.GameObject : CS.Object
---@field activeInHierarchy boolean read-only
---@field activeSelf boolean read-only
---@field layer integer
---@field scene userdata read-only
---@field tag string
---@field transform CS.Transform read-only
---@overload fun(name?: string): CS.GameObject
---@overload fun(name: string, placementType: userdata): CS.GameObject
CS.GameObject = {}
---@param type userdata
---@return CS.Component
function CS.GameObject:AddComponent(type) end
---@param type userdata
---@return CS.Component
function CS.GameObject:GetComponent(type) end
---@param typeName string
---@return CS.Component
function CS.GameObject:GetComponent(typeName) end
---@param type userdata
---@param index integer
---@return CS.Component
function CS.GameObject:GetComponentAt(type, index) end
---@param value boolean
function CS.GameObject:SetActive(value) end
---@param target CS.Object
function CS.GameObject.DontDestroyOnLoad(target) end
---@param nameOrPath string
---@return CS.GameObject
function CS.GameObject.Find(nameOrPath) end

---@class CS.Component : CS.Object
---@field enabled boolean
---@field gameObject CS.GameObject read-only
---@field isActiveAndEnabled boolean read-only
---@field name string
---@field transform CS.Transform read-only
CS.Component = {}
---@param routine userdata
---@return CS.Coroutine
function CS.Component:StartCoroutine(routine) end
function CS.Component:StopAllCoroutines() end
---@param routine CS.Coroutine
function CS.Component:StopCoroutine(routine) end

---@class CS.Transform : CS.Component
---@field childCount integer read-only
---@field localEulerAngles CS.Vector3
---@field localPosition CS.Vector3
---@field localRotation CS.Quaternion
---@field localScale CS.Vector3
---@field localToWorldMatrix userdata read-only
---@field lossyScale CS.Vector3 read-only
---@field parent CS.Transform
---@field position CS.Vector3
---@field root CS.Transform read-only
---@field rotation CS.Quaternion
---@field version integer read-only
CS.Transform = {}
---@param path string
---@return CS.Transform
function CS.Transform:Find(path) end
---@param index integer
---@return CS.Transform
function CS.Transform:GetChild(index) end
---@return integer
function CS.Transform:GetSiblingIndex() end
---@param world CS.Vector3
---@return CS.Vector3
function CS.Transform:InverseTransformPoint(world) end
---@param other CS.Transform
---@return boolean
function CS.Transform:IsChildOf(other) end
function CS.Transform:SetAsFirstSibling() end
function CS.Transform:SetAsLastSibling() end
---@param newParent CS.Transform
---@param worldPositionStays? boolean
function CS.Transform:SetParent(newParent, worldPositionStays) end
---@param index integer
function CS.Transform:SetSiblingIndex(index) end
---@param local_ CS.Vector3
---@return CS.Vector3
function CS.Transform:TransformPoint(local_) end
---@param delta CS.Vector3
function CS.Transform:Translate(delta) end

---@class CS.LayerMask
CS.LayerMask = {}
---@return boolean
function CS.LayerMask:IsNull() end
---@param ... string
---@return integer
function CS.LayerMask.GetMask(...) end
---@param layer integer
---@return string
function CS.LayerMask.LayerToName(layer) end
---@param name string
---@return integer
function CS.LayerMask.NameToLayer(name) end

---@class CS.RectTransform : CS.Transform
---@field ParentRect CS.Rect read-only
---@field anchorMax CS.Vector2
---@field anchorMin CS.Vector2
---@field anchoredPosition CS.Vector2
---@field pivot CS.Vector2
---@field rect CS.Rect read-only
---@field rootSize CS.Vector2
---@field sizeDelta CS.Vector2
CS.RectTransform = {}
---@param corners CS.Vector3[]
function CS.RectTransform:GetWorldCorners(corners) end
---@param axis integer
---@param size number
function CS.RectTransform:SetSizeWithCurrentAnchors(axis, size) end

---@class CS.Canvas : CS.Component
---@field eventCamera CS.Camera read-only
---@field isRootCanvas boolean read-only
---@field isSortingRoot boolean read-only
---@field overrideSorting boolean
---@field parentCanvas CS.Canvas read-only
---@field pixelRect CS.Rect read-only
---@field planeDistance number
---@field rectTransform CS.RectTransform read-only
---@field renderMode integer
---@field rootCanvas CS.Canvas read-only
---@field scaleFactor number
---@field sortingOrder integer
---@field worldCamera CS.Camera
---@field allCanvases userdata read-only
CS.Canvas = {}
---@param screen CS.Vector2
---@return CS.Vector3
function CS.Canvas:ScreenToWorldPoint(screen) end
---@param world CS.Vector3
---@return CS.Vector2
function CS.Canvas:WorldToScreenPoint(world) end
function CS.Canvas.ForceUpdateCanvases() end

---@class CS.CanvasGroup : CS.Component
---@field alpha number
---@field blocksRaycasts boolean
---@field ignoreParentGroups boolean
---@field interactable boolean
CS.CanvasGroup = {}
---@param from CS.Transform
---@return number alpha
---@return boolean interactable
---@return boolean blocksRaycasts
function CS.CanvasGroup.GetInherited(from) end

---@class CS.Graphic : CS.Component
---@field canvas CS.Canvas read-only
---@field color CS.Color
---@field depth integer read-only
---@field geometryDirty boolean read-only
---@field geometryRebuilds integer read-only
---@field mainTexture CS.Texture2D read-only
---@field material CS.Material
---@field raycastTarget boolean
---@field rectTransform CS.RectTransform read-only
---@field stateTint CS.Color
---@field totalRebuilds integer read-only
CS.Graphic = {}
---@param alpha number
---@param duration number
---@param ignoreTimeScale boolean
function CS.Graphic:CrossFadeAlpha(alpha, duration, ignoreTimeScale) end
---@param target CS.Color
---@param duration number
---@param ignoreTimeScale boolean
---@param useAlpha boolean
function CS.Graphic:CrossFadeColor(target, duration, ignoreTimeScale, useAlpha) end
---@return userdata
function CS.Graphic:GetMesh() end
---@param screenPoint CS.Vector2
---@param eventCamera CS.Camera
---@return boolean
function CS.Graphic:Raycast(screenPoint, eventCamera) end
function CS.Graphic:SetAllDirty() end
function CS.Graphic:SetLayoutDirty() end
function CS.Graphic:SetMaterialDirty() end
function CS.Graphic:SetVerticesDirty() end
---@param value function
function CS.Graphic.add_LayoutDirty(value) end
---@param value function
function CS.Graphic.remove_LayoutDirty(value) end

---@class CS.Selectable : CS.Component
---@field colors userdata
---@field image CS.Image
---@field interactable boolean
---@field targetGraphic CS.Graphic
---@field transition integer
---@field allSelectablesArray userdata read-only
CS.Selectable = {}
---@return boolean
function CS.Selectable:IsInteractable() end
---@param eventData userdata
function CS.Selectable:OnDeselect(eventData) end
---@param eventData userdata
function CS.Selectable:OnPointerDown(eventData) end
---@param eventData userdata
function CS.Selectable:OnPointerEnter(eventData) end
---@param eventData userdata
function CS.Selectable:OnPointerExit(eventData) end
---@param eventData userdata
function CS.Selectable:OnPointerUp(eventData) end
---@param eventData userdata
function CS.Selectable:OnSelect(eventData) end
function CS.Selectable:Select() end

---@class CS.Button : CS.Selectable
---@field onClick userdata
CS.Button = {}
---@param eventData userdata
function CS.Button:OnPointerClick(eventData) end
---@param eventData userdata
function CS.Button:OnSubmit(eventData) end

---@class CS.Image : CS.Graphic
---@field alphaHitTestMinimumThreshold number
---@field fillAmount number
---@field fillCenter boolean
---@field fillClockwise boolean
---@field fillMethod integer
---@field fillOrigin integer
---@field flexibleHeight number read-only
---@field flexibleWidth number read-only
---@field hasBorder boolean read-only
---@field imageType integer
---@field layoutPriority integer read-only
---@field mainTexture CS.Texture2D read-only
---@field minHeight number read-only
---@field minWidth number read-only
---@field overrideSprite CS.Sprite
---@field pixelsPerUnit number read-only
---@field pixelsPerUnitMultiplier number
---@field preferredHeight number read-only
---@field preferredWidth number read-only
---@field preserveAspect boolean
---@field sprite CS.Sprite
---@field type integer
---@field MaxTiles integer read-only
---@field ReferencePixelsPerUnit number read-only
CS.Image = {}
function CS.Image:CalculateLayoutInputHorizontal() end
function CS.Image:CalculateLayoutInputVertical() end
---@param screenPoint CS.Vector2
---@param eventCamera CS.Camera
---@return boolean
function CS.Image:Raycast(screenPoint, eventCamera) end
function CS.Image:SetNativeSize() end

---@class CS.RawImage : CS.Graphic
---@field mainTexture CS.Texture2D read-only
---@field texture CS.Texture2D
---@field uvRect CS.Rect
CS.RawImage = {}
function CS.RawImage:SetNativeSize() end

---@class CS.Text : CS.Graphic
---@field alignment integer
---@field cachedFontSize integer read-only
---@field flexibleHeight number read-only
---@field flexibleWidth number read-only
---@field font userdata
---@field fontSize integer
---@field fontStyle integer
---@field horizontalOverflow integer
---@field layoutPriority integer read-only
---@field lineCount integer read-only
---@field lineSpacing number
---@field mainTexture CS.Texture2D read-only
---@field minHeight number read-only
---@field minWidth number read-only
---@field preferredHeight number read-only
---@field preferredWidth number read-only
---@field resizeTextForBestFit boolean
---@field resizeTextMaxSize integer
---@field resizeTextMinSize integer
---@field supportRichText boolean
---@field text string
---@field verticalOverflow integer
CS.Text = {}
function CS.Text:CalculateLayoutInputHorizontal() end
function CS.Text:CalculateLayoutInputVertical() end

---@class CS.InputField : CS.Selectable
---@field asteriskChar userdata
---@field caretBlinkRate number
---@field caretColor CS.Color
---@field caretPosition integer
---@field caretWidth number
---@field characterLimit integer
---@field characterValidation integer
---@field contentType integer
---@field inputType integer
---@field isFocused boolean read-only
---@field lineType integer
---@field model userdata read-only
---@field multiLine boolean read-only
---@field onEndEdit userdata read-only
---@field onFocusSelectAll boolean
---@field onSubmit userdata read-only
---@field onValidateInput function
---@field onValueChanged userdata read-only
---@field placeholder CS.Graphic
---@field readOnly boolean
---@field restoreOriginalTextOnEscape boolean
---@field selectionAnchorPosition integer
---@field selectionColor CS.Color
---@field selectionFocusPosition integer
---@field text string
---@field textComponent CS.Text
---@field wasCanceled boolean read-only
CS.InputField = {}
function CS.InputField:ActivateInputField() end
function CS.InputField:DeactivateInputField() end
function CS.InputField:ForceLabelUpdate() end
---@param shift boolean
function CS.InputField:MoveTextEnd(shift) end
---@param shift boolean
function CS.InputField:MoveTextStart(shift) end
---@param eventData userdata
function CS.InputField:OnBeginDrag(eventData) end
---@param eventData userdata
function CS.InputField:OnDeselect(eventData) end
---@param eventData userdata
function CS.InputField:OnDrag(eventData) end
---@param eventData userdata
function CS.InputField:OnEndDrag(eventData) end
---@param eventData userdata
function CS.InputField:OnInitializePotentialDrag(eventData) end
---@param eventData userdata
function CS.InputField:OnPointerClick(eventData) end
---@param eventData userdata
function CS.InputField:OnPointerDown(eventData) end
---@param eventData userdata
function CS.InputField:OnSelect(eventData) end
---@param eventData userdata
function CS.InputField:OnUpdateSelected(eventData) end
---@param value string
function CS.InputField:SetTextWithoutNotify(value) end

---@class CS.Toggle : CS.Selectable
---@field graphic CS.Graphic
---@field group CS.ToggleGroup
---@field isOn boolean
---@field onValueChanged userdata read-only
CS.Toggle = {}
---@param eventData userdata
function CS.Toggle:OnPointerClick(eventData) end
---@param eventData userdata
function CS.Toggle:OnSubmit(eventData) end
---@param value boolean
function CS.Toggle:SetIsOnWithoutNotify(value) end

---@class CS.ToggleGroup : CS.Component
---@field allowSwitchOff boolean
CS.ToggleGroup = {}
---@return userdata
function CS.ToggleGroup:ActiveToggles() end
---@return boolean
function CS.ToggleGroup:AnyTogglesOn() end
function CS.ToggleGroup:EnsureValidState() end
---@return CS.Toggle
function CS.ToggleGroup:GetFirstActiveToggle() end
---@param toggle CS.Toggle
---@param sendCallback? boolean
function CS.ToggleGroup:NotifyToggleOn(toggle, sendCallback) end
---@param sendCallback? boolean
function CS.ToggleGroup:SetAllTogglesOff(sendCallback) end

---@class CS.Slider : CS.Selectable
---@field direction integer
---@field fillRect CS.RectTransform
---@field handleRect CS.RectTransform
---@field maxValue number
---@field minValue number
---@field normalizedValue number
---@field onValueChanged userdata read-only
---@field value number
---@field wholeNumbers boolean
CS.Slider = {}
---@param eventData userdata
function CS.Slider:OnDrag(eventData) end
---@param eventData userdata
function CS.Slider:OnInitializePotentialDrag(eventData) end
---@param eventData userdata
function CS.Slider:OnPointerDown(eventData) end
---@param input number
function CS.Slider:SetValueWithoutNotify(input) end

---@class CS.Dropdown : CS.Selectable
---@field captionImage CS.Image
---@field captionText CS.Text
---@field expanded boolean read-only
---@field itemImage CS.Image
---@field itemText CS.Text
---@field onValueChanged userdata read-only
---@field options userdata[]
---@field shownItems userdata read-only
---@field template CS.RectTransform
---@field value integer
CS.Dropdown = {}
---@param texts userdata
function CS.Dropdown:AddOptions(texts) end
---@param data userdata
function CS.Dropdown:AddOptions(data) end
function CS.Dropdown:ClearOptions() end
function CS.Dropdown:Hide() end
---@param eventData userdata
function CS.Dropdown:OnCancel(eventData) end
---@param eventData userdata
function CS.Dropdown:OnPointerClick(eventData) end
---@param eventData userdata
function CS.Dropdown:OnSubmit(eventData) end
function CS.Dropdown:RefreshShownValue() end
---@param input integer
function CS.Dropdown:SetValueWithoutNotify(input) end
function CS.Dropdown:Show() end

---@class CS.ScrollRect : CS.Component
---@field content CS.RectTransform
---@field contentBounds userdata read-only
---@field decelerationRate number
---@field elasticity number
---@field horizontal boolean
---@field horizontalNormalizedPosition number
---@field horizontalScrollbar CS.Scrollbar
---@field horizontalScrollbarVisibility integer
---@field inertia boolean
---@field isDragging boolean read-only
---@field movementType integer
---@field normalizedPosition CS.Vector2
---@field onValueChanged userdata read-only
---@field scrollSensitivity number
---@field velocity CS.Vector2
---@field vertical boolean
---@field verticalNormalizedPosition number
---@field verticalScrollbar CS.Scrollbar
---@field verticalScrollbarVisibility integer
---@field viewBounds userdata read-only
---@field viewRect CS.RectTransform read-only
---@field viewport CS.RectTransform
CS.ScrollRect = {}
---@param eventData userdata
function CS.ScrollRect:OnBeginDrag(eventData) end
---@param eventData userdata
function CS.ScrollRect:OnDrag(eventData) end
---@param eventData userdata
function CS.ScrollRect:OnEndDrag(eventData) end
---@param eventData userdata
function CS.ScrollRect:OnInitializePotentialDrag(eventData) end
---@param data userdata
function CS.ScrollRect:OnScroll(data) end
---@param value number
---@param axis integer
function CS.ScrollRect:SetNormalizedPosition(value, axis) end
function CS.ScrollRect:StopMovement() end

---@class CS.Scrollbar : CS.Selectable
---@field direction integer
---@field handleRect CS.RectTransform
---@field numberOfSteps integer
---@field onValueChanged userdata read-only
---@field size number
---@field value number
CS.Scrollbar = {}
---@param eventData userdata
function CS.Scrollbar:OnBeginDrag(eventData) end
---@param eventData userdata
function CS.Scrollbar:OnDrag(eventData) end
---@param eventData userdata
function CS.Scrollbar:OnInitializePotentialDrag(eventData) end
---@param eventData userdata
function CS.Scrollbar:OnPointerDown(eventData) end
---@param input number
function CS.Scrollbar:SetValueWithoutNotify(input) end

---@class CS.GraphicRaycaster : CS.Component
---@field canvas CS.Canvas read-only
---@field eventCamera CS.Camera read-only
---@field ignoreReversedGraphics boolean
---@field sortOrderPriority integer read-only
---@field all userdata read-only
CS.GraphicRaycaster = {}
---@param screenPoint CS.Vector2
---@param results userdata[]
function CS.GraphicRaycaster:Raycast(screenPoint, results) end

---@class CS.LayoutRebuilder
---@field isRebuilding boolean read-only
---@field rebuildCount integer read-only
CS.LayoutRebuilder = {}
---@return boolean
function CS.LayoutRebuilder:IsNull() end
---@param rect CS.RectTransform
function CS.LayoutRebuilder.ForceRebuildLayoutImmediate(rect) end
---@param rect CS.RectTransform
function CS.LayoutRebuilder.MarkLayoutForRebuild(rect) end
function CS.LayoutRebuilder.RebuildNow() end

---@class CS.Camera : CS.Component
---@field aspect number read-only
---@field backgroundColor CS.Color
---@field clearFlags integer
---@field cullingMask integer
---@field depth number
---@field farClipPlane number
---@field fieldOfView number
---@field nearClipPlane number
---@field orthographic boolean
---@field orthographicSize number
---@field pixelHeight integer read-only
---@field pixelRect CS.Rect read-only
---@field pixelWidth integer read-only
---@field projectionMatrix userdata read-only
---@field rect CS.Rect
---@field targetTexture userdata
---@field worldToCameraMatrix userdata read-only
---@field allCameras userdata read-only
---@field main CS.Camera read-only
CS.Camera = {}
---@param layer integer
---@return boolean
function CS.Camera:DrawsLayer(layer) end
---@param screen CS.Vector3
---@return CS.Vector3
function CS.Camera:ScreenToWorldPoint(screen) end
---@param world CS.Vector3
---@return CS.Vector3
function CS.Camera:WorldToScreenPoint(world) end

---@class CS.Renderer : CS.Component
---@field pass CS.WorldRenderPass
---@field sortingOrder integer
CS.Renderer = {}

---@enum CS.WorldRenderPass
CS.WorldRenderPass = {
    BeforeCanvases = 0,
    AfterCanvases = 1,
}

---@class CS.Material
---@field color CS.Color
---@field colorNames userdata read-only
---@field floatNames userdata read-only
---@field mainTexture CS.Texture2D
---@field name string
---@field shader userdata
---@field version integer read-only
---@field globalVersion integer read-only
---@overload fun(shader?: userdata): CS.Material
---@overload fun(source: CS.Material): CS.Material
CS.Material = {}
---@return boolean
function CS.Material:IsNull() end
---@param name string
---@return CS.Color
function CS.Material:GetColor(name) end
---@param name string
---@return number
function CS.Material:GetFloat(name) end
---@param name string
---@return integer
function CS.Material:GetInt(name) end
---@param name string
---@return CS.Texture2D
function CS.Material:GetTexture(name) end
---@param name string
---@return boolean
function CS.Material:HasProperty(name) end
---@param name string
---@param value CS.Color
function CS.Material:SetColor(name, value) end
---@param name string
---@param value number
function CS.Material:SetFloat(name, value) end
---@param name string
---@param value integer
function CS.Material:SetInt(name, value) end
---@param name string
---@param value CS.Texture2D
function CS.Material:SetTexture(name, value) end
---@return string
function CS.Material:ToString() end
---@param name string
---@return CS.Color
function CS.Material.GetGlobalColor(name) end
---@param name string
---@return number
function CS.Material.GetGlobalFloat(name) end
---@param name string
---@return CS.Texture2D
function CS.Material.GetGlobalTexture(name) end
---@param name string
---@param value CS.Color
function CS.Material.SetGlobalColor(name, value) end
---@param name string
---@param value number
function CS.Material.SetGlobalFloat(name, value) end
---@param name string
---@param value CS.Texture2D
function CS.Material.SetGlobalTexture(name, value) end

---@class CS.Sprite
---@field border CS.Vector4 read-only
---@field hasBorder boolean read-only
---@field innerUV CS.Vector4 read-only
---@field isEmpty boolean read-only
---@field name string
---@field outerUV CS.Vector4 read-only
---@field pivot CS.Vector2 read-only
---@field pixelsPerUnit number read-only
---@field rect CS.Rect read-only
---@field texture CS.Texture2D read-only
CS.Sprite = {}
---@return boolean
function CS.Sprite:IsNull() end
---@return string
function CS.Sprite:ToString() end
---@param texture CS.Texture2D
---@param rect CS.Rect
---@param pivot CS.Vector2
---@param pixelsPerUnit? number
---@param border? CS.Vector4
---@return CS.Sprite
function CS.Sprite.Create(texture, rect, pivot, pixelsPerUnit, border) end
---@param texture CS.Texture2D
---@param pixelsPerUnit? number
---@param border? CS.Vector4
---@return CS.Sprite
function CS.Sprite.Create(texture, pixelsPerUnit, border) end

---@class CS.Texture2D
---@field filterBilinear boolean
---@field height integer read-only
---@field name string
---@field pixels string read-only
---@field version integer read-only
---@field width integer read-only
---@overload fun(width: integer, height: integer): CS.Texture2D
CS.Texture2D = {}
---@return boolean
function CS.Texture2D:IsNull() end
function CS.Texture2D:Apply() end
---@param c CS.Color
function CS.Texture2D:Fill(c) end
---@param x integer
---@param y integer
---@return CS.Color
function CS.Texture2D:GetPixel(x, y) end
---@param data string
---@return boolean
function CS.Texture2D:LoadImage(data) end
---@param x integer
---@param y integer
---@param c CS.Color
function CS.Texture2D:SetPixel(x, y, c) end
---@return string
function CS.Texture2D:ToString() end
---@param data string
---@param name? string
---@return CS.Texture2D
function CS.Texture2D.FromImageBytes(data, name) end

---@class CS.TextAsset
---@field Address string read-only
---@field bytes string read-only
---@field name string read-only
---@field text string read-only
---@overload fun(): CS.TextAsset
CS.TextAsset = {}
---@return boolean
function CS.TextAsset:IsNull() end
---@return string
function CS.TextAsset:ToString() end

---@class CS.PlayerPrefs
CS.PlayerPrefs = {}
---@return boolean
function CS.PlayerPrefs:IsNull() end
function CS.PlayerPrefs.DeleteAll() end
---@param key string
function CS.PlayerPrefs.DeleteKey(key) end
---@param key string
---@param defaultValue? number
---@return number
function CS.PlayerPrefs.GetFloat(key, defaultValue) end
---@param key string
---@param defaultValue? integer
---@return integer
function CS.PlayerPrefs.GetInt(key, defaultValue) end
---@param key string
---@param defaultValue? string
---@return string
function CS.PlayerPrefs.GetString(key, defaultValue) end
---@param key string
---@return boolean
function CS.PlayerPrefs.HasKey(key) end
---@return boolean
function CS.PlayerPrefs.Save() end
---@param key string
---@param value number
function CS.PlayerPrefs.SetFloat(key, value) end
---@param key string
---@param value integer
function CS.PlayerPrefs.SetInt(key, value) end
---@param key string
---@param value string
function CS.PlayerPrefs.SetString(key, value) end

---@class CS.Time
---@field deltaTime number read-only
---@field frameCount integer read-only
---@field maximumDeltaTime number read-only
---@field realtimeSinceStartup number read-only
---@field targetFrameRate integer read-only
---@field time number read-only
---@field timeScale number
---@field unscaledDeltaTime number read-only
---@field unscaledTime number read-only
CS.Time = {}
---@return boolean
function CS.Time:IsNull() end

---@class CS.Random
---@field value number read-only
CS.Random = {}
---@return boolean
function CS.Random:IsNull() end
---@param seed integer
function CS.Random.InitState(seed) end
---@param min integer
---@param max integer
---@return integer
function CS.Random.Range(min, max) end
---@param min number
---@param max number
---@return number
function CS.Random.Range(min, max) end

---@class CS.Coroutine
---@field IsDone boolean read-only
---@field Owner CS.Component read-only
CS.Coroutine = {}
---@return boolean
function CS.Coroutine:IsNull() end

---@class CS.WaitForSeconds
---@field Seconds number read-only
---@overload fun(seconds: number): CS.WaitForSeconds
CS.WaitForSeconds = {}
---@return boolean
function CS.WaitForSeconds:IsNull() end

---@class CS.WaitForSecondsRealtime
---@field Seconds number read-only
---@overload fun(seconds: number): CS.WaitForSecondsRealtime
CS.WaitForSecondsRealtime = {}
---@return boolean
function CS.WaitForSecondsRealtime:IsNull() end

---@class CS.WaitForEndOfFrame
---@field Instance CS.WaitForEndOfFrame read-only
---@overload fun(): CS.WaitForEndOfFrame
CS.WaitForEndOfFrame = {}
---@return boolean
function CS.WaitForEndOfFrame:IsNull() end

---@class CS.List_int
---@field Capacity integer
---@field Count integer read-only
---@overload fun(): CS.List_int
---@overload fun(capacity: integer): CS.List_int
---@overload fun(collection: userdata): CS.List_int
CS.List_int = {}
---@return boolean
function CS.List_int:IsNull() end
---@param item integer
function CS.List_int:Add(item) end
---@param collection userdata
function CS.List_int:AddRange(collection) end
---@return userdata
function CS.List_int:AsReadOnly() end
---@param index integer
---@param count integer
---@param item integer
---@param comparer userdata
---@return integer
function CS.List_int:BinarySearch(index, count, item, comparer) end
---@param item integer
---@return integer
function CS.List_int:BinarySearch(item) end
---@param item integer
---@param comparer userdata
---@return integer
function CS.List_int:BinarySearch(item, comparer) end
function CS.List_int:Clear() end
---@param item integer
---@return boolean
function CS.List_int:Contains(item) end
---@param array integer[]
function CS.List_int:CopyTo(array) end
---@param index integer
---@param array integer[]
---@param arrayIndex integer
---@param count integer
function CS.List_int:CopyTo(index, array, arrayIndex, count) end
---@param array integer[]
---@param arrayIndex integer
function CS.List_int:CopyTo(array, arrayIndex) end
---@param capacity integer
---@return integer
function CS.List_int:EnsureCapacity(capacity) end
---@param match function
---@return boolean
function CS.List_int:Exists(match) end
---@param match function
---@return integer
function CS.List_int:Find(match) end
---@param match function
---@return CS.List_int
function CS.List_int:FindAll(match) end
---@param match function
---@return integer
function CS.List_int:FindIndex(match) end
---@param startIndex integer
---@param match function
---@return integer
function CS.List_int:FindIndex(startIndex, match) end
---@param startIndex integer
---@param count integer
---@param match function
---@return integer
function CS.List_int:FindIndex(startIndex, count, match) end
---@param match function
---@return integer
function CS.List_int:FindLast(match) end
---@param match function
---@return integer
function CS.List_int:FindLastIndex(match) end
---@param startIndex integer
---@param match function
---@return integer
function CS.List_int:FindLastIndex(startIndex, match) end
---@param startIndex integer
---@param count integer
---@param match function
---@return integer
function CS.List_int:FindLastIndex(startIndex, count, match) end
---@param action function
function CS.List_int:ForEach(action) end
---@return userdata
function CS.List_int:GetEnumerator() end
---@param index integer
---@param count integer
---@return CS.List_int
function CS.List_int:GetRange(index, count) end
---@param item integer
---@return integer
function CS.List_int:IndexOf(item) end
---@param item integer
---@param index integer
---@return integer
function CS.List_int:IndexOf(item, index) end
---@param item integer
---@param index integer
---@param count integer
---@return integer
function CS.List_int:IndexOf(item, index, count) end
---@param index integer
---@param item integer
function CS.List_int:Insert(index, item) end
---@param index integer
---@param collection userdata
function CS.List_int:InsertRange(index, collection) end
---@param item integer
---@return integer
function CS.List_int:LastIndexOf(item) end
---@param item integer
---@param index integer
---@return integer
function CS.List_int:LastIndexOf(item, index) end
---@param item integer
---@param index integer
---@param count integer
---@return integer
function CS.List_int:LastIndexOf(item, index, count) end
---@param item integer
---@return boolean
function CS.List_int:Remove(item) end
---@param match function
---@return integer
function CS.List_int:RemoveAll(match) end
---@param index integer
function CS.List_int:RemoveAt(index) end
---@param index integer
---@param count integer
function CS.List_int:RemoveRange(index, count) end
function CS.List_int:Reverse() end
---@param index integer
---@param count integer
function CS.List_int:Reverse(index, count) end
---@param start integer
---@param length integer
---@return CS.List_int
function CS.List_int:Slice(start, length) end
function CS.List_int:Sort() end
---@param comparer userdata
function CS.List_int:Sort(comparer) end
---@param index integer
---@param count integer
---@param comparer userdata
function CS.List_int:Sort(index, count, comparer) end
---@param comparison function
function CS.List_int:Sort(comparison) end
---@return integer[]
function CS.List_int:ToArray() end
function CS.List_int:TrimExcess() end
---@param match function
---@return boolean
function CS.List_int:TrueForAll(match) end

---@class CS.List_long
---@field Capacity integer
---@field Count integer read-only
---@overload fun(): CS.List_long
---@overload fun(capacity: integer): CS.List_long
---@overload fun(collection: userdata): CS.List_long
CS.List_long = {}
---@return boolean
function CS.List_long:IsNull() end
---@param item integer
function CS.List_long:Add(item) end
---@param collection userdata
function CS.List_long:AddRange(collection) end
---@return userdata
function CS.List_long:AsReadOnly() end
---@param index integer
---@param count integer
---@param item integer
---@param comparer userdata
---@return integer
function CS.List_long:BinarySearch(index, count, item, comparer) end
---@param item integer
---@return integer
function CS.List_long:BinarySearch(item) end
---@param item integer
---@param comparer userdata
---@return integer
function CS.List_long:BinarySearch(item, comparer) end
function CS.List_long:Clear() end
---@param item integer
---@return boolean
function CS.List_long:Contains(item) end
---@param array integer[]
function CS.List_long:CopyTo(array) end
---@param index integer
---@param array integer[]
---@param arrayIndex integer
---@param count integer
function CS.List_long:CopyTo(index, array, arrayIndex, count) end
---@param array integer[]
---@param arrayIndex integer
function CS.List_long:CopyTo(array, arrayIndex) end
---@param capacity integer
---@return integer
function CS.List_long:EnsureCapacity(capacity) end
---@param match function
---@return boolean
function CS.List_long:Exists(match) end
---@param match function
---@return integer
function CS.List_long:Find(match) end
---@param match function
---@return CS.List_long
function CS.List_long:FindAll(match) end
---@param match function
---@return integer
function CS.List_long:FindIndex(match) end
---@param startIndex integer
---@param match function
---@return integer
function CS.List_long:FindIndex(startIndex, match) end
---@param startIndex integer
---@param count integer
---@param match function
---@return integer
function CS.List_long:FindIndex(startIndex, count, match) end
---@param match function
---@return integer
function CS.List_long:FindLast(match) end
---@param match function
---@return integer
function CS.List_long:FindLastIndex(match) end
---@param startIndex integer
---@param match function
---@return integer
function CS.List_long:FindLastIndex(startIndex, match) end
---@param startIndex integer
---@param count integer
---@param match function
---@return integer
function CS.List_long:FindLastIndex(startIndex, count, match) end
---@param action function
function CS.List_long:ForEach(action) end
---@return userdata
function CS.List_long:GetEnumerator() end
---@param index integer
---@param count integer
---@return CS.List_long
function CS.List_long:GetRange(index, count) end
---@param item integer
---@return integer
function CS.List_long:IndexOf(item) end
---@param item integer
---@param index integer
---@return integer
function CS.List_long:IndexOf(item, index) end
---@param item integer
---@param index integer
---@param count integer
---@return integer
function CS.List_long:IndexOf(item, index, count) end
---@param index integer
---@param item integer
function CS.List_long:Insert(index, item) end
---@param index integer
---@param collection userdata
function CS.List_long:InsertRange(index, collection) end
---@param item integer
---@return integer
function CS.List_long:LastIndexOf(item) end
---@param item integer
---@param index integer
---@return integer
function CS.List_long:LastIndexOf(item, index) end
---@param item integer
---@param index integer
---@param count integer
---@return integer
function CS.List_long:LastIndexOf(item, index, count) end
---@param item integer
---@return boolean
function CS.List_long:Remove(item) end
---@param match function
---@return integer
function CS.List_long:RemoveAll(match) end
---@param index integer
function CS.List_long:RemoveAt(index) end
---@param index integer
---@param count integer
function CS.List_long:RemoveRange(index, count) end
function CS.List_long:Reverse() end
---@param index integer
---@param count integer
function CS.List_long:Reverse(index, count) end
---@param start integer
---@param length integer
---@return CS.List_long
function CS.List_long:Slice(start, length) end
function CS.List_long:Sort() end
---@param comparer userdata
function CS.List_long:Sort(comparer) end
---@param index integer
---@param count integer
---@param comparer userdata
function CS.List_long:Sort(index, count, comparer) end
---@param comparison function
function CS.List_long:Sort(comparison) end
---@return integer[]
function CS.List_long:ToArray() end
function CS.List_long:TrimExcess() end
---@param match function
---@return boolean
function CS.List_long:TrueForAll(match) end

---@class CS.List_object
---@field Capacity integer
---@field Count integer read-only
---@overload fun(): CS.List_object
---@overload fun(capacity: integer): CS.List_object
---@overload fun(collection: userdata): CS.List_object
CS.List_object = {}
---@return boolean
function CS.List_object:IsNull() end
---@param item any
function CS.List_object:Add(item) end
---@param collection userdata
function CS.List_object:AddRange(collection) end
---@return userdata
function CS.List_object:AsReadOnly() end
---@param index integer
---@param count integer
---@param item any
---@param comparer userdata
---@return integer
function CS.List_object:BinarySearch(index, count, item, comparer) end
---@param item any
---@return integer
function CS.List_object:BinarySearch(item) end
---@param item any
---@param comparer userdata
---@return integer
function CS.List_object:BinarySearch(item, comparer) end
function CS.List_object:Clear() end
---@param item any
---@return boolean
function CS.List_object:Contains(item) end
---@param array any[]
function CS.List_object:CopyTo(array) end
---@param index integer
---@param array any[]
---@param arrayIndex integer
---@param count integer
function CS.List_object:CopyTo(index, array, arrayIndex, count) end
---@param array any[]
---@param arrayIndex integer
function CS.List_object:CopyTo(array, arrayIndex) end
---@param capacity integer
---@return integer
function CS.List_object:EnsureCapacity(capacity) end
---@param match function
---@return boolean
function CS.List_object:Exists(match) end
---@param match function
---@return any
function CS.List_object:Find(match) end
---@param match function
---@return CS.List_object
function CS.List_object:FindAll(match) end
---@param match function
---@return integer
function CS.List_object:FindIndex(match) end
---@param startIndex integer
---@param match function
---@return integer
function CS.List_object:FindIndex(startIndex, match) end
---@param startIndex integer
---@param count integer
---@param match function
---@return integer
function CS.List_object:FindIndex(startIndex, count, match) end
---@param match function
---@return any
function CS.List_object:FindLast(match) end
---@param match function
---@return integer
function CS.List_object:FindLastIndex(match) end
---@param startIndex integer
---@param match function
---@return integer
function CS.List_object:FindLastIndex(startIndex, match) end
---@param startIndex integer
---@param count integer
---@param match function
---@return integer
function CS.List_object:FindLastIndex(startIndex, count, match) end
---@param action function
function CS.List_object:ForEach(action) end
---@return userdata
function CS.List_object:GetEnumerator() end
---@param index integer
---@param count integer
---@return CS.List_object
function CS.List_object:GetRange(index, count) end
---@param item any
---@return integer
function CS.List_object:IndexOf(item) end
---@param item any
---@param index integer
---@return integer
function CS.List_object:IndexOf(item, index) end
---@param item any
---@param index integer
---@param count integer
---@return integer
function CS.List_object:IndexOf(item, index, count) end
---@param index integer
---@param item any
function CS.List_object:Insert(index, item) end
---@param index integer
---@param collection userdata
function CS.List_object:InsertRange(index, collection) end
---@param item any
---@return integer
function CS.List_object:LastIndexOf(item) end
---@param item any
---@param index integer
---@return integer
function CS.List_object:LastIndexOf(item, index) end
---@param item any
---@param index integer
---@param count integer
---@return integer
function CS.List_object:LastIndexOf(item, index, count) end
---@param item any
---@return boolean
function CS.List_object:Remove(item) end
---@param match function
---@return integer
function CS.List_object:RemoveAll(match) end
---@param index integer
function CS.List_object:RemoveAt(index) end
---@param index integer
---@param count integer
function CS.List_object:RemoveRange(index, count) end
function CS.List_object:Reverse() end
---@param index integer
---@param count integer
function CS.List_object:Reverse(index, count) end
---@param start integer
---@param length integer
---@return CS.List_object
function CS.List_object:Slice(start, length) end
function CS.List_object:Sort() end
---@param comparer userdata
function CS.List_object:Sort(comparer) end
---@param index integer
---@param count integer
---@param comparer userdata
function CS.List_object:Sort(index, count, comparer) end
---@param comparison function
function CS.List_object:Sort(comparison) end
---@return any[]
function CS.List_object:ToArray() end
function CS.List_object:TrimExcess() end
---@param match function
---@return boolean
function CS.List_object:TrueForAll(match) end

---@class CS.List_string
---@field Capacity integer
---@field Count integer read-only
---@overload fun(): CS.List_string
---@overload fun(capacity: integer): CS.List_string
---@overload fun(collection: userdata): CS.List_string
CS.List_string = {}
---@return boolean
function CS.List_string:IsNull() end
---@param item string
function CS.List_string:Add(item) end
---@param collection userdata
function CS.List_string:AddRange(collection) end
---@return userdata
function CS.List_string:AsReadOnly() end
---@param index integer
---@param count integer
---@param item string
---@param comparer userdata
---@return integer
function CS.List_string:BinarySearch(index, count, item, comparer) end
---@param item string
---@return integer
function CS.List_string:BinarySearch(item) end
---@param item string
---@param comparer userdata
---@return integer
function CS.List_string:BinarySearch(item, comparer) end
function CS.List_string:Clear() end
---@param item string
---@return boolean
function CS.List_string:Contains(item) end
---@param array string[]
function CS.List_string:CopyTo(array) end
---@param index integer
---@param array string[]
---@param arrayIndex integer
---@param count integer
function CS.List_string:CopyTo(index, array, arrayIndex, count) end
---@param array string[]
---@param arrayIndex integer
function CS.List_string:CopyTo(array, arrayIndex) end
---@param capacity integer
---@return integer
function CS.List_string:EnsureCapacity(capacity) end
---@param match function
---@return boolean
function CS.List_string:Exists(match) end
---@param match function
---@return string
function CS.List_string:Find(match) end
---@param match function
---@return CS.List_string
function CS.List_string:FindAll(match) end
---@param match function
---@return integer
function CS.List_string:FindIndex(match) end
---@param startIndex integer
---@param match function
---@return integer
function CS.List_string:FindIndex(startIndex, match) end
---@param startIndex integer
---@param count integer
---@param match function
---@return integer
function CS.List_string:FindIndex(startIndex, count, match) end
---@param match function
---@return string
function CS.List_string:FindLast(match) end
---@param match function
---@return integer
function CS.List_string:FindLastIndex(match) end
---@param startIndex integer
---@param match function
---@return integer
function CS.List_string:FindLastIndex(startIndex, match) end
---@param startIndex integer
---@param count integer
---@param match function
---@return integer
function CS.List_string:FindLastIndex(startIndex, count, match) end
---@param action function
function CS.List_string:ForEach(action) end
---@return userdata
function CS.List_string:GetEnumerator() end
---@param index integer
---@param count integer
---@return CS.List_string
function CS.List_string:GetRange(index, count) end
---@param item string
---@return integer
function CS.List_string:IndexOf(item) end
---@param item string
---@param index integer
---@return integer
function CS.List_string:IndexOf(item, index) end
---@param item string
---@param index integer
---@param count integer
---@return integer
function CS.List_string:IndexOf(item, index, count) end
---@param index integer
---@param item string
function CS.List_string:Insert(index, item) end
---@param index integer
---@param collection userdata
function CS.List_string:InsertRange(index, collection) end
---@param item string
---@return integer
function CS.List_string:LastIndexOf(item) end
---@param item string
---@param index integer
---@return integer
function CS.List_string:LastIndexOf(item, index) end
---@param item string
---@param index integer
---@param count integer
---@return integer
function CS.List_string:LastIndexOf(item, index, count) end
---@param item string
---@return boolean
function CS.List_string:Remove(item) end
---@param match function
---@return integer
function CS.List_string:RemoveAll(match) end
---@param index integer
function CS.List_string:RemoveAt(index) end
---@param index integer
---@param count integer
function CS.List_string:RemoveRange(index, count) end
function CS.List_string:Reverse() end
---@param index integer
---@param count integer
function CS.List_string:Reverse(index, count) end
---@param start integer
---@param length integer
---@return CS.List_string
function CS.List_string:Slice(start, length) end
function CS.List_string:Sort() end
---@param comparer userdata
function CS.List_string:Sort(comparer) end
---@param index integer
---@param count integer
---@param comparer userdata
function CS.List_string:Sort(index, count, comparer) end
---@param comparison function
function CS.List_string:Sort(comparison) end
---@return string[]
function CS.List_string:ToArray() end
function CS.List_string:TrimExcess() end
---@param match function
---@return boolean
function CS.List_string:TrueForAll(match) end

---@class CS.Exception
---@field Data userdata read-only
---@field HResult integer
---@field HelpLink string
---@field InnerException CS.Exception read-only
---@field Message string read-only
---@field Source string
---@field StackTrace string read-only
---@field TargetSite userdata read-only
---@overload fun(): CS.Exception
---@overload fun(message: string): CS.Exception
---@overload fun(message: string, innerException: CS.Exception): CS.Exception
CS.Exception = {}
---@return boolean
function CS.Exception:IsNull() end
---@return CS.Exception
function CS.Exception:GetBaseException() end
---@param info userdata
---@param context userdata
function CS.Exception:GetObjectData(info, context) end
---@return userdata
function CS.Exception:GetType() end
---@return string
function CS.Exception:ToString() end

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
---@field MAX_VECTOR3_LIST integer read-only
---@field fogEnabled boolean read-only
---@field goScene userdata read-only
---@field masterTextureLimit integer read-only
---@field shadowResolution integer read-only
---@field shadows integer read-only
CS.PlatformUtil = {}
---@return boolean
function CS.PlatformUtil:IsNull() end
---@param go CS.GameObject
---@param size number
---@param offsetZ number
function CS.PlatformUtil.AddBoxCollider(go, size, offsetZ) end
---@param go CS.GameObject
---@param sizeX number
---@param sizeY number
---@param sizeZ number
---@param offsetZ number
function CS.PlatformUtil.AddBoxCollider(go, sizeX, sizeY, sizeZ, offsetZ) end
---@param go CS.GameObject
function CS.PlatformUtil.DeleteAllComponentsExcludeAnimator(go) end
---@param name string
---@return CS.GameObject
function CS.PlatformUtil.FindRootObject(name) end
---@return string
function CS.PlatformUtil.GUID() end
---@param cam CS.Camera
---@return CS.Ray topLeftRay
---@return CS.Ray bottomRightRay
function CS.PlatformUtil.GetCameraCornerRays(cam) end
---@return string
function CS.PlatformUtil.GetDeviceModel() end
---@return integer
function CS.PlatformUtil.GetGraphicsMemorySize() end
---@return string
function CS.PlatformUtil.GetOperatingSystem() end
---@return integer
function CS.PlatformUtil.GetProcessorCount() end
---@return boolean
function CS.PlatformUtil.GetSceneFogEnabled() end
---@return integer
function CS.PlatformUtil.GetSystemMemorySize() end
---@return boolean
function CS.PlatformUtil.IsInternetReachable() end
---@return boolean
function CS.PlatformUtil.IsInternetReachableViaCarrierDataNetwork() end
---@return boolean
function CS.PlatformUtil.IsInternetReachableViaLocalAreaNetwork() end
---@return boolean
function CS.PlatformUtil.IsMobile() end
---@param obj any
---@return boolean
function CS.PlatformUtil.IsNullOrDestroyed(obj) end
---@param obj any
---@return boolean
function CS.PlatformUtil.IsNullReference(obj) end
---@param capacity integer
---@return CS.Vector3[]
function CS.PlatformUtil.NewVector3List(capacity) end
---@param msg string
function CS.PlatformUtil.OpenExitApplicationWindow(msg) end
function CS.PlatformUtil.QuitApplication() end
---@param go CS.GameObject
function CS.PlatformUtil.RecordObjectScene(go) end
---@param go CS.GameObject
function CS.PlatformUtil.ResetObjectScene(go) end
---@param go CS.GameObject
---@param speed number
function CS.PlatformUtil.SetAnimatorSpeed(go, speed) end
---@param enabled boolean
---@param isSoftShadow boolean
function CS.PlatformUtil.SetLightingShadow(enabled, isSoftShadow) end
---@param value integer
function CS.PlatformUtil.SetMasterTextureLimit(value) end
---@param enabled boolean
---@param startDistance number
---@param endDistance number
---@param color CS.Color
---@param skyboxMtrl CS.Material
function CS.PlatformUtil.SetSceneFog(enabled, startDistance, endDistance, color, skyboxMtrl) end
---@param enabled boolean
function CS.PlatformUtil.SetSceneFogEnabled(enabled) end
---@param value integer
function CS.PlatformUtil.SetShadowResolution(value) end
---@param value integer
function CS.PlatformUtil.SetShadows(value) end
---@param index integer
function CS.PlatformUtil.SetSkyBox(index) end
---@param layer integer
function CS.PlatformUtil.SetTerrainsLayer(layer) end
---@param name string
---@return integer
function CS.PlatformUtil.ShaderPropertyToID(name) end
---@param visible boolean
function CS.PlatformUtil.TerrainTreeVisible(visible) end

---@class CS.CrashReportAPI
---@field APP_ID string read-only
---@field mInitDone boolean read-only
CS.CrashReportAPI = {}
---@return boolean
function CS.CrashReportAPI:IsNull() end
---@return string
function CS.CrashReportAPI.ChannelTag() end
function CS.CrashReportAPI.Init() end
---@param name string
---@param message string
---@param stackTrack string
function CS.CrashReportAPI.Log(name, message, stackTrack) end
---@param userId string
function CS.CrashReportAPI.SetUserId(userId) end

---@class CS.SDKManager
---@field PrivacyAgreeKey string read-only
---@field sbInitialized boolean read-only
---@field sbLogin boolean read-only
---@field sbShowSDKLoginPanel boolean read-only
CS.SDKManager = {}
---@return boolean
function CS.SDKManager:IsNull() end
---@param roleBalance string
---@param roleID string
---@param roleLevel string
---@param roleName string
---@param partyName string
---@param serverID string
---@param serverName string
---@param vipLevel string
---@param roleCreateTime string
---@param roleGender string
---@param rolePower string
---@param partyId string
---@param professionId string
---@param profession string
---@param partyRoleId string
---@param partyRoleName string
---@param friendList string
function CS.SDKManager.CreateRole(roleBalance, roleID, roleLevel, roleName, partyName, serverID, serverName, vipLevel, roleCreateTime, roleGender, rolePower, partyId, professionId, profession, partyRoleId, partyRoleName, friendList) end
---@param roleBalance string
---@param roleID string
---@param roleLevel string
---@param roleName string
---@param partyName string
---@param serverID string
---@param serverName string
---@param vipLevel string
---@param roleCreateTime string
---@param roleGender string
---@param rolePower string
---@param partyId string
---@param professionId string
---@param profession string
---@param partyRoleId string
---@param partyRoleName string
---@param friendList string
function CS.SDKManager.EnterGame(roleBalance, roleID, roleLevel, roleName, partyName, serverID, serverName, vipLevel, roleCreateTime, roleGender, rolePower, partyId, professionId, profession, partyRoleId, partyRoleName, friendList) end
function CS.SDKManager.Exit() end
function CS.SDKManager.ExitSDK() end
---@return string
function CS.SDKManager.GetSDKChannelID() end
---@return string
function CS.SDKManager.GetSDKChannelTraits() end
---@return string
function CS.SDKManager.GetSDKLoginToken() end
---@return string
function CS.SDKManager.GetSDKUserID() end
---@return string
function CS.SDKManager.GetSDKUserName() end
function CS.SDKManager.InitSDK() end
---@param openType integer
function CS.SDKManager.OpenUserCenter(openType) end
function CS.SDKManager.SDKLogin() end
function CS.SDKManager.SDKLogout() end
---@param roleBalance string
---@param roleID string
---@param roleLevel string
---@param roleName string
---@param partyName string
---@param serverID string
---@param serverName string
---@param vipLevel string
---@param roleCreateTime string
---@param roleGender string
---@param rolePower string
---@param partyId string
---@param professionId string
---@param profession string
---@param partyRoleId string
---@param partyRoleName string
---@param friendList string
function CS.SDKManager.UpdateRole(roleBalance, roleID, roleLevel, roleName, partyName, serverID, serverName, vipLevel, roleCreateTime, roleGender, rolePower, partyId, professionId, profession, partyRoleId, partyRoleName, friendList) end

---@class CS.PlayerPreferSimulation
---@field Folder string read-only
---@field FolderName string read-only
---@field MaxChars integer read-only
---@field MaxKeys integer read-only
---@field PlayerPreferFileName string read-only
CS.PlayerPreferSimulation = {}
---@return boolean
function CS.PlayerPreferSimulation:IsNull() end
function CS.PlayerPreferSimulation.DeletePlayerPrefer() end
---@return CS.List_string
function CS.PlayerPreferSimulation.GetAllPlayerPrefers() end
---@param key string
---@return number
function CS.PlayerPreferSimulation.GetFloat(key) end
---@param key string
---@return integer
function CS.PlayerPreferSimulation.GetInt(key) end
---@param key string
---@return string
function CS.PlayerPreferSimulation.GetString(key) end
---@param key string
---@return string
function CS.PlayerPreferSimulation.GetValue(key) end
---@param str string
---@return boolean
function CS.PlayerPreferSimulation.IsLegalString(str) end
---@return userdata
function CS.PlayerPreferSimulation.ReadData() end
---@param data userdata
function CS.PlayerPreferSimulation.SaveData(data) end
---@param key string
---@param value number
function CS.PlayerPreferSimulation.SetFloat(key, value) end
---@param key string
---@param value integer
function CS.PlayerPreferSimulation.SetInt(key, value) end
---@param key string
---@param value string
function CS.PlayerPreferSimulation.SetString(key, value) end
---@param key string
---@param value string
function CS.PlayerPreferSimulation.SetValue(key, value) end
---@param playerPreferFileName string
function CS.PlayerPreferSimulation.UsingPlayerPrefer(playerPreferFileName) end

---@class CS.WebPageUtil
---@field Instance CS.WebPageUtil read-only
---@field MaxAnswerBytes integer read-only
---@field POST_TIMEOUT_MS integer read-only
---@overload fun(): CS.WebPageUtil
CS.WebPageUtil = {}
---@return boolean
function CS.WebPageUtil:IsNull() end
function CS.WebPageUtil:DestroyWebViewGo() end
---@param message userdata
function CS.WebPageUtil:OnMessageReceivedHandler(message) end
---@return boolean
function CS.WebPageUtil:OnShouldCloseHandler() end
---@param url string
---@param paramName string[]
---@param paramValue string[]
---@return string
function CS.WebPageUtil:PostRequest(url, paramName, paramValue) end
---@param url string
function CS.WebPageUtil:Show(url) end

---@class CS.EventAnalyticsAPI
---@field DEFAULT_APPID string read-only
---@field DEFAULT_SERVERURL string read-only
---@field QUEUE_CAPACITY integer read-only
---@field sbInitialized boolean read-only
---@field ssLoginAccountId string read-only
CS.EventAnalyticsAPI = {}
---@return boolean
function CS.EventAnalyticsAPI:IsNull() end
function CS.EventAnalyticsAPI.ClearSuperProperties() end
---@param enable boolean
function CS.EventAnalyticsAPI.EnableTracking(enable) end
---@return string
function CS.EventAnalyticsAPI.GetDeviceId() end
---@return string
function CS.EventAnalyticsAPI.GetLocalRegion() end
---@return string
function CS.EventAnalyticsAPI.GetSDKVersion() end
---@param appId string
---@param serverUrl string
---@param enableAutoTrack boolean
function CS.EventAnalyticsAPI.Init(appId, serverUrl, enableAutoTrack) end
---@param jsonData string
---@return userdata
function CS.EventAnalyticsAPI.JsonDataToDictionary(jsonData) end
---@param accountId string
function CS.EventAnalyticsAPI.Login(accountId) end
function CS.EventAnalyticsAPI.Logout() end
---@param networkType integer
function CS.EventAnalyticsAPI.SetNetworkType(networkType) end
---@param jsonSuperProperties string
function CS.EventAnalyticsAPI.SetSuperProperties(jsonSuperProperties) end
---@param status integer
function CS.EventAnalyticsAPI.SetTrackStatus(status) end
---@param eventName string
---@param jsonParams string
function CS.EventAnalyticsAPI.Track(eventName, jsonParams) end
---@param property string
function CS.EventAnalyticsAPI.UnsetSuperProperty(property) end
---@param jsonUserAdd string
function CS.EventAnalyticsAPI.UserAdd(jsonUserAdd) end
---@param jsonUserAppend string
function CS.EventAnalyticsAPI.UserAppend(jsonUserAppend) end
function CS.EventAnalyticsAPI.UserDelete() end
---@param jsonUserSet string
function CS.EventAnalyticsAPI.UserSet(jsonUserSet) end
---@param jsonUserSet string
function CS.EventAnalyticsAPI.UserSetOnce(jsonUserSet) end
---@param property string
function CS.EventAnalyticsAPI.UserUnset(property) end

---@class CS.GameAnalyticsAPI
CS.GameAnalyticsAPI = {}
---@return boolean
function CS.GameAnalyticsAPI:IsNull() end
---@return string
function CS.GameAnalyticsAPI.GetDeviceId() end
---@param appId string
---@param channelId string
function CS.GameAnalyticsAPI.Init(appId, channelId) end
---@param actionId string
---@param operationId string
function CS.GameAnalyticsAPI.RecordInteractiveUI(actionId, operationId) end
---@param accountId string
function CS.GameAnalyticsAPI.SetAccount(accountId) end
---@param accountName string
function CS.GameAnalyticsAPI.SetAccountName(accountName) end
---@param accountType integer
function CS.GameAnalyticsAPI.SetAccountType(accountType) end
---@param gameServer string
function CS.GameAnalyticsAPI.SetGameServer(gameServer) end

---@class CS.AndroidPlugin
---@field FALLBACK_MAC_ADDRESS string read-only
---@field apiLevel integer read-only
---@field apiLevelReads integer read-only
---@field configuredApiLevel integer read-only
CS.AndroidPlugin = {}
---@return boolean
function CS.AndroidPlugin:IsNull() end
---@return integer
function CS.AndroidPlugin.GetAPILevel() end
---@return string
function CS.AndroidPlugin.GetMacAddress() end
---@return boolean
function CS.AndroidPlugin.IsAndroidP_OrNewer() end
---@param title string
---@param message string
---@param okButtonName string
function CS.AndroidPlugin.ShowDialog(title, message, okButtonName) end

---@class CS.UIManager
---@field ClassId_WindowMgr userdata
---@field Dic_TemplateMgr userdata
---@field Dic_WindowMgr userdata
---@field ListArry userdata
---@field SkeletonCacheArrayList userdata
---@field UICamera CS.Camera
---@field UIRoot CS.Transform
---@field list_A CS.List_string
---@field list_B CS.List_string
---@field list_C CS.List_string
---@field list_D CS.List_string
---@field list_E CS.List_string
---@field list_F CS.List_string
---@field CLASS_ORDER_STEP integer read-only
---@field COMMON_PANEL string read-only
---@field Instance CS.UIManager read-only
---@field MASK_CLASS integer read-only
---@field PLACEHOLDER_NAME string read-only
CS.UIManager = {}
---@return boolean
function CS.UIManager:IsNull() end
---@param pageName string
---@param classID integer
function CS.UIManager:AddOrder(pageName, classID) end
---@return integer
function CS.UIManager:GetOpenWindow_Length() end
---@param obj CS.GameObject
---@param templateName string
---@param callback function
function CS.UIManager:GetTemplate(obj, templateName, callback) end
---@param name string
---@return boolean
function CS.UIManager:IsHaveLayerName(name) end
---@param name string
---@param name1 string
---@return boolean
function CS.UIManager:IsMainScene(name, name1) end
---@param skeletonName string
---@param skeletonGraphic CS.Component
---@param successCallback function
---@param failCallback function
---@param gameObject CS.GameObject
---@param layerName string
---@param useMultipleRenderer boolean
function CS.UIManager:LoadAndSetSkeleton(skeletonName, skeletonGraphic, successCallback, failCallback, gameObject, layerName, useMultipleRenderer) end
---@param name string
---@param img CS.Image
---@param Layername string
---@param _isNative boolean
function CS.UIManager:LoadAndSetSprite(name, img, Layername, _isNative) end
---@param name string
---@param img CS.Image
---@param getCallback function
---@param gameObject CS.GameObject
---@param Layername string
---@param _isNative boolean
function CS.UIManager:LoadAndSetSprite(name, img, getCallback, gameObject, Layername, _isNative) end
---@param name string
---@param getCallback function
---@param Layername string
function CS.UIManager:LoadAndSetSprite(name, getCallback, Layername) end
---@param name string
---@param callback function
function CS.UIManager:LoadTemplateToParent(name, callback) end
---@param name string
function CS.UIManager:OpenMask(name) end
function CS.UIManager:ResetWindowsInteractived() end
---@param name string
---@param enabled boolean
function CS.UIManager:SetCanvasEnabled(name, enabled) end
---@param name string
---@param isFullscreen boolean
function CS.UIManager:SetIsFullscreen(name, isFullscreen) end
---@param pageName string
---@param isVis boolean
function CS.UIManager:SetIsVis(pageName, isVis) end
---@param pageName string
---@param orderIndex integer
function CS.UIManager:SetObjOrder(pageName, orderIndex) end
---@param pageName string
function CS.UIManager:SetOnlyThisWindowInteractived(pageName) end
---@param name string
---@param value integer
function CS.UIManager:SetSortingOrder(name, value) end
---@param skeletonName string
function CS.UIManager:UnLoadSkeleton(skeletonName) end
---@param name string
function CS.UIManager:UnLoadSprite(name) end
---@param name string
function CS.UIManager:UnLoadTemplate(name) end
---@param pageName string
function CS.UIManager:closeWindow(pageName) end
---@return CS.Camera
function CS.UIManager:getCamera() end
---@param pageName string
---@return boolean
function CS.UIManager:getPageName(pageName) end
---@param name string
function CS.UIManager:no_visibleMask(name) end
---@param pageName string
---@param classID integer
---@param isDisplay boolean
---@return boolean
function CS.UIManager:openWindow(pageName, classID, isDisplay) end
function CS.UIManager:resetWindow() end
---@param name string
function CS.UIManager:visibleMask(name) end
---@param pageName string
function CS.UIManager:windowDisplay(pageName) end

---@class CS.WidgetBase : CS.Component
---@field variableName string
CS.WidgetBase = {}

---@class CS.UIView : CS.WidgetBase
---@field IsFullScreen boolean
---@field uiTable table
CS.UIView = {}
---@return table
function CS.UIView:GetLuaTable() end
---@param btnName string[]
---@param textName string[]
---@param imgName string[]
---@param transformName string[]
---@param spritesName string[]
function CS.UIView:LuaObjName(btnName, textName, imgName, transformName, spritesName) end

---@class CS.UIPannel : CS.WidgetBase
CS.UIPannel = {}

---@class CS.UIButton : CS.WidgetBase
---@field BgImage CS.Sprite
---@field clickSpeed number
---@field isOn boolean
---@field isSetNativeSize integer
---@field isStop boolean
---@field nameText string
CS.UIButton = {}
---@param eventData userdata
function CS.UIButton:OnPointerClick(eventData) end
---@param eventData userdata
function CS.UIButton:OnPointerDown(eventData) end
---@param eventData userdata
function CS.UIButton:OnPointerUp(eventData) end
---@param ImgName string
---@param isNative boolean
---@param layerName string
function CS.UIButton:SetInfo(ImgName, isNative, layerName) end
---@param ImgName string
---@param getCallBack function
---@param gameObject CS.GameObject
---@param isNative boolean
---@param layerName string
function CS.UIButton:SetInfo(ImgName, getCallBack, gameObject, isNative, layerName) end
---@param isInteractable boolean
function CS.UIButton:SetInteractable(isInteractable) end
---@param txt string
function CS.UIButton:SetText(txt) end
---@param State boolean
function CS.UIButton:setIsStop(State) end

---@class CS.UIText : CS.WidgetBase
---@field id string
---@field isNeedGetByTextPool boolean
CS.UIText = {}
---@return string
function CS.UIText:GetText() end
function CS.UIText:RefreshContentSizeFilter() end
---@param r integer
---@param g integer
---@param b integer
function CS.UIText:SetColor(r, g, b) end
---@param h integer
---@param v integer
function CS.UIText:SetContentSizeFilter(h, v) end
---@param txt string
function CS.UIText:SetText(txt) end

---@class CS.UIText_line : CS.Component
---@field name string
CS.UIText_line = {}
---@param _name string
function CS.UIText_line:setInfo(_name) end

---@class CS.UISprite : CS.WidgetBase
---@field spImage CS.Sprite
CS.UISprite = {}
---@param ImgName string
---@param isNative boolean
---@param layerName string
function CS.UISprite:SetInfo(ImgName, isNative, layerName) end
---@param ImgName string
---@param getCallBack function
---@param gameObject CS.GameObject
---@param isNative boolean
---@param layerName string
function CS.UISprite:SetInfo(ImgName, getCallBack, gameObject, isNative, layerName) end

---@class CS.UINumber : CS.WidgetBase
---@field isSetNative boolean
CS.UINumber = {}
---@param number integer
function CS.UINumber:setImg(number) end

---@class CS.UIScroll : CS.WidgetBase
---@field m_DicX number
---@field m_DicY number
---@field m_OriX number
---@field m_OriY number
---@field m_XNum integer
---@field m_YNum integer
---@field m_obj CS.Transform[]
---@field m_trans CS.Transform[]
CS.UIScroll = {}
---@param index integer
function CS.UIScroll:SetIndexPos(index) end
---@param trans CS.Transform[]
---@param OriX number
---@param OriY number
---@param DicX number
---@param DicY number
---@param XNum integer
---@param YNum integer
function CS.UIScroll:SetInfo(trans, OriX, OriY, DicX, DicY, XNum, YNum) end

---@class CS.UI_ScrollRect : CS.WidgetBase
---@field SNAP_SECONDS number read-only
CS.UI_ScrollRect = {}
---@param count integer
function CS.UI_ScrollRect:InitList(count) end
---@param eventData userdata
function CS.UI_ScrollRect:OnBeginDrag(eventData) end
---@param eventData userdata
function CS.UI_ScrollRect:OnEndDrag(eventData) end
---@param luaIndex integer
function CS.UI_ScrollRect:SetPos(luaIndex) end

---@class CS.UIBtnAnimation : CS.WidgetBase
---@field IsAni boolean
---@field pressClip CS.AnimationClip
CS.UIBtnAnimation = {}
---@param eventData userdata
function CS.UIBtnAnimation:OnPointerClick(eventData) end
---@param eventData userdata
function CS.UIBtnAnimation:OnPointerDown(eventData) end
---@param eventData userdata
function CS.UIBtnAnimation:OnPointerUp(eventData) end

---@class CS.InputText : CS.WidgetBase
CS.InputText = {}
---@return boolean
function CS.InputText:GetIsEnd() end
---@return string
function CS.InputText:GetText() end
---@param str string
---@return string
function CS.InputText:SetText(str) end
function CS.InputText:onChange() end
function CS.InputText:onEndEdit() end

---@class CS.GameToolTip : CS.WidgetBase
---@field ArgInt1 integer
---@field ArgInt2 integer
---@field ArgInt3 integer
---@field ArgStr1 string
---@field ArgStr2 string
---@field ArgStr3 string
---@field MousePosition CS.Vector3
---@field SendHideTooltipEvent function read-only
---@field SendShowTooltipEvent function read-only
---@field Type integer
---@field mousePosition CS.Vector2
CS.GameToolTip = {}
function CS.GameToolTip:HideToolTip() end
---@param eventData userdata
function CS.GameToolTip:OnPointerDown(eventData) end
---@param eventData userdata
function CS.GameToolTip:OnPointerExit(eventData) end
---@param eventData userdata
function CS.GameToolTip:OnPointerUp(eventData) end

---@class CS.ItemToolTip : CS.WidgetBase
---@field IsUser boolean
---@field MousePosition CS.Vector3
---@field SendHideTooltipEvent function read-only
---@field SendShowTooltipEvent function read-only
---@field offset_x integer
---@field offset_y integer
---@field openBagTipID integer
---@field openBagTipType integer
---@field pos CS.Vector3
---@field mousePosition CS.Vector2
CS.ItemToolTip = {}
function CS.ItemToolTip:HideToolTip() end
---@param eventData userdata
function CS.ItemToolTip:OnPointerDown(eventData) end
---@param eventData userdata
function CS.ItemToolTip:OnPointerExit(eventData) end
---@param eventData userdata
function CS.ItemToolTip:OnPointerUp(eventData) end

---@class CS.AnimationUtil
CS.AnimationUtil = {}
---@return boolean
function CS.AnimationUtil:IsNull() end
---@param GO CS.GameObject
---@param AnimClip string
---@param speed number
function CS.AnimationUtil.PlayAnimation(GO, AnimClip, speed) end

---@class CS.Animation : CS.Component
---@field clip CS.AnimationClip
---@field clips CS.AnimationClip[]
---@field isPlaying boolean read-only
---@field playAutomatically boolean
---@field wrapMode integer
---@field MaxStates integer read-only
CS.Animation = {}
---@param newClip CS.AnimationClip
---@param newName string
function CS.Animation:AddClip(newClip, newName) end
---@return integer
function CS.Animation:GetClipCount() end
---@param name string
---@return CS.AnimationState
function CS.Animation:GetState(name) end
---@param name string
---@return boolean
function CS.Animation:IsPlaying(name) end
---@return boolean
function CS.Animation:Play() end
---@param name string
---@return boolean
function CS.Animation:Play(name) end
---@param clipName string
function CS.Animation:RemoveClip(clipName) end
function CS.Animation:Sample() end
function CS.Animation:Stop() end
---@param name string
function CS.Animation:Stop(name) end

---@class CS.AnimationState
---@field EffectiveWrap integer read-only
---@field clip CS.AnimationClip read-only
---@field enabled boolean
---@field length number read-only
---@field name string read-only
---@field normalizedTime number
---@field speed number
---@field time number
---@field weight number
---@field wrapMode integer
CS.AnimationState = {}
---@return boolean
function CS.AnimationState:IsNull() end

---@class CS.AnimationClip
---@field Address string read-only
---@field length number read-only
---@field name string read-only
---@field sourceFile string read-only
---@field tracks userdata read-only
---@field wrapMode integer
CS.AnimationClip = {}
---@return boolean
function CS.AnimationClip:IsNull() end
---@return string
function CS.AnimationClip:ToString() end

---@class CS.Animator : CS.Component
---@field controller CS.AnimatorController
---@field currentState string read-only
---@field currentTime number read-only
---@field speed number
CS.Animator = {}
---@param stateName string
---@return boolean
function CS.Animator:IsInState(stateName) end
---@param stateName string
---@return boolean
function CS.Animator:Play(stateName) end
---@param stateName string
---@param layer integer
---@param normalizedTime number
---@return boolean
function CS.Animator:Play(stateName, layer, normalizedTime) end

---@class CS.AnimatorController
---@field Address string read-only
---@field defaultState string
---@field name string read-only
---@field states userdata[]
CS.AnimatorController = {}
---@return boolean
function CS.AnimatorController:IsNull() end
---@param stateName string
---@return userdata
function CS.AnimatorController:Find(stateName) end
---@return string
function CS.AnimatorController:ToString() end

---@class CS.SafeAreaAnchor : CS.Component
---@field htype integer
---@field screenOrientation integer
---@field target CS.RectTransform
---@field vtype integer
CS.SafeAreaAnchor = {}
---@return integer
function CS.SafeAreaAnchor:GetHAnchor() end
---@return integer
function CS.SafeAreaAnchor:GetVAnchor() end
---@param vType integer
---@param hType integer
function CS.SafeAreaAnchor:SetAnchor(vType, hType) end
---@return boolean
function CS.SafeAreaAnchor.IsNotchSimulated() end
---@param left integer
---@param top integer
---@param right integer
---@param bottom integer
function CS.SafeAreaAnchor.SimulateNotch(left, top, right, bottom) end

---@class CS.BgImageScreenAdaptor : CS.Component
---@field rectTransform CS.RectTransform
---@field screenH integer
---@field screenW integer
CS.BgImageScreenAdaptor = {}
function CS.BgImageScreenAdaptor:Refresh() end

---@class CS.ScreenClickShow : CS.Component
---@field LastPos CS.Vector2
---@field activatedFXList CS.GameObject[] read-only
---@field created integer read-only
---@field fxContainer CS.RectTransform
---@field fxLifeTime number
---@field fxRenderCamera CS.Camera
---@field fxSample CS.GameObject
---@field maxActive integer
---@field pool userdata read-only
---@field MaxActiveLimit integer read-only
CS.ScreenClickShow = {}
---@return CS.GameObject
function CS.ScreenClickShow:CreateFX() end
---@param tapPos CS.Vector2
function CS.ScreenClickShow:PlayFX(tapPos) end
---@param fx CS.GameObject
function CS.ScreenClickShow:RecycleFX(fx) end

---@class CS.FreezeScreen : CS.Component
---@field FreezedCallback function
---@field captureCamera CS.Camera
---@field freezeScreenMaterial CS.Material
---@field isFreezed boolean read-only
---@field rt userdata read-only
---@field Instance CS.FreezeScreen read-only
CS.FreezeScreen = {}
function CS.FreezeScreen:Freeze() end
function CS.FreezeScreen:Unfreeze() end

---@class CS.FreezeScreenRawImage : CS.RawImage
---@field Instance CS.FreezeScreenRawImage read-only
CS.FreezeScreenRawImage = {}
---@param value CS.Texture2D
function CS.FreezeScreenRawImage:SetTexture(value) end

---@class CS.RectTransformUtil
CS.RectTransformUtil = {}
---@return boolean
function CS.RectTransformUtil:IsNull() end
---@param text CS.RectTransform
---@param target CS.RectTransform
---@param delta number
function CS.RectTransformUtil.AdjustSizeByText(text, target, delta) end
---@param text CS.RectTransform
---@param target CS.RectTransform
---@param delta number
function CS.RectTransformUtil.AdjustSizeByText_heighjt(text, target, delta) end
---@param rectTransform CS.RectTransform
---@param camera CS.Camera
---@return boolean
function CS.RectTransformUtil.IsFullyVisibleFrom(rectTransform, camera) end
---@param wPos CS.Vector3
---@param cam CS.Camera
---@param size number
---@return boolean
function CS.RectTransformUtil.IsInCamera(wPos, cam, size) end
---@param x number
---@param y number
---@param z number
---@param cam CS.Camera
---@param size number
---@return boolean
function CS.RectTransformUtil.IsInCamera(x, y, z, cam, size) end
---@param rectTransform CS.RectTransform
---@param camera CS.Camera
---@return boolean
function CS.RectTransformUtil.IsVisible(rectTransform, camera) end
---@param rectTransform CS.RectTransform
---@param camera CS.Camera
---@return boolean
function CS.RectTransformUtil.IsVisibleFrom(rectTransform, camera) end
---@param wPos CS.Vector3
---@param worldCamera CS.Camera
---@param uiCamera CS.Camera
---@param ui CS.RectTransform
---@return CS.Vector3
function CS.RectTransformUtil.WorldSpacePositionToUISpacePosition(wPos, worldCamera, uiCamera, ui) end

---@class CS.ParticleSystem : CS.Component
---@field isEmitting boolean read-only
---@field isPlaying boolean read-only
---@field particleCount integer read-only
---@field seed integer
---@field time number read-only
---@field useUnscaledTime boolean
CS.ParticleSystem = {}
function CS.ParticleSystem:Clear() end
---@param count integer
function CS.ParticleSystem:Emit(count) end
function CS.ParticleSystem:Play() end
---@param dt number
function CS.ParticleSystem:Simulate(dt) end
function CS.ParticleSystem:Stop() end

---@class CS.InlineText : CS.Text
---@field CityHyperLinkColor string
---@field HyperLinkUnderlineColor string
---@field OnHrefClick2 function
---@field hyperLinkUnderline boolean
---@field iconOffset CS.Vector2
---@field isCityHyperLink boolean
---@field preferredWidth number read-only
---@field text string
---@field CITY_HYPER_LINK_FLAG string read-only
---@field MaxSprites integer read-only
CS.InlineText = {}
function CS.InlineText:MarkAsDirty() end
---@param eventData userdata
function CS.InlineText:OnPointerClick(eventData) end
---@param value function
function CS.InlineText:add_OnHrefClick(value) end
---@param value function
function CS.InlineText:remove_OnHrefClick(value) end

---@class CS.StringConvertUnicode
---@field Instance CS.StringConvertUnicode read-only
---@field SpritePrefix string read-only
---@overload fun(): CS.StringConvertUnicode
CS.StringConvertUnicode = {}
---@return boolean
function CS.StringConvertUnicode:IsNull() end
---@param str string
---@param imgs CS.Image[]
---@param layerName string
function CS.StringConvertUnicode:GetStringUnico(str, imgs, layerName) end
---@param str string
---@param index integer
---@return string
function CS.StringConvertUnicode:GetStringUnicoAt(str, index) end
---@param str string
---@return integer
function CS.StringConvertUnicode:GetStringUnicoCount(str) end
---@param source string
---@return string
function CS.StringConvertUnicode.String2Unicode(source) end
---@param s string
---@return string
function CS.StringConvertUnicode.StringToUnicode(s) end

---@class CS.TweenRef
---@overload fun(tween: userdata): CS.TweenRef
CS.TweenRef = {}
---@return boolean
function CS.TweenRef:IsNull() end
---@return boolean
function CS.TweenRef:IsActive() end
---@return boolean
function CS.TweenRef:IsPlaying() end
---@param complete? boolean
function CS.TweenRef:Kill(complete) end
function CS.TweenRef:Pause() end
function CS.TweenRef:Play() end

---@class CS.TweenHelper
---@field Instance CS.TweenHelper read-only
---@overload fun(): CS.TweenHelper
CS.TweenHelper = {}
---@return boolean
function CS.TweenHelper:IsNull() end
---@param sequence CS.TweenRef
---@param tweener CS.TweenRef
---@return CS.TweenRef
function CS.TweenHelper:Append(sequence, tweener) end
---@param sequence CS.TweenRef
---@param callback function
---@return CS.TweenRef
function CS.TweenHelper:AppendCallback(sequence, callback) end
---@param sequence CS.TweenRef
---@param interval number
---@return CS.TweenRef
function CS.TweenHelper:AppendInterval(sequence, interval) end
---@param uiObj CS.GameObject
function CS.TweenHelper:CancelShakeUI(uiObj) end
---@return CS.TweenRef
function CS.TweenHelper:CreateSequence() end
---@param obj CS.GameObject
---@param endValue number
---@param duration number
---@param func? function
---@param restart? boolean
---@return CS.TweenRef
function CS.TweenHelper:DORotateY(obj, endValue, duration, func, restart) end
---@param obj CS.GameObject
---@param type integer
---@param time number
---@param func? function
---@return CS.TweenRef
function CS.TweenHelper:DoFade(obj, type, time, func) end
---@param obj CS.GameObject
---@param endValue number
---@param duration number
---@param func? function
---@param restart? boolean
---@return CS.TweenRef
function CS.TweenHelper:DoScaleX(obj, endValue, duration, func, restart) end
---@param uiObj CS.GameObject
---@param duration number
---@param strength number
---@param vibrato integer
---@param randomness integer
---@param fadeOut boolean
---@param callback? function
---@return CS.TweenRef
function CS.TweenHelper:DoShakeUI(uiObj, duration, strength, vibrato, randomness, fadeOut, callback) end
---@param uiObj CS.GameObject
---@param duration number
---@param strength number
---@param vibrato integer
---@param randomness integer
---@param fadeOut boolean
---@param callback? function
---@return CS.TweenRef
function CS.TweenHelper:DoShakeUIHorizontal(uiObj, duration, strength, vibrato, randomness, fadeOut, callback) end
---@param uiObj CS.GameObject
---@param duration number
---@param strength number
---@param vibrato integer
---@param randomness integer
---@param fadeOut boolean
---@param callback? function
---@return CS.TweenRef
function CS.TweenHelper:DoShakeUIVertical(uiObj, duration, strength, vibrato, randomness, fadeOut, callback) end
---@param obj CS.GameObject
---@param time number
---@param func? function
---@return CS.TweenRef
function CS.TweenHelper:EnterWindows(obj, time, func) end
---@param sequence CS.TweenRef
---@param tweener CS.TweenRef
---@return CS.TweenRef
function CS.TweenHelper:Join(sequence, tweener) end
---@param target any
---@param complete? boolean
function CS.TweenHelper:Kill(target, complete) end
---@param obj CS.GameObject
---@param startPos CS.Vector2
---@param endPos CS.Vector2
---@param time number
---@param func? function
---@return CS.TweenRef
function CS.TweenHelper:MoveAnchoredPosition(obj, startPos, endPos, time, func) end
---@param obj CS.GameObject
---@param startPos CS.Vector3
---@param endPos CS.Vector3
---@param time number
---@param func? function
---@return CS.TweenRef
function CS.TweenHelper:MovePos(obj, startPos, endPos, time, func) end
---@param tweener CS.TweenRef
---@param func function
---@return CS.TweenRef
function CS.TweenHelper:OnComplete(tweener, func) end
---@param sequence CS.TweenRef
---@return CS.TweenRef
function CS.TweenHelper:Play(sequence) end
---@param tweener CS.TweenRef
---@param delay number
---@return CS.TweenRef
function CS.TweenHelper:SetDelay(tweener, delay) end

---@class CS.InputUtil
CS.InputUtil = {}
---@return boolean
function CS.InputUtil:IsNull() end
---@return integer
function CS.InputUtil.GetFingersCount() end
---@return boolean
function CS.InputUtil.GetMouseButtonDown() end
---@return boolean
function CS.InputUtil.GetMouseButtonUp() end
---@return boolean
function CS.InputUtil.HasScreenInteraction() end
---@return boolean
function CS.InputUtil.IsControlKey() end
---@return boolean
function CS.InputUtil.IsPointerOverSceneObject() end
---@return CS.Vector3
function CS.InputUtil.MousePosition() end

---@class CS.PhysicsUtil
---@field RAY_DISTANCE number read-only
---@field TERRAIN_DISTANCE number read-only
CS.PhysicsUtil = {}
---@return boolean
function CS.PhysicsUtil:IsNull() end
---@param ray CS.Ray
---@param layerMask integer
---@return boolean isHitOn
---@return CS.Transform hitOnTransform
function CS.PhysicsUtil.Raycast(ray, layerMask) end
---@param wPos CS.Vector3
---@param layerMask integer
---@return boolean
---@return CS.Vector3 hitPos
function CS.PhysicsUtil.TerrainHeight(wPos, layerMask) end

---@class CS.ChangeObjLayer : CS.Component
CS.ChangeObjLayer = {}
---@param layerValue integer
function CS.ChangeObjLayer:toChangePlayerLayer(layerValue) end

---@class CS.AudioManager : CS.Component
---@field DEPRECATED_UI_AUDIO_FLAG integer read-only
---@field Instance CS.AudioManager read-only
---@field MAX_UI_AUDIO_SOURCES integer read-only
CS.AudioManager = {}
---@param name string
function CS.AudioManager:PlayBackgroundAudio(name) end
---@param name string
---@param flag integer
function CS.AudioManager:PlayUIAudio(name, flag) end
---@param enabled boolean
function CS.AudioManager:SetBackgroundAudioEnabled(enabled) end
---@param volume number
function CS.AudioManager:SetBackgroundAudioVolume(volume) end
---@param enabled boolean
function CS.AudioManager:SetUIAudioEnabled(enabled) end
---@param volume number
function CS.AudioManager:SetUIAudioVolume(volume) end
function CS.AudioManager:StopBackgroundAudio() end
---@param flag integer
function CS.AudioManager:StopUIAudioByFlag(flag) end

---@class CS.VideoManager : CS.Component
---@field countryVideoConfigs CS.CountryVideoConfig[]
---@field Instance CS.VideoManager read-only
CS.VideoManager = {}
---@param flag integer
function CS.VideoManager:HideVideoUI(flag) end
---@param countryId integer
---@param flag integer
---@param loop boolean
---@param onComplete function
---@param hideAfterComplete boolean
function CS.VideoManager:PlayVideoByCountry(countryId, flag, loop, onComplete, hideAfterComplete) end
function CS.VideoManager:StopAllVideos() end
---@param flag integer
function CS.VideoManager:StopUIVideo(flag) end

---@class CS.CountryVideoConfig
---@field countryId integer
---@field useSecondPlayer boolean
---@field videoPath string
---@overload fun(): CS.CountryVideoConfig
CS.CountryVideoConfig = {}
---@return boolean
function CS.CountryVideoConfig:IsNull() end

---@class CS.SkeletonGraphic : CS.Graphic
---@field AnimationState CS.SkeletonAnimationState read-only
---@field IsValid boolean read-only
---@field Skeleton userdata read-only
---@field allowMultipleCanvasRenderers boolean
---@field flipX boolean
---@field freeze boolean
---@field initialSkinName string
---@field mainTexture CS.Texture2D read-only
---@field skeletonDataAsset userdata
---@field skeletonScale number
---@field startingAnimation string
---@field startingLoop boolean
---@field timeScale number
CS.SkeletonGraphic = {}
function CS.SkeletonGraphic:Clear() end
---@param overwrite boolean
function CS.SkeletonGraphic:Initialize(overwrite) end
---@param trackIndex integer
---@param animationName string
---@param loop boolean
---@return CS.SkeletonTrackEntry
function CS.SkeletonGraphic:PlayAnimation(trackIndex, animationName, loop) end
---@param trackIndex integer
---@param animationName string
---@param loop boolean
function CS.SkeletonGraphic:SetAnimation(trackIndex, animationName, loop) end

---@class CS.SkeletonAnimationState
---@field Tracks userdata read-only
---@field data userdata read-only
---@field timeScale number
---@field MaxQueued integer read-only
---@field MaxTracks integer read-only
CS.SkeletonAnimationState = {}
---@return boolean
function CS.SkeletonAnimationState:IsNull() end
---@param trackIndex integer
---@param animationName string
---@param loop boolean
---@param delay number
---@return CS.SkeletonTrackEntry
function CS.SkeletonAnimationState:AddAnimation(trackIndex, animationName, loop, delay) end
---@param trackIndex integer
function CS.SkeletonAnimationState:ClearTrack(trackIndex) end
function CS.SkeletonAnimationState:ClearTracks() end
---@param trackIndex integer
---@return CS.SkeletonTrackEntry
function CS.SkeletonAnimationState:GetCurrent(trackIndex) end
---@param trackIndex integer
---@param animationName string
---@param loop boolean
---@return CS.SkeletonTrackEntry
function CS.SkeletonAnimationState:SetAnimation(trackIndex, animationName, loop) end
---@param value function
function CS.SkeletonAnimationState:add_Complete(value) end
---@param value function
function CS.SkeletonAnimationState:add_End(value) end
---@param value function
function CS.SkeletonAnimationState:add_Event(value) end
---@param value function
function CS.SkeletonAnimationState:add_Start(value) end
---@param value function
function CS.SkeletonAnimationState:remove_Complete(value) end
---@param value function
function CS.SkeletonAnimationState:remove_End(value) end
---@param value function
function CS.SkeletonAnimationState:remove_Event(value) end
---@param value function
function CS.SkeletonAnimationState:remove_Start(value) end

---@class CS.SkeletonTrackEntry
---@field IsComplete boolean read-only
---@field Name string read-only
---@field alpha number
---@field animation userdata read-only
---@field delay number read-only
---@field loop boolean
---@field mixDuration number read-only
---@field mixTime number read-only
---@field mixingFrom CS.SkeletonTrackEntry read-only
---@field next CS.SkeletonTrackEntry read-only
---@field timeScale number
---@field trackIndex integer read-only
---@field trackTime number read-only
CS.SkeletonTrackEntry = {}
---@return boolean
function CS.SkeletonTrackEntry:IsNull() end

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

