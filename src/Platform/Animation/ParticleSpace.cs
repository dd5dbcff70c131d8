/*
 * Chooses whether ParticleEmitter stores particle positions in world or object coordinates.
 */
using System.Numerics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Platform.Animation;

public enum ParticleSpace { World, Local }
