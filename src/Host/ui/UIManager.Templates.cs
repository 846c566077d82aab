using Engine.Core;
using Engine.Scene;

namespace Host;

// UI templates loaded by name and recorded until unloaded.
public partial class UIManager
{
    /// <summary>Instantiates a UI template and records it under its name; callback(instance) once it is there.</summary>
    public void LoadTemplateToParent(string name, Action<GameObject> callback)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("LoadTemplateToParent: no template name given");
            return;
        }
        AssetsManager.Instance.LoadTemplate(name, GetTemplate, callback);
    }

    /// <summary>Records a template instance under templateName, activates it and hands it to callback.</summary>
    public void GetTemplate(GameObject obj, string templateName, Action<GameObject> callback)
    {
        if (!obj)
        {
            EngineLog.Error("Load UIWindow Fail!");
            return;
        }
        if (templateName == null) return;
        if (Dic_TemplateMgr.TryGetValue(templateName, out var existing) && existing)
        {
            // One record per name: a second instance would be out of reach of UnLoadTemplate, so it goes at once.
            EngineLog.Error("Template already loaded: " + templateName);
            AssetsManager.Instance.UnLoadTemplate(obj);
            return;
        }
        Dic_TemplateMgr[templateName] = obj;
        obj.SetActive(true);
        ScriptCall.Run(callback, obj, "LoadTemplateToParent callback");
    }

    /// <summary>Releases a recorded template instance ("UnLoad Failed " + name when there is none).</summary>
    public void UnLoadTemplate(string name)
    {
        if (name == null || !Dic_TemplateMgr.TryGetValue(name, out var instance))
        {
            EngineLog.Error("UnLoad Failed " + name);
            return;
        }
        AssetsManager.Instance.UnLoadTemplate(instance);
        Dic_TemplateMgr.Remove(name);
    }
}
