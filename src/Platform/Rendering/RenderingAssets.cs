using System.Runtime.CompilerServices;

namespace Gancho.Platform.Rendering;

/// Makes sprite sheets, frames, materials and render textures loadable by path as soon as the
/// platform is loaded, so scene files can name them whether or not a window ever opens.
static class RenderingAssets
{
#pragma warning disable CA2255 // the platform's own asset types must be known before any scene loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        SpriteSheet.RegisterAssets();
        Material.RegisterAssets();
        RenderTexture.RegisterAssets();
    }
}
