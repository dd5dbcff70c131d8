/*
 * Names three kinds of physics body; Dynamic, listed first, is the default value.
 */
using System.Numerics;
using Gancho.Platform.Scenes;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Gancho.Platform.Physics;

public enum BodyType { Dynamic, Kinematic, Static }
