using Engine.Animation;
using Engine.Content;

namespace ContentBuilder;

/// <summary>Animation clips and animator controllers are read at build time too, so a bad one fails the build naming its file.</summary>
public static class ClipCheck
{
    /// <summary>Throws a <see cref="BuildException"/> when the entry is a clip or controller that does not read.</summary>
    public static void Check(SourceEntry e)
    {
        try
        {
            if (e.Type == ContentTypes.Animation) AnimationClipJson.Parse(e.Bytes, e.Address, e.RelativePath, null, null);
            else if (e.Type == ContentTypes.AnimatorController) AnimatorController.Parse(e.Bytes, e.RelativePath, null);
        }
        catch (ContentException ex) { throw new BuildException(ex.Message); }
    }
}
