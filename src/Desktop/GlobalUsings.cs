// The host is built on the engine and its vector maths throughout.
global using System.Numerics;
global using Ferrowind.Engine;
