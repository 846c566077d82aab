using System.Collections;
using Engine.Core;
using Engine.Scene;
using Engine.Skeleton;
using Engine.Templates;

namespace Host;

/// <summary>Placed next to a skeleton graphic: each activation resets the skeleton and plays the configured animations one after another, each after its delay, animation i on track i.</summary>
public sealed class SkeletonSequencePlayer : Component
{
    /// <summary>Animation names in playing order.</summary>
    [SerializeField] public string[] animations = Array.Empty<string>();

    /// <summary>Seconds (game time) to wait before each animation; as long as <see cref="animations"/>.</summary>
    [SerializeField] public float[] delays = Array.Empty<float>();

    private SkeletonGraphic _skeleton;
    private Coroutine _playRoutine;

    /// <summary>The skeleton graphic found on the same scene object when the component was created.</summary>
    public SkeletonGraphic Skeleton => _skeleton;

    protected override void Awake()
    {
        _skeleton = GetComponent<SkeletonGraphic>();
        if (_skeleton != null) return;
        EngineLog.Error($"SkeletonSequencePlayer on '{gameObject.name}': no SkeletonGraphic component on the same object");
        enabled = false;
    }

    protected override void OnEnable()
    {
        if (_skeleton == null) return;
        ResetSkeleton();
        if (animations is { Length: > 0 }) _playRoutine = StartCoroutine(PlaySequence());
    }

    private void ResetSkeleton()
    {
        var asset = _skeleton.skeletonDataAsset;
        if (asset == null) return;
        _skeleton.Clear();
        asset.Clear();
        asset.GetSkeletonData(true);
        _skeleton.Initialize(true);
    }

    private IEnumerator PlaySequence()
    {
        if (delays == null || delays.Length != animations.Length)
        {
            EngineLog.Error($"延迟数组与动画数组长度不匹配 ('{gameObject.name}')");
            yield break;
        }
        for (int i = 0; i < animations.Length; i++)
        {
            yield return new WaitForSeconds(delays[i]);
            _skeleton.SetAnimation(i, animations[i], false);
        }
    }
}
