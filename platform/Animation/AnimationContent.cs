namespace Squirm.Platform;

/// <summary>Makes clip (".anim") and controller (".controller") documents loadable as resources.</summary>
public static class AnimationContent
{
    /// <summary>Registers the document loaders on a resource registry; a controller finds its clips through it.</summary>
    public static void Install(ResourceRegistry resources)
    {
        resources.RegisterLoader((path, bytes, ext) => ext == AnimationClipReader.Extension
            ? AnimationClipReader.Load(PackageResourceFiles.Folder + path + ext, Text(bytes))
            : null);
        resources.RegisterLoader((path, bytes, ext) => ext == AnimatorControllerReader.Extension
            ? AnimatorControllerReader.Load(PackageResourceFiles.Folder + path + ext, Text(bytes), clip => resources.Load<AnimationClip>(clip))
            : null);
    }

    private static string Text(byte[] bytes) => System.Text.Encoding.UTF8.GetString(bytes);
}
