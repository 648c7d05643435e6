using Crease.Engine;

namespace Crease.Game.Tests;

/// <summary>An empty behaviour that test routines run on.</summary>
sealed class RoutineHost : Behaviour
{
}
