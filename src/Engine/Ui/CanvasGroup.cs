using Engine.Scene;
using Engine.Templates;

namespace Engine.Ui;

/// <summary>Fades, disables or makes click-through a whole subtree of UI.</summary>
public class CanvasGroup : Component
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    /// <summary>Opacity multiplied into everything below (0..1).</summary>
    public float alpha { get => _alpha; set { float v = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f); if (v != _alpha) { _alpha = v; UiHierarchy.GroupsChanged(); } } }

    /// <summary>When false, selectables below do not react.</summary>
    public bool interactable { get => _interactable; set { if (value != _interactable) { _interactable = value; UiHierarchy.GroupsChanged(); } } }

    /// <summary>When false, graphics below are not hit by ray casts.</summary>
    public bool blocksRaycasts { get => _blocksRaycasts; set { if (value != _blocksRaycasts) { _blocksRaycasts = value; UiHierarchy.GroupsChanged(); } } }

    /// <summary>When true, groups above this one are not applied.</summary>
    public bool ignoreParentGroups { get => _ignoreParentGroups; set { if (value != _ignoreParentGroups) { _ignoreParentGroups = value; UiHierarchy.GroupsChanged(); } } }

    protected internal override void OnEnable() => UiHierarchy.GroupsChanged();
    protected internal override void OnDisable() => UiHierarchy.GroupsChanged();

    /// <summary>The combined state of every enabled group from the object up (stopping at one that ignores its parents).</summary>
    public static void GetInherited(Transform from, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f; interactable = true; blocksRaycasts = true;
        for (var t = from; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                alpha *= g._alpha;
                interactable &= g._interactable;
                blocksRaycasts &= g._blocksRaycasts;
                stop |= g._ignoreParentGroups;
            }
            if (stop) break;
        }
    }
}
