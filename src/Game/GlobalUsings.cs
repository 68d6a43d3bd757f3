// Every part of the game builds on the engine, its vector maths and the art library.
global using System.Numerics;
global using Ferrowind.Engine;
global using Ferrowind.Game.Art;
