using System.Runtime.CompilerServices;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Audio;

static class AudioAssets
{
    // Scene files name sounds by path; synthesized clips cost much and never change, so they
    // are kept across runs.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Register() => Assets.Register(path => SoundLibrary.LoadFile(Assets.FullPath(path)), keepAcrossRuns: true);
#pragma warning restore CA2255
}
