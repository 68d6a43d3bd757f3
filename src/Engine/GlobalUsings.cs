// The engine speaks in System.Numerics vectors, and its physics layer in Jitter2's types beside its own.
// Names of this engine's own namespace come first, so its RigidBody and Collision stand over Jitter2's;
// Jitter2's own body is JBody wherever the two meet.
global using System.Numerics;
global using System.Runtime.InteropServices;
global using Jitter2;
global using Jitter2.Collision;
global using Jitter2.Collision.Shapes;
global using Jitter2.Dynamics;
global using Jitter2.LinearMath;
global using JBody = Jitter2.Dynamics.RigidBody;
