global using System.Numerics;
global using Crease.Engine;
