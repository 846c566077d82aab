using Engine.Content;

namespace Engine.Skeleton;

/// <summary>What the UI manager asks of a skeleton-animation UI graphic.</summary>
public interface ISkeletonUIGraphic
{
    /// <summary>The skeleton data the graphic shows.</summary>
    SkeletonDataAsset skeletonDataAsset { get; set; }

    /// <summary>Whether the graphic may draw through several canvas renderers (one per atlas page).</summary>
    bool allowMultipleCanvasRenderers { get; set; }

    /// <summary>Builds the graphic from its data; overwrite drops the state it had.</summary>
    void Initialize(bool overwrite);

    /// <summary>Starts the named animation on a track.</summary>
    void SetAnimation(int trackIndex, string animationName, bool loop);
}
